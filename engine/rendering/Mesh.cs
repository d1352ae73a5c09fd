namespace Quorvex.Engine.Rendering;

/// <summary>
/// Vertex data: positions, normals, two UV sets, colours, and triangles in one or more sub-meshes.
/// The arrays are authored fields (content writes them; see <see cref="Primitives"/> for the built-in shapes).
/// Read them freely; change them through the <c>Set...</c> methods, or call <see cref="MarkChanged"/> after
/// writing into them in place, so that <see cref="Version"/> grows and the backend uploads the mesh again.
/// Triangles wind clockwise seen from the front (left-handed space).
/// </summary>
public sealed class Mesh : DataAsset
{
    /// <summary>Positions in the mesh's local space.</summary>
    public Vector3[] Vertices = [];

    /// <summary>One per vertex, or empty (lighting then treats the mesh as facing up).</summary>
    public Vector3[] Normals = [];

    public Vector2[] Uv = [];

    public Vector2[] Uv2 = [];

    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors = [];

    /// <summary>Vertex indices, three per triangle, one array per sub-mesh (material slot).</summary>
    public List<int[]> SubMeshes = [[]];

    public Mesh()
    {
    }

    public Mesh(string name) : base()
    {
        Name = name;
    }

    /// <summary>Grows on every change; backends upload again only when it differs from what they hold.</summary>
    public int Version { get; private set; }

    /// <summary>Local-space bounds; set by <see cref="RecalculateBounds"/> (the setters do not recompute it).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Hint that the mesh is replaced often (every frame); backends keep it in streaming buffers.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Stands in for a mesh that could not be found; renderers draw it in the placeholder colour.</summary>
    public bool IsPlaceholder { get; internal set; }

    public int VertexCount => Vertices.Length;

    /// <summary>Triangles of the first sub-mesh (setting replaces all sub-meshes with one).</summary>
    public int[] Triangles
    {
        get => SubMeshes.Count > 0 ? SubMeshes[0] : [];
        set
        {
            SubMeshes = [value ?? []];
            MarkChanged();
        }
    }

    public int SubMeshCount
    {
        get => SubMeshes.Count;
        set
        {
            var count = Math.Max(1, value);
            while (SubMeshes.Count < count)
            {
                SubMeshes.Add([]);
            }
            if (SubMeshes.Count > count)
            {
                SubMeshes.RemoveRange(count, SubMeshes.Count - count);
            }
            MarkChanged();
        }
    }

    /// <summary>Takes the array itself: later writes into it change the mesh (call <see cref="MarkChanged"/>).</summary>
    public void SetVertices(Vector3[] vertices)
    {
        Vertices = vertices ?? [];
        MarkChanged();
    }

    /// <summary>
    /// Copies the positions, so one scratch buffer can fill several meshes. The mesh's own array is reused
    /// when the count is unchanged (no allocation for meshes rebuilt every frame).
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (Vertices.Length != vertices.Length)
        {
            Vertices = new Vector3[vertices.Length];
        }
        vertices.CopyTo(Vertices);
        MarkChanged();
    }

    public void SetNormals(Vector3[] normals)
    {
        Normals = normals ?? [];
        MarkChanged();
    }

    /// <summary>UV set 0 or 1.</summary>
    public void SetUvs(int channel, Vector2[] uvs)
    {
        switch (channel)
        {
            case 0:
                Uv = uvs ?? [];
                break;
            case 1:
                Uv2 = uvs ?? [];
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(channel), $"Meshes have UV sets 0 and 1 (asked for {channel}).");
        }
        MarkChanged();
    }

    public Vector2[] GetUvs(int channel) => channel switch
    {
        0 => Uv,
        1 => Uv2,
        _ => throw new ArgumentOutOfRangeException(nameof(channel), $"Meshes have UV sets 0 and 1 (asked for {channel})."),
    };

    public void SetColors(Color[] colors)
    {
        Colors = colors ?? [];
        MarkChanged();
    }

    public int[] GetTriangles(int subMesh) => SubMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if ((uint)subMesh >= (uint)SubMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {SubMeshes.Count} sub-meshes (asked for {subMesh}).");
        }
        SubMeshes[subMesh] = triangles ?? [];
        MarkChanged();
    }

    /// <summary>Marks the mesh as replaced often (dynamic meshes rebuilt every frame).</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Call after writing into the arrays in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        var vertices = Vertices;
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its faces' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        var vertices = Vertices;
        var normals = Normals.Length == vertices.Length ? Normals : new Vector3[vertices.Length];
        Array.Clear(normals);
        foreach (var triangles in SubMeshes)
        {
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                {
                    continue;
                }
                // Clockwise winding seen from the front, in the engine's left-handed space.
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        Normals = normals;
        MarkChanged();
    }

    public void Clear()
    {
        Vertices = [];
        Normals = [];
        Uv = [];
        Uv2 = [];
        Colors = [];
        SubMeshes = [[]];
        Bounds = default;
        MarkChanged();
    }

    /// <summary>First problem found in the data (an index out of range, a mismatched array), or null.</summary>
    public string? Validate()
    {
        var count = Vertices.Length;
        if (Normals.Length != 0 && Normals.Length != count)
        {
            return $"has {Normals.Length} normals for {count} vertices";
        }
        if (Uv.Length != 0 && Uv.Length != count)
        {
            return $"has {Uv.Length} UVs for {count} vertices";
        }
        if (Uv2.Length != 0 && Uv2.Length != count)
        {
            return $"has {Uv2.Length} second UVs for {count} vertices";
        }
        if (Colors.Length != 0 && Colors.Length != count)
        {
            return $"has {Colors.Length} colours for {count} vertices";
        }
        for (var s = 0; s < SubMeshes.Count; s++)
        {
            var triangles = SubMeshes[s];
            if (triangles is null || triangles.Length % 3 != 0)
            {
                return $"sub-mesh {s} has {triangles?.Length ?? 0} indices, not a multiple of 3";
            }
            foreach (var index in triangles)
            {
                if ((uint)index >= (uint)count)
                {
                    return $"sub-mesh {s} uses vertex {index} of {count}";
                }
            }
        }
        return null;
    }

    protected internal override void OnLoaded()
    {
        SubMeshes ??= [[]];
        if (SubMeshes.Count == 0)
        {
            SubMeshes.Add([]);
        }
        var problem = Validate();
        if (problem is not null)
        {
            Log.Error($"Mesh '{Name}' {problem}; it is drawn as a placeholder.", this);
            IsPlaceholder = true;
        }
        if (Normals.Length == 0 && Vertices.Length > 0 && problem is null)
        {
            RecalculateNormals();
        }
        RecalculateBounds();
        MarkChanged();
    }

    protected internal override void OnCloned(DataAsset original)
    {
        Bounds = ((Mesh)original).Bounds;
        IsPlaceholder = ((Mesh)original).IsPlaceholder;
        MarkChanged();
    }
}
