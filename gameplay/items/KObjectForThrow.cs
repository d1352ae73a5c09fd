using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Marks a throwable and holds the fracture tool in its children (found at creation when left empty).</summary>
public class KObjectForThrow : Behaviour
{
    public KFractureTool? m_FractureTool;

    protected override void Awake()
    {
        if (!m_FractureTool.IsAlive())
        {
            m_FractureTool = GetComponentInChildren<KFractureTool>(includeInactive: true);
        }
    }
}
