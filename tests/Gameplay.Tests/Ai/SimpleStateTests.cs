/*
 * Checks when the ability, item-use and delay states let a machine move on, and what leaving or
 * reconfiguring them does to the ability or item use behind them. The state under test is added
 * after a plain state, entered through RequestStateChange and then stepped by hand. Within a step
 * the order is frame, ability loop, stop, machine logic, because the logic reads what the loop and
 * the stop have just left behind. Results are read from the state's flags, the counters of the
 * item use and the logged errors.
 */
using Quorvex.Engine;
using Quorvex.Engine.StateMachine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Ai;

/// <summary>Delay, ability and item-use states.</summary>
public class SimpleStateTests : AiTest
{
    private const int Other = 1;
    private const int Tested = 2;

    public enum Kind
    {
        Ability,
        AbilityRefused,
        ItemUse,
    }

    /// <summary>
    /// Each step: the hub's loop (abilities start there), the thing stops when it is step <paramref name="stopStep"/>,
    /// then the machine's logic step. Entered at step 0. The answer is the step that interrupts, or 0.
    /// </summary>
    [Theory]
    [InlineData(Kind.Ability, false, 1, 1)]
    [InlineData(Kind.Ability, false, 3, 3)]
    [InlineData(Kind.AbilityRefused, false, 0, 1)]
    [InlineData(Kind.Ability, true, 0, 1)]
    [InlineData(Kind.ItemUse, false, 1, 2)]
    [InlineData(Kind.ItemUse, false, 3, 3)]
    [InlineData(Kind.ItemUse, true, 1, 0)]
    public void StoppingInStepK_InterruptsInStep(Kind kind, bool requestStop, int stopStep, int expected)
    {
        var agent = Agent(out _);
        var machine = new StateMachine<int>();
        machine.AddState(Other);
        ST_State<int> state;
        TestAbility? ability = null;
        CountingItemUse? use = null;
        if (kind == Kind.ItemUse)
        {
            use = ItemUse(agent);
            if (requestStop)
            {
                // The item use is already running when the stopping state is entered, so that
                // state has something to end.
                use.Use(null);
            }
            state = new ST_ItemUse<int>(false, agent, use, null) { m_Type = requestStop ? ST_ItemUse<int>.TYPE.REQUEST_STOP : ST_ItemUse<int>.TYPE.REQUEST_START };
        }
        else
        {
            ability = new TestAbility { Allow = kind != Kind.AbilityRefused };
            if (requestStop)
            {
                ability.RequestStart();
                ability.Loop();
                // A precondition of the stopping case: without a running ability, the interrupt in
                // step 1 would prove nothing about the stop request.
                Assert.True(ability.IsRunning());
            }
            state = new ST_Ability<int>(false, agent, ability) { m_Type = requestStop ? ST_Ability<int>.TYPE.REQUEST_STOP : ST_Ability<int>.TYPE.REQUEST_START };
        }
        // A negative exit time switches the time test off, so a CanExit seen later comes from the
        // interrupt and not from elapsed time.
        state.SetTimeExit(-1f);
        machine.AddState(Tested, state);
        machine.Init();
        machine.RequestStateChange(Tested);

        // Zero means that no step interrupted, so steps count from 1. A stopStep of 0 therefore
        // matches no step and leaves the thing alone.
        var interrupted = 0;
        for (var step = 1; step <= 5 && interrupted == 0; step++)
        {
            Host.Frame();
            // The loop takes up the start requested on entry. With stopStep 1 the ability starts
            // here, is stopped below and is found stopped by the logic, all in step 1. A refused
            // ability does not run at all, so step 1 interrupts without any stop.
            ability?.Loop();
            if (step == stopStep)
            {
                if (ability is not null)
                {
                    ability.RequestStop(false);
                }
                else
                {
                    // The item use is ended from outside, as if it had finished by itself. Ended
                    // in step 1 it interrupts in step 2, but ended in step 3 it interrupts in step
                    // 3, so the first logic step after entry does not act on the end.
                    use!.m_IsRunning = false;
                }
            }
            machine.OnLogic();
            if (state.m_Interrupt)
            {
                interrupted = step;
                Assert.True(state.CanExit);
            }
        }
        Assert.Equal(expected, interrupted);
    }

