/*
 * Pins down what one engine frame does: the order of its phases, the fixed steps, the clocks, the
 * scheduled steps and the point where async continuations run. Tests call host.Frame with a chosen
 * delta, while probes, hooks and a recording system note what happened, and the notes are compared
 * with the expected sequence. BootInto runs a first frame of its own, so hooks that should act in
 * the frame after it check for a FrameCount of 2. Notes from booting have to be cleared before the
 * part under test, and tests that count fixed steps boot with a delta of 0 so that no remainder is
 * carried in.
 */
using System.Collections;

namespace Quorvex.Engine.Tests.Core;

public class FrameLoopTests : CoreTest
{
    /// <summary>Records every phase it is scheduled in.</summary>
    private sealed class PhaseRecorder : EngineSystem
    {
        protected override void OnAttached(FrameSchedule schedule)
        {
            foreach (var phase in Enum.GetValues<FramePhase>())
            {
                // The loop variable is new in each pass, so each lambda keeps its own phase.
                schedule.Add(phase, 0, () => CallLog.Add("system " + phase));
            }
        }
    }

    [Fact]
    public void Frame_RunsItsPhasesInTheDocumentedOrder()
    {
        using var host = new EngineHost();
        // An empty scene, there only to give the async load something to activate.
        host.CodeScenes!.Add("Other", _ => { });
        Probe probe = null!;
        host.BootInto(_ => probe = Probe.Add<PhaseProbe>(new SceneObject("a"), "a"));
        // Asking for the system creates and attaches it. Its entry closes each phase in the
        // expected list, so it marks where one phase ends and the next begins.
        host.Engine.GetSystem<PhaseRecorder>();

        // StartRoutine runs this at once up to the first yield. In the frame under test it
        // therefore resumes after that yield, logging "routine end of frame" in the Routines
        // phase, then waits for EndOfFrame and logs "routine" there.
        static IEnumerator Routine()
        {
            while (true)
            {
                CallLog.Add("routine");
                yield return null;
                CallLog.Add("routine end of frame");
                yield return Wait.EndOfFrame;
            }
        }

        probe.StartRoutine(Routine());
        Scenes.LoadAsync("Other", SceneLoadMode.Additive).Completed += _ => CallLog.Add("scene activated");
        probe.Hooks["Update"] = p =>
        {
            if (Time.FrameCount == 2)
            {
                // Awake and OnEnable run inside this call, which is why they stand between
                // a.Update and the end of the Update phase.
                Probe.Add(new SceneObject("late"), "late");
                // Posted work waits for the Routines phase, where it runs after the coroutine.
                SynchronizationContext.Current!.Post(_ => CallLog.Add("async continuation"), null);
                // Destroy only marks the object: LateUpdate still runs in this frame, and
                // OnDisable and OnDestroy follow in EndOfFrame.
                EngineObject.Destroy(p.SceneObject.Transform.Root.SceneObject);
            }
        };
        // Drops the entries from booting and from the routine's immediate first run.
        CallLog.Clear();
        host.Frame(0.02f);

        Assert.Equal(
        [
            "system Time", "system Input", "scene activated", "system SceneOperations",
            "a.FixedUpdate", "system FixedStep",
            "system Start",
            "a.Update", "late.Awake", "late.OnEnable", "system Update",
            "routine end of frame", "async continuation", "system Routines",
            "system Animate",
            "a.LateUpdate", "system LateUpdate",
            "system Audio", "system Render",
            "routine", "a.OnDisable", "a.OnDestroy", "system EndOfFrame",
        ], CallLog.Calls);
    }

    /// <summary>
    /// 0.05 holds two steps and leaves 0.01 over. 0.2 would hold ten, but five is the limit. A
    /// delta of 1 is first cut to a third of a second and then meets the same limit. Negative and
    /// NaN deltas count as 0.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 0.02f)]
    [InlineData(0.01f, 0, 0.01f)]
    [InlineData(0.05f, 2, 0.05f)]
    [InlineData(0.2f, 5, 0.2f)]
    [InlineData(1f, 5, 1f / 3f)]
    [InlineData(-1f, 0, 0f)]
    [InlineData(float.NaN, 0, 0f)]
    public void Frame_RunsFixedStepsOf20msAtMostFivePerFrame_WithTheDeltaCappedAtAThird(float delta, int expectedSteps, float expectedDelta)
    {
        using var host = new EngineHost();
        // A first frame of no time leaves no part of a fixed step over.
        host.BootInto(_ => Probe.Add<PhaseProbe>(new SceneObject("a"), "a"), deltaSeconds: 0f);
        // Both the delta and the advance of the clock are checked, so the cap must apply to the
        // two alike.
        var before = host.Engine.Time.Seconds;
        CallLog.Clear();
        host.Frame(delta);
        Assert.Equal(expectedSteps, CallLog.Only("FixedUpdate").Count);
        Assert.Equal(expectedDelta, Time.DeltaSeconds, 6);
        Assert.Equal(expectedDelta, host.Engine.Time.Seconds - before, 6);
    }

