using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D scene in screen pixels; its rectangle is the whole screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>A rectangle in the world, drawn through a camera before the overlay canvases.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI hierarchy, or a nested canvas. A root canvas in overlay mode covers the screen, scaled by
/// the <see cref="CanvasScaler"/> on its object (or <see cref="ScaleFactor"/>). Canvases draw in
/// <see cref="FramePhase.Render"/> after the cameras: world-space ones first, then overlay ones, each group
/// by ascending <see cref="SortingOrder"/> (ties: root canvases in the order they were enabled, then nested
/// ones). A nested canvas draws with its parent unless <see cref="OverrideSorting"/> gives it its own order.
/// Within a canvas later siblings draw over earlier ones, children over parents.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder;

    /// <summary>For a nested canvas: draw in its own place in the order, by its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting;

    /// <summary>The camera a world-space canvas is drawn and hit through; when unset, the main camera.</summary>
    public Camera? WorldCamera;

    private float _scaleFactor = 1f;

    internal int RegistrationSequence;

    /// <summary>Screen pixels per canvas unit of a root overlay canvas; a scaler on the object sets it.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0f ? value : 1f;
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

    /// <summary>The camera pointer positions over this canvas are converted with: none for overlay canvases.</summary>
    internal Camera? EventCamera => RootCanvas.RenderMode == RenderMode.WorldSpace ? ResolveCamera() : null;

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
