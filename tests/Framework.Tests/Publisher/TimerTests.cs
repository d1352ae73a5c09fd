/*
 * Checks the timing and order of Timer events by running a real engine one fixed step at a time.
 * Start registers a timer with TimeManager, a frame advances the registered timers, and a stop
 * takes the timer out again, so TimeManager.Count reveals leftovers and double entries. EventLog
 * turns events into short strings such as T17, a letter and a step number, for the tests to
 * compare. A step is 1/64 s, which a float holds exactly, so 16 steps can be compared with 0.25
 * for equality.
 */
using Ostrel.Events;
using Timer = Ostrel.Events.Timer;
using Quorvex.Engine;
using Quorvex.Framework.Tests.Services;

namespace Quorvex.Framework.Tests.Publisher;

public class TimerTests
{
    /// <summary>Records a timer's events by the step (counted from the timer's start) on which they came.</summary>
    private sealed class EventLog
    {
        /// <summary>
        /// Stays 0 until the first frame, so events raised inside Start are marked 0, as in S0.
        /// </summary>
        private int _step;

        /// <summary>
        /// Must be made before the timer is started, or the Started event is missed.
        /// </summary>
        public EventLog(Timer timer)
        {
            timer.Started += _ => Add("S");
            timer.Ticked += _ => Add("T");
            timer.Looped += _ => Add("L");
            timer.Stopped += _ => Add("X");
        }

        public List<string> Lines { get; } = [];

        public void Steps(EngineHost host, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Raised before the frame runs, so events from that frame carry its number.
                _step++;
                host.Frame(Launch.Step);
            }
        }

        /// <summary>
        /// Gives an empty string when no event of the kind came, which is how the schedules write
        /// "none".
        /// </summary>
        public string Of(string kind) => string.Join(' ', Lines.Where(l => l.StartsWith(kind, StringComparison.Ordinal)));

