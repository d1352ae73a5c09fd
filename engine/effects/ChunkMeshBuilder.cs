using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Effects;

/// <summary>
/// Collects flat faces into a mesh with hard edges (each face has its own vertices and normal). Faces are
/// wound so that they face their given outward normal, whatever order their corners come in.
/// </summary>
internal sealed class ChunkMeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _triangles = [];

    /// <summary>A convex polygon, corners in order around it.</summary>
    public void AddFace(ReadOnlySpan<Vector3> corners, Vector3 outward)
    {
        if (corners.Length < 3)
        {
            return;
        }
        outward = Vector3.Normalize(outward);
        var (u, v) = PlaneAxes(outward);
        var first = _vertices.Count;
        foreach (var c in corners)
        {
            _vertices.Add(c);
            _normals.Add(outward);
            _uv.Add(new Vector2(Vector3.Dot(c, u), Vector3.Dot(c, v)));
        }
        var flip = Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), outward) < 0f;
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            _triangles.Add(first);
            _triangles.Add(first + (flip ? i + 1 : i));
            _triangles.Add(first + (flip ? i : i + 1));
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            Uv = [.. _uv],
            Triangles = [.. _triangles],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static (Vector3 U, Vector3 V) PlaneAxes(Vector3 n)
    {
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, n));
        return (u, Vector3.Cross(n, u));
    }
}
