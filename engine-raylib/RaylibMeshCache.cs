/*
 * Mirrors engine meshes in OpenGL buffers, so that a draw needs no more than a vertex array and an
 * index range. Get finds the entry by mesh identity, stamps it with the current frame and calls
 * Upload when the stored version differs from the mesh's. Upload validates the mesh, chooses
 * between updating in place and rebuilding, has PrepareScratch lay the data out in the shared
 * scratch arrays and hands those to rlgl. EndFrame advances the counter that the stamps are
 * compared with, so idle release relies on one call a frame. The methods that touch buffers need
 * the thread that owns the OpenGL context.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Raylib_cs;
using Color = Quorvex.Engine.Color;
using Mesh = Quorvex.Engine.Rendering.Mesh;

namespace Quorvex.EngineRaylib;

/// <summary>
/// Engine meshes on the GPU: one vertex array per mesh, uploaded on first use and again only when the
/// mesh's version changes (in place while it fits, dynamic buffers for meshes marked dynamic). Meshes that
/// are destroyed, or not drawn for a while, are released.
/// </summary>
internal sealed unsafe class RaylibMeshCache
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    /// <summary>
    /// Idle age is tested at sweeps alone: a mesh last drawn at frame 0 survives the sweep at 600,
    /// as 600 is not above 600, and goes at 720.
    /// </summary>
    private const int IdleFramesBeforeRelease = 600;
    private const int SweepEveryFrames = 120;

    internal sealed class GpuMesh
    {
        public uint Vao;
        public uint PositionBuffer;
        public uint UvBuffer;
        public uint NormalBuffer;
        public uint ColorBuffer;
        public uint IndexBuffer;
        /// <summary>
        /// Capacities count vertices and indices the buffers can hold, not how many the mesh has
        /// now; Upload compares against them to decide whether new data fits.
        /// </summary>
        public int VertexCapacity;
        public int IndexCapacity;
        /// <summary>
        /// Get uploads when this differs from the mesh's version; -1 forces the first upload as
        /// long as the mesh's own version is not -1.
        /// </summary>
        public int Version = -1;
        public bool Dynamic;
        /// <summary>
        /// Set when validation fails. The entry stays cached, so the mesh is not validated again
        /// until its version changes.
        /// </summary>
        public bool Unusable;
        public long LastUsedFrame;
        /// <summary>
        /// Start of each sub-mesh in the shared index buffer, counted in indices rather than bytes.
        /// </summary>
        public int[] SubMeshOffsets = [];
        public int[] SubMeshCounts = [];
    }

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _releaseScratch = [];
    /// <summary>
    /// Scratch arrays are reused by all uploads and keep data from earlier meshes, so
    /// PrepareScratch has to overwrite the whole range that is sent.
    /// </summary>
    private Vector2[] _uvScratch = [];
    private Vector3[] _normalScratch = [];
    private uint[] _colorScratch = [];
    private ushort[] _indexScratch = [];
    private Vector3[] _positionScratch = [];
    private long _frame;

    /// <summary>
    /// Includes unusable meshes, whose entries stay in the dictionary.
    /// </summary>
    public int Count => _meshes.Count;

    /// <summary>Uploads (the first time or after a change) and returns the GPU side; null when the mesh cannot be drawn.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Dynamic = mesh.IsDynamic };
            _meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        if (gpu.Version != mesh.Version)
        {
            Upload(mesh, gpu);
        }
        return gpu.Unusable ? null : gpu;
    }

    /// <summary>Once a frame: releases what was destroyed or has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0)
        {
            return;
        }
        foreach (var (mesh, gpu) in _meshes)
        {
            if (mesh.IsDestroyed || _frame - gpu.LastUsedFrame > IdleFramesBeforeRelease)
            {
                // Collected first and removed below, so the dictionary is not changed while it is
                // being enumerated.
                _releaseScratch.Add(mesh);
            }
        }
        foreach (var mesh in _releaseScratch)
        {
            Release(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        _releaseScratch.Clear();
    }

    public void Clear()
    {
        foreach (var gpu in _meshes.Values)
        {
            Release(gpu);
        }
        _meshes.Clear();
    }

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        // Recorded before validation, so a mesh that fails is not checked again on each draw.
        gpu.Version = mesh.Version;
        var vertexCount = mesh.Vertices.Length;
        var indexCount = 0;
        foreach (var triangles in mesh.SubMeshes)
        {
            indexCount += triangles.Length;
        }
        var problem = mesh.Validate();
        // Indices are stored as 16-bit values, so a vertex beyond that range could not be
        // addressed.
        if (problem is null && vertexCount > ushort.MaxValue)
        {
            problem = $"has {vertexCount} vertices; at most {ushort.MaxValue} can be drawn";
        }
        if (problem is not null)
        {
            // Logs on the change from usable to unusable; a mesh that stays bad through several
            // versions is reported once. Its existing buffers are kept and may be refilled later.
            if (!gpu.Unusable)
            {
                Log.Error($"Mesh '{mesh.Name}' {problem}; it is not drawn.", mesh);
            }
            gpu.Unusable = true;
            return;
        }
        gpu.Unusable = false;
        var capacity = Math.Max(1, vertexCount);
        var indexCapacity = Math.Max(3, indexCount);
        var fits = gpu.Vao != 0 && capacity <= gpu.VertexCapacity && indexCapacity <= gpu.IndexCapacity;
        if (!fits)
        {
            Release(gpu);
            // Dynamic meshes get spare room: 100 vertices reserve 128, so growing to 120 still
            // updates in place. Other meshes get their exact size.
            if (mesh.IsDynamic)
            {
                gpu.Dynamic = true;
                capacity = RoundUp(capacity);
                indexCapacity = RoundUp(indexCapacity);
            }
        }
        else
        {
            // Refilling the full capacity overwrites what a larger earlier version left in the
            // tail.
            capacity = gpu.VertexCapacity;
            indexCapacity = gpu.IndexCapacity;
        }

        // Has to come before the arrays are pinned, because growing replaces them.
        PrepareScratch(mesh, capacity, indexCapacity, gpu);
        fixed (Vector3* positions = _positionScratch)
        fixed (Vector2* uvs = _uvScratch)
        fixed (Vector3* normals = _normalScratch)
        fixed (uint* colors = _colorScratch)
        fixed (ushort* indices = _indexScratch)
        {
            if (fits)
            {
                // Sizes are in bytes: 12 for three floats, 8 for two, 4 for a packed colour and 2
                // for an index.
                Rlgl.UpdateVertexBuffer(gpu.PositionBuffer, positions, capacity * 12, 0);
                Rlgl.UpdateVertexBuffer(gpu.UvBuffer, uvs, capacity * 8, 0);
                Rlgl.UpdateVertexBuffer(gpu.NormalBuffer, normals, capacity * 12, 0);
                Rlgl.UpdateVertexBuffer(gpu.ColorBuffer, colors, capacity * 4, 0);
                Rlgl.UpdateVertexBufferElements(gpu.IndexBuffer, indices, indexCapacity * 2, 0);
                return;
            }
            gpu.VertexCapacity = capacity;
            gpu.IndexCapacity = indexCapacity;
            // The vertex array is bound first because it records the attribute layouts and the
            // index buffer. Each SetVertexAttribute refers to the buffer loaded just before it, so
            // these pairs must stay together.
            gpu.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(gpu.Vao);
            gpu.PositionBuffer = Rlgl.LoadVertexBuffer(positions, capacity * 12, gpu.Dynamic);
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            gpu.UvBuffer = Rlgl.LoadVertexBuffer(uvs, capacity * 8, gpu.Dynamic);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(1);
            gpu.NormalBuffer = Rlgl.LoadVertexBuffer(normals, capacity * 12, gpu.Dynamic);
            Rlgl.SetVertexAttribute(2, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(2);
            gpu.ColorBuffer = Rlgl.LoadVertexBuffer(colors, capacity * 4, gpu.Dynamic);
            // Normalized, so bytes 0 to 255 reach the shader as 0 to 1.
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(3);
            gpu.IndexBuffer = Rlgl.LoadVertexBufferElement(indices, indexCapacity * 2, gpu.Dynamic);
            Rlgl.DisableVertexArray();
        }
    }

    private void PrepareScratch(Mesh mesh, int capacity, int indexCapacity, GpuMesh gpu)
    {
        var count = mesh.Vertices.Length;
        Grow(ref _positionScratch, capacity);
        mesh.Vertices.CopyTo(_positionScratch, 0);
        Array.Clear(_positionScratch, count, _positionScratch.Length - count);
        Grow(ref _uvScratch, capacity);
        Grow(ref _normalScratch, capacity);
        Grow(ref _colorScratch, capacity);
        Grow(ref _indexScratch, indexCapacity);

        var uv = mesh.Uv;
        for (var i = 0; i < capacity; i++)
        {
            _uvScratch[i] = i < uv.Length ? uv[i] : default;
        }
        var normals = mesh.Normals;
        for (var i = 0; i < capacity; i++)
        {
            // Normals are used only when there is one per vertex; otherwise the vertices get an
            // upward normal.
            _normalScratch[i] = i < count ? (normals.Length == count ? normals[i] : Vector3.UnitY) : default;
        }
        var colors = mesh.Colors;
        for (var i = 0; i < capacity; i++)
        {
            // Vertices without a colour become opaque white, which leaves a multiplied tint
            // unchanged.
            _colorScratch[i] = i < colors.Length ? Pack(colors[i]) : 0xFFFFFFFFu;
        }

        var subMeshes = mesh.SubMeshes;
        if (gpu.SubMeshOffsets.Length != subMeshes.Count)
        {
            gpu.SubMeshOffsets = new int[subMeshes.Count];
            gpu.SubMeshCounts = new int[subMeshes.Count];
        }
        // Sub-meshes are packed one after another: lengths 6 and 3 give offsets 0 and 6.
        var written = 0;
        for (var s = 0; s < subMeshes.Count; s++)
        {
            var triangles = subMeshes[s];
            gpu.SubMeshOffsets[s] = written;
            gpu.SubMeshCounts[s] = triangles.Length;
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                _indexScratch[written] = (ushort)triangles[i];
                // Engine front faces wind clockwise on screen; OpenGL's wind counter-clockwise.
                _indexScratch[written + 1] = (ushort)triangles[RaylibSpace.FrontFaceSwap ? i + 2 : i + 1];
                // With the swap on, triangle 0, 1, 2 is written as 0, 2, 1, which reverses its
                // winding.
                _indexScratch[written + 2] = (ushort)triangles[RaylibSpace.FrontFaceSwap ? i + 1 : i + 2];
                written += 3;
            }
        }
        Array.Clear(_indexScratch, written, indexCapacity - written);
    }

    /// <summary>
    /// Red goes in the lowest byte, so little-endian memory reads R, G, B, A as the attribute
    /// expects; bytes 255, 0, 0, 255 pack to 0xFF0000FF.
    /// </summary>
    private static uint Pack(Color c)
    {
        uint r = Quorvex.Engine.Rendering.Texture2D.ToByte(c.R), g = Quorvex.Engine.Rendering.Texture2D.ToByte(c.G), b = Quorvex.Engine.Rendering.Texture2D.ToByte(c.B), a = Quorvex.Engine.Rendering.Texture2D.ToByte(c.A);
        return r | (g << 8) | (b << 16) | (a << 24);
    }

    /// <summary>
    /// Old contents are not copied, so callers must refill the array.
    /// </summary>
    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            array = new T[RoundUp(needed)];
        }
    }

    /// <summary>
    /// Doubles from 64 until the value fits: 10 gives 64, 65 gives 128.
    /// </summary>
    private static int RoundUp(int value)
    {
        var v = 64;
        while (v < value)
        {
            v *= 2;
        }
        return v;
    }

    private static void Release(GpuMesh gpu)
    {
        // A zero Vao marks an entry without buffers, which makes a repeated release harmless and
        // makes Upload rebuild.
        if (gpu.Vao == 0)
        {
            return;
        }
        Rlgl.UnloadVertexArray(gpu.Vao);
        Rlgl.UnloadVertexBuffer(gpu.PositionBuffer);
        Rlgl.UnloadVertexBuffer(gpu.UvBuffer);
        Rlgl.UnloadVertexBuffer(gpu.NormalBuffer);
        Rlgl.UnloadVertexBuffer(gpu.ColorBuffer);
        Rlgl.UnloadVertexBuffer(gpu.IndexBuffer);
        gpu.Vao = 0;
        gpu.VertexCapacity = 0;
        gpu.IndexCapacity = 0;
    }
}
