namespace Quorvex.Engine.Rendering;

/// <summary>
/// 2D geometry drawn over the 3D scene after every camera: textured, coloured triangles in screen pixels
/// (origin bottom left, y up), in draw order, split into batches by texture and clip rectangle. The UI fills
/// one each frame; the render backend draws it. Reused across frames without allocating.
/// </summary>
public sealed class OverlayDrawList
{
    public struct Vertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public Color Color;
    }

    public struct Batch
    {
        /// <summary>Null draws untextured (white).</summary>
        public Texture? Texture;
        public int FirstIndex;
        public int IndexCount;

        /// <summary>Scissor rectangle in screen pixels (bottom-left origin); null draws unclipped.</summary>
        public Rect? Clip;
    }

    private Vertex[] _vertices = new Vertex[1024];
    private int[] _indices = new int[1536];
    private Batch[] _batches = new Batch[64];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int BatchCount { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<Batch> Batches => _batches.AsSpan(0, BatchCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        BatchCount = 0;
    }

    /// <summary>Adds a quad given by its corners bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Texture? texture, Rect? clip, Vertex bottomLeft, Vertex topLeft, Vertex topRight, Vertex bottomRight)
    {
        var first = BeginTriangles(texture, clip, 4, 6);
        _vertices[first] = bottomLeft;
        _vertices[first + 1] = topLeft;
        _vertices[first + 2] = topRight;
        _vertices[first + 3] = bottomRight;
        AddIndex(first);
        AddIndex(first + 1);
        AddIndex(first + 2);
        AddIndex(first);
        AddIndex(first + 2);
        AddIndex(first + 3);
    }

    /// <summary>Adds triangles; <paramref name="indices"/> are relative to the first of <paramref name="vertices"/>.</summary>
    public void AddTriangles(Texture? texture, Rect? clip, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        var first = BeginTriangles(texture, clip, vertices.Length, indices.Length);
        vertices.CopyTo(_vertices.AsSpan(first));
        foreach (var index in indices)
        {
            AddIndex(first + index);
        }
    }

    private int BeginTriangles(Texture? texture, Rect? clip, int vertexCount, int indexCount)
    {
        EnsureCapacity(ref _vertices, VertexCount + vertexCount);
        EnsureCapacity(ref _indices, IndexCount + indexCount);
        if (BatchCount == 0 || !ReferenceEquals(_batches[BatchCount - 1].Texture, texture) || _batches[BatchCount - 1].Clip != clip)
        {
            EnsureCapacity(ref _batches, BatchCount + 1);
            _batches[BatchCount++] = new Batch { Texture = texture, FirstIndex = IndexCount, IndexCount = 0, Clip = clip };
        }
        _batches[BatchCount - 1].IndexCount += indexCount;
        var first = VertexCount;
        VertexCount += vertexCount;
        return first;
    }

    private void AddIndex(int index) => _indices[IndexCount++] = index;

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
