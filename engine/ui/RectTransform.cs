using System.Runtime.CompilerServices;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// The placement of a UI element: a rectangle set by anchors in the parent's rectangle, a pivot, an anchored
/// position and a size delta. Units are canvas units (screen pixels divided by the canvas scale).
/// <para>The authored fields are the truth for x and y. The transform's local position follows them when the UI
/// runs its layout pass (end of <see cref="FramePhase.LateUpdate"/>), when <see cref="Canvas.ForceUpdateCanvases"/>
/// runs, and whenever a member here that needs world placement is read (<see cref="GetWorldCorners"/>, the
/// screen-point conversions, <see cref="ForceUpdateRectTransforms"/>). Writing the local or world position
/// directly updates <see cref="AnchoredPosition"/> at once.</para>
/// <para>Re-parenting that keeps local placement keeps the anchored position, anchors and size delta, so the
/// element lands at the same relative place in its new parent; keeping world placement keeps the world position.</para>
/// </summary>
public class RectTransform : Transform
{
    /// <summary>Lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition;

    /// <summary>The size minus the distance between the anchors.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The point the rectangle is placed, rotated and scaled about, as fractions of its own size.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    private Vector2 _placedPosition;
    private bool _hasPlacement;
    private bool _applying;

    // Layout bookkeeping, owned by the UI system.
    internal bool LayoutQueued;
    internal bool WasActive;
    internal Vector2 LastSize;
    private (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 SizeDelta, Vector2 Pivot) _polled;

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle's size, from the anchors, the parent's size and <see cref="SizeDelta"/>.</summary>
    public Vector2 Size => SizeIn(ParentRect?.Size ?? Vector2.Zero);

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect => RectFromSize(Size);

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = SizeDelta;
        Set(ref delta, i, size - (Get(parentSize, i) * (Get(AnchorMax, i) - Get(AnchorMin, i))));
        SizeDelta = delta;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle <paramref name="inset"/> from it.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        Set(ref AnchorMin, axis, anchor);
        Set(ref AnchorMax, axis, anchor);
        Set(ref SizeDelta, axis, size);
        var pivot = Get(Pivot, axis);
        Set(ref AnchoredPosition, axis, end ? -inset - (size * (1f - pivot)) : inset + (size * pivot));
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }
        ForceUpdateRectTransforms();
        var rect = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0f), m);
    }

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var rect = Rect;
        corners[0] = new Vector3(rect.XMin, rect.YMin, 0f);
        corners[1] = new Vector3(rect.XMin, rect.YMax, 0f);
        corners[2] = new Vector3(rect.XMax, rect.YMax, 0f);
        corners[3] = new Vector3(rect.XMax, rect.YMin, 0f);
    }

    /// <summary>Brings this rectangle's and its parents' transforms in line with their fields now.</summary>
    public void ForceUpdateRectTransforms()
    {
        var parent = ParentRect;
        if (parent is not null)
        {
            parent.ForceUpdateRectTransforms();
        }
        else if (SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true, RenderMode: not RenderMode.WorldSpace } canvas && canvas.IsRootCanvas)
        {
            // A screen root is placed by the screen or its camera, not by its fields.
            UISystem.Current?.PlaceScreenRoot(canvas);
            return;
        }
        ApplyPlacement(parent?.Rect ?? default);
    }

    /// <summary>
    /// Converts a screen point (pixels, bottom-left origin) to a point in this rectangle's local space, on
    /// the rectangle's plane. <paramref name="camera"/> is needed for world-space and screen-space camera
    /// canvases (their <see cref="Canvas.EventCamera"/>); with none the canvas is taken to be drawn straight
    /// onto the screen. False when the point's ray misses the plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ForceUpdateRectTransforms();
        localPoint = default;
        var toWorld = LocalToWorldMatrix;
        if (camera is null)
        {
            if (!Matrix4x4.Invert(toWorld, out var toLocal))
            {
                return false;
            }
            // Overlay canvases are drawn in screen pixels: the point looks along world +z from (x, y, 0).
            var local = Vector3.Transform(new Vector3(screenPoint, 0f), toLocal);
            // Follow that direction, in local space, onto the rectangle's plane (z = 0 locally).
            var normal = Vector3.TransformNormal(Vector3.UnitZ, toLocal);
            if (MathF.Abs(normal.Z) < 1e-6f)
            {
                return false;
            }
            var t = -local.Z / normal.Z;
            localPoint = new Vector2(local.X + (normal.X * t), local.Y + (normal.Y * t));
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0f));
        var origin = ray.Origin;
        var direction = ray.Direction;
        var planePoint = toWorld.Translation;
        var planeNormal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, toWorld));
        var denominator = Vector3.Dot(planeNormal, direction);
        if (MathF.Abs(denominator) < 1e-8f)
        {
            return false;
        }
        var distance = Vector3.Dot(planePoint - origin, planeNormal) / denominator;
        if (distance < 0f)
        {
            return false;
        }
        var hit = origin + (direction * distance);
        if (!Matrix4x4.Invert(toWorld, out var inverse))
        {
            return false;
        }
        var l = Vector3.Transform(hit, inverse);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>
    /// The world point on this rectangle's plane under a screen point (pixels, bottom-left origin), with
    /// <paramref name="camera"/> as for <see cref="ScreenPointToLocalPoint"/> (a canvas's
    /// <see cref="Canvas.EventCamera"/>). False when the point's ray misses the plane.
    /// </summary>
    public bool ScreenPointToWorldPoint(Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        if (!ScreenPointToLocalPoint(screenPoint, camera, out var local))
        {
            worldPoint = default;
            return false;
        }
        worldPoint = TransformPoint(new Vector3(local, 0f));
        return true;
    }

    /// <summary>Whether a screen point falls inside this rectangle (see <see cref="ScreenPointToLocalPoint"/>).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera = null)
        => ScreenPointToLocalPoint(screenPoint, camera, out var local) && Rect.Contains(local);

    /// <summary>Whether the placement fields differ from the last poll (the UI polls once a frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool FieldsChanged()
    {
        ref readonly var p = ref _polled;
        if (AnchorMin == p.AnchorMin && AnchorMax == p.AnchorMax && AnchoredPosition == p.Position && SizeDelta == p.SizeDelta && Pivot == p.Pivot)
        {
            return false;
        }
        _polled = (AnchorMin, AnchorMax, AnchoredPosition, SizeDelta, Pivot);
        return true;
    }

    internal Vector2 SizeIn(Vector2 parentSize) => (parentSize * (AnchorMax - AnchorMin)) + SizeDelta;

    internal Rect RectFromSize(Vector2 size) => new(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Where the pivot sits in the parent's local space for the current fields.</summary>
    internal Vector2 PlacementIn(Rect parentRect) => AnchorReference(parentRect) + AnchoredPosition;

    /// <summary>Moves the transform to where the fields say, given the parent's rectangle.</summary>
    internal void ApplyPlacement(Rect parentRect)
    {
        var desired = PlacementIn(parentRect);
        var local = LocalPosition;
        if (local.X != desired.X || local.Y != desired.Y)
        {
            _applying = true;
            try
            {
                LocalPosition = new Vector3(desired, local.Z);
            }
            finally
            {
                _applying = false;
            }
        }
        RecordPlacement(desired);
    }

    protected override void OnPlacementChanged()
    {
        base.OnPlacementChanged();
        UISystem.NoteChange();
        if (_applying)
        {
            return;
        }
        var local = LocalPosition;
        var moved = !_hasPlacement || local.X != _placedPosition.X || local.Y != _placedPosition.Y;
        // While replacing a plain transform (the object still names the old one) the placement it takes over
        // is kept, under the parent it takes over.
        var installing = !ReferenceEquals(SceneObject.Transform, this);
        if (moved || installing)
        {
            AnchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(ParentRect?.Rect ?? default);
        }
        RecordPlacement(new Vector2(local.X, local.Y));
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        RecordPlacement(new Vector2(LocalPosition.X, LocalPosition.Y));
        UISystem.NoteStructureChange();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    protected override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        UISystem.NoteStructureChange();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var anchor = AnchorMin + ((AnchorMax - AnchorMin) * Pivot);
        return parentRect.Min + (parentRect.Size * anchor);
    }

    private void RecordPlacement(Vector2 position)
    {
        _placedPosition = position;
        _hasPlacement = true;
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
