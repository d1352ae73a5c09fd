/*
 * Checks the state machine: start state, transitions, triggers, exit times, nesting, timers and
 * ghost states. Tests build a machine, call Init, then drive it by hand with OnLogic, Trigger,
 * RequestStateChange or GoAhead, and compare the active id or the step log. The states made by
 * Plain and TimedState write into the shared _log, which is new for each test because xUnit
 * creates a new instance. The engine host supplies game time, which moves on when a test runs host
 * frames; a call to OnLogic does not advance it.
 */
using Quorvex.Engine.StateMachine;

namespace Quorvex.Engine.Tests.StateMachine;

public class StateMachineTests
{
    private readonly List<string> _log = [];

    /// <summary>A state that records its steps and, like the game's AI states, lets a waiting change go once its exit time has passed or it was interrupted.</summary>
    private sealed class TimedState(List<string> log, string name, float exitSeconds, bool needsExitTime) : State<string>(needsExitTime: needsExitTime)
    {
        /// <summary>
        /// The timer counts from the state's construction, so the reading at entry is kept and
        /// subtracted to get the time spent in the state.
        /// </summary>
        private float _enteredAt;
        /// <summary>
        /// Cleared on entry, so a test has to set it after the state has been entered.
        /// </summary>
        public bool Interrupted;
        public int Inits;

        public override void Init() => Inits++;

        public override void OnEnter()
        {
            log.Add("enter " + name);
            _enteredAt = Timer.Elapsed;
            Interrupted = false;
        }

        public override void OnLogic()
        {
            log.Add("logic " + name);
            // An exitSeconds of 0 switches the time condition off, and then an interruption is the
            // one way to reach the go-ahead.
            if (Interrupted || (exitSeconds > 0f && Timer.Elapsed - _enteredAt >= exitSeconds))
            {
                Machine!.GoAhead();
            }
        }

        public override void OnExit() => log.Add("exit " + name);

        public override void OnExitRequest() => log.Add("exit requested " + name);
    }

    /// <summary>
    /// Adds a state that logs its enter, logic and exit steps. With needsExitTime it has no exit
    /// check of its own, so it holds a requested change until GoAhead is called or the change is
    /// forced.
    /// </summary>
    private State<string> Plain(StateMachine<string> m, string name, bool needsExitTime = false)
        => m.AddState(name, s => _log.Add("enter " + name), s => _log.Add("logic " + name), s => _log.Add("exit " + name), needsExitTime: needsExitTime);

