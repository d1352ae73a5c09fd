using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>
/// The atlas record: per texture placed in the atlas, its material, name, rectangle, size in pixels and
/// width-to-height ratio, kept in five parallel lists.
/// </summary>
public class UVData : DataAsset
{
    public const string c_OverlapMessage = "uv overlap with other in UVData";
    public const string c_AlreadyExistMessage = " Already exist in UVData. Co khi lan patch truoc do bi loi nhung no da luu uv vao data, thu dung hotkey F de tim rectangle truoc do roi chon Xoa UV.OR Should use Patch 1";

    public List<Material?> mLstMat = [];
    public List<string> mNameList = [];
    public List<Rect> mUVList = [];
    public List<Vector2> mLstSize = [];
    public List<float> mRateWH_List = [];

    public int Count => mNameList.Count;

    /// <summary>The first entry named <paramref name="textureName"/> (ordinal comparison), else -1.</summary>
    public int FindUV(string textureName)
    {
        for (var i = 0; i < mNameList.Count; i++)
        {
            if (string.Equals(mNameList[i], textureName, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The first rectangle holding the point; its right and top edges are outside.</summary>
    public int FindUV(Vector2 pos)
    {
        for (var i = 0; i < mUVList.Count; i++)
        {
            var r = mUVList[i];
            if (pos.X >= r.XMin && pos.X < r.XMax && pos.Y >= r.YMin && pos.Y < r.YMax)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The first rectangle whose intersection with <paramref name="uv"/> has an area; touching edges do not count.</summary>
    public int IsOverlapUV(Rect uv)
    {
        for (var i = 0; i < mUVList.Count; i++)
        {
            if (Overlaps(mUVList[i], uv))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Appends an entry unless its rectangle overlaps another (tested first) or its name is listed.</summary>
    public bool insertData(string textureName, Material? mat, Rect uv, Vector2 textureSize)
    {
        if (IsOverlapUV(uv) >= 0)
        {
            Log.Error(c_OverlapMessage, this);
            return false;
        }
        if (FindUV(textureName) >= 0)
        {
            Log.Error(textureName + c_AlreadyExistMessage, this);
            return false;
        }
        mLstMat.Add(mat);
        mNameList.Add(textureName);
        mUVList.Add(uv);
        mLstSize.Add(textureSize);
        mRateWH_List.Add(textureSize.X / textureSize.Y);
        return true;
    }

    /// <summary>Removes the first entry overlapping <paramref name="uv"/> and hands its stored rectangle back in it.</summary>
    public bool DeleteData(ref Rect uv)
    {
        var index = IsOverlapUV(uv);
        if (index < 0)
        {
            return false;
        }
        uv = mUVList[index];
        DeleteData(index);
        return true;
    }

    public void DeleteData(int index)
    {
        mLstMat.RemoveAt(index);
        mNameList.RemoveAt(index);
        mUVList.RemoveAt(index);
        mLstSize.RemoveAt(index);
        mRateWH_List.RemoveAt(index);
    }

    /// <summary>The name of the material's texture under the property <paramref name="name"/>, or "" when it has none.</summary>
    public static string GetTextureFileName(Material? mat, string name)
        => Map(mat, name) is { } texture ? texture.Name : string.Empty;

    public Texture? MainTextureMap(int index) => Map(mLstMat[index], "_MainTex");

    public Texture? NormalMap(int index) => Map(mLstMat[index], "_BumpMap") ?? Map(mLstMat[index], "_NormalMap");

    public Texture? ParallaxMap(int index) => Map(mLstMat[index], "_ParallaxMap");

    public Texture? EmissionMap(int index) => Map(mLstMat[index], "_EmissionMap");

    public Texture? MetallicMap(int index) => Map(mLstMat[index], "_MetallicGlossMap") ?? Map(mLstMat[index], "_MetallicMap");

    // Asked only of properties the material's shader has, so that a missing map is no error.
    private static Texture? Map(Material? mat, string property)
        => mat.IsAlive() && mat.HasProperty(property) ? mat.GetTexture(property) : null;

    private static bool Overlaps(Rect a, Rect b)
        => MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin) > 0f
            && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin) > 0f;
}
