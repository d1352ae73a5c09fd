using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Starts (or stops) a character ability on entry and is done once the ability no longer runs. A start that
/// was requested and not yet taken up by the hub (it starts abilities in its own loop) counts as running; a
/// request the hub refuses interrupts the state at the next logic step.
/// </summary>
public class ST_Ability<iStateID> : ST_State<iStateID>
{
    public enum TYPE
    {
        REQUEST_START = 0,
        REQUEST_STOP = 1,
    }

    public TYPE m_Type = TYPE.REQUEST_START;

    public KAbilityBase? m_Ability;

    public Transform m_AgentTrans;

    public ST_Ability(bool needsExitTime, SceneObject _agent, KAbilityBase? _ability)
        : base(needsExitTime, isGhostState: false)
    {
        ArgumentNullException.ThrowIfNull(_agent);
        m_TimeExit = c_DefaultTimeExit;
        m_AgentTrans = _agent.Transform;
        m_Ability = _ability;
    }

    /// <summary>The ability's running flag (or its pending start) at the last logic step.</summary>
    public bool IsAbilityRunning { get; private set; }

    public override void Init() => base.Init();

    public override void OnEnter()
    {
        base.OnEnter();
        if (!m_Ability.IsAlive())
        {
            return;
        }
        if (m_Type == TYPE.REQUEST_START)
        {
            m_Ability.RequestStart();
        }
        else
        {
            m_Ability.RequestStop(false);
        }
    }

    public override void OnLogic()
    {
        base.OnLogic();
        if (m_Phase != PHASE.RUNNING)
        {
            return;
        }
        IsAbilityRunning = m_Ability.IsAlive() && (m_Ability.IsRunning() || m_Ability.m_RequestStart);
        if (!IsAbilityRunning)
        {
            Interrupt();
        }
    }

    public override void OnExit()
    {
        base.OnExit();
        if (m_Type == TYPE.REQUEST_START && m_Ability.IsAlive())
        {
            // A start the hub has not taken up yet would otherwise begin after the state was left.
            if (!m_Ability.IsRunning())
            {
                m_Ability.m_RequestStart = false;
            }
            m_Ability.RequestStop(false);
        }
    }

    public override void ReadyTransitionTo() => base.ReadyTransitionTo();

    public override void Interrupt() => base.Interrupt();
}
