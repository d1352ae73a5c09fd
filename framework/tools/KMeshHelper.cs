using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>
/// Mesh operations for the art pipeline: copies, submesh merging and UV remapping into atlas rectangles. An
/// object's mesh is the one its mesh renderer draws. The operations never change the caller's meshes or atlas
/// records unless they say so; the remapping ones work on copies.
/// </summary>
public static class KMeshHelper
{
    public const string c_OneSubmeshMessage = "NO - Mesh has only 1 submesh- Not Call this function";
    public const string c_MissingMaterialMessage = " -Dinh nghia thieu Material, cần:";
    public const string c_MaterialsMessage = " materials";
    public const string c_FixedOverOneMessage = "fixed uv ,v>1";

    /// <summary>Puts <paramref name="mesh"/> on the object's mesh renderer; false when it has none.</summary>
    public static bool UpdateMesh(SceneObject obj, Mesh mesh)
    {
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            return false;
        }
        renderer.Mesh = mesh;
        return true;
    }

    /// <summary>Puts <paramref name="mesh"/> on the object's mesh renderer if it has one.</summary>
    public static void SetMesh(SceneObject obj, Mesh mesh) => UpdateMesh(obj, mesh);

    public static Mesh? GetMesh(SceneObject obj)
    {
        var mesh = obj.GetComponent<MeshRenderer>()?.Mesh;
        return mesh.IsAlive() ? mesh : null;
    }

    /// <summary>The submesh count of the object's mesh; 0 when it has none.</summary>
    public static int GetSubmeshCount(SceneObject obj) => GetMesh(obj)?.SubMeshCount ?? 0;

    /// <summary>A new mesh with the same vertices, normals, submeshes and UV sets 0 and 1.</summary>
    public static Mesh CloneMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var copy = new Mesh(mesh.Name)
        {
            Vertices = (Vector3[])mesh.Vertices.Clone(),
            Normals = (Vector3[])mesh.Normals.Clone(),
            Uv = (Vector2[])mesh.Uv.Clone(),
            Uv2 = (Vector2[])mesh.Uv2.Clone(),
            SubMeshes = new List<int[]>(mesh.SubMeshCount),
        };
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            copy.SubMeshes.Add((int[])mesh.GetTriangles(s).Clone());
        }
        copy.RecalculateBounds();
        copy.MarkChanged();
        return copy;
    }

    /// <summary>A copy of the object's mesh, or none when it has no mesh.</summary>
    public static Mesh? NewInstantMesh(SceneObject obj) => GetMesh(obj) is { } mesh ? CloneMesh(mesh) : null;

    /// <summary>
    /// Folds a UV component back into 0..1 after rounding it to three decimals (halves to even): below 0 it
    /// wraps from the top (-0.25 gives 0.75, -1 gives 1), above 1 it keeps its fraction (1.25 gives 0.25, 2
    /// gives 0); 0 and 1 stay.
    /// </summary>
    public static float FixOverBoardUV(float v)
    {
        var r = MathF.Round(v * 1000f, MidpointRounding.ToEven) / 1000f;
        if (r < 0f)
        {
            var a = MathF.Abs(r);
            return MathF.Truncate(a) - a + 1f;
        }
        if (r > 1f)
        {
            Log.Info(c_FixedOverOneMessage);
            return r - MathF.Truncate(r);
        }
        return r;
    }

    public static Vector2 FixOverBoardUV(Vector2 v) => new(FixOverBoardUV(v.X), FixOverBoardUV(v.Y));

    /// <summary>The UV point folded into 0..1 and placed into the record's rectangle.</summary>
    public static Vector2 TranslateUV(UVSingleData data, Vector2 uvIn)
    {
        var uv = FixOverBoardUV(uvIn);
        var r = data.mUV;
        return new Vector2(r.X + (uv.X * r.Width), r.Y + (uv.Y * r.Height));
    }

    /// <summary>A new array of the translated points.</summary>
    public static Vector2[] TranslateUV(UVSingleData data, Vector2[] uvIn)
    {
        var result = new Vector2[uvIn.Length];
        for (var i = 0; i < uvIn.Length; i++)
        {
            result[i] = TranslateUV(data, uvIn[i]);
        }
        return result;
    }

    /// <summary>Translates the points of the list in place.</summary>
    public static void TranslateUV(UVSingleData data, List<Vector2> uvIn)
    {
        for (var i = 0; i < uvIn.Count; i++)
        {
            uvIn[i] = TranslateUV(data, uvIn[i]);
        }
    }

    /// <summary>
    /// Remaps UV set 0 of <paramref name="mesh"/> submesh by submesh into the matching record's rectangle. Every
    /// vertex is remapped once, from its original UV, by the first submesh that uses it. With fewer records than
    /// submeshes, or UVs that do not match the vertices, it logs an error, leaves the mesh as it was and
    /// returns none.
    /// </summary>
    public static Mesh? TranslateSubmeshUV(SceneObject obj, Mesh mesh, List<UVSingleData?> lstUV)
    {
        var source = mesh.GetUvs(0);
        var count = mesh.SubMeshCount;
        if (lstUV.Count < count)
        {
            Log.Error(obj.Name + c_MissingMaterialMessage + count + c_MaterialsMessage, obj);
            return null;
        }
        if (source.Length != mesh.VertexCount)
        {
            Log.Error($"{obj.Name}: mesh '{mesh.Name}' has {source.Length} UVs for {mesh.VertexCount} vertices; its UVs cannot be remapped.", obj);
            return null;
        }
        var result = (Vector2[])source.Clone();
        var remapped = new bool[source.Length];
        for (var s = 0; s < count; s++)
        {
            var record = lstUV[s];
            if (record is null)
            {
                continue;
            }
            foreach (var index in mesh.GetTriangles(s))
            {
                if ((uint)index < (uint)remapped.Length && !remapped[index])
                {
                    remapped[index] = true;
                    result[index] = TranslateUV(record, source[index]);
                }
            }
        }
        mesh.SetUvs(0, result);
        return mesh;
    }

    /// <summary>A new mesh holding all submeshes of <paramref name="mesh"/> as one (vertices untouched).</summary>
    public static Mesh CombineSubmesh(Mesh mesh)
    {
        var combined = CloneMesh(mesh);
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            total += mesh.GetTriangles(s).Length;
        }
        var triangles = new int[total];
        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var part = mesh.GetTriangles(s);
            part.CopyTo(triangles, at);
            at += part.Length;
        }
        combined.Triangles = triangles;
        return combined;
    }

    /// <summary>Merges the submeshes when the object's renderer has more than one material; else logs an error and returns <paramref name="mesh"/>.</summary>
    public static Mesh CombineSubmesh(SceneObject obj, Mesh mesh)
    {
        var materials = obj.GetComponent<MeshRenderer>()?.SharedMaterials.Length ?? 0;
        if (materials > 1)
        {
            return CombineSubmesh(mesh);
        }
        Log.Error(c_OneSubmeshMessage, obj);
        return mesh;
    }

    /// <summary>
    /// A copy of the object's mesh with its UVs remapped into the records' rectangles shrunk by
    /// <paramref name="margin"/>; the records themselves are left as they are. None when the object has no
    /// mesh or the remapping fails.
    /// </summary>
    public static Mesh? CreateMeshForNewUV(SceneObject obj, List<UVSingleData?> lstUV, float margin)
    {
        var mesh = NewInstantMesh(obj);
        if (mesh is null)
        {
            return null;
        }
        var shrunk = new List<UVSingleData?>(lstUV.Count);
        foreach (var record in lstUV)
        {
            shrunk.Add(record is null ? null : new UVSingleData(record.mUV));
        }
        SetMarginToUVList(shrunk, margin);
        return TranslateSubmeshUV(obj, mesh, shrunk);
    }

    /// <summary>Moves the rectangle's corner by (+margin, +margin) and shrinks it by twice the margin.</summary>
    public static void SetMarginToUV(UVSingleData uvData, float margin)
    {
        var r = uvData.mUV;
        uvData.mUV = new Rect(r.X + margin, r.Y + margin, r.Width - (2f * margin), r.Height - (2f * margin));
    }

    public static void SetMarginToUVList(List<UVSingleData?> lstUV, float margin)
    {
        foreach (var record in lstUV)
        {
            if (record is not null)
            {
                SetMarginToUV(record, margin);
            }
        }
    }

    /// <summary>
    /// A copy of the object's mesh whose UV set 0 is (uv - <paramref name="v0"/>) / max(width, height); none
    /// when the object has no mesh or the size is not positive.
    /// </summary>
    public static Mesh? CreateMeshForNewUVZero(SceneObject obj, Vector2 v0, float width, float height)
    {
        var mesh = NewInstantMesh(obj);
        if (mesh is null)
        {
            return null;
        }
        var size = MathF.Max(width, height);
        if (!(size > 0f))
        {
            Log.Error($"{obj.Name}: the UV area must have a positive size (width {width}, height {height}).", obj);
            return null;
        }
        var s = 1f / size;
        var uvs = mesh.GetUvs(0);
        var result = new Vector2[uvs.Length];
        for (var i = 0; i < uvs.Length; i++)
        {
            result[i] = s * (uvs[i] - v0);
        }
        mesh.SetUvs(0, result);
        return mesh;
    }

    /// <summary>
    /// Turns a skinned renderer into a plain mesh renderer. The engine draws every mesh through a plain mesh
    /// renderer already, so an object never has a skinned one to convert and this changes nothing.
    /// </summary>
    public static void ConvertSkinMeshToMeshRenderer(SceneObject obj) => ArgumentNullException.ThrowIfNull(obj);

    /// <summary>The first shared material of the object's mesh renderer, or none.</summary>
    public static Material? GetMaterial(SceneObject obj) => obj.GetComponent<MeshRenderer>()?.SharedMaterial;
}
