using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Walks the agent to a destination with its navigation and is done once it has arrived. A destination given
/// before entry is walked to on entry (<see cref="GotoDest"/>); one given while the state runs re-targets the
/// walk at once (<see cref="UpdateDest"/>); the wrong one for the phase is refused with an error.
/// </summary>
public class ST_Goto<iStateID> : ST_State<iStateID>
{
    public enum STATUS
    {
        GO = 0,
        STOP = 1,
    }

    public const string c_NotInRunningMessage = " Must not call this in Running phase";
    public const string c_OnlyInRunningMessage = ":Must call this in Running phase, current phase= ";
    public const string c_NoNavigationMessage = ": no iNavigationAIBase on ";
    public const string c_BadDestMessage = ": the destination is not finite, refused ";

    public iNavigationAIBase? m_Nav;

    public Vector3 m_Dest;

    public ST_Goto(SceneObject _agent)
        : base(needsExitTime: false, isGhostState: false)
    {
        ArgumentNullException.ThrowIfNull(_agent);
        m_Nav = _agent.GetComponent<iNavigationAIBase>();
        if (m_Nav is null)
        {
            Log.Error(TypeName + c_NoNavigationMessage + _agent.Name, _agent);
        }
    }

    /// <summary>GO while walking; STOP when arrived or idle.</summary>
    public STATUS Status { get; protected set; } = STATUS.GO;

    public override void Init()
    {
        base.Init();
        Status = STATUS.STOP;
    }

    public override bool CanExit => m_Interrupt || Status == STATUS.STOP;

    public override void OnEnter()
    {
        base.OnEnter();
        Status = STATUS.GO;
        Navigation()?.GotoDest(m_Dest);
        Navigation()?.ContinueMove();
    }

    /// <summary>The base step, then the arrival test; a stopped walk keeps its agent stopped.</summary>
    public override void OnLogic()
    {
        base.OnLogic();
        if (m_Phase != PHASE.RUNNING)
        {
            return;
        }
        var nav = Navigation();
        if (Status == STATUS.GO)
        {
            Status = nav is null || nav.IsReachTarget() ? STATUS.STOP : STATUS.GO;
        }
        if (Status == STATUS.STOP)
        {
            nav?.StopMove();
        }
    }

    public override void OnExit()
    {
        base.OnExit();
        Navigation()?.StopMove();
    }

    /// <summary>Stores the destination for the next entry; refused while running.</summary>
    public virtual void GotoDest(Vector3 _dest)
    {
        if (!CheckDest(_dest))
        {
            return;
        }
        if (m_Phase == PHASE.RUNNING)
        {
            Log.Error(TypeName + c_NotInRunningMessage);
            return;
        }
        m_Dest = _dest;
        ReadyTransitionTo();
    }

    /// <summary>Re-targets the running walk at once; refused in any other phase.</summary>
    public virtual void UpdateDest(Vector3 _dest)
    {
        if (!CheckDest(_dest))
        {
            return;
        }
        if (m_Phase != PHASE.RUNNING)
        {
            Log.Error(TypeName + c_OnlyInRunningMessage + m_Phase);
            return;
        }
        m_Dest = _dest;
        Navigation()?.GotoDest(_dest);
        Navigation()?.ContinueMove();
        Status = STATUS.GO;
    }

    public virtual void GotoOrUpdateDest(Vector3 _dest)
    {
        if (m_Phase == PHASE.RUNNING)
        {
            UpdateDest(_dest);
        }
        else
        {
            GotoDest(_dest);
        }
    }

    /// <summary>The navigation, or none when it is missing or its component was destroyed.</summary>
    protected iNavigationAIBase? Navigation() => m_Nav is EngineObject obj && !obj.IsAlive() ? null : m_Nav;

    /// <summary>A non-finite destination is refused with an error and changes nothing.</summary>
    protected bool CheckDest(Vector3 _dest)
    {
        if (float.IsFinite(_dest.X) && float.IsFinite(_dest.Y) && float.IsFinite(_dest.Z))
        {
            return true;
        }
        Log.Error(TypeName + c_BadDestMessage + _dest);
        return false;
    }
}
