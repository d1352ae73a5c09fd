using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Walks the agent to a reachable point at <see cref="m_Distance"/> around a target position. When no point is
/// found the walk goes to the target position itself (the agent stops at its stopping distance) and the state
/// gives its machine the go-ahead. Writes its status to the debug overlay's second line while one is registered.
/// </summary>
public class ST_GotoAroundPos<iStateID> : ST_Goto<iStateID>
{
    public const string c_OnlyInRunningShortMessage = ":Must call thi in Running phase";
    public const string c_OnlyInRunningPlainMessage = ":Must call this in Running phase";
    public const string c_NotFoundMessage = ":Not found around Pos";
    public const string c_EnterInfo = "GotoAround Enter:";
    public const string c_LogicInfo = "GotoAround OnLogoc:";

    // The debug lines, made once: [logic step][status][stopped].
    private static readonly string[,,] s_Info = MakeInfo();

    public Vector3 m_TargetAround;

    public float m_Distance;

    public Transform m_AgentTrans;

    public ST_GotoAroundPos(SceneObject _agent)
        : base(_agent)
    {
        m_AgentTrans = _agent.Transform;
    }

    public override void Init() => base.Init();

    public override void OnEnter()
    {
        if (!PickPoint())
        {
            Log.Error(TypeName + c_NotFoundMessage);
        }
        base.OnEnter();
        ShowInfo(logic: false);
    }

    public override void OnLogic()
    {
        base.OnLogic();
        if (m_Phase != PHASE.RUNNING)
        {
            return;
        }
        ShowInfo(logic: true);
    }

    public override void OnExit() => base.OnExit();

    public override void Interrupt() => base.Interrupt();

    /// <summary>Stores the position to go around for the next entry; refused while running.</summary>
    public override void GotoDest(Vector3 _target)
    {
        if (!CheckDest(_target))
        {
            return;
        }
        if (m_Phase == PHASE.RUNNING)
        {
            Log.Error(TypeName + c_NotInRunningMessage);
            return;
        }
        m_TargetAround = _target;
        ReadyTransitionTo();
    }

    public virtual void GotoDest(Vector3 _target, float _distance)
    {
        if (!CheckDest(_target))
        {
            return;
        }
        if (m_Phase == PHASE.RUNNING)
        {
            Log.Error(TypeName + c_NotInRunningMessage);
            return;
        }
        GotoDest(_target);
        m_Distance = _distance;
    }

    /// <summary>Picks a point around the new position and walks there at once; refused in any other phase.</summary>
    public override void UpdateDest(Vector3 _target)
    {
        if (!CheckDest(_target))
        {
            return;
        }
        if (m_Phase != PHASE.RUNNING)
        {
            Log.Error(TypeName + c_OnlyInRunningShortMessage);
            return;
        }
        m_TargetAround = _target;
        PickPoint();
        Navigation()?.GotoDest(m_Dest);
        Navigation()?.ContinueMove();
        Status = STATUS.GO;
    }

    public void UpdateDest(Vector3 _target, float _distance)
    {
        if (!CheckDest(_target))
        {
            return;
        }
        if (m_Phase != PHASE.RUNNING)
        {
            Log.Error(TypeName + c_OnlyInRunningPlainMessage);
            return;
        }
        m_Distance = _distance;
        UpdateDest(_target);
    }

    public override void GotoOrUpdateDest(Vector3 _target)
    {
        if (m_Phase == PHASE.RUNNING)
        {
            UpdateDest(_target);
        }
        else
        {
            GotoDest(_target);
        }
    }

    public virtual void GotoOrUpdateDest(Vector3 _target, float _distance)
    {
        if (m_Phase == PHASE.RUNNING)
        {
            UpdateDest(_target, _distance);
            return;
        }
        if (!CheckDest(_target))
        {
            return;
        }
        m_Distance = _distance;
        GotoDest(_target, _distance);
    }

    /// <summary>
    /// <see cref="m_Dest"/> = a reachable point around <see cref="m_TargetAround"/>; when there is none, the
    /// position itself, and the machine gets the go-ahead. False when none was found.
    /// </summary>
    private bool PickPoint()
    {
        var nav = Navigation();
        if (nav is not null && nav.FindClosestPoint(m_TargetAround, m_Distance, out var pos))
        {
            m_Dest = pos;
            return true;
        }
        m_Dest = m_TargetAround;
        Machine?.GoAhead();
        return false;
    }

    private void ShowInfo(bool logic)
    {
        if (!kui_HSFM_Debug.s_instance.IsAlive())
        {
            return;
        }
        var stopped = Navigation()?.IsStop() ?? true;
        kui_HSFM_Debug.ShowInfo(s_Info[logic ? 1 : 0, (int)Status, stopped ? 1 : 0]);
    }

    private static string[,,] MakeInfo()
    {
        var info = new string[2, 2, 2];
        for (var status = 0; status < 2; status++)
        {
            for (var stop = 0; stop < 2; stop++)
            {
                var tail = (STATUS)status + " " + (stop == 1 ? bool.TrueString : bool.FalseString);
                info[0, status, stop] = c_EnterInfo + tail;
                info[1, status, stop] = c_LogicInfo + tail;
            }
        }
        return info;
    }
}
