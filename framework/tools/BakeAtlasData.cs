using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>Atlas-baking settings, set in the editor; folders are paths relative to the content root.</summary>
public class BakeAtlasData : DataAsset
{
    public string m_SourceFolder = string.Empty;
    public string m_DestFolder = string.Empty;
    public int m_AtlasWidth;
    public int m_AtlasHeight;
    public int m_MaxAtlasSize;
    public int m_Padding;
    public string m_ResultFileName = string.Empty;
    public string m_MeshFolderName = string.Empty;
    public Material? m_NewMaterial;
    public float m_ScaleInAtlat;
}
