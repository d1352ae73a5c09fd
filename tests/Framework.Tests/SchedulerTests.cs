/*
 * Checks when delayed calls run, in which order, and what drops them. Most tests boot a scene with
 * the shared systems, schedule actions that write to a local list, step the host by chosen frame
 * lengths and compare the list and the returned handles. A pass over the pending calls happens
 * once a frame, so a call runs in the first pass at or after its end time, not at the exact
 * moment. Retry and next level events, sent through Raise, clear the pending calls.
 */
using Quorvex.Engine;

namespace Quorvex.Framework.Tests;

using Quorvex.Scheduler;

public class SchedulerTests
{
    private const float Frame = 0.1f;

    private static EngineHost Host() => Boot.Scene(_ => Boot.Systems());

    /// <summary>
    /// With frames of 0.1 the call due at 0.25 is still waiting at 0.2 and runs at 0.3. The run
    /// time is a sum of float steps and is compared with a tolerance, whereas both times on the
    /// handle must match exactly.
    /// </summary>
    [Fact]
    public void ACallRunsInTheFirstFrameWhoseGameTimeHasReachedItsEnd()
    {
        using var host = Host();
        var target = new Target();
        var handle = Scheduler.Schedule(0.25f, target.Run);
        var scheduledAt = Time.Seconds;

        host.Frames(2, Frame);
        Assert.Empty(target.RanAt);
        host.Frame(Frame);

        Assert.Equal([scheduledAt + 0.3f], target.RanAt, new ToleranceComparer(1e-4f));
        Assert.True(handle.IsExecuted());
        Assert.Equal(scheduledAt, handle.m_TimeAdded);
        Assert.Equal(scheduledAt + 0.25f, handle.m_TimeEnd);
        host.Frames(5, Frame);
        Assert.Single(target.RanAt);
    }

    /// <summary>
    /// One frame of 0.3 makes all four calls due together. Order follows the Schedule calls and not
    /// the end times, so "late" at 0.25 comes before "early" at 0.1.
    /// </summary>
    [Fact]
    public void CallsDueInOneFrameRunInTheOrderTheyWereScheduled()
    {
        using var host = Host();
        var order = new List<string>();
        var target = new Target();
        Scheduler.Schedule(0.25f, () => order.Add("late"));
        Scheduler.Schedule(0.2f, () => order.Add("a"));
        Scheduler.Schedule(0.2f, () => order.Add("b"));
        Scheduler.Schedule(0.1f, () => order.Add("early"));

        host.Frame(0.3f);

        Assert.Equal(["late", "a", "b", "early"], order);
    }

    /// <summary>
    /// A zero delay never means a direct call: outside a frame the action waits for the next pass.
    /// Scheduled from an Update that precedes the scheduler's, it still runs in that same frame.
    /// </summary>
    [Fact]
    public void ADelayOfZeroRunsInTheNextPassNeverInsideSchedule()
    {
        using var host = Boot.Scene(_ =>
        {
            Boot.Systems();
            new SceneObject("Early").AddComponent<EarlyScheduler>();
        });
        var ranInside = false;
        var handle = Scheduler.Schedule(0f, () => ranInside = true);
        Assert.False(ranInside);
        Assert.False(handle.IsExecuted());

        // The lists are static and may hold entries from earlier frames, so they are emptied to
        // leave just the frame under test.
        EarlyScheduler.Ran.Clear();
        EarlyScheduler.Scheduled.Clear();
        host.Frame();

        Assert.True(ranInside);
        // Scheduled in this frame's Update before the scheduler's pass: it ran later in the same frame.
        Assert.Equal(string.Join(",", EarlyScheduler.Scheduled), string.Join(",", EarlyScheduler.Ran));
    }

