/*
 * Checks when routines start, resume and stop within the engine's frame. The tests start iterators
 * on a Probe, step the host frame by frame and compare entries in the shared CallLog, which holds
 * both the probe's callbacks and the lines the iterators add. Where turns the current frame and
 * phase into text, so a resume at the wrong moment shows up as a wrong string. BootInto uses up
 * frame 1, so the first frame a test steps afterwards is frame 2. Several tests clear the log
 * after starting their routines, because a body already runs up to its first yield at that point.
 */
using System.Collections;

namespace Quorvex.Engine.Tests.Core;

public class RoutineTests : CoreTest
{
    private const float Delta = 0.02f;

    /// <summary>
    /// Gives the frame and phase at the moment of the call, such as "f3 Routines".
    /// </summary>
    private static string Where() => $"f{Time.FrameCount} {Engine.Current.Phase}";

    /// <summary>
    /// Logs "before" as soon as it is started and "resumed" with the place once the wait is over. A
    /// wait that does not end leaves the second entry out, which the stop tests rely on.
    /// </summary>
    private static IEnumerator WaitThenRecord(object? wait)
    {
        CallLog.Add("before");
        yield return wait;
        CallLog.Add("resumed " + Where());
    }

    private static IEnumerator YieldOnce()
    {
        yield return null;
        CallLog.Add("inner done " + Where());
    }

