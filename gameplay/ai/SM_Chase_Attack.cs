using Quorvex.Engine;
using Quorvex.Engine.StateMachine;

namespace Quorvex.Vandrel;

/// <summary>
/// The enemy's machine: Guard; Chase walks to a point 1 m beside the target; Attack uses the item on the
/// target while facing it. Guard needs its 30 s exit time, so a trigger during Guard only records the change,
/// which the next trigger call (or the end of the 30 s) carries out. Chase triggers are accepted at most once
/// a second of game time.
/// </summary>
public class SM_Chase_Attack : StateMachine<int>
{
    public const string c_TriggerAttack = "Trigger_Attack";
    public const string c_Trigger_Chase = "Trigger_Chase";
    public const string c_Trigger_Guard = "Trigger_Guard";
    public const string c_GuardInfo = "GUARD";
    public const float c_GuardSeconds = 30f;
    public const float c_ChaseIntervalSeconds = 1f;
    public const float c_ChaseDistance = 1f;
    public const string c_BadChaseMessage = "SM_Chase_Attack.FireTrigger_Chase: the target is missing, destroyed or not at a finite position, ignored";
    public const string c_BadAttackMessage = "SM_Chase_Attack.FireTrigger_Attack: the target is missing or destroyed, ignored";

    public readonly int c_CHASE;
    public readonly int c_GUARD;
    public readonly int c_ATTACK;

    public readonly ST_GotoAroundPos<int> m_GotoAround;

    public readonly ST_Delay<int> m_Guard;

    public readonly ST_ItemUse<int> m_Attack;

    /// <summary>Game seconds of the last accepted chase trigger.</summary>
    public float m_LastTimeDistract;

    public Transform m_AgentTrans;

    public Transform? m_TargetAttack;

    /// <summary>The aim ability is accepted and not used.</summary>
    public SM_Chase_Attack(SceneObject _agent, KAimAbility? _aimAbility, KItemUseBase? _attackItemUse, Transform? _target)
        : base(needsExitTime: false)
    {
        ArgumentNullException.ThrowIfNull(_agent);
        c_CHASE = "Chase".Hash();
        c_GUARD = "Guard".Hash();
        c_ATTACK = "Attack".Hash();
        m_AgentTrans = _agent.Transform;
        m_GotoAround = new ST_GotoAroundPos<int>(_agent);
        m_Guard = new ST_Delay<int> { m_TimeExit = c_GuardSeconds };
        m_TargetAttack = _target;
        m_Attack = new ST_ItemUse<int>(true, _agent, _attackItemUse, _target) { m_Type = ST_ItemUse<int>.TYPE.REQUEST_START };
        m_Attack.SetTimeExit(-1f);
        m_Attack.m_OnLogicAct = FaceTarget;

        AddState(c_CHASE, m_GotoAround);
        AddState(c_GUARD, m_Guard);
        AddState(c_ATTACK, m_Attack);

        AddTransition(c_ATTACK, c_GUARD, () => m_Attack.CanExit);
        AddTransition(c_CHASE, c_GUARD, () => m_GotoAround.CanExit);

        AddTriggerTransitionFromAny(c_Trigger_Chase, c_CHASE);
        AddTriggerTransitionFromAny(c_TriggerAttack, c_ATTACK);
        AddTriggerTransitionFromAny(c_Trigger_Guard, c_GUARD);
        SetStartState(c_GUARD);
    }

    /// <summary>Chase toward <paramref name="_dest"/>; ignored within 1 s of the last accepted chase trigger.</summary>
    public void FireTrigger_Chase(Transform? _dest)
    {
        if (!_dest.IsAlive() || !IsFinite(_dest.Position))
        {
            Log.Error(c_BadChaseMessage);
            return;
        }
        var now = Time.Seconds;
        if (!(now - m_LastTimeDistract > c_ChaseIntervalSeconds))
        {
            return;
        }
        m_LastTimeDistract = now;
        GoAhead();
        m_GotoAround.GotoOrUpdateDest(_dest.Position, c_ChaseDistance);
        Trigger(c_Trigger_Chase);
    }

    public void FireTrigger_Attack(Transform? _destTrans)
    {
        if (!_destTrans.IsAlive())
        {
            Log.Error(c_BadAttackMessage);
            return;
        }
        m_TargetAttack = _destTrans;
        GoAhead();
        m_Attack.SetTarget(_destTrans);
        Trigger(c_TriggerAttack);
    }

    public void FireTrigger_Guard()
    {
        Log.Info(c_GuardInfo);
        GoAhead();
        Trigger(c_Trigger_Guard);
    }

    // The agent looks at the target on the horizontal plane; a target destroyed meanwhile is no longer faced.
    private void FaceTarget()
    {
        var target = m_TargetAttack;
        if (!target.IsAlive())
        {
            return;
        }
        var pos = target.Position;
        m_AgentTrans.LookAt(new Vector3(pos.X, m_AgentTrans.Position.Y, pos.Z));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
