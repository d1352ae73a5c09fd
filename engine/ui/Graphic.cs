using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>
/// Something a canvas draws: it builds a mesh in its rectangle's local space (<see cref="OnPopulateMesh"/>)
/// and rebuilds it only when its inputs change (its rectangle, colour, or what a subclass reports through
/// <see cref="MeshInputsChanged"/>; custom graphics call <see cref="SetVerticesDirty"/>). The drawn colour is
/// the mesh colour times <see cref="TintColor"/>, <see cref="FadeAlpha"/> and the canvas groups' alpha; a
/// graphic whose <see cref="Color"/> is fully transparent is not drawn. With <see cref="RaycastTarget"/> the
/// pointer can hit it inside its rectangle (transparent or not), unless a mask clips it away.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color = Color.White;

    public bool RaycastTarget = true;

    private readonly VertexHelper _mesh = new();
    private bool _verticesDirty = true;
    private Vector2 _builtSize;
    private Vector2 _builtPivot;
    private Color _builtColor;
    private float _builtPixelsPerUnit;
    private GraphicPoll _polled;

    // Asked every frame by the poll, where a type test would cost more than the rest of the comparison.
    private readonly bool _maskableType;

    // The UI system's draw pass that last built or reused this graphic's mesh.
    internal int DrawnInPass;

    private Color _tintColor = Color.White;
    private float _fadeAlpha = 1f;

    // Tint and fade are set through properties, which tell the UI of a change; the public colour and flags are
    // compared with the last frame's instead.

    protected Graphic()
    {
        _maskableType = this is MaskableGraphic;
    }

    /// <summary>A run-time multiplier over <see cref="Color"/> (controls set it for their state colours).</summary>
    public Color TintColor
    {
        get => _tintColor;
        set
        {
            if (!Same(value, _tintColor))
            {
                _tintColor = value;
                UISystem.NoteChange();
            }
        }
    }

    /// <summary>A run-time alpha multiplier (a toggle shows and hides its check mark with it).</summary>
    public float FadeAlpha
    {
        get => _fadeAlpha;
        set
        {
            if (BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(_fadeAlpha))
            {
                _fadeAlpha = value;
                UISystem.NoteChange();
            }
        }
    }

    /// <summary>The texture of the mesh parts that do not choose one; null draws untextured.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest canvas at or above this graphic.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Screen pixels per local unit when last drawn (1 before the first draw).</summary>
    protected float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>Asks for the mesh to be built again before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        UISystem.NoteChange();
    }

    /// <summary>Asks the layout above to be computed again (the preferred size may have changed).</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Builds the mesh; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = RectTransform.Rect;
        vh.AddQuad(rect.Min, rect.Max, Color, Vector2.Zero, Vector2.One);
    }

    /// <summary>True when an input of the mesh that only the subclass knows changed since the last build.</summary>
    protected virtual bool MeshInputsChanged() => false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetVerticesDirty();
    }

    internal sealed override bool DrawInputsChanged()
    {
        var color = Color;
        var maskable = _maskableType && Unsafe.As<MaskableGraphic>(this).Maskable;
        if (Same(color, _polled.Color) && RaycastTarget == _polled.RaycastTarget && maskable == _polled.Maskable)
        {
            return false;
        }
        _polled = new GraphicPoll(color, RaycastTarget, maskable);
        return true;
    }

    // Bit for bit: a colour written again with the same value is no change (a zero's sign flipping redraws once).
    private static bool Same(Color a, Color b)
        => Vector128.EqualsAll(Unsafe.BitCast<Color, Vector128<uint>>(a), Unsafe.BitCast<Color, Vector128<uint>>(b));

    /// <summary>Whether the mesh drawn last would be built differently now (size changes aside: the UI notices those).</summary>
    internal virtual bool MeshOutdated() => _verticesDirty || MeshInputsChanged();

    private record struct GraphicPoll(Color Color, bool RaycastTarget, bool Maskable);

    /// <summary>The mesh for drawing at <paramref name="pixelsPerUnit"/>, rebuilt first if anything changed.</summary>
    internal VertexHelper GetMesh(float pixelsPerUnit)
    {
        var rt = RectTransform;
        var size = rt.Size;
        var pivot = rt.Pivot;
        var changed = _verticesDirty
            || size != _builtSize
            || pivot != _builtPivot
            || Color != _builtColor
            || MathF.Abs(pixelsPerUnit - _builtPixelsPerUnit) > 1e-4f
            || MeshInputsChanged();
        if (changed)
        {
            PixelsPerUnit = pixelsPerUnit;
            _builtSize = size;
            _builtPivot = pivot;
            _builtColor = Color;
            _builtPixelsPerUnit = pixelsPerUnit;
            _verticesDirty = false;
            _mesh.Clear();
            try
            {
                OnPopulateMesh(_mesh);
            }
            catch (Exception e)
            {
                _mesh.Clear();
                Log.Exception(e, this);
            }
        }
        return _mesh;
    }
}

/// <summary>A graphic that masks above it can clip; <see cref="Maskable"/> off lets it draw outside them.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable = true;
}
