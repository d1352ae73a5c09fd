using Quorvex.Engine.StateMachine;

namespace Quorvex.Vandrel;

/// <summary>
/// The base of the AI states: a phase, an exit time after which the state gives its machine the go-ahead, an
/// interrupt flag (the state may be left), a ready-to-enter flag and four optional hooks. The hooks are its own
/// fields, so the library state gets no actions and no can-exit function.
/// <para>The go-ahead is re-entrant: a change it carries out happens inside the call, so the old state's
/// <see cref="OnExit"/> has run when the call returns. Derived logic steps check <see cref="m_Phase"/> after
/// the base step and stop once the state was left.</para>
/// </summary>
public class ST_State<iStateID> : State<iStateID>
{
    public enum PHASE
    {
        NONE = 0,
        ENTER = 1,
        RUNNING = 2,
        EXIT = 3,
    }

    public const float c_DefaultTimeExit = 3f;

    public PHASE m_Phase = PHASE.NONE;

    /// <summary>Seconds; 0 or less means no exit-time test.</summary>
    public float m_TimeExit = c_DefaultTimeExit;

    /// <summary>A destination or target was given; cleared on entry.</summary>
    public bool m_CanTransitionToMe;

    /// <summary>The timer's elapsed seconds at the last entry (the timer itself is never reset).</summary>
    public float m_TimeEnter;

    public bool m_IsReachExitTime;

    public bool m_Interrupt;

    public Action? m_OnInitAct;

    public Action? m_OnEnterAct;

    public Action? m_OnLogicAct;

    public Action? m_OnExitAct;

    public ST_State(bool needsExitTime, bool isGhostState)
        : base(needsExitTime: needsExitTime, isGhostState: isGhostState)
    {
    }

    public override void Init()
    {
        m_Phase = PHASE.NONE;
        m_OnInitAct?.Invoke();
    }

    /// <summary>The hook runs first; the flags are cleared and the entry time taken after it.</summary>
    public override void OnEnter()
    {
        m_Phase = PHASE.ENTER;
        m_OnEnterAct?.Invoke();
        m_IsReachExitTime = false;
        m_Interrupt = false;
        m_CanTransitionToMe = false;
        m_TimeEnter = Timer.Elapsed;
    }

    /// <summary>The hook; an interrupted state gives the go-ahead; so does one whose exit time has passed.</summary>
    public override void OnLogic()
    {
        m_Phase = PHASE.RUNNING;
        m_OnLogicAct?.Invoke();
        if (m_Interrupt)
        {
            Machine?.GoAhead();
            if (m_Phase != PHASE.RUNNING)
            {
                return;
            }
        }
        if (m_TimeExit > 0f && Timer.Elapsed - m_TimeEnter >= m_TimeExit)
        {
            m_IsReachExitTime = true;
            Machine?.GoAhead();
        }
    }

    public override void OnExit()
    {
        m_Phase = PHASE.EXIT;
        m_OnExitAct?.Invoke();
    }

    public virtual bool CanTransitionToMe => m_CanTransitionToMe;

    /// <summary>The exit time has passed or the state was interrupted.</summary>
    public virtual bool CanExit => m_IsReachExitTime || m_Interrupt;

    public virtual void ReadyTransitionTo() => m_CanTransitionToMe = true;

    /// <summary>A negative time also removes the state's need for exit time.</summary>
    public virtual void SetTimeExit(float _t)
    {
        m_TimeExit = _t;
        if (_t < 0f)
        {
            NeedsExitTime = false;
        }
    }

    public virtual void Interrupt() => m_Interrupt = true;

    /// <summary>The class's name as written, without the runtime's generic suffix; used at the head of error texts.</summary>
    protected string TypeName => _typeName ??= NameOf(GetType());

    private string? _typeName;

    private static string NameOf(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }
}