    [Fact]
    public void Adding_attaches_and_initialises_at_once_and_the_first_state_starts()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        var a = new TimedState(_log, "a", 0f, false);
        m.AddState("a", a);
        // Init of the state has run once although the machine itself has not been initialised yet.
        Assert.Equal(1, a.Inits);
        Assert.Same(m, a.Machine);
        Assert.Equal("a", a.Id);
        Plain(m, "b");
        m.Init();
        Assert.Equal("a", m.ActiveStateId);
        Assert.Equal(["enter a"], _log);
    }

    [Fact]
    public void The_start_state_can_be_set_and_init_enters_it()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        Plain(m, "a");
        Plain(m, "b");
        m.SetStartState("b");
        m.Init();
        Assert.Equal("b", m.ActiveStateId);
        Assert.Equal(["enter b"], _log);
    }

    [Fact]
    public void Adding_a_second_state_under_an_id_is_an_error_and_keeps_the_first()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        var first = Plain(m, "a");
        var error = Assert.Throws<InvalidOperationException>(() => m.AddState("a"));
        Assert.Contains("'a'", error.Message, StringComparison.Ordinal);
        Assert.Same(first, m.GetState("a"));
        // A state that already belongs to one machine cannot be added to another, even under a
        // free id.
        Assert.Throws<InvalidOperationException>(() => new StateMachine<string>().AddState("x", first));
    }

    /// <summary>
    /// Covers Init without states, logic and triggers before Init, and ids that were never added.
    /// The last two are refused when the transition or start state is declared, not later when it
    /// would be used.
    /// </summary>
    [Fact]
    public void Mistakes_in_use_are_clear_errors()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        Assert.Throws<InvalidOperationException>(m.Init);
        Plain(m, "a");
        Assert.Throws<InvalidOperationException>(m.OnLogic);
        Assert.Throws<InvalidOperationException>(() => m.Trigger("t"));
        Assert.Throws<InvalidOperationException>(() => m.AddTransition("a", "missing"));
        Assert.Throws<InvalidOperationException>(() => m.SetStartState("missing"));
    }

    public enum Id
    {
        State1,
        State2,
        State3,
        State4,
    }

    /// <summary>
    /// Fills the machine's second type parameter; the test that uses it fires no triggers.
    /// </summary>
    public enum Unused
    {
        A,
    }

    // The condition value as a developer would change it between frames, and the state after the logic step.
    [Theory]
    [InlineData(new[] { 3, 2, 3, 1 }, new[] { Id.State1, Id.State2, Id.State3, Id.State1 })]
    [InlineData(new[] { 4, 2, 1, 1 }, new[] { Id.State4, Id.State4, Id.State1, Id.State1 })]
    [InlineData(new[] { 0, 2, 2, 4 }, new[] { Id.State1, Id.State2, Id.State2, Id.State2 })]
    public void Conditions_move_the_machine_along_its_transitions_only(int[] conditions, Id[] expected)
    {
        using var host = new EngineHost();
        var cond = 0;
        var content = "";
        var m = new StateMachine<Id, Unused>();
        m.AddState(Id.State1, onLogic: _ => content = "In State1");
        m.AddState(Id.State2, onLogic: _ => content = "In State2");
        m.AddState(Id.State3, onLogic: _ => content = "In State3");
        m.AddState(Id.State4, onLogic: _ => content = "In State4");
        m.AddTransition(Id.State1, Id.State2, () => cond == 2);
        m.AddTransition(Id.State2, Id.State3, () => cond == 3);
        m.AddTransition(Id.State1, Id.State4, () => cond == 4);
        // In the second row, 4 leads from State1 to State4, which has no transition of its own, so
        // 2 changes nothing and 1 gets out through this one. In the third row the last 4 is
        // ignored because the transition for it leaves State1, not State2.
        m.AddTransitionFromAny(Id.State1, () => cond == 1);
        m.Init();
        for (var i = 0; i < conditions.Length; i++)
        {
            cond = conditions[i];
            m.OnLogic();
            Assert.Equal(expected[i], m.ActiveStateId);
            // The text is written by the logic of the state just entered, so it shows that the new
            // state runs in the same step as the change.
            Assert.Equal("In " + expected[i], content);
        }
    }

    [Fact]
    public void A_logic_step_tries_from_any_first_then_the_states_own_and_runs_the_new_states_logic()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        Plain(m, "a");
        Plain(m, "b");
        Plain(m, "c");
        // From a, the first from-any transition is passed over because its target is already
        // active, and the one to c is refused by its condition, so this one is taken.
        m.AddTransition("a", "b");
        m.AddTransitionFromAny("a");
        m.AddTransitionFromAny("c", () => false);
        m.Init();
        m.OnLogic();
        Assert.Equal(["enter a", "exit a", "enter b", "logic b"], _log);
        _log.Clear();
        // From b, the unconditional from-any transition to a now applies. It was not followed in
        // the step before, since a step does not go on to a second change after entering b.
        m.OnLogic();
        Assert.Equal(["exit b", "enter a", "logic a"], _log);
    }

    [Fact]
    public void With_exit_time_a_change_waits_and_a_later_request_replaces_it()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        Plain(m, "hold", needsExitTime: true);
        Plain(m, "b");
        Plain(m, "c");
        m.Init();
        m.RequestStateChange("b");
        // There is one waiting place, so this request overwrites the one for b.
        m.RequestStateChange("c");
        m.OnLogic();
        Assert.Equal("hold", m.ActiveStateId);
        Assert.True(m.HasPendingChange);
        Assert.Equal("c", m.PendingStateId);
        m.GoAhead();
        Assert.Equal("c", m.ActiveStateId);
        Assert.False(m.HasPendingChange);
        // With nothing waiting, a go-ahead has no effect.
        m.GoAhead();
        Assert.Equal("c", m.ActiveStateId);
        // State c needs no exit time, so hold is entered at once. The forced request then leaves
        // hold without any go-ahead.
        m.RequestStateChange("hold");
        m.RequestStateChange("b", forceInstantly: true);
        Assert.Equal("b", m.ActiveStateId);
    }

    [Fact]
    public void A_state_with_an_exit_time_holds_a_change_until_its_time_and_lets_it_go_in_that_logic_step()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        m.AddState("guard", new TimedState(_log, "guard", 3f, needsExitTime: true));
        Plain(m, "chase");
        m.AddTransition("guard", "chase");
        m.Init();
        host.Frame(1f / 4f);
        m.OnLogic();
        // The transition has no condition, so the change is requested in the first step. The state
        // hears of the request before its own logic runs.
        Assert.Equal(["enter guard", "exit requested guard", "logic guard"], _log);
        var steps = 1;
        while (m.ActiveStateId == "guard")
        {
            host.Frame(1f / 4f);
            m.OnLogic();
            steps++;
        }
        // Step n runs at n * 0.25 s after entry, so the 3 s are reached at step 12. A quarter of a
        // second is exact in binary, so no rounding adds a thirteenth step.
        Assert.Equal(12, steps);
        // No "logic chase" follows: a change released from inside the logic step does not run the
        // new state until the next one.
        Assert.Equal(["logic guard", "exit guard", "enter chase"], _log.TakeLast(3));
    }

    [Fact]
    public void An_interrupted_state_gives_the_go_ahead_every_step_but_without_a_waiting_change_nothing_moves()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        var attack = new TimedState(_log, "attack", 0f, needsExitTime: true);
        m.AddState("attack", attack);
        Plain(m, "guard");
        var leave = false;
        m.AddTransition("attack", "guard", () => leave);
        m.Init();
        // Set after Init, because entering the state clears the flag. From here each logic step
        // calls GoAhead, which does nothing while the transition's condition is false.
        attack.Interrupted = true;
        m.OnLogic();
        m.OnLogic();
        Assert.Equal("attack", m.ActiveStateId);
        leave = true;
        // One step is enough: the transition leaves its request waiting, then the state's logic
        // gives the go-ahead.
        m.OnLogic();
        Assert.Equal("guard", m.ActiveStateId);
    }

    [Fact]
    public void The_go_ahead_from_inside_a_logic_step_changes_at_once_without_running_the_new_state_in_that_step()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        var waiting = new TimedState(_log, "wait", 0f, needsExitTime: true);
        m.AddState("wait", waiting);
        Plain(m, "next");
        m.AddTransition("wait", "next");
        m.Init();
        // The first step leaves the change waiting, since the state is neither interrupted nor
        // timed.
        m.OnLogic();
        _log.Clear();
        waiting.Interrupted = true;
        m.OnLogic();
        // The unconditional transition is tried again in this step, so the state is told of the
        // exit request a second time before it lets go.
        Assert.Equal(["exit requested wait", "logic wait", "exit wait", "enter next"], _log);
        Assert.Equal("next", m.ActiveStateId);
    }

    /// <summary>
    /// The canExit answer is asked for when the change is requested and again after a logic step
    /// while the change waits. While it is false the change stays waiting and is not lost.
    /// </summary>
    [Fact]
    public void A_plain_state_with_exit_time_asks_can_exit_on_request_and_after_each_logic_step()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        var open = false;
        m.AddState("door", canExit: _ => open, needsExitTime: true);
        m.AddState("hall");
        m.Init();
        m.RequestStateChange("hall");
        Assert.Equal("door", m.ActiveStateId);
        m.OnLogic();
        Assert.Equal("door", m.ActiveStateId);
        open = true;
        m.OnLogic();
        Assert.Equal("hall", m.ActiveStateId);
        m.RequestStateChange("door");
        // The door was entered at once because hall needs no exit time. As canExit is now true,
        // the way back needs no logic step.
        m.RequestStateChange("hall");
        Assert.Equal("hall", m.ActiveStateId);
    }

    [Fact]
    public void Triggers_from_any_skip_the_active_state_then_the_states_own_are_tried()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        Plain(m, "guard");
        Plain(m, "chase");
        Plain(m, "attack");
        m.AddTriggerTransitionFromAny("Trigger_Chase", "chase");
        m.AddTriggerTransitionFromAny("Trigger_Attack", "attack");
        m.AddTriggerTransition("Trigger_Attack", "attack", "guard");
        var allowGuard = false;
        m.AddTriggerTransitionFromAny("Trigger_Guard", "guard", () => allowGuard);
        m.Init();

        Assert.True(m.Trigger("Trigger_Chase"));
        Assert.Equal("chase", m.ActiveStateId);
        _log.Clear();
        // The target is already active, so the trigger is not taken and the state is not entered
        // again, as the empty log shows.
        Assert.False(m.Trigger("Trigger_Chase"));
        Assert.Empty(_log);
        Assert.False(m.Trigger("Trigger_Guard"));
        Assert.Equal("chase", m.ActiveStateId);
        allowGuard = true;
        Assert.True(m.Trigger("Trigger_Guard"));
        Assert.Equal("guard", m.ActiveStateId);
        Assert.True(m.Trigger("Trigger_Attack"));
        // In guard the first Trigger_Attack takes the from-any transition to attack. In attack
        // that one is skipped, so the state's own transition answers the second and leads back to
        // guard.
        Assert.True(m.Trigger("Trigger_Attack"));
        Assert.Equal("guard", m.ActiveStateId);
        Assert.False(m.Trigger("Unknown"));
    }

    /// <summary>
    /// The state that holds the change is the one being left. No frames run, so its 30 s never pass
    /// and the go-ahead has to come from outside. Leaving chase, which needs no exit time, happens
    /// within the Trigger call.
    /// </summary>
    [Fact]
    public void A_trigger_toward_a_state_with_exit_time_waits_and_the_next_go_ahead_carries_it_out()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        m.AddState("guard", new TimedState(_log, "guard", 30f, needsExitTime: true));
        Plain(m, "chase");
        Plain(m, "attack");
        m.AddTriggerTransitionFromAny("Trigger_Chase", "chase");
        m.AddTriggerTransitionFromAny("Trigger_Attack", "attack");
        m.Init();
        m.Trigger("Trigger_Chase");
        Assert.Equal("guard", m.ActiveStateId);
        m.GoAhead();
        Assert.Equal("chase", m.ActiveStateId);
        m.Trigger("Trigger_Attack");
        Assert.Equal("attack", m.ActiveStateId);
    }

    /// <summary>An outer machine (patrol, attack cycle) with the attack cycle nested as a state.</summary>
    private (StateMachine<string> Outer, StateMachine<string> Cycle, StateMachine<string> Patrol) Nested()
    {
        var patrol = new StateMachine<string>();
        // Added first, so guard is where this machine starts whenever it is entered.
        Plain(patrol, "guard");
        Plain(patrol, "goto");
        patrol.AddTransition("guard", "goto");

        var cycle = new StateMachine<string>();
        Plain(cycle, "Attack");
        // Needs an exit time, so a change requested while Idle is active stays waiting. The
        // nested-machine tests use this to leave a pending change behind.
        Plain(cycle, "Idle", needsExitTime: true);
        Plain(cycle, "Stop_Attack");
        cycle.AddTransition("Attack", "Idle");
        cycle.AddTriggerTransitionFromAny("Trigger_Stop_Attack", "Stop_Attack");

        var outer = new StateMachine<string>();
        outer.AddState("patrol", patrol);
        outer.AddState("Attack_Group", cycle);
        outer.AddTriggerTransitionFromAny("Trigger_Attack", "Attack_Group");
        outer.AddTriggerTransitionFromAny("Trigger_Patrol", "patrol");
        // The order differs from the order of building: the attack cycle comes before patrol.
        return (outer, cycle, patrol);
    }

    [Fact]
    public void Nested_machines_start_with_their_parent_and_run_inside_its_logic_step()
    {
        using var host = new EngineHost();
        var (outer, _, patrol) = Nested();
        // Adding a machine as a state does not start it; its first state is entered when the
        // parent enters it.
        Assert.Null(patrol.ActiveState);
        outer.Init();
        Assert.Equal("guard", patrol.ActiveStateId);
        outer.OnLogic();
        // The outer step runs the nested machine's own step, which takes its transition and then
        // the new state's logic.
        Assert.Equal(["enter guard", "exit guard", "enter goto", "logic goto"], _log);
        Assert.Equal("patrol/goto", outer.GetActiveHierarchyPath());
    }

    [Fact]
    public void Entering_a_nested_machine_drops_its_waiting_change_and_starts_it_again()
    {
        using var host = new EngineHost();
        var (outer, cycle, _) = Nested();
        outer.Init();
        outer.Trigger("Trigger_Attack");
        // Takes the cycle from Attack to Idle, the state that can hold a request.
        outer.OnLogic();
        Assert.Equal("Attack_Group/Idle", outer.GetActiveHierarchyPath());
        cycle.RequestStateChange("Attack");
        Assert.True(cycle.HasPendingChange);

        _log.Clear();
        outer.Trigger("Trigger_Patrol");
        // Idle's exit time does not hold the outer machine back: the nested machine is left at
        // once, and its active state gets its exit call.
        Assert.Equal(["exit Idle", "enter guard"], _log);
        Assert.Null(cycle.ActiveState);
        Assert.Equal("patrol/guard", outer.GetActiveHierarchyPath());

        outer.Trigger("Trigger_Attack");
        // The request for Attack was still waiting when the cycle was left. After entry it is
        // gone, and the cycle stands at its start state.
        Assert.False(cycle.HasPendingChange);
        Assert.Equal("Attack_Group/Attack", outer.GetActiveHierarchyPath());
    }

    [Fact]
    public void A_trigger_no_outer_transition_takes_is_passed_down_to_the_active_nested_machine()
    {
        using var host = new EngineHost();
        var (outer, cycle, _) = Nested();
        outer.Init();
        // While patrol is active the trigger is unknown to both the outer machine and the nested
        // one, so it reports false.
        Assert.False(outer.Trigger("Trigger_Stop_Attack"));
        outer.Trigger("Trigger_Attack");
        // The outer transition is skipped because its target is active, and the cycle has no
        // transition for this trigger.
        Assert.False(outer.Trigger("Trigger_Attack"));
        Assert.True(outer.Trigger("Trigger_Stop_Attack"));
        Assert.Equal("Stop_Attack", cycle.ActiveStateId);
        Assert.Equal("Attack_Group/Stop_Attack", outer.GetActiveHierarchyPath());
    }

    [Fact]
    public void The_active_path_joins_ids_through_every_level_and_is_reused_until_a_change()
    {
        using var host = new EngineHost();
        var inner = new StateMachine<int>();
        inner.AddState(7);
        inner.AddState(8);
        var middle = new StateMachine<int>();
        middle.AddState(-3, inner);
        var outer = new StateMachine<int>();
        outer.AddState(11, middle);
        outer.Init();
        var path = outer.GetActiveHierarchyPath();
        Assert.Equal("11/-3/7", path);
        // The same string instance is returned while nothing has changed. A change in the
        // innermost machine must still renew the outermost path, as the next request shows.
        Assert.Same(path, outer.GetActiveHierarchyPath());
        inner.RequestStateChange(8);
        Assert.Equal("11/-3/8", outer.GetActiveHierarchyPath());
    }

    [Fact]
    public void Every_state_has_a_timer_on_game_time_from_its_construction()
    {
        using var host = new EngineHost();
        // One second passes before the state exists, so a timer that counted from the start of the
        // game would fail the check below.
        host.Frames(4, 0.25f);
        var state = new State<string>();
        host.Frames(2, 0.25f);
        var m = new StateMachine<string>();
        m.AddState("s", state);
        m.Init();
        host.Frames(2, 0.25f);
        // Two frames before the state is added and two after Init make four quarters of a second
        // since construction, and half a second since entry.
        Assert.Equal(1f, state.Timer.Elapsed, 5);
        Assert.Equal(0.5f, state.SecondsInState, 5);
    }

    [Fact]
    public void A_ghost_state_is_passed_through_on_entry()
    {
        using var host = new EngineHost();
        var m = new StateMachine<string>();
        Plain(m, "a");
        m.AddState("hub", new State<string>(onEnter: _ => _log.Add("enter hub"), onLogic: _ => _log.Add("logic hub"), isGhostState: true));
        Plain(m, "b");
        m.AddTransition("a", "hub");
        m.AddTransition("hub", "b");
        m.Init();
        m.OnLogic();
        Assert.Equal("b", m.ActiveStateId);
        // The hub is entered and left within one logic step. Its own logic does not run, while
        // that of b does.
        Assert.Equal(["enter a", "exit a", "enter hub", "enter b", "logic b"], _log.Where(l => !l.StartsWith("exit hub", StringComparison.Ordinal)));
    }
}
