using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D scene in screen pixels; its rectangle is the whole screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>A rectangle in the world, drawn through a camera before the overlay canvases.</summary>
    WorldSpace,

    /// <summary>
    /// On the screen through a camera: the canvas stands <see cref="Canvas.PlaneDistance"/> in front of the
    /// camera, facing it, and fills its viewport; it is drawn and hit through that camera and clipped to its
    /// viewport. Without a camera it behaves as <see cref="ScreenSpaceOverlay"/>.
    /// </summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI hierarchy, or a nested canvas. A root canvas in overlay mode covers the screen, scaled by
/// the <see cref="CanvasScaler"/> on its object (or <see cref="ScaleFactor"/>). Canvases draw in
/// <see cref="FramePhase.Render"/> after the cameras: world-space ones first, then those drawn through a
/// camera (by the camera's <see cref="Camera.Depth"/>), then overlay ones, each group by ascending
/// <see cref="SortingOrder"/> (ties: root canvases in the order they were enabled, then nested ones). A nested canvas draws with its parent unless <see cref="OverrideSorting"/> gives it its own order.
/// Within a canvas later siblings draw over earlier ones, children over parents.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder;

    /// <summary>For a nested canvas: draw in its own place in the order, by its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting;

    /// <summary>
    /// The camera a world-space or screen-space camera canvas is drawn and hit through; when unset, the main
    /// camera.
    /// </summary>
    public Camera? WorldCamera;

    /// <summary>For <see cref="RenderMode.ScreenSpaceCamera"/>: world units from the camera to the canvas's plane.</summary>
    public float PlaneDistance = 100f;

    private float _scaleFactor = 1f;
    private CanvasPoll _polled;

    internal int RegistrationSequence;

    /// <summary>
    /// Screen pixels per canvas unit of a root overlay canvas (viewport pixels for a screen-space camera
    /// canvas); a scaler on the object sets it.
    /// </summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            var scale = value > 0f ? value : 1f;
            if (scale != _scaleFactor)
            {
                _scaleFactor = scale;
                UISystem.NoteChange();
            }
        }
    }

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var canvas = t.SceneObject.GetComponent<Canvas>();
                if (canvas is not null && canvas.Enabled)
                {
                    return canvas;
                }
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c is not null; c = c.ParentCanvas)
            {
                root = c;
            }
            return root;
        }
    }

    /// <summary>The sorting order this canvas draws at (its own when root or overriding, else its parent's).</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } parent)
            {
                c = parent;
            }
            return c.SortingOrder;
        }
    }

    internal Camera? ResolveCamera()
    {
        var camera = RootCanvas.WorldCamera;
        return camera.IsAlive() ? camera : Camera.Main;
    }

    /// <summary>
    /// The camera this canvas is drawn and hit through, and that converts between screen points and its
    /// rectangles: null for overlay canvases, and for screen-space camera ones without a camera (drawn as overlay).
    /// </summary>
    public Camera? EventCamera => RootCanvas.RenderMode is RenderMode.WorldSpace or RenderMode.ScreenSpaceCamera ? ResolveCamera() : null;

    /// <summary>
    /// Where a world point (a child's position, say) shows on the screen, in pixels with the origin at the
    /// bottom left: through <see cref="EventCamera"/>, or for an overlay canvas, whose world units are screen
    /// pixels, its x and y.
    /// </summary>
    public Vector2 WorldToScreenPoint(Vector3 worldPoint)
    {
        if (EventCamera is not { } camera)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The camera a root screen-space camera canvas is placed before, or null (placed as overlay).</summary>
    internal Camera? PlacementCamera => RenderMode == RenderMode.ScreenSpaceCamera ? ResolveCamera() : null;

    internal override bool DrawInputsChanged()
    {
        var now = new CanvasPoll(RenderMode, SortingOrder, OverrideSorting, WorldCamera, PlaneDistance);
        var changed = !now.Equals(_polled);
        _polled = now;
        return changed;
    }

    private readonly record struct CanvasPoll(RenderMode Mode, int Order, bool Override, Camera? Camera, float PlaneDistance);

    /// <summary>Brings every canvas's placement and layout up to date now (normally done once a frame, after LateUpdate).</summary>
    public static void ForceUpdateCanvases() => UISystem.Current?.UpdateLayout();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UISystem.Ensure()?.Register(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UISystem.Current?.Unregister(this);
    }
}
