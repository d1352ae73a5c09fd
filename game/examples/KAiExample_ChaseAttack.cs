using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Game.Examples;

/// <summary>
/// Example scene glue: runs a chase-and-attack machine on its character. With a target it fires chase while
/// the target is within <see cref="m_ChaseDistance"/>, attack (at most once per <see cref="m_AttackInterval"/>)
/// within <see cref="m_AttackDistance"/>, and guard once the target leaves; without one it only stands guard.
/// </summary>
public class KAiExample_ChaseAttack : Behaviour
{
    public Transform? m_Target;
    public float m_ChaseDistance = 8f;
    public float m_AttackDistance = 2f;
    public float m_AttackInterval = 1f;

    [NotAuthored]
    public SM_Chase_Attack? m_fsm;

    [NotAuthored]
    public float m_LastAttack = float.NegativeInfinity;

    [NotAuthored]
    public bool m_Near;

    protected override void Start()
    {
        var hub = GetComponent<KLocomotion>();
        var aim = hub.IsAlive() ? hub.GetAbility<KAimAbility>() : null;
        m_fsm = new SM_Chase_Attack(SceneObject, aim, GetComponent<KItemUseBase>(), null);
        m_fsm.Init();
    }

    protected override void Update()
    {
        if (m_fsm is null)
        {
            return;
        }
        m_fsm.OnLogic();
        if (!m_Target.IsAlive())
        {
            return;
        }
        var d = m_Target.Position - Transform.Position;
        d.Y = 0f;
        var distance = d.Length();
        if (distance <= m_AttackDistance)
        {
            m_Near = true;
            if (Time.Seconds - m_LastAttack >= m_AttackInterval)
            {
                m_LastAttack = Time.Seconds;
                m_fsm.FireTrigger_Attack(m_Target);
            }
        }
        else if (distance <= m_ChaseDistance)
        {
            m_Near = true;
            m_fsm.FireTrigger_Chase(m_Target);
        }
        else if (m_Near)
        {
            m_Near = false;
            m_fsm.FireTrigger_Guard();
        }
    }
}
