using Quorvex.Engine;
using Quorvex.Engine.Rendering;

/// <summary>Mesh-saving settings of an object; holds data only.</summary>
public class KSaveMesh : Behaviour
{
    public string m_MeshName = "KMesh";
    public string m_Folder = string.Empty;
    public Mesh? m_MeshSaved;
    public MeshRenderer? meshFilter;
}
