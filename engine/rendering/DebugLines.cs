namespace Quorvex.Engine.Rendering;

/// <summary>
/// Lines drawn over the 3D scene for one frame, for debugging aids. Lines added before the render phase
/// (in Update, LateUpdate or a routine) are drawn, depth-tested, by that frame's cameras that draw to the
/// screen, and dropped at the end of the frame. The system is made on the first line; until then rendering
/// does not look at it.
/// </summary>
public sealed class DebugLines : EngineSystem
{
    /// <summary>After every other end-of-frame step, so that lines of the frame's last routines are dropped too.</summary>
    public const int ClearOrder = int.MaxValue;

    /// <summary>Segments of each circle of <see cref="DrawWireSphere"/>.</summary>
    public const int CircleSegments = 24;

    public readonly record struct Line(Vector3 From, Vector3 To, Color Color);

    private Line[] _lines = new Line[256];

    public int Count { get; private set; }

    /// <summary>This frame's lines, in the order added.</summary>
    public ReadOnlySpan<Line> Lines => _lines.AsSpan(0, Count);

    /// <summary>The running engine's lines, or null when none was drawn yet.</summary>
    public static DebugLines? CurrentOrNull => Engine.CurrentOrNull?.FindSystem<DebugLines>();

    public static void DrawLine(Vector3 from, Vector3 to, Color color) => Engine.Current.GetSystem<DebugLines>().Add(from, to, color);

    /// <summary>Three circles around the centre, one in each axis plane.</summary>
    public static void DrawWireSphere(Vector3 center, float radius, Color color)
    {
        var lines = Engine.Current.GetSystem<DebugLines>();
        for (var i = 0; i < CircleSegments; i++)
        {
            var a = MathF.Tau * i / CircleSegments;
            var b = MathF.Tau * (i + 1) / CircleSegments;
            var (sa, ca) = MathF.SinCos(a);
            var (sb, cb) = MathF.SinCos(b);
            lines.Add(center + (radius * new Vector3(ca, sa, 0f)), center + (radius * new Vector3(cb, sb, 0f)), color);
            lines.Add(center + (radius * new Vector3(ca, 0f, sa)), center + (radius * new Vector3(cb, 0f, sb)), color);
            lines.Add(center + (radius * new Vector3(0f, ca, sa)), center + (radius * new Vector3(0f, cb, sb)), color);
        }
    }

    /// <summary>The edges of every triangle of the mesh placed by <paramref name="localToWorld"/>.</summary>
    public static void DrawWireMesh(Mesh mesh, in Matrix4x4 localToWorld, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var lines = Engine.Current.GetSystem<DebugLines>();
        var vertices = mesh.Vertices;
        foreach (var triangles in mesh.SubMeshes)
        {
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
                if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
                {
                    continue;
                }
                var a = Vector3.Transform(vertices[ia], localToWorld);
                var b = Vector3.Transform(vertices[ib], localToWorld);
                var c = Vector3.Transform(vertices[ic], localToWorld);
                lines.Add(a, b, color);
                lines.Add(b, c, color);
                lines.Add(c, a, color);
            }
        }
    }

    public void Add(Vector3 from, Vector3 to, Color color)
    {
        if (Count == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }
        _lines[Count++] = new Line(from, to, color);
    }

    public void Clear() => Count = 0;

    protected override void OnAttached(FrameSchedule schedule)
    {
        schedule.Add(FramePhase.EndOfFrame, ClearOrder, Clear);
        Engine.GetSystem<RenderSystem>().DebugLines = this;
    }
}