    [Fact]
    public void FixedSteps_CarryTheRemainderToLaterFrames()
    {
        using var host = new EngineHost();
        host.BootInto(_ => Probe.Add<PhaseProbe>(new SceneObject("a"), "a"), deltaSeconds: 0f);
        CallLog.Clear();
        var stepsPerFrame = new List<int>();
        foreach (var delta in new[] { 0.015f, 0.015f, 0.015f, 0.015f })
        {
            // Remembering the length of the log lets each frame count just the entries it added.
            var before = CallLog.Calls.Count;
            host.Frame(delta);
            stepsPerFrame.Add(CallLog.Calls.Skip(before).Count(c => c.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
        }
        // 0.015, 0.030 (one step, 0.010 left), 0.025 (one, 0.005 left), 0.020 (one).
        Assert.Equal([0, 1, 1, 1], stepsPerFrame);
    }

    [Fact]
    public void AfterALongFrame_TheFixedClockSkipsTheDroppedTime_AndKeepsUpWithTheFrameClock()
    {
        using var host = new EngineHost();
        var fixedTimes = new List<double>();
        // Inside a fixed step SecondsPrecise reads the fixed clock, so this list holds the time of
        // each step.
        host.BootInto(_ => Probe.Add<PhaseProbe>(new SceneObject("a"), "a").Hooks["FixedUpdate"] = _ => fixedTimes.Add(Time.SecondsPrecise), deltaSeconds: 0f);
        // 0.3 seconds hold about fifteen steps. Five run and the others are dropped.
        host.Frame(0.3f);
        fixedTimes.Clear();
        host.Frames(3, 0.02f);
        var frameTime = host.Engine.Time.Seconds;
        Assert.Equal(3, fixedTimes.Count);
        // The last step may trail the frame clock by at most one step of 0.02, with a little room
        // for rounding. If the fixed clock did not skip the dropped time, it would stay about 0.2
        // behind.
        Assert.InRange(frameTime - fixedTimes[^1], -1e-6, 0.02 + 1e-6);
    }

    [Fact]
    public void InsideAFixedStep_TimeReadsTheStep()
    {
        using var host = new EngineHost();
        var seen = new List<(float Delta, bool InFixed)>();
        host.BootInto(_ =>
        {
            var probe = Probe.Add<PhaseProbe>(new SceneObject("a"), "a");
            probe.Hooks["FixedUpdate"] = _ => seen.Add((Time.DeltaSeconds, Time.InFixedStep));
            probe.Hooks["Update"] = _ => seen.Add((Time.DeltaSeconds, Time.InFixedStep));
        }, deltaSeconds: 0f);
        seen.Clear();
        // Two steps fit, and both run before Update, which then sees the whole 0.05 again.
        host.Frame(0.05f);
        Assert.Equal([(0.02f, true), (0.02f, true), (0.05f, false)], seen);
    }

    [Fact]
    public void Time_CountsFramesAndGameSeconds()
    {
        using var host = new EngineHost();
        host.Frames(3, 0.25f);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.75, Time.SecondsPrecise, 6);
        // Adds one second to the 0.75 so far. Steps of 0.1 are not exact in binary, so the check
        // below allows a little more error.
        host.RunSeconds(1f, 0.1f);
        Assert.Equal(1.75, Time.SecondsPrecise, 5);
    }

    [Fact]
    public void Schedule_RunsStepsByOrderValue_AndAStepAddedDuringItsPhaseWaitsForTheNextPass()
    {
        using var host = new EngineHost();
        var schedule = host.Engine.Schedule;
        // Keeps the first step from adding another one in the second frame.
        var addedOnce = false;
        schedule.Add(FramePhase.Update, 10, () => CallLog.Add("ten"));
        schedule.Add(FramePhase.Update, -5, () =>
        {
            CallLog.Add("minus five");
            if (!addedOnce)
            {
                addedOnce = true;
                // Order 0 lies between the running step at -5 and the next at 10, so it would run
                // in this very pass if the phase walked the live list.
                schedule.Add(FramePhase.Update, 0, () => CallLog.Add("added"));
            }
        });
        // Shares order 10 with an earlier step and throws in both frames. "twenty" still runs
        // after it, and the error is logged twice.
        schedule.Add(FramePhase.Update, 10, () => throw new InvalidOperationException("step broke"));
        schedule.Add(FramePhase.Update, 20, () => CallLog.Add("twenty"));

        host.Frame();
        host.Frame();

        Assert.Equal(["minus five", "ten", "twenty", "minus five", "added", "ten", "twenty"], CallLog.Calls);
        Assert.Equal(2, Logged.Errors.Count(e => e.Message.Contains("step broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void GetSystem_MakesOneSystemPerEngine()
    {
        using var host = new EngineHost();
        var first = host.Engine.GetSystem<PhaseRecorder>();
        Assert.Same(first, host.Engine.GetSystem<PhaseRecorder>());
        Assert.Same(host.Engine, first.Engine);
        Assert.Same(first, host.Engine.FindSystem<PhaseRecorder>());
    }

    [Fact]
    public void AsyncContinuations_RunOnTheMainThreadInTheRoutinesPhase_AndTheirExceptionsAreLogged()
    {
        using var host = new EngineHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();

        async void AfterYield()
        {
            // The continuation is posted to the current synchronization context, so it runs in the
            // Routines phase of the same frame.
            await Task.Yield();
            seen.Add($"after yield f{Time.FrameCount} {Engine.Current.Phase} main {Environment.CurrentManagedThreadId == mainThread}");
        }

        async void AfterWorker()
        {
            // The work ends on a pool thread, and the await brings the continuation back through
            // the captured context. The frame in which that happens is not fixed, so the entry
            // leaves the number out.
            await Task.Run(() => Thread.Sleep(1));
            seen.Add($"after worker {Engine.Current.Phase} main {Environment.CurrentManagedThreadId == mainThread}");
        }

        async void Faulty()
        {
            await Task.Yield();
            throw new InvalidOperationException("async broke");
        }

        host.BootInto(_ =>
        {
            var probe = Probe.Add(new SceneObject("a"), "a");
            probe.Hooks["Update"] = _ =>
            {
                // Starts the three methods once; the waiting loop below runs many more frames,
                // each of which calls this hook.
                if (Time.FrameCount == 2)
                {
                    AfterYield();
                    AfterWorker();
                    Faulty();
                }
            };
        });
        host.Frame();
        // The worker finishes in wall time, which a loaded machine can stretch past any number of quick frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a continuation that does not arrive into a failed assertion instead
        // of an endless loop.
        while (seen.Count < 2 && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(2, seen.Count);
        // The exception of an async void method is posted to the context when it is thrown: it comes out in
        // the routines phase after the one that ran the failing continuation.
        host.Frame();

        Assert.Equal("after yield f2 Routines main True", seen[0]);
        Assert.Equal("after worker Routines main True", seen[1]);
        Assert.Contains(Logged.Errors, e => e.Message.Contains("async broke", StringComparison.Ordinal));
    }

    [Fact]
    public void EngineHost_DisposingRestoresTheSynchronizationContext()
    {
        var before = SynchronizationContext.Current;
        // A block instead of a using declaration, so that the host is disposed before the last two
        // checks.
        using (var host = new EngineHost())
        {
            Assert.IsType<MainThreadContext>(SynchronizationContext.Current);
            Assert.True(host.Engine.IsMainThread);
        }
        Assert.Same(before, SynchronizationContext.Current);
        Assert.Null(Engine.CurrentOrNull);
    }

    [Fact]
    public void Engine_IsMainThread_IsFalseOnAWorker()
    {
        using var host = new EngineHost();
        // Starts as true, so the test can pass only if the worker really ran and wrote false.
        var onWorker = true;
        var worker = new Thread(() => onWorker = host.Engine.IsMainThread);
        worker.Start();
        worker.Join();
        Assert.False(onWorker);
    }
}
