using Quorvex.Engine;

/// <summary>Editor inspection aid: the components to show for a filter text; holds data only.</summary>
public class KInspectorFilter : Behaviour
{
    public string m_Filter = string.Empty;
    public Component[] m_CompArr = [];
}
