namespace Quorvex.Vandrel;

/// <summary>Only waits: a change requested away from it waits for its exit time (or a go-ahead from elsewhere).</summary>
public class ST_Delay<iStateID> : ST_State<iStateID>
{
    public ST_Delay()
        : base(needsExitTime: true, isGhostState: false)
    {
        m_TimeExit = c_DefaultTimeExit;
    }

    public override void Init() => base.Init();

    public override void OnEnter() => base.OnEnter();

    public override void OnLogic() => base.OnLogic();

    public override void OnExit() => base.OnExit();

    public override void Interrupt() => base.Interrupt();
}
