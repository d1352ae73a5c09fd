/*
 * Gathers a polyline into a ribbon, then has the ribbon built for a camera and submitted as one
 * draw item. The work is split in two: TryGetWorldBounds refills the ribbon from the current
 * points, and Collect builds the mesh from what was gathered. Collect does not gather, so it needs
 * a TryGetWorldBounds call before it and shows point, width or colour changes only after the next
 * one.
 */
namespace Quorvex.Engine.Rendering;

/// <summary>
/// A strip through <see cref="Positions"/> that always faces the camera, its width running from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> and its colour along <see cref="ColorGradient"/>
/// (both by length along the line).
/// </summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] Positions = [];

    /// <summary>Positions are world points (true) or local to the object.</summary>
    public bool UseWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;

    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public float WidthMultiplier = 1f;
    public Gradient ColorGradient = new();

    private static Material? s_defaultMaterial;
    private readonly RibbonBuilder _ribbon = new("Line");

    public int PositionCount
    {
        get => Positions.Length;
        // Negative counts become 0. Resizing keeps the leading points, fills new ones with zero
        // vectors and puts a new array in Positions, so a reference taken earlier goes stale.
        set
        {
            var count = Math.Max(0, value);
            if (count != Positions.Length)
            {
                var resized = Positions;
                Array.Resize(ref resized, count);
                Positions = resized;
            }
        }
    }

    public Vector3 GetPosition(int index) => Positions[index];

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;

    /// <summary>Copies the points (the count becomes theirs).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Sizes the array first so the copy fits; when the count already matches, the points
        // overwrite the existing array in place.
        PositionCount = positions.Length;
        positions.CopyTo(Positions);
    }

    public Color StartColor => ColorGradient.Evaluate(0f);

    public Color EndColor => ColorGradient.Evaluate(1f);

    /// <summary>
    /// Shared by all line renderers, and made again if the shared material has been destroyed.
    /// </summary>
    internal override Material? DefaultMaterial => s_defaultMaterial.IsAlive() ? s_defaultMaterial : s_defaultMaterial = new Material("Transparent", "Line");

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        Gather();
        bounds = _ribbon.Bounds;
        // Fewer than two points span no segment, so there are no bounds to report.
        return _ribbon.Count >= 2;
    }

    internal override void Collect(RenderView view, in CameraFrame camera)
    {
        _ribbon.Build(camera);
        var item = new DrawItem { Mesh = _ribbon.Mesh, LocalToWorld = Matrix4x4.Identity, DoubleSided = true };
        FillItem(ref item, MaterialForSlot(0), camera, _ribbon.Bounds.Center);
        // Comes after FillItem so that it overrides any outline set there.
        item.Outline = false;
        view.Add(item);
    }

    private void Gather()
    {
        _ribbon.Begin();
        var points = Positions;
        var count = points.Length;
        if (count < 2)
        {
            _ribbon.ComputeBounds();
            return;
        }
        var matrix = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        // A loop visits the first point again at the end; the modulo below wraps that extra index
        // to 0.
        var total = count + (Loop ? 1 : 0);
        var length = 0f;
        for (var i = 1; i < total; i++)
        {
            length += Vector3.Distance(points[(i - 1) % count], points[i % count]);
        }
        var along = 0f;
        for (var i = 0; i < total; i++)
        {
            if (i > 0)
            {
                along += Vector3.Distance(points[(i - 1) % count], points[i % count]);
            }
            // Points at x = 0, 1 and 4 give t = 0, 0.25 and 1. When all points coincide the length
            // is 0, so t is spread by index instead; total is at least 2 here, so the divisor is
            // not zero.
            var t = length > 0f ? along / length : i / (float)(total - 1);
            var width = (StartWidth + ((EndWidth - StartWidth) * t)) * WidthMultiplier;
            _ribbon.Add(Vector3.Transform(points[i % count], matrix), width, ColorGradient.Evaluate(t));
        }
        _ribbon.ComputeBounds();
    }

    /// <summary>
    /// The ribbon's mesh belongs to this renderer alone; the shared default material is left in
    /// place.
    /// </summary>
    protected internal override void OnDestroy() => DestroyImmediate(_ribbon.Mesh);
}
