using Quorvex.Engine;
using Quorvex.Engine.UI;

/// <summary>
/// A panel shaded from <see cref="m_Color1"/> along its bottom edge to <see cref="m_Color2"/> along its top
/// edge; the graphic's own colour is not used.
/// </summary>
public class KGradientPanel : MaskableGraphic
{
    public const string c_PopulateMessage = " OnPopulateMesh mCountPopulateMesh=";

    /// <summary>Colour of the bottom edge.</summary>
    public Color m_Color1 = Color.White;

    /// <summary>Colour of the top edge.</summary>
    public Color m_Color2 = Color.White;

    /// <summary>Meshes built so far, all panels together.</summary>
    public static int mCountPopulateMesh;

    [NotAuthored]
    public RectTransform? mRectTrans;

    private Color _builtColor1;
    private Color _builtColor2;

    protected override void Awake()
    {
        base.Awake();
        mRectTrans = RectTransform;
    }

    protected override bool MeshInputsChanged() => m_Color1 != _builtColor1 || m_Color2 != _builtColor2;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        mCountPopulateMesh++;
        Log.Info(SceneObject.Name + c_PopulateMessage + mCountPopulateMesh, this);
        _builtColor1 = m_Color1;
        _builtColor2 = m_Color2;
        var rect = RectTransform;
        var size = rect.Size;
        var pivot = rect.Pivot;
        var x0 = -pivot.X * size.X;
        var x1 = (1f - pivot.X) * size.X;
        var y0 = -pivot.Y * size.Y;
        var y1 = (1f - pivot.Y) * size.Y;
        vh.Clear();
        vh.AddVert(new Vector2(x0, y0), m_Color1, new Vector2(0f, 0f));
        vh.AddVert(new Vector2(x0, y1), m_Color2, new Vector2(0f, 1f));
        vh.AddVert(new Vector2(x1, y1), m_Color2, new Vector2(1f, 1f));
        vh.AddVert(new Vector2(x1, y0), m_Color1, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
