/*
 * Turns a list of points with widths and colours into a strip of quads, two vertices per point. A
 * caller runs Begin, then Add for each point in strip order, then ComputeBounds; Build then writes
 * the mesh, and can run again for another camera because it only reads the stored points. Build
 * copies Bounds onto the mesh, so ComputeBounds has to follow the last Add. Point arrays and mesh
 * buffers grow by doubling and never shrink.
 */
namespace Quorvex.Engine.Rendering;

/// <summary>
/// Builds camera-facing strips (lines, trails) into a reused dynamic mesh. The mesh keeps its capacity;
/// unused vertices collapse onto the first one so that their triangles draw nothing.
/// </summary>
internal sealed class RibbonBuilder
{
    /// <summary>
    /// Three parallel arrays: index i describes one point in each, and only the first Count entries
    /// are current. Add tests the length of this one alone, so they must be resized together.
    /// </summary>
    private Vector3[] _points = new Vector3[16];
    private float[] _widths = new float[16];
    private Color[] _colors = new Color[16];

    public RibbonBuilder(string name)
    {
        Mesh = new Mesh(name);
        Mesh.MarkDynamic();
    }

    public Mesh Mesh { get; }

    public int Count { get; private set; }

    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Resets only the counter; Bounds and the mesh keep their last contents until ComputeBounds
    /// and Build run.
    /// </summary>
    public void Begin() => Count = 0;

    public void Add(Vector3 point, float width, Color color)
    {
        if (Count == _points.Length)
        {
            Array.Resize(ref _points, Count * 2);
            Array.Resize(ref _widths, Count * 2);
            Array.Resize(ref _colors, Count * 2);
        }
        _points[Count] = point;
        _widths[Count] = width;
        _colors[Count] = color;
        Count++;
    }

    /// <summary>Bounds of the points grown by the widest half-width.</summary>
    public void ComputeBounds()
    {
        if (Count == 0)
        {
            Bounds = default;
            return;
        }
        var min = _points[0];
        var max = _points[0];
        var widest = 0f;
        for (var i = 0; i < Count; i++)
        {
            min = Vector3.Min(min, _points[i]);
            max = Vector3.Max(max, _points[i]);
            widest = MathF.Max(widest, _widths[i]);
        }
        // Padded on every axis because the side direction depends on the camera, unknown here. A
        // widest point of 0.4 pads by 0.2.
        var pad = new Vector3(widest * 0.5f);
        Bounds = Bounds.FromMinMax(min - pad, max + pad);
    }

    /// <summary>Writes the strip, facing the camera, into the mesh (world space).</summary>
    public void Build(in CameraFrame camera)
    {
        var vertexCount = Count * 2;
        // Must come before the arrays are read below, since growing replaces them.
        EnsureCapacity(vertexCount);
        var vertices = Mesh.Vertices;
        var normals = Mesh.Normals;
        var colors = Mesh.Colors;
        var uv = Mesh.Uv;
        for (var i = 0; i < Count; i++)
        {
            var p = _points[i];
            // Neighbours are clamped at the ends, so inner points use the direction across both
            // neighbours and end points that of their single segment.
            var previous = _points[Math.Max(0, i - 1)];
            var next = _points[Math.Min(Count - 1, i + 1)];
            var tangent = next - previous;
            var toCamera = camera.TowardsCamera(p);
            var side = Vector3.Cross(tangent, toCamera);
            // The cross product vanishes for a lone point, coincident neighbours or a strip
            // running straight at the camera; normalizing it would give NaN.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : camera.Right;
            side *= _widths[i] * 0.5f;
            vertices[i * 2] = p - side;
            vertices[(i * 2) + 1] = p + side;
            normals[i * 2] = toCamera;
            normals[(i * 2) + 1] = toCamera;
            colors[i * 2] = _colors[i];
            colors[(i * 2) + 1] = _colors[i];
            // Spaced by point index, not distance: five points give 0, 0.25, 0.5, 0.75, 1. A
            // single point would divide by zero.
            var u = Count > 1 ? i / (float)(Count - 1) : 0f;
            uv[i * 2] = new Vector2(u, 0f);
            uv[(i * 2) + 1] = new Vector2(u, 1f);
        }
        var collapse = vertexCount > 0 ? vertices[0] : Vector3.Zero;
        for (var i = vertexCount; i < vertices.Length; i++)
        {
            vertices[i] = collapse;
        }
        Mesh.Bounds = Bounds;
        Mesh.MarkChanged();
    }

    private void EnsureCapacity(int vertexCount)
    {
        if (Mesh.Vertices.Length >= vertexCount && Mesh.Vertices.Length > 0)
        {
            return;
        }
        var capacity = Math.Max(32, Mesh.Vertices.Length);
        while (capacity < vertexCount)
        {
            capacity *= 2;
        }
        Mesh.Vertices = new Vector3[capacity];
        Mesh.Normals = new Vector3[capacity];
        Mesh.Colors = new Color[capacity];
        Mesh.Uv = new Vector2[capacity];
        // Indices depend on capacity alone, so they are rebuilt only on growth: 32 vertices are 16
        // pairs, hence 15 segments and 90 indices.
        var segments = (capacity / 2) - 1;
        var triangles = new int[segments * 6];
        for (var s = 0; s < segments; s++)
        {
            var a = s * 2;
            triangles[(s * 6) + 0] = a;
            triangles[(s * 6) + 1] = a + 1;
            triangles[(s * 6) + 2] = a + 3;
            triangles[(s * 6) + 3] = a;
            triangles[(s * 6) + 4] = a + 3;
            triangles[(s * 6) + 5] = a + 2;
        }
        Mesh.SubMeshes = [triangles];
    }
}