    [Fact]
    public void AbilityState_LeftBeforeTheHubTookTheStartUp_TheAbilityDoesNotStartAfterwards()
    {
        var agent = Agent(out _);
        var ability = new TestAbility();
        var machine = new StateMachine<int>();
        machine.AddState(Other);
        machine.AddState(Tested, new ST_Ability<int>(false, agent, ability));
        machine.Init();
        machine.RequestStateChange(Tested);
        machine.OnLogic();
        // Entry has only requested the start, since no ability loop has run yet. Leaving must
        // withdraw that request, or the loop below would start an ability whose state is no longer
        // active.
        machine.RequestStateChange(Other);
        ability.Loop();
        Assert.False(ability.IsRunning());
    }

    [Fact]
    public void ItemUseState_EveryExitOfAStartingStateUnUses_AlsoWhenTheUseHadEnded()
    {
        var agent = Agent(out _);
        var use = ItemUse(agent);
        var target = Point("Target", Vector3.One);
        var machine = new StateMachine<int>();
        machine.AddState(Other);
        var state = new ST_ItemUse<int>(false, agent, use, target);
        machine.AddState(Tested, state);
        machine.Init();
        // The target given to the constructor reaches the item use before the state is entered for
        // the first time.
        Assert.Same(target, use.m_Target);

        // Left while running, left after the use ended by itself, left from its entry frame.
        machine.RequestStateChange(Tested);
        machine.OnLogic();
        machine.RequestStateChange(Other);
        machine.RequestStateChange(Tested);
        use.m_IsRunning = false;
        machine.OnLogic();
        // A second step is needed because the first one after entry does not react to an ended
        // use.
        machine.OnLogic();
        machine.RequestStateChange(Other);
        machine.RequestStateChange(Tested);
        machine.RequestStateChange(Other);

        // Three entries must give three uses and three un-uses. The second visit is the telling
        // one: its use was no longer running, yet leaving the state still un-uses it.
        Assert.Equal(3, use.Uses);
        Assert.Equal(3, use.UnUses);
        Assert.All(use.Targets, t => Assert.Same(target, t));
    }

    [Fact]
    public void ItemUseState_SetTimeExitGivesTheDuration_SetTargetGivesTheTarget_AMissingTargetIsRefused()
    {
        var agent = Agent(out _);
        var use = ItemUse(agent);
        var state = new ST_ItemUse<int>(true, agent, use, null);
        // The state is built to need an exit time. A negative value clears that need and is also
        // handed on unchanged as the duration of the item use.
        state.SetTimeExit(-1f);
        Assert.Equal(-1f, use.m_Duration);
        Assert.False(state.NeedsExitTime);
        state.SetTimeExit(2.5f);
        Assert.Equal(2.5f, use.m_Duration);

        var first = Point("First", Vector3.Zero);
        state.SetTarget(first);
        Logged.Clear();
        var gone = Point("Gone", Vector3.Zero);
        // The variable still refers to an object after this, but the engine counts it as
        // destroyed. SetTarget must refuse it just as it refuses null, with the same message.
        EngineObject.DestroyImmediate(gone.SceneObject);
        state.SetTarget(gone);
        state.SetTarget(null);
        Assert.Equal(["ST_ItemUse.SetTarget: the target is missing or destroyed, refused", "ST_ItemUse.SetTarget: the target is missing or destroyed, refused"], Logged.Errors);
        // A refused target leaves the earlier one in place, both in the state and in the item use.
        Assert.Same(first, state.m_Target);
        Assert.Same(first, use.m_Target);
    }

    [Fact]
    public void Delay_ThreeSecondsWithExitTime()
    {
        var delay = new ST_Delay<int>();
        Assert.Equal(3f, delay.m_TimeExit);
        Assert.True(delay.NeedsExitTime);
    }
}
