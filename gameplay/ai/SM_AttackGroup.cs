using Quorvex.Engine;
using Quorvex.Engine.StateMachine;

namespace Quorvex.Vandrel;

/// <summary>
/// A cycle of attacking with an ability (1 s), moving around the target (until arrival) and idling (0.5 s),
/// aiming at the target while attacking and moving. "Trigger_Stop_Attack" leaves the cycle for Stop_Attack,
/// which takes the target off the aim and has no way out.
/// </summary>
public class SM_AttackGroup : StateMachine<int>
{
    public const string c_Trigger_StopAttack = "Trigger_Stop_Attack";
    public const float c_AttackSeconds = 1f;
    public const float c_IdleSeconds = 0.5f;
    public const string c_BadTargetMessage = "SM_AttackGroup.SetAttackTarget: the target is missing or destroyed, refused";

    public readonly int c_ATTACK;
    public readonly int c_GOTO_AROUND;
    public readonly int c_IDLE;
    public readonly int c_STOP_ATTACK;

    public readonly ST_GotoAroundPos<int> m_GoToAround;

    public readonly ST_Delay<int> m_Idle;

    public readonly ST_Ability<int> m_Attack;

    public Transform? m_TargetAttck;

    public KAimAbility? m_AimAbility;

    public SM_AttackGroup(SceneObject _agent, KAbilityBase? _attackAbility, KAimAbility? _aimAbility)
        : base(needsExitTime: false)
    {
        c_ATTACK = "Attack".Hash();
        c_GOTO_AROUND = "GoTo_Around".Hash();
        c_IDLE = "Idle".Hash();
        c_STOP_ATTACK = "Stop_Attack".Hash();
        m_AimAbility = _aimAbility;

        m_GoToAround = new ST_GotoAroundPos<int>(_agent) { m_OnLogicAct = Aim };
        m_Attack = new ST_Ability<int>(true, _agent, _attackAbility)
        {
            m_TimeExit = c_AttackSeconds,
            m_Type = ST_Ability<int>.TYPE.REQUEST_START,
            m_OnLogicAct = Aim,
        };
        m_Idle = new ST_Delay<int> { m_TimeExit = c_IdleSeconds };

        AddState(c_ATTACK, m_Attack);
        AddState(c_GOTO_AROUND, m_GoToAround);
        AddState(c_IDLE, m_Idle);
        AddState(c_STOP_ATTACK, onLogic: _ => StopAim());

        AddTriggerTransitionFromAny(c_Trigger_StopAttack, c_STOP_ATTACK);
        AddTransition(c_ATTACK, c_GOTO_AROUND, () => m_Attack.CanExit);
        AddTransition(c_GOTO_AROUND, c_IDLE, () => m_GoToAround.CanExit);
        AddTransition(c_IDLE, c_ATTACK, () => m_Idle.CanExit);
        SetStartState(c_ATTACK);
    }

    /// <summary>The target, walked around at <paramref name="_attackRange"/>: stored for the next entry of GoTo_Around, or applied at once while it runs.</summary>
    public void SetAttackTarget(Transform? _target, float _attackRange)
    {
        if (!_target.IsAlive())
        {
            Log.Error(c_BadTargetMessage);
            return;
        }
        var pos = _target.Position;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
        {
            Log.Error(c_BadTargetMessage);
            return;
        }
        m_TargetAttck = _target;
        m_GoToAround.GotoOrUpdateDest(pos, _attackRange);
    }

    private void Aim()
    {
        if (!m_AimAbility.IsAlive())
        {
            return;
        }
        m_AimAbility.RequestStart();
        if (m_TargetAttck.IsAlive())
        {
            m_AimAbility.AddTarget(m_TargetAttck);
        }
    }

    private void StopAim()
    {
        if (m_AimAbility.IsAlive() && m_TargetAttck is not null)
        {
            m_AimAbility.RemoveTarget(m_TargetAttck);
        }
    }
}