    /// <summary>
    /// A call added while the pass is under way is left for the next one, even with zero delay. If
    /// it joined the running pass, an action that reschedules itself with zero delay would never
    /// let the frame end.
    /// </summary>
    [Fact]
    public void ACallScheduledByARunningActionWaitsForTheNextFrame()
    {
        using var host = Host();
        var frames = new List<int>();
        Scheduler.Schedule(0f, () =>
        {
            frames.Add(Time.FrameCount);
            Scheduler.Schedule(0f, () => frames.Add(Time.FrameCount));
        });

        host.Frames(2);

        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    /// <summary>
    /// The event comes at 0.5 seconds, halfway to the end time, and the two seconds after it go
    /// well past that time. Both the frame list and the fixed-step list must be emptied, and a
    /// dropped call never counts as executed.
    /// </summary>
    [Theory]
    [InlineData("retry")]
    [InlineData("next level")]
    public void RetryAndNextLevelDropEveryPendingCall(string trigger)
    {
        using var host = Host();
        var ran = false;
        var handle = Scheduler.Schedule(1f, () => ran = true);
        var fixedHandle = Scheduler.ScheduleFixed(1f, () => ran = true);
        host.RunSeconds(0.5f);

        Raise(trigger);
        host.RunSeconds(2f);

        Assert.False(ran);
        Assert.False(handle.IsExecuted());
        Assert.False(fixedHandle.IsExecuted());
    }

    /// <summary>
    /// After the first 0.15 the call due at 0.1 has run and the one due at 0.2 would still be
    /// pending. Cancelling twice does no harm, and cancelling a call that has run leaves its
    /// executed mark in place.
    /// </summary>
    [Fact]
    public void CancelStopsAPendingCallAndLeavesACallThatRanAsItWas()
    {
        using var host = Host();
        var runs = new List<string>();
        var cancelled = Scheduler.Schedule(0.2f, () => runs.Add("cancelled"));
        var ran = Scheduler.Schedule(0.1f, () => runs.Add("ran"));
        Scheduler.Cancel(cancelled);
        Scheduler.Cancel(cancelled);
        host.Frame(0.15f);

        Scheduler.Cancel(ran);
        host.Frame(0.15f);

        Assert.Equal(["ran"], runs);
        Assert.False(cancelled.IsExecuted());
        Assert.True(ran.IsExecuted());
    }

    /// <summary>
    /// A delegate to a static method has no target object, and the destroyed component is a target
    /// that is no longer alive. Neither action is invoked, yet both handles report executed, so
    /// IsExecuted means that the call was dealt with and not that its action ran.
    /// </summary>
    [Fact]
    public void ActionsWithoutALiveTargetAreDroppedWhenDue()
    {
        using var host = Host();
        // The counter is static and outlives a test, so it starts from zero here.
        StaticTarget.Runs = 0;
        var alive = new SceneObject("Alive").AddComponent<Counter>();
        var doomed = new SceneObject("Doomed").AddComponent<Counter>();
        var staticCall = Scheduler.Schedule(0.1f, StaticTarget.Run);
        Scheduler.Schedule(0.1f, alive.Count);
        var destroyedCall = Scheduler.Schedule(0.1f, doomed.Count);
        EngineObject.DestroyImmediate(doomed.SceneObject);

        host.Frame(0.2f);

        Assert.Equal(0, StaticTarget.Runs);
        Assert.Equal(1, alive.Runs);
        Assert.Equal(0, doomed.Runs);
        Assert.True(staticCall.IsExecuted());
        Assert.True(destroyedCall.IsExecuted());
    }

    [Fact]
    public void AnActionThatCancelsALaterCallOfThePassSkipsOnlyThatCall()
    {
        using var host = Host();
        var runs = new List<string>();
        // The lambda below captures the variable, not its value. It is assigned after the
        // canceller is scheduled but before any frame runs, so the canceller sees the real handle.
        ScheduleData victim = null!;
        Scheduler.Schedule(0.1f, () => runs.Add("first"));
        Scheduler.Schedule(0.1f, () =>
        {
            runs.Add("canceller");
            Scheduler.Cancel(victim);
        });
        victim = Scheduler.Schedule(0.1f, () => runs.Add("victim"));
        Scheduler.Schedule(0.1f, () => runs.Add("after"));
        Scheduler.Schedule(0.5f, () => runs.Add("later"));

        // "after" directly follows the cancelled entry, so it would be lost if the cancellation
        // shifted the list under the running pass. "later" is due at 0.5 and shows that the calls
        // behind it also survive.
        host.Frame(0.2f);
        Assert.Equal(["first", "canceller", "after"], runs);
        host.Frame(0.4f);
        Assert.Equal(["first", "canceller", "after", "later"], runs);
    }

    /// <summary>
    /// "dropped" is due in the same pass as the reset and must not run once the reset has emptied
    /// the list. "new", scheduled afterwards, proves that the interrupted pass leaves the scheduler
    /// usable.
    /// </summary>
    [Theory]
    [InlineData("retry")]
    [InlineData("next level")]
    public void AResetRaisedByAnActionEndsThePassAndTheSchedulerGoesOn(string trigger)
    {
        using var host = Host();
        var runs = new List<string>();
        Scheduler.Schedule(0.1f, () => runs.Add("before"));
        Scheduler.Schedule(0.1f, () =>
        {
            runs.Add("resetting");
            Raise(trigger);
        });
        var dropped = Scheduler.Schedule(0.1f, () => runs.Add("dropped"));

        host.Frame(0.2f);
        Scheduler.Schedule(0.1f, () => runs.Add("new"));
        host.Frames(3, 0.1f);

        Assert.Equal(["before", "resetting", "new"], runs);
        Assert.False(dropped.IsExecuted());
    }

    /// <summary>
    /// The exception is caught per call, so it reaches the log and not the host, and "after" runs
    /// in the same pass. The second frame shows that "after" is not run again.
    /// </summary>
    [Fact]
    public void AThrowingActionIsLoggedAndTheOtherDueCallsStillRun()
    {
        using var log = new LogCapture();
        using var host = Host();
        var runs = new List<string>();
        Scheduler.Schedule(0.1f, () => throw new InvalidOperationException("boom"));
        Scheduler.Schedule(0.1f, () => runs.Add("after"));

        host.Frame(0.2f);
        host.Frame(0.2f);

        Assert.Equal(["after"], runs);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag is read inside the action, so the single true proves both that the call ran once
    /// and that it ran during a physics step.
    /// </summary>
    [Fact]
    public void FixedCallsRunOnThePhysicsSteps()
    {
        using var host = Host();
        var inFixedStep = new List<bool>();
        Scheduler.ScheduleFixed(0.05f, () => inFixedStep.Add(Time.InFixedStep));

        host.RunSeconds(0.2f);

        Assert.Equal([true], inFixedStep);
    }

    /// <summary>
    /// Schedule still returns a handle when no scheduler exists, so callers can query or cancel it
    /// without a null check.
    /// </summary>
    [Fact]
    public void WithoutASchedulerACallIsRefusedWithAnErrorAndNeverRuns()
    {
        using var log = new LogCapture();
        using var host = Boot.Scene(_ => new SceneObject("Nothing"));
        var ran = false;

        var handle = Scheduler.Schedule(0f, () => ran = true);
        Scheduler.Cancel(handle);
        host.Frames(3);

        Assert.False(ran);
        Assert.False(handle.IsExecuted());
        Assert.Contains(Scheduler.c_NoSchedulerMessage, log.Errors);
    }

    /// <summary>
    /// "new" is cancelled and its handle used again for 0.3 seconds. At 0.2 nothing may have run:
    /// had the reuse revived the cancelled entry, "new" would have fired at 0.1. At 0.4 just
    /// "newer" has run.
    /// </summary>
    [Fact]
    public void AReusedHandleRunsItsNewCallOnceAndOnlyItsNewCall()
    {
        using var host = Host();
        var runs = new List<string>();
        var handle = Scheduler.Schedule(0.1f, () => runs.Add("old"));
        host.Frame(0.2f);

        var again = Scheduler.Schedule(handle, 0.1f, () => runs.Add("new"));
        Scheduler.Cancel(again);
        again = Scheduler.Schedule(again, 0.3f, () => runs.Add("newer"));
        host.Frame(0.2f);
        Assert.False(again.IsExecuted());
        host.Frame(0.2f);

        Assert.Equal(["old", "newer"], runs);
        Assert.True(again.IsExecuted());
    }

    /// <summary>
    /// The rounds make 25,000 cancellations without a single frame between them, so cleanup cannot
    /// wait for the pass. Cancelled entries may linger, but the list must stay within twice the 500
    /// live calls, and it is empty once they have run.
    /// </summary>
    [Fact]
    public void CancellingAndReschedulingWithinOneFrameKeepsTheListBounded()
    {
        using var host = Host();
        var runs = 0;
        Action count = () => runs++;
        var handles = Enumerable.Range(0, 500).Select(_ => Scheduler.Schedule(1f, count)).ToArray();

        for (var round = 0; round < 50; round++)
        {
            foreach (var handle in handles)
            {
                Scheduler.Cancel(handle);
            }
            for (var i = 0; i < handles.Length; i++)
            {
                handles[i] = Scheduler.Schedule(handles[i], 1f, count);
            }
        }

        Assert.InRange(Scheduler.s_Instance.EntryCount, 500, 1000);
        host.RunSeconds(1.1f);
        Assert.Equal(500, runs);
        Assert.Equal(0, Scheduler.s_Instance.EntryCount);
    }

    /// <summary>A call left pending shows in the engine's live counts, as a retry check compares them; a cancelled or dropped one does not.</summary>
    [Fact]
    public void PendingCalls_ShowInTheLiveSnapshot()
    {
        using var host = Host();
        var before = host.Engine.TakeLiveSnapshot();
        Assert.Equal(0, before.CountOf(Scheduler.c_LiveCounterName));

        // Three calls stay pending: this one, the fixed one and the one moved from 30 to 40
        // seconds, which replaces its earlier entry instead of adding to it. The cancelled call
        // adds nothing.
        var forgotten = Scheduler.Schedule(30f, () => { });
        Scheduler.ScheduleFixed(30f, () => { });
        Scheduler.Cancel(Scheduler.Schedule(30f, () => { }));
        var handle = Scheduler.Schedule(30f, () => { });
        Scheduler.Schedule(handle, 40f, () => { });
        host.Frame();
        Assert.Equal([$"{Scheduler.c_LiveCounterName}: 0 -> 3 (+3)"], host.Engine.TakeLiveSnapshot().DifferencesFrom(before));

        Scheduler.Cancel(forgotten);
        Raise("retry");
        Assert.Empty(host.Engine.TakeLiveSnapshot().DifferencesFrom(before));
    }

    /// <summary>
    /// Any text other than "retry" raises the next level event. The events manager must exist, so
    /// the host has to be built with the shared systems first.
    /// </summary>
    internal static void Raise(string trigger)
    {
        var events = KEventsManager.s_Instance;
        (trigger == "retry" ? events.m_OnMissonRetry : events.m_OnMissonNextLevel).Invoke();
    }

    private sealed class Target
    {
        public List<float> RanAt { get; } = [];

        public void Run() => RanAt.Add(Time.Seconds);
    }

    private static class StaticTarget
    {
        public static int Runs;

        public static void Run() => Runs++;
    }

    public sealed class Counter : Behaviour
    {
        public int Runs;

        public void Count() => Runs++;
    }

    /// <summary>
    /// The order of -1 puts this Update ahead of the scheduler's pass. Each action records its
    /// frame number if it runs in the frame that scheduled it and the negative number otherwise, so
    /// a call from frame 7 that slips to frame 8 leaves -7 and the lists differ.
    /// </summary>
    [ExecutionOrder(-1)]
    public sealed class EarlyScheduler : Behaviour
    {
        public static readonly List<int> Scheduled = [];
        public static readonly List<int> Ran = [];

        protected override void Update()
        {
            var frame = Time.FrameCount;
            Scheduled.Add(frame);
            Scheduler.Schedule(0f, () => Ran.Add(frame == Time.FrameCount ? frame : -frame));
        }
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash; one constant for
        /// all of them guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
