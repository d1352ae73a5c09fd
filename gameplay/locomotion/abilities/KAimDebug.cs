using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>For inspecting aiming in the editor; nothing fills or reads it.</summary>
public class KAimDebug : Behaviour
{
    public bool m_isRun;
    public List<Transform?>? m_LstAim = [];
    public List<Transform?>? m_LstExclude = [];
    public Transform? m_ActiveAim;
}
