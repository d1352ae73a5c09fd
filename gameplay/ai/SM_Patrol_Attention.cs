using Quorvex.Engine;
using Quorvex.Engine.StateMachine;

namespace Quorvex.Vandrel;

/// <summary>
/// Patrols; told to pay attention, walks to the point and guards there for 30 s (or until interrupted) before
/// patrolling again; told to attack, runs the attack cycle until told to patrol. Attention is accepted at most
/// once a second; while the attack cycle runs, attention and attack triggers are ignored.
/// </summary>
public class SM_Patrol_Attention : StateMachine<int>
{
    public const string c_TriggerAttack = "Trigger_Attack";
    public const string c_Trigger_Patrol = "Trigger_Patrol";
    public const string c_TriggerAttention = "Attention";
    public const string c_DistractInfo = "c_TriggerDistract";
    public const string c_AttackInfo = "ATTACK 2";
    public const float c_GuardSeconds = 30f;
    public const float c_AttentionIntervalSeconds = 1f;
    public const float c_AttackRange = 5f;
    public const string c_BadAttentionMessage = "SM_Patrol_Attention.FireTrigger_Attention: the position is not finite, ignored ";
    public const string c_BadTargetMessage = "SM_Patrol_Attention.FireTrigger_Attack: the target is missing or destroyed, ignored";

    public readonly int c_PATROL;
    public readonly int c_ATTENTION;
    public readonly int c_CHASE;
    public readonly int c_GUARD;
    public readonly int c_ATTACK;

    public readonly SM_Patrol m_Patrol;

    public readonly ST_Goto<int> m_Goto;

    public readonly ST_Delay<int> m_Guard;

    public readonly SM_AttackGroup m_Attack;

    public float m_LastTimeDistract;

    public SM_Patrol_Attention(SceneObject _agent, Transform? _patrolParent, KAbilityBase? _attackAbility, KAimAbility? _aimAbility)
        : base(needsExitTime: false)
    {
        c_PATROL = "patrol".Hash();
        c_ATTENTION = "Attention".Hash();
        c_CHASE = "Chase".Hash();
        c_GUARD = "Guard".Hash();
        c_ATTACK = "Attack_Group".Hash();

        m_Patrol = new SM_Patrol(_agent, _patrolParent);
        m_Goto = new ST_Goto<int>(_agent);
        m_Guard = new ST_Delay<int> { m_TimeExit = c_GuardSeconds };
        m_Attack = new SM_AttackGroup(_agent, _attackAbility, _aimAbility);

        AddState(c_PATROL, m_Patrol);
        AddState(c_ATTENTION, m_Goto);
        AddState(c_GUARD, m_Guard);
        AddState(c_ATTACK, m_Attack);

        AddTransition(c_ATTENTION, c_GUARD, () => m_Goto.CanExit);
        AddTransition(c_GUARD, c_PATROL);

        AddTriggerTransitionFromAny(c_TriggerAttention, c_ATTENTION);
        AddTriggerTransitionFromAny(c_TriggerAttack, c_ATTACK);
        AddTriggerTransitionFromAny(c_Trigger_Patrol, c_PATROL);
        SetStartState(c_PATROL);
    }

    /// <summary>Walk to <paramref name="_dest"/> and guard there; the time is taken even when the attack cycle then ignores it.</summary>
    public void FireTrigger_Attention(Vector3 _dest)
    {
        if (!float.IsFinite(_dest.X) || !float.IsFinite(_dest.Y) || !float.IsFinite(_dest.Z))
        {
            Log.Error(c_BadAttentionMessage + _dest);
            return;
        }
        var now = Time.Seconds;
        if (!(now - m_LastTimeDistract > c_AttentionIntervalSeconds))
        {
            return;
        }
        m_LastTimeDistract = now;
        if (ActiveStateId == c_ATTACK)
        {
            return;
        }
        GoAhead();
        m_Goto.GotoOrUpdateDest(_dest);
        Log.Info(c_DistractInfo);
        Trigger(c_TriggerAttention);
    }

    public void FireTrigger_Attack(Transform? _destTrans)
    {
        if (!_destTrans.IsAlive())
        {
            Log.Error(c_BadTargetMessage);
            return;
        }
        if (ActiveStateId == c_ATTACK)
        {
            return;
        }
        Log.Info(c_AttackInfo);
        GoAhead();
        m_Attack.SetAttackTarget(_destTrans, c_AttackRange);
        Trigger(c_TriggerAttack);
    }

    public void FireTrigger_Patrol() => Trigger(c_Trigger_Patrol);

    /// <summary>Lets the waiting change to patrol go ahead in the guard's next logic step.</summary>
    public void InterruptGuard() => m_Guard.Interrupt();
}
