using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Uses an item on a target on entry (or stops using it) and is done once the item use no longer runs. The
/// running test starts from the second logic step, so a use that ends in its first frame is seen only then.
/// Leaving a starting state always ends the use.
/// </summary>
public class ST_ItemUse<iStateID> : ST_State<iStateID>
{
    public enum TYPE
    {
        REQUEST_START = 0,
        REQUEST_STOP = 1,
    }

    public const string c_BadTargetMessage = ".SetTarget: the target is missing or destroyed, refused";

    public TYPE m_Type = TYPE.REQUEST_START;

    public KItemUseBase? m_ItemUse;

    public Transform? m_Target;

    public Transform m_AgentTrans;

    /// <summary>Logic steps since the last entry.</summary>
    public int m_FrameCount;

    public ST_ItemUse(bool needsExitTime, SceneObject _agent, KItemUseBase? _itemUse, Transform? _target)
        : base(needsExitTime, isGhostState: false)
    {
        ArgumentNullException.ThrowIfNull(_agent);
        m_TimeExit = c_DefaultTimeExit;
        m_AgentTrans = _agent.Transform;
        m_ItemUse = _itemUse;
        m_Target = _target;
        if (m_ItemUse.IsAlive())
        {
            m_ItemUse.m_Target = _target;
        }
    }

    /// <summary>The item use's running flag at the last logic step.</summary>
    public bool IsRunning { get; private set; }

    public override void Init() => base.Init();

    public override void OnEnter()
    {
        m_FrameCount = 0;
        base.OnEnter();
        if (!m_ItemUse.IsAlive())
        {
            return;
        }
        if (m_Type == TYPE.REQUEST_START)
        {
            m_ItemUse.Use(m_Target);
        }
        else
        {
            m_ItemUse.UnUse();
        }
    }

    public override void OnLogic()
    {
        m_FrameCount++;
        base.OnLogic();
        if (m_Phase != PHASE.RUNNING)
        {
            return;
        }
        IsRunning = m_ItemUse.IsAlive() && m_ItemUse.IsUsingItem();
        if (!IsRunning && m_Type == TYPE.REQUEST_START && m_FrameCount > 1)
        {
            Interrupt();
        }
    }

    public override void OnExit()
    {
        base.OnExit();
        if (m_Type == TYPE.REQUEST_START && m_ItemUse.IsAlive())
        {
            m_ItemUse.UnUse();
        }
    }

    public override void ReadyTransitionTo() => base.ReadyTransitionTo();

    public override void Interrupt() => base.Interrupt();

    /// <summary>Also sets the item use's duration: a positive one ends the use by itself, otherwise it runs until stopped.</summary>
    public override void SetTimeExit(float _t)
    {
        base.SetTimeExit(_t);
        if (m_ItemUse.IsAlive())
        {
            m_ItemUse.m_Duration = _t;
        }
    }

    /// <summary>The target of this state and of the item use; a missing or destroyed one is refused.</summary>
    public void SetTarget(Transform? _t)
    {
        if (!_t.IsAlive())
        {
            Log.Error(TypeName + c_BadTargetMessage);
            return;
        }
        m_Target = _t;
        if (m_ItemUse.IsAlive())
        {
            m_ItemUse.m_Target = _t;
        }
    }
}
