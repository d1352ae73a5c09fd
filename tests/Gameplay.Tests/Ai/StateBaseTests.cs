/*
 * Pins down how the base AI state decides that a machine may leave it, and what it records while
 * being entered, run and left. Most tests build a two-state machine that starts in A and count the
 * logic steps until B becomes active. Time passes only through Host frames, so each test advances
 * frames first and then calls OnLogic. The remaining tests record hook calls or read the state's
 * flags around a single change.
 */
using Quorvex.Engine.StateMachine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Ai;

/// <summary>The AI state base on the engine's machine: exit time, interrupt, go-ahead, phases and flags.</summary>
public class StateBaseTests : AiTest
{
    private const int A = 1;
    private const int B = 2;

    /// <summary>
    /// The machine starts in the state that was added first, so A is active on return and B is the
    /// plain state to change to.
    /// </summary>
    private static (StateMachine<int> Machine, ST_State<int> State) TwoStates(float timeExit, bool needsExitTime = true)
    {
        var machine = new StateMachine<int>();
        var state = new ST_State<int>(needsExitTime, isGhostState: false) { m_TimeExit = timeExit };
        machine.AddState(A, state);
        machine.AddState(B);
        machine.Init();
        return (machine, state);
    }

    /// <summary>Steps of 0.5 s; the step (1-based) in which the machine reaches B, or 0.</summary>
    private int StepOfChange(StateMachine<int> machine, int steps, Action<int>? before = null)
    {
        // Time advances before the logic runs, so step i is judged at i times 0.5 s. An exit time
        // of 3 s is met in step 6, where 3.0 equals the limit, and one of 1.2 s in step 3, at 1.5
        // s.
        for (var i = 1; i <= steps; i++)
        {
            Host.Frame(0.25f);
            Host.Frame(0.25f);
            before?.Invoke(i);
            machine.OnLogic();
            if (machine.ActiveStateId == B)
            {
                return i;
            }
        }
        return 0;
    }

    [Theory]
    [InlineData(3f, false, 6)]   // held until the step in which 3 s are reached
    [InlineData(-1f, true, 1)]   // no exit time: at once
    [InlineData(1.2f, false, 3)] // reached between steps: the next step lets it go
    public void ExitTime_HoldsAChangeUntilItIsReached(float timeExit, bool viaSetTimeExit, int expectedStep)
    {
        var (machine, state) = TwoStates(viaSetTimeExit ? 3f : timeExit);
        if (viaSetTimeExit)
        {
            state.SetTimeExit(timeExit);
            Assert.False(state.NeedsExitTime);
        }
        // This transition has no condition, so the machine wants to change in every step and only
        // the state's exit time decides when it happens.
        machine.AddTransition(A, B);
        Assert.Equal(expectedStep, StepOfChange(machine, 10));
        if (viaSetTimeExit)
        {
            // The change went through because no exit time was needed any more, not because the
            // time test fired.
            Assert.False(state.m_IsReachExitTime);
        }
    }

    [Fact]
    public void SetTimeExitNegative_TheExitTimeTestNeverFires()
    {
        var (machine, state) = TwoStates(3f);
        state.SetTimeExit(-1f);
        // Twelve steps are 6 s, twice the exit time the state was built with, so a leftover 3 s
        // limit would show up here. No transition exists, so the state stays active and its flags
        // can be read.
        Assert.Equal(0, StepOfChange(machine, 12));
        Assert.False(state.m_IsReachExitTime);
        Assert.False(state.CanExit);
    }