        private void Add(string kind) => Lines.Add(kind + _step);
    }

    /// <summary>
    /// In the first row, 16 steps make past equal to 0.25 but not greater, so the tick is T17,
    /// while the stop needs equality alone and comes on step 64. In the second, ticks keep their
    /// quarter-second spacing across loops: L32 is followed by T33. In the third, the tick rate is
    /// longer than the duration, so the timer ends without a tick. The non-looping rows run on past
    /// their stop to catch late events.
    /// </summary>
    public static TheoryData<float, float, bool, int, string, string, string> Schedules => new()
    {
        // duration, tick rate, loop, steps run, ticks, loops, stop (steps of 1/64 s)
        // Ticks come on the first step after past exceeds 0.25, 0.5 and 0.75; the stop on the step that reaches 1.
        { 1f, 0.25f, false, 80, "T17 T33 T49", "", "X64" },
        // A looping timer loops each time past reaches a whole duration again and never stops by itself.
        { 0.5f, 0.25f, true, 100, "T17 T33 T49 T65 T81 T97", "L32 L64 L96", "" },
        { 0.25f, 1f, false, 40, "", "", "X16" },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void TicksLoopsAndStopsComeOnTheExpectedSteps(float duration, float tickRate, bool loop, int steps, string ticks, string loops, string stop)
    {
        using var host = Launch.Start(Launch.NewFolder());
        var timer = new Timer(duration, 0f, tickRate, loop, 0);
        var log = new EventLog(timer);

        timer.Start(0f);
        log.Steps(host, steps);

        Assert.Equal("S0", log.Lines[0]);
        Assert.Equal(ticks, log.Of("T"));
        Assert.Equal(loops, log.Of("L"));
        Assert.Equal(stop, log.Of("X"));
        // A looping timer is still running after its steps, while the others have stopped by
        // themselves.
        Assert.Equal(loop, timer.IsRunning);
    }

    [Fact]
    public void WithoutATickRateEveryStepTicks()
    {
        using var host = Launch.Start(Launch.NewFolder());
        var timer = new Timer(0.25f, false);
        var log = new EventLog(timer);

        // Passing 0 leaves the constructor's duration in force; the restart test passes 2 and gets
        // a duration of 2.
        timer.Start(0f);
        log.Steps(host, 20);

        // 0.25 s is 16 steps, and the step that stops the timer ticks as well. The four steps
        // after it add nothing.
        Assert.Equal(string.Join(' ', Enumerable.Range(1, 16).Select(i => "T" + i)), log.Of("T"));
        Assert.Equal("X16", log.Of("X"));
        Assert.Equal(0, TimeManager.Count);
    }

    [Fact]
    public void StartWithoutAnyDurationStopsAtOnceAndRegistersNothing()
    {
        using var host = Launch.Start(Launch.NewFolder());
        var timer = new Timer();
        var log = new EventLog(timer);

        timer.Start(0f);
        log.Steps(host, 3);

        // With a duration of 0 there is no Started event, and Stopped is raised within Start
        // itself, hence step 0.
        Assert.Equal(["X0"], log.Lines);
        Assert.Equal(0, TimeManager.Count);
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void StartOnARunningTimerRestartsFromZeroWithoutStopped()
    {
        using var host = Launch.Start(Launch.NewFolder());
        var timer = new Timer(1f, false);
        var log = new EventLog(timer);
        timer.Start(0f);
        log.Steps(host, 10);

        timer.Start(2f);
        log.Steps(host, 1);

        // S10 is the restart made after ten steps. Ticks come on each step here and are filtered
        // out, and an X would mean that the restart had been reported as a stop.
        Assert.Equal(["S0", "S10"], log.Lines.Where(l => l[0] != 'T'));
        // A single step of past shows that the ten earlier steps were dropped.
        Assert.Equal(Launch.Step, timer.past);
        Assert.Equal(2f, timer.duration);
        Assert.Equal(1, TimeManager.Count);
    }

    [Fact]
    public void AStoppedTimerGoesOnFromItsPastAndTellsItsProgress()
    {
        using var host = Launch.Start(Launch.NewFolder());
        // The second argument is the past to begin with: 0.5 s plus 16 steps of 1/64 s gives 0.75
        // s.
        var timer = new Timer(1f, 0.5f, false);

        timer.Start(0f);
        host.Frames(16, Launch.Step);

        Assert.Equal(0.75f, timer.past);
        Assert.Equal(0.75f, timer.PastNormalized);
        Assert.Equal(0.25f, timer.Left);
        Assert.False(timer.IsOver);

        // Past may lie beyond the duration: 1.5 s out of 1 s is held at 1 when normalized, while
        // Left goes below zero.
        var over = new Timer(1f, 1.5f, false);
        Assert.True(over.IsOver);
        Assert.Equal(1f, over.PastNormalized);
        Assert.Equal(-0.5f, over.Left);
    }

    public static TheoryData<string, int> Sequences => new()
    {
        // Calls before one step, "|" separating steps; then the number of steps the timer must advance on over 4 steps.
        { "start stop start", 4 },
        { "start start start", 4 },
        { "start | stop start", 4 },
        { "start | stop start stop start", 4 },
        { "start | stop", 1 },
        { "start | stop start stop", 1 },
        { "start stop", 0 },
        { "start | dispose", 1 },
        { "start | reset start", 4 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void ATimerIsRegisteredOnceWhateverTheOrderOfCallsBeforeAStep(string script, int expectedSteps)
    {
        using var host = Launch.Start(Launch.NewFolder());
        // 100 s cannot run out in four steps, and without a tick rate each advance raises Ticked,
        // so a timer registered twice would show too many advances.
        var timer = new Timer(100f, false);
        var advances = 0;
        timer.Ticked += _ => advances++;
        var phases = script.Split('|');

        for (var p = 0; p < phases.Length; p++)
        {
            foreach (var call in phases[p].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (call)
                {
                    case "start": timer.Start(0f); break;
                    case "stop": timer.Stop(); break;
                    case "reset": timer.Reset(); break;
                    case "dispose": timer.Dispose(); break;
                }
            }
            // A phase runs one step and the last one takes the rest of the four. For "start |
            // stop" that is 1 + 3: the timer advances on the first step and stands still for
            // three, giving 1.
            host.Frames(p == phases.Length - 1 ? 4 - (phases.Length - 1) : 1, Launch.Step);
        }

        Assert.Equal(expectedSteps, advances);
        Assert.True(TimeManager.Count <= 1);
        // Running and registered must agree: a running timer has one entry and a stopped or
        // disposed one has none.
        Assert.Equal(timer.IsRunning ? 1 : 0, TimeManager.Count);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndEveryTimerStillAdvances()
    {
        using var log = new LogRecorder();
        using var host = Launch.Start(Launch.NewFolder());
        var failing = new Timer(0.25f, false);
        var steady = new Timer(0.25f, false);
        var failingHeard = new List<string>();
        failing.Ticked += _ => throw new InvalidOperationException("handler broke");
        // Handlers are called one by one, so the throw above must keep neither this handler nor
        // Stopped from being called.
        failing.Ticked += _ => failingHeard.Add("second handler");
        failing.Stopped += _ => failingHeard.Add("stopped");
        var steadyStopped = false;
        steady.Stopped += _ => steadyStopped = true;

        failing.Start(0f);
        // Started after the failing timer, so it would miss its steps if the exception ended the
        // pass over the timers.
        steady.Start(0f);
        host.Frames(16, Launch.Step);

        Assert.Equal(16, log.Count(LogLevel.Error, "handler broke"));
        Assert.Equal(16, failingHeard.Count(h => h == "second handler"));
        Assert.Contains("stopped", failingHeard);
        Assert.True(steadyStopped);
        Assert.Equal(0, TimeManager.Count);
    }

    [Fact]
    public void ATimerStartedFromAnotherTimersHandlerWaitsForTheNextStep()
    {
        using var host = Launch.Start(Launch.NewFolder());
        // Stops on the second step, so its handler starts the others while that step's pass over
        // the timers is under way.
        var first = new Timer(2 * Launch.Step, false);
        var second = new Timer(1f, false);
        var third = new Timer(1f, false);
        first.Stopped += _ =>
        {
            second.Start(0f);
            // A restart of a registered timer that comes after this one in the registry.
            third.Start(0f);
        };
        first.Start(0f);
        third.Start(0f);

        host.Frames(2, Launch.Step);

        Assert.False(first.IsRunning);
        Assert.Equal(0f, second.past);
        // The third timer had already advanced before the restart set it to 0. A past of 0 shows
        // it was not advanced again in the pass that restarted it, though its turn comes after the
        // first timer's.
        Assert.Equal(0f, third.past);
        host.Frame(Launch.Step);
        Assert.Equal(Launch.Step, second.past);
        Assert.Equal(Launch.Step, third.past);
    }

    [Fact]
    public void UnbindRemovesEveryHandler()
    {
        using var host = Launch.Start(Launch.NewFolder());
        var timer = new Timer(Launch.Step, false);
        var heard = 0;
        timer.Started += _ => heard++;
        timer.Ticked += _ => heard++;
        timer.Stopped += _ => heard++;

        timer.Unbind();
        // The duration is one step, so the timer still runs and stops within the two frames, with
        // nobody listening.
        timer.Start(0f);
        host.Frames(2, Launch.Step);

        Assert.Equal(0, heard);
        Assert.False(timer.IsRunning);
    }
}
