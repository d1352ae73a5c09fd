using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Game.Examples;

/// <summary>
/// Example scene glue: runs a patrol-attention machine on its character over the children of
/// <see cref="m_PatrolParent"/>, fires attack on <see cref="m_Target"/> when it comes within
/// <see cref="m_NearDistance"/> and patrol when it leaves, and shows the active path on the debug overlay.
/// </summary>
public class KAiExample_Group : Behaviour
{
    public Transform? m_PatrolParent;
    public Transform? m_Target;
    public float m_NearDistance = 5f;

    [NotAuthored]
    public SM_Patrol_Attention? m_fsm;

    [NotAuthored]
    public bool m_Near;

    protected override void Start()
    {
        var hub = GetComponent<KLocomotion>();
        var attack = hub.IsAlive() ? hub.GetAbility<KAbilityAttack>() : null;
        var aim = hub.IsAlive() ? hub.GetAbility<KAimAbility>() : null;
        m_fsm = new SM_Patrol_Attention(SceneObject, m_PatrolParent, attack, aim);
        m_fsm.Init();
    }

    protected override void Update()
    {
        if (m_fsm is null)
        {
            return;
        }
        m_fsm.OnLogic();
        if (m_Target.IsAlive())
        {
            var d = m_Target.Position - Transform.Position;
            d.Y = 0f;
            var near = d.Length() <= m_NearDistance;
            if (near && !m_Near)
            {
                m_fsm.FireTrigger_Attack(m_Target);
            }
            else if (!near && m_Near)
            {
                m_fsm.FireTrigger_Patrol();
            }
            m_Near = near;
        }
        kui_HSFM_Debug.ShowActiveState(m_fsm);
    }
}