    [Theory]
    [InlineData(true)]  // interrupted
    [InlineData(false)] // exit time passed (1 s)
    public void GoAhead_RepeatsEveryStep_AChangeRequestedLaterGoesAtTheNextStep(bool interrupt)
    {
        var (machine, state) = TwoStates(interrupt ? 0f : 1f);
        if (interrupt)
        {
            state.Interrupt();
        }
        // Nothing waits: the go-ahead changes nothing, step after step.
        Assert.Equal(0, StepOfChange(machine, 6));
        Assert.True(state.CanExit);
        // The state needs an exit time, so the request waits even though CanExit is already true.
        // The next logic step repeats the go-ahead, and that releases the waiting change.
        machine.RequestStateChange(B);
        Assert.Equal(A, machine.ActiveStateId);
        Assert.True(machine.HasPendingChange);
        Assert.Equal(1, StepOfChange(machine, 1));
    }

    [Fact]
    public void Phases_NoneEnterRunningExit_FlagsClearedAfterTheEnterHook_EntryTimeFromTheTimer()
    {
        var machine = new StateMachine<int>();
        var seen = new List<string>();
        ST_State<int>? state = null;
        // The hooks capture the variable rather than the object, so it has to be declared before
        // the state is built.
        state = new ST_State<int>(false, false)
        {
            m_OnInitAct = () => seen.Add("init " + state!.m_Phase),
            m_OnLogicAct = () => seen.Add("logic " + state!.m_Phase),
            m_OnExitAct = () => seen.Add("exit " + state!.m_Phase),
        };
        state.m_OnEnterAct = () => seen.Add($"enter {state.m_Phase} interrupt={state.m_Interrupt} ready={state.m_CanTransitionToMe} reached={state.m_IsReachExitTime}");
        machine.AddState(B);
        // This frame lies between construction and adding, which tells a timer started at
        // construction from one started when the state is added.
        Host.Frame(1f / 3f);
        machine.AddState(A, state);
        machine.Init();
        Assert.Equal(ST_State<int>.PHASE.NONE, state.m_Phase);

        Host.Frames(6, 1f / 3f);
        // The flags are raised before entry on purpose: the enter hook must still see them as
        // true, and they must be false once the entry is complete.
        state.Interrupt();
        state.ReadyTransitionTo();
        state.m_IsReachExitTime = true;
        machine.RequestStateChange(A);
        Assert.Equal(ST_State<int>.PHASE.ENTER, state.m_Phase);
        Assert.False(state.m_Interrupt || state.m_CanTransitionToMe || state.m_IsReachExitTime);
        // Made one frame before it was added: the timer counts from construction.
        Assert.Equal(7f / 3f, state.m_TimeEnter, 3);
        machine.OnLogic();
        Assert.Equal(ST_State<int>.PHASE.RUNNING, state.m_Phase);
        machine.RequestStateChange(B);
        Assert.Equal(ST_State<int>.PHASE.EXIT, state.m_Phase);

        // Entered again 1 s later: the timer was never reset.
        Host.Frames(3, 1f / 3f);
        machine.RequestStateChange(A);
        Assert.Equal(10f / 3f, state.m_TimeEnter, 3);
        Assert.Equal(
            ["init NONE", "enter ENTER interrupt=True ready=True reached=True", "logic RUNNING", "exit EXIT", "enter ENTER interrupt=False ready=False reached=False"],
            seen);
    }

    [Fact]
    public void InterruptedStep_ThatLeavesTheState_SkipsTheRestOfItsLogic()
    {
        var machine = new StateMachine<int>();
        // The exit time is tiny so that a single frame can pass it. The reached flag staying false
        // then shows that the time test was skipped, not that it was too early.
        var state = new ST_State<int>(true, false) { m_TimeExit = 0.01f };
        machine.AddState(A, state);
        machine.AddState(B);
        machine.Init();
        // B is requested while A still needs its exit time, so the change waits until the
        // interrupt lets it go inside OnLogic.
        machine.RequestStateChange(B);
        state.Interrupt();
        Host.Frame();
        machine.OnLogic();
        Assert.Equal(B, machine.ActiveStateId);
        // Had the logic carried on after the change, it could have put the phase back to RUNNING
        // on a state already left.
        Assert.Equal(ST_State<int>.PHASE.EXIT, state.m_Phase);
        Assert.False(state.m_IsReachExitTime);
    }
}
