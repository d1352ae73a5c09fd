using Quorvex.Engine;

/// <summary>Transform-baking settings of an object; holds data only.</summary>
public class KBakeTransform : Behaviour
{
    public string m_Folder = string.Empty;
    public bool m_OverWriteMesh;
    public bool m_EnableReadWriteMesh;
}
