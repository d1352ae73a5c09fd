/*
 * Checks ST_Goto and ST_GotoAroundPos against a recording FakeNav, inside a small two-state
 * StateMachine<int>. InPhase brings the tested state into a wanted phase with Earlier already
 * stored and the recordings emptied; the two table-driven tests then call one operation with Given
 * and compare what was stored, walked or logged. The remaining tests cover entry, arrival,
 * leaving, the debug overlay and non-finite input. The phase depends on call order: a requested
 * change takes effect inside RequestStateChange, and OnLogic then takes the state from ENTER to
 * RUNNING.
 */
using Quorvex.Engine;
using Quorvex.Engine.StateMachine;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Ai;

/// <summary>Goto and goto-around states: what each operation does in each phase, and the point around a position.</summary>
public class GotoStateTests : AiTest
{
    /// <summary>
    /// Other is added first and has no state object; after Init the tested state is still in NONE,
    /// so Other serves as the place to start from and to leave to.
    /// </summary>
    private const int Other = 1;
    private const int Tested = 2;

    /// <summary>
    /// The two positions must differ: finding Earlier afterwards means the operation was refused,
    /// finding Given means it was taken.
    /// </summary>
    private static readonly Vector3 Earlier = new(1f, 0f, 1f);
    private static readonly Vector3 Given = new(5f, 0f, 5f);

    /// <summary>
    /// Walks the machine through the phases in order, stopping at the wanted one: NONE needs no
    /// request, ENTER one request, RUNNING a step after it, EXIT a further request back to Other.
    /// </summary>
    private (StateMachine<int> Machine, ST_Goto<int> State, FakeNav Nav) InPhase(ST_State<int>.PHASE phase, bool around)
    {
        var agent = Agent(out var nav);
        var machine = new StateMachine<int>();
        machine.AddState(Other);
        ST_Goto<int> state = around ? new ST_GotoAroundPos<int>(agent) : new ST_Goto<int>(agent);
        machine.AddState(Tested, state);
        machine.Init();
        // Has to come before the state runs, because GotoDest is refused in RUNNING. Entering then
        // walks to Earlier.
        state.GotoDest(Earlier);
        if (phase != ST_State<int>.PHASE.NONE)
        {
            machine.RequestStateChange(Tested);
        }
        // EXIT passes through RUNNING too, so that the state is left after a real step and not
        // straight from ENTER.
        if (phase is ST_State<int>.PHASE.RUNNING or ST_State<int>.PHASE.EXIT)
        {
            machine.OnLogic();
        }
        if (phase == ST_State<int>.PHASE.EXIT)
        {
            machine.RequestStateChange(Other);
        }
        // Guards the set-up itself: if the machine changed its phase rules, the cases would
        // otherwise test the wrong phase unnoticed.
        Assert.Equal(phase, state.m_Phase);
        // Entry has already recorded a walk to Earlier. Without clearing, the "applied" and
        // "refused" checks would see those calls as well as the operation's own.
        nav.Calls.Clear();
        nav.Dests.Clear();
        nav.Finds.Clear();
        Logged.Clear();
        return (machine, state, nav);
    }

    /// <summary>
    /// Columns are operation, phase, outcome and expected error. GotoDest and UpdateDest complement
    /// each other: the first is refused in RUNNING, the second outside it, while GotoOrUpdateDest
    /// picks whichever the phase permits.
    /// </summary>
    public static TheoryData<string, ST_State<int>.PHASE, string, string> GotoCases => new()
    {
        { "GotoDest", ST_State<int>.PHASE.NONE, "stored", "" },
        { "GotoDest", ST_State<int>.PHASE.ENTER, "stored", "" },
        { "GotoDest", ST_State<int>.PHASE.RUNNING, "refused", "ST_Goto Must not call this in Running phase" },
        { "GotoDest", ST_State<int>.PHASE.EXIT, "stored", "" },
        { "UpdateDest", ST_State<int>.PHASE.NONE, "refused", "ST_Goto:Must call this in Running phase, current phase= NONE" },
        { "UpdateDest", ST_State<int>.PHASE.ENTER, "refused", "ST_Goto:Must call this in Running phase, current phase= ENTER" },
        { "UpdateDest", ST_State<int>.PHASE.RUNNING, "applied", "" },
        { "UpdateDest", ST_State<int>.PHASE.EXIT, "refused", "ST_Goto:Must call this in Running phase, current phase= EXIT" },
        { "GotoOrUpdateDest", ST_State<int>.PHASE.ENTER, "stored", "" },
        { "GotoOrUpdateDest", ST_State<int>.PHASE.RUNNING, "applied", "" },
    };

