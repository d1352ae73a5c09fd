using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>
/// The mesh a graphic builds in <see cref="Graphic.OnPopulateMesh"/>: vertices in the rectangle's local
/// space (canvas units, pivot at the origin) with colours and texture coordinates, and triangles by vertex
/// index. Its storage is kept between rebuilds.
/// </summary>
public sealed class VertexHelper
{
    internal struct Segment
    {
        public Texture? Texture;
        public bool UsesMainTexture;
        public int FirstVertex;
        public int FirstIndex;
        public int IndexCount;
    }

    private OverlayDrawList.Vertex[] _vertices = new OverlayDrawList.Vertex[4];
    private int[] _indices = new int[6];
    private Segment[] _segments = new Segment[1];

    public int CurrentVertCount { get; private set; }

    public int CurrentIndexCount { get; private set; }

    internal int SegmentCount { get; private set; }

    internal ReadOnlySpan<OverlayDrawList.Vertex> Vertices => _vertices.AsSpan(0, CurrentVertCount);

    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, CurrentIndexCount);

    internal ReadOnlySpan<Segment> Segments => _segments.AsSpan(0, SegmentCount);

    public void Clear()
    {
        CurrentVertCount = 0;
        CurrentIndexCount = 0;
        SegmentCount = 0;
    }

    public void AddVert(Vector2 position, Color color, Vector2 uv)
    {
        EnsureSegment();
        if (CurrentVertCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }
        _vertices[CurrentVertCount++] = new OverlayDrawList.Vertex { Position = position, Color = color, Uv = uv };
    }

    /// <summary>Adds a triangle of vertices already added (clockwise or not: UI triangles are not culled).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        EnsureSegment();
        var first = _segments[SegmentCount - 1].FirstVertex;
        if (a < first || b < first || c < first || a >= CurrentVertCount || b >= CurrentVertCount || c >= CurrentVertCount)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) names a vertex outside {first}..{CurrentVertCount - 1}.");
        }
        if (CurrentIndexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, CurrentIndexCount + 3));
        }
        _indices[CurrentIndexCount++] = a;
        _indices[CurrentIndexCount++] = b;
        _indices[CurrentIndexCount++] = c;
        _segments[SegmentCount - 1].IndexCount += 3;
    }

    /// <summary>Adds a quad: corners bottom left, top left, top right, bottom right.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        var first = CurrentVertCount;
        AddVert(min, color, uvMin);
        AddVert(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(max, color, uvMax);
        AddVert(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>
    /// Starts a part of the mesh drawn with <paramref name="texture"/> (null: untextured). Triangles added after
    /// it may use only vertices added after it. Before any call, the graphic's main texture is used.
    /// </summary>
    public void SetTexture(Texture? texture) => StartSegment(texture, usesMainTexture: false);

    private void EnsureSegment()
    {
        if (SegmentCount == 0)
        {
            StartSegment(null, usesMainTexture: true);
        }
    }

    private void StartSegment(Texture? texture, bool usesMainTexture)
    {
        if (SegmentCount > 0 && _segments[SegmentCount - 1].IndexCount == 0 && _segments[SegmentCount - 1].FirstVertex == CurrentVertCount)
        {
            SegmentCount--;
        }
        if (SegmentCount == _segments.Length)
        {
            Array.Resize(ref _segments, _segments.Length * 2);
        }
        _segments[SegmentCount++] = new Segment
        {
            Texture = texture,
            UsesMainTexture = usesMainTexture,
            FirstVertex = CurrentVertCount,
            FirstIndex = CurrentIndexCount,
        };
    }
}
