using Quorvex.Engine;

/// <summary>The atlas rectangle of one submesh's texture, in UV units (0 to 1).</summary>
public class UVSingleData
{
    public Rect mUV;

    public UVSingleData()
    {
    }

    public UVSingleData(Rect uv)
    {
        mUV = uv;
    }
}
