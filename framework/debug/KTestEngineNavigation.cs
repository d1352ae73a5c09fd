using Quorvex.Engine;
using Quorvex.Engine.Navigation;

/// <summary>
/// Test component: every frame casts a navigation ray from <see cref="m_Source"/> toward <see cref="m_Target"/>
/// and puts <see cref="m_Result"/> where it stopped, or on the target when nothing stopped it.
/// </summary>
public class KTestEngineNavigation : Behaviour
{
    public Transform? m_Source;
    public Transform? m_Target;

    [NotAuthored]
    public bool m_IsHit;

    public Transform? m_Result;

    protected override void Update()
    {
        if (!m_Source.IsAlive() || !m_Target.IsAlive())
        {
            return;
        }
        var target = m_Target.Position;
        m_IsHit = Navigation.Raycast(m_Source.Position, target, out var hit);
        if (m_Result.IsAlive())
        {
            m_Result.Position = m_IsHit ? hit.Position : target;
        }
    }
}