    [Theory]
    [MemberData(nameof(GotoCases))]
    public void Goto_OperationByPhase(string operation, ST_State<int>.PHASE phase, string outcome, string error)
    {
        var (_, state, nav) = InPhase(phase, around: false);
        switch (operation)
        {
            case "GotoDest": state.GotoDest(Given); break;
            case "UpdateDest": state.UpdateDest(Given); break;
            default: state.GotoOrUpdateDest(Given); break;
        }
        // An empty error column stands for no error at all, so an accepted operation that logs
        // anything fails too.
        Assert.Equal(error.Length == 0 ? [] : [error], Logged.Errors);
        switch (outcome)
        {
            // Stored means kept without touching the navigation, even in ENTER, where the walk to
            // the previous destination has already begun.
            case "stored":
                Assert.Equal(Given, state.m_Dest);
                Assert.True(state.CanTransitionToMe);
                Assert.Empty(nav.Calls);
                break;
            // Applied means the agent is sent off within the call itself; no OnLogic runs between
            // the operation and these checks.
            case "applied":
                Assert.Equal(Given, state.m_Dest);
                Assert.Equal(["GotoDest", "ContinueMove"], nav.Calls);
                Assert.Equal(Given, nav.LastDest);
                Assert.Equal(ST_Goto<int>.STATUS.GO, state.Status);
                break;
            default:
                Assert.Equal(Earlier, state.m_Dest);
                Assert.Empty(nav.Calls);
                break;
        }
    }

    /// <summary>
    /// A trailing 2 in the operation name selects the overload that takes a distance as well,
    /// called with 2; the plain names leave the distance as it was.
    /// </summary>
    public static TheoryData<string, ST_State<int>.PHASE, string, string> AroundCases => new()
    {
        { "GotoDest", ST_State<int>.PHASE.NONE, "stored", "" },
        { "GotoDest", ST_State<int>.PHASE.RUNNING, "refused", "ST_GotoAroundPos Must not call this in Running phase" },
        { "GotoDest2", ST_State<int>.PHASE.ENTER, "stored", "" },
        { "GotoDest2", ST_State<int>.PHASE.RUNNING, "refused", "ST_GotoAroundPos Must not call this in Running phase" },
        { "UpdateDest", ST_State<int>.PHASE.NONE, "refused", "ST_GotoAroundPos:Must call thi in Running phase" },
        { "UpdateDest", ST_State<int>.PHASE.RUNNING, "applied", "" },
        { "UpdateDest2", ST_State<int>.PHASE.ENTER, "refused", "ST_GotoAroundPos:Must call this in Running phase" },
        { "UpdateDest2", ST_State<int>.PHASE.RUNNING, "applied", "" },
        { "GotoOrUpdateDest2", ST_State<int>.PHASE.EXIT, "stored", "" },
        { "GotoOrUpdateDest2", ST_State<int>.PHASE.RUNNING, "applied", "" },
    };

    [Theory]
    [MemberData(nameof(AroundCases))]
    public void GotoAround_OperationByPhase(string operation, ST_State<int>.PHASE phase, string outcome, string error)
    {
        var (_, goTo, nav) = InPhase(phase, around: true);
        var state = (ST_GotoAroundPos<int>)goTo;
        // Set after InPhase and different from the 2 passed by the overloads, so the checks can
        // tell a kept distance (7) from a replaced one (2).
        state.m_Distance = 7f;
        switch (operation)
        {
            case "GotoDest": state.GotoDest(Given); break;
            case "GotoDest2": state.GotoDest(Given, 2f); break;
            case "UpdateDest": state.UpdateDest(Given); break;
            case "UpdateDest2": state.UpdateDest(Given, 2f); break;
            default: state.GotoOrUpdateDest(Given, 2f); break;
        }
        Assert.Equal(error.Length == 0 ? [] : [error], Logged.Errors);
        var withDistance = operation.EndsWith('2');
        switch (outcome)
        {
            case "stored":
                Assert.Equal(Given, state.m_TargetAround);
                Assert.Equal(withDistance ? 2f : 7f, state.m_Distance);
                Assert.True(state.CanTransitionToMe);
                Assert.Empty(nav.Calls);
                break;
            // The position is first handed to the point search with the distance in force, and the
            // walk goes to the point found, not to Given.
            case "applied":
                Assert.Equal([(Given, withDistance ? 2f : 7f)], nav.Finds);
                Assert.Equal(["GotoDest", "ContinueMove"], nav.Calls);
                Assert.Equal(nav.Found, nav.LastDest);
                break;
            default:
                // InPhase stored Earlier through a variable of the base type, so this also shows
                // that the call reaches the derived state's own GotoDest.
                Assert.Equal(Earlier, state.m_TargetAround);
                Assert.Equal(7f, state.m_Distance);
                Assert.Empty(nav.Calls);
                break;
        }
    }

