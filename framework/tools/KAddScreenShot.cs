using Quorvex.Engine;

/// <summary>Screenshot settings of a scene; holds data only.</summary>
public class KAddScreenShot : Behaviour
{
    public bool m_Portrait;
    public bool m_IsTransprent;
    public string m_FileName = string.Empty;

    protected override void Start() => Enabled = false;
}