    private static IEnumerator WaitFrames(int frames)
    {
        yield return Wait.Frames(frames);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and the wait is built
    /// here while the host is running. That matters for the cases that act at once: the scene load
    /// is requested, and the "Routine" case starts a second routine on the owner, during the Update
    /// that calls this.
    /// </summary>
    private static object? MakeWait(string kind, Behaviour owner) => kind switch
    {
        "null" => null,
        "Seconds(0.1)" => Wait.Seconds(0.1f),
        "Seconds(0)" => Wait.Seconds(0f),
        "Frames(3)" => Wait.Frames(3),
        "Until(frame 4)" => Wait.Until(() => Time.FrameCount >= 4),
        "EndOfFrame" => Wait.EndOfFrame,
        "FixedStep" => Wait.FixedStep,
        "scene operation" => Scenes.LoadAsync("Other", SceneLoadMode.Additive),
        "nested IEnumerator" => YieldOnce(),
        "Routine" => owner.StartRoutine(WaitFrames(2)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    // Each routine starts in the Update of frame 2; frames are 0.02 s, so every frame has one fixed step.
    [Theory]
    [InlineData("null", "f3 Routines")]
    [InlineData("Seconds(0.1)", "f7 Routines")]
    [InlineData("Seconds(0)", "f3 Routines")]
    [InlineData("Frames(3)", "f5 Routines")]
    [InlineData("Until(frame 4)", "f4 Routines")]
    [InlineData("EndOfFrame", "f2 EndOfFrame")]
    [InlineData("FixedStep", "f3 FixedStep")]
    [InlineData("scene operation", "f3 Routines")]
    [InlineData("nested IEnumerator", "f3 Routines")]
    [InlineData("Routine", "f4 Routines")]
    public void Routine_ResumesWhenItsWaitIsOver(string kind, string expected)
    {
        using var host = new EngineHost();
        host.CodeScenes!.Add("Other", _ => { });
        host.BootInto(_ =>
        {
            var probe = Probe.Add(new SceneObject("runner"), "r");
            probe.Hooks["Update"] = p =>
            {
                // Starting in Update puts the wait after the fixed step of frame 2 and before its
                // end. FixedStep therefore resumes in frame 3, while EndOfFrame still resumes in
                // frame 2. Seconds(0.1) needs 0.1 / 0.02 = 5 frames and resumes in frame 7, which
                // the 8 stepped frames reach.
                if (Time.FrameCount == 2)
                {
                    p.StartRoutine(WaitThenRecord(MakeWait(kind, p)));
                }
            };
        });
        host.Frames(8, Delta);

        var resumed = CallLog.Calls.Where(c => c.StartsWith("resumed", StringComparison.Ordinal)).ToList();
        // Comparing the whole list also catches a routine that resumes twice.
        Assert.Equal(["resumed " + expected], resumed);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void NestedRoutine_LetsItsParentGoOnInTheSamePass()
    {
        using var host = new EngineHost();
        Probe probe = null!;
        host.BootInto(_ => probe = Probe.Add(new SceneObject("runner"), "r"));
        CallLog.Clear();
        probe.StartRoutine(WaitThenRecord(YieldOnce()));
        host.Frame(Delta);
        // The inner routine ends in frame 2 and its parent goes on in that same frame. If the
        // parent had to wait for the next pass, "resumed" would be missing here, since one frame
        // is stepped.
        Assert.Equal(["before", "r.Update", "inner done f2 Routines", "resumed f2 Routines"], CallLog.Calls);
    }

    [Fact]
    public void StartRoutine_RunsTheBodyUpToItsFirstYieldBeforeReturning()
    {
        using var host = new EngineHost();
        Probe probe = null!;
        host.BootInto(_ => probe = Probe.Add(new SceneObject("runner"), "r"));
        CallLog.Clear();

        static IEnumerator Body()
        {
            CallLog.Add("first step");
            yield return null;
            CallLog.Add("second step");
        }

        var routine = probe.StartRoutine(Body());
        // This entry must land between the two steps of the body, which shows that the first step
        // ran inside StartRoutine and the second did not.
        CallLog.Add("returned");
        Assert.True(routine.IsRunning);
        host.Frame();
        Assert.Equal(["first step", "returned", "r.Update", "second step"], CallLog.Calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Routine_WithoutYields_EndsInsideStartRoutine()
    {
        using var host = new EngineHost();
        Probe probe = null!;
        host.BootInto(_ => probe = Probe.Add(new SceneObject("runner"), "r"));

        static IEnumerator Body()
        {
            CallLog.Add("ran");
            yield break;
        }

        var routine = probe.StartRoutine(Body());
        // The body is finished before the caller gets the routine back, so no frame is needed to
        // end it.
        Assert.False(routine.IsRunning);
        Assert.Contains("ran", CallLog.Calls);
    }

    /// <summary>
    /// Never ends by itself. It logs once when started and once for each later pass, so counting
    /// the entries after a clear gives the number of passes it took part in.
    /// </summary>
    private static IEnumerator Ticker(string name)
    {
        while (true)
        {
            CallLog.Add(name);
            yield return null;
        }
    }

    /// <summary>
    /// Ways for a routine to lose its right to run. DestroyBehaviour removes the probe but leaves
    /// its object, and DeactivateParent leaves the object's own active flag alone and switches off
    /// the one above it.
    /// </summary>
    public enum StopKind
    {
        StopRoutine,
        StopAllRoutines,
        DestroyImmediate,
        DestroyBehaviour,
        DeferredDestroy,
        DeactivateObject,
        DeactivateParent,
    }

    // Ticks counted in the two frames after the stop; a deferred destroy lets the routine run to the end of that frame.
    [Theory]
    [InlineData(StopKind.StopRoutine, 0)]
    [InlineData(StopKind.StopAllRoutines, 0)]
    [InlineData(StopKind.DestroyImmediate, 0)]
    [InlineData(StopKind.DestroyBehaviour, 0)]
    [InlineData(StopKind.DeferredDestroy, 1)]
    [InlineData(StopKind.DeactivateObject, 0)]
    [InlineData(StopKind.DeactivateParent, 0)]
    public void Routine_StopsWhenStoppedOrItsBehaviourGoesAway(StopKind kind, int ticksAfterStop)
    {
        using var host = new EngineHost();
        Probe probe = null!;
        SceneObject parent = null!;
        host.BootInto(_ =>
        {
            parent = new SceneObject("parent");
            var child = new SceneObject("child");
            child.Transform.SetParent(parent.Transform);
            probe = Probe.Add(child, "r");
        });
        var routine = probe.StartRoutine(Ticker("tick"));
        // The inner ticker has no end, so a "resumed" entry could only come from a stop that lets
        // the parent carry on as if its wait were over.
        var nested = probe.StartRoutine(WaitThenRecord(Ticker("nested tick")));
        host.Frames(2);
        // Entries from the start and the two warm-up frames are dropped, so the counts below cover
        // what happens after the stop.
        CallLog.Clear();

        switch (kind)
        {
            case StopKind.StopRoutine:
                probe.StopRoutine(routine);
                probe.StopRoutine(nested);
                break;
            case StopKind.StopAllRoutines:
                probe.StopAllRoutines();
                break;
            case StopKind.DestroyImmediate:
                EngineObject.DestroyImmediate(probe.SceneObject);
                break;
            case StopKind.DestroyBehaviour:
                EngineObject.DestroyImmediate(probe);
                break;
            case StopKind.DeferredDestroy:
                EngineObject.Destroy(probe.SceneObject);
                break;
            case StopKind.DeactivateObject:
                probe.SceneObject.SetActive(false);
                break;
            case StopKind.DeactivateParent:
                parent.SetActive(false);
                break;
        }
        host.Frames(2);

        // With a deferred destroy the first frame still ticks once, the object goes at the end of
        // it, and the second frame adds nothing.
        Assert.Equal(ticksAfterStop, CallLog.Calls.Count(c => c == "tick"));
        Assert.Equal(ticksAfterStop, CallLog.Calls.Count(c => c == "nested tick"));
        Assert.False(routine.IsRunning);
        Assert.False(nested.IsRunning);
        Assert.DoesNotContain(CallLog.Calls, c => c.StartsWith("resumed", StringComparison.Ordinal));
    }

    [Fact]
    public void Routine_KeepsRunningWhileItsBehaviourIsDisabled()
    {
        using var host = new EngineHost();
        Probe probe = null!;
        host.BootInto(_ => probe = Probe.Add(new SceneObject("runner"), "r"));
        probe.StartRoutine(Ticker("tick"));
        // Disabling the behaviour does not stop its routines, unlike deactivating its object.
        probe.Enabled = false;
        CallLog.Clear();
        host.Frames(3);
        Assert.Equal(3, CallLog.Calls.Count(c => c == "tick"));
    }

    [Fact]
    public void Routine_ThatThrows_IsLoggedWithItsOwnerAndEnds_OthersGoOn()
    {
        using var host = new EngineHost();
        Probe probe = null!;
        host.BootInto(_ => probe = Probe.Add(new SceneObject("runner"), "r"));

        static IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        // The faulty routine is started ahead of the ticker and throws in the first of the three
        // frames. Three ticks therefore show that the exception did not cut that frame's pass
        // short.
        var faulty = probe.StartRoutine(Faulty());
        probe.StartRoutine(Ticker("tick"));
        CallLog.Clear();
        host.Frames(3);

        Assert.False(faulty.IsRunning);
        Assert.Equal(3, CallLog.Calls.Count(c => c == "tick"));
        var error = Assert.Single(Logged.Errors);
        // The error carries the probe as its context, which lets a reader of the log find the
        // owner.
        Assert.Same(probe, error.Context);
        Assert.Contains("routine broke", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void StartRoutine_OnAnInactiveObject_IsRefusedWithAnError()
    {
        using var host = new EngineHost();
        Probe probe = null!;
        host.BootInto(_ => probe = Probe.Add(new SceneObject("runner"), "r"));
        probe.SceneObject.SetActive(false);
        var routine = probe.StartRoutine(Ticker("tick"));
        host.Frames(2);
        // A refused start still returns a routine, one that is not running, so callers need no
        // null check. The missing "tick" shows that the body did not run even to its first yield.
        Assert.False(routine.IsRunning);
        Assert.DoesNotContain("tick", CallLog.Calls);
        Assert.Contains(Logged.Errors, e => e.Message.Contains("inactive", StringComparison.Ordinal) && ReferenceEquals(e.Context, probe));
    }

    [Fact]
    public void WaitingOnARoutineOfADestroyedBehaviour_ResumesOnceItIsGone()
    {
        using var host = new EngineHost();
        Probe waiter = null!, other = null!;
        host.BootInto(_ =>
        {
            waiter = Probe.Add(new SceneObject("waiter"), "w");
            other = Probe.Add(new SceneObject("other"), "o");
        });
        // This routine would tick for ever, so the waiter can be released by nothing but the loss
        // of its owner.
        var foreign = other.StartRoutine(Ticker("tick"));
        waiter.StartRoutine(WaitThenRecord(foreign));
        host.Frame();
        // Destroyed between frames 2 and 3, so the waiter goes on in the routine pass of frame 3.
        EngineObject.DestroyImmediate(other.SceneObject);
        host.Frame();
        Assert.Contains("resumed f3 Routines", CallLog.Calls);
    }
}