    [Fact]
    public void Goto_GivenBeforeEntryIsWalkedOnEntry_GivenInEnterOnlyStored_ArrivalStopsTheAgentEveryStep()
    {
        var agent = Agent(out var nav);
        var machine = new StateMachine<int>();
        machine.AddState(Other);
        var state = new ST_Goto<int>(agent);
        machine.AddState(Tested, state);
        machine.Init();
        Assert.Equal(ST_Goto<int>.STATUS.STOP, state.Status);
        state.GotoDest(Given);
        machine.RequestStateChange(Tested);
        Assert.Equal(["GotoDest", "ContinueMove"], nav.Calls);
        Assert.Equal(Given, nav.LastDest);

        // The phase is still ENTER here, so this takes the storing branch: the agent keeps walking
        // to Given although m_Dest now holds Earlier.
        state.GotoOrUpdateDest(Earlier);
        Assert.Equal(Given, nav.LastDest);
        Assert.Equal(Earlier, state.m_Dest);

        machine.OnLogic();
        Assert.Equal(ST_Goto<int>.STATUS.GO, state.Status);
        Assert.False(state.CanExit);
        // Arrival is noticed in OnLogic. Two steps follow, giving two StopMove entries; the single
        // GotoDest in the list also shows that the stored Earlier was not walked to by stepping.
        nav.Reached = true;
        machine.OnLogic();
        machine.OnLogic();
        Assert.Equal(ST_Goto<int>.STATUS.STOP, state.Status);
        Assert.True(state.CanExit);
        Assert.Equal(["GotoDest", "ContinueMove", "StopMove", "StopMove"], nav.Calls);
        machine.RequestStateChange(Other);
        Assert.Equal("StopMove", nav.Calls[^1]);
    }

    /// <summary>
    /// When the search fails the state logs an error but still walks, using the position itself as
    /// destination.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GotoAround_PointFoundOrNot_WalksToThePointOrToThePositionItself(bool found)
    {
        var agent = Agent(out var nav);
        nav.FindOk = found;
        var machine = new StateMachine<int>();
        machine.AddState(Other);
        var state = new ST_GotoAroundPos<int>(agent);
        machine.AddState(Tested, state);
        machine.Init();
        state.GotoDest(Given, 1.5f);
        machine.RequestStateChange(Tested);
        Assert.Equal([(Given, 1.5f)], nav.Finds);
        Assert.Equal(found ? nav.Found : Given, nav.LastDest);
        Assert.Equal(found ? [] : ["ST_GotoAroundPos:Not found around Pos"], Logged.Errors);

        // Re-targeted while running, no point again: the new position, never the stale one.
        machine.OnLogic();
        // Differs from Given, so that walking on to the first position (5, 0, 5) after the failed
        // search would be caught.
        var moved = new Vector3(-4f, 0f, 2f);
        state.UpdateDest(moved);
        Assert.Equal(found ? nav.Found : moved, nav.LastDest);
    }

    [Fact]
    public void GotoAround_DebugLine_OnlyWithAnOverlay()
    {
        var agent = Agent(out var nav);
        var machine = new StateMachine<int>();
        machine.AddState(Other);
        var state = new ST_GotoAroundPos<int>(agent);
        machine.AddState(Tested, state);
        machine.Init();
        // Entry and a step are run before an overlay exists: both must manage without one.
        machine.RequestStateChange(Tested);
        machine.OnLogic();

        var overlayObject = new SceneObject("Overlay");
        // Kept inactive until both labels are assigned, so the overlay does not become active with
        // a label missing.
        overlayObject.SetActive(false);
        var overlay = overlayObject.AddComponent<kui_HSFM_Debug>();
        overlay.m_TxtInfo = new SceneObject("Info").AddComponent<Label>();
        overlay.m_TxtMoreInfo = new SceneObject("More").AddComponent<Label>();
        overlayObject.SetActive(true);
        Assert.Same(overlay, kui_HSFM_Debug.s_instance);

        machine.OnLogic();
        Assert.Equal("GotoAround OnLogoc:GO False", overlay.m_TxtMoreInfo.Text);
        nav.Reached = true;
        machine.OnLogic();
        Assert.Equal("GotoAround OnLogoc:STOP True", overlay.m_TxtMoreInfo.Text);
        machine.RequestStateChange(Other);
        // nav.Reached is still true from the step above, yet the text reads GO False: entry sets
        // the status anew, and arrival counts again only from the next step.
        machine.RequestStateChange(Tested);
        Assert.Equal("GotoAround Enter:GO False", overlay.m_TxtMoreInfo.Text);

        machine.OnLogic();
        EngineObject.DestroyImmediate(overlayObject);
        Assert.Null(kui_HSFM_Debug.s_instance);
        // With the overlay destroyed, the step and the direct ShowInfo call have no result to
        // compare; the test passes if neither throws.
        machine.OnLogic();
        kui_HSFM_Debug.ShowInfo("dropped");
    }

    [Fact]
    public void Goto_ANonFiniteDestination_IsRefusedWithAnError()
    {
        var (_, state, nav) = InPhase(ST_State<int>.PHASE.RUNNING, around: false);
        state.GotoOrUpdateDest(new Vector3(float.NaN, 0f, 0f));
        // GotoDest would be refused in RUNNING anyway. That the not-finite message is logged, and
        // no phase message beside it, shows that the value is checked before the phase.
        state.GotoDest(new Vector3(0f, float.PositiveInfinity, 0f));
        Assert.Equal(2, Logged.Errors.Count);
        Assert.All(Logged.Errors, e => Assert.StartsWith("ST_Goto: the destination is not finite, refused ", e));
        Assert.Equal(Earlier, state.m_Dest);
        Assert.Empty(nav.Calls);
    }
}
