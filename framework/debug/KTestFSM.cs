using Quorvex.Engine;
using Quorvex.Engine.StateMachine;

/// <summary>
/// Test component for the state machine library: four plain states that write <see cref="m_Content"/>, moved
/// between by the condition value <see cref="m_StateCond"/> that a developer changes while the game runs.
/// </summary>
public class KTestFSM : Behaviour
{
    /// <summary>The state ids.</summary>
    public enum MYSTATE1
    {
        state1 = 0,
        state2 = 1,
        state3 = 2,
        state4 = 3,
    }

    /// <summary>The machine's trigger type; no trigger is used.</summary>
    public enum MYSTATE2
    {
        a = 0,
        b = 1,
        c = 2,
        d = 3,
    }

    public const string c_EnterState4Message = "Enter State4";

    [NotAuthored]
    public StateMachine<MYSTATE1, MYSTATE2>? m_SFM;

    /// <summary>Written by the active state's logic step.</summary>
    [NotAuthored]
    public string m_Content = string.Empty;

    /// <summary>The condition value.</summary>
    public int m_StateCond;

    protected override void Awake()
    {
        m_SFM = new StateMachine<MYSTATE1, MYSTATE2>(needsExitTime: false);
        m_SFM.AddState(MYSTATE1.state1, onLogic: _ => m_Content = "In State1");
        m_SFM.AddState(MYSTATE1.state2, onLogic: _ => m_Content = "In State2");
        m_SFM.AddState(MYSTATE1.state3, onLogic: _ => m_Content = "In State3");
        m_SFM.AddState(MYSTATE1.state4, onEnter: _ => Log.Info(c_EnterState4Message, this), onLogic: _ => m_Content = "In State4");
        m_SFM.AddTransition(MYSTATE1.state1, MYSTATE1.state2, () => m_StateCond == 2);
        m_SFM.AddTransition(MYSTATE1.state2, MYSTATE1.state3, () => m_StateCond == 3);
        m_SFM.AddTransition(MYSTATE1.state1, MYSTATE1.state4, () => m_StateCond == 4);
        m_SFM.AddTransitionFromAny(MYSTATE1.state1, () => m_StateCond == 1);
        m_SFM.SetStartState(MYSTATE1.state1);
        m_SFM.Init();
    }

    protected override void Update() => m_SFM!.OnLogic();
}
