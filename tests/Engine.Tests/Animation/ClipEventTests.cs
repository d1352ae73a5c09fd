/*
 * Checks when clip events are sent, in what order, and to whom. Play puts a clip into a one-state
 * controller and adds an EventRecorder to the animator's object; the tests then step the host by
 * chosen frame times and compare the recorded calls. The frame times matter as much as the event
 * times, since many cases turn on whether a frame ends exactly on an event, jumps over several
 * cycles, or crosses the loop seam.
 */
using Quorvex.Engine.Animation;
using static Quorvex.Engine.Tests.Animation.AnimationTestKit;

namespace Quorvex.Engine.Tests.Animation;

public class ClipEventTests
{
    /// <summary>
    /// The recorder sits on the same object as the animator, which is where clip events are
    /// delivered.
    /// </summary>
    private static (Animator Animator, EventRecorder Recorder) Play(AnimationClip clip, bool loop)
    {
        var animator = Character(Controller([], State("Only", clip, loop)));
        return (animator, animator.SceneObject.AddComponent<EventRecorder>());
    }

    /// <summary>
    /// Sets no argument on the events, so they reach the parameterless OnMark.
    /// </summary>
    private static AnimationClip Marked(float length, params float[] times) => new()
    {
        Name = "Marked",
        LengthSeconds = length,
        Events = times.Select(t => new AnimationEvent { TimeSeconds = t, FunctionName = "OnMark" }).ToList(),
    };

    /// <summary>
    /// An event on a frame's end time waits for the next frame. Ten frames of 0.25 s end at 2.5 s,
    /// so an event at 0.5 s has been sent at 0.5 and 1.5 but not yet at 2.5: two sends. Eleven
    /// frames give the third. An event at time 0 counts at 0, 1 and 2. A clip that does not loop
    /// still sends its end event, once, even when a frame lands exactly on it.
    /// </summary>
    public static TheoryData<string, bool, float, float, float, int, int> Passes => new()
    {
        // case, loop, clip length, event time, frame delta, frames, expected sends
        { "middle of a looping clip, 2.75 cycles", true, 1f, 0.5f, 0.25f, 11, 3 },
        { "middle of a looping clip, reached exactly at the end", true, 1f, 0.5f, 0.25f, 10, 2 },
        { "time 0 of a looping clip", true, 1f, 0f, 0.25f, 10, 3 },
        { "end of a looping clip", true, 1f, 1f, 0.25f, 10, 2 },
        { "on a frame boundary", true, 1f, 0.25f, 0.25f, 10, 3 },
        { "several cycles in one frame", true, 0.1f, 0.05f, 0.25f, 4, 10 },
        { "across the loop seam in one frame", true, 1f, 0.1f, 0.3f, 4, 2 },
        { "middle of a clip that does not loop", false, 1f, 0.5f, 0.25f, 10, 1 },
        { "time 0 of a clip that does not loop", false, 1f, 0f, 0.25f, 10, 1 },
        { "end of a clip that does not loop", false, 1f, 1f, 0.25f, 10, 1 },
        { "end reached exactly by a frame", false, 1f, 1f, 0.5f, 6, 1 },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void ClipEvent_IsSentExactlyOncePerPassOverItsTime(string _, bool loop, float length, float time, float delta, int frames, int expected)
    {
        using var host = new EngineHost();
        var (_, recorder) = Play(Marked(length, time), loop);
        host.Frames(frames, delta);

        Assert.Equal(expected, recorder.Calls.Count);
    }

    [Fact]
    public void ClipEvents_CarryTheirArgumentsToEveryReceiverOnTheObject()
    {
        using var host = new EngineHost();
        var target = new SceneObject("Target");
        // The events are listed out of time order on purpose: 0.9 s comes before 0.4 s, yet they
        // must be sent by time. The two at 0.5 s keep their list order. A function that no
        // component has, and an empty function name, must add no call and must not stop the events
        // after them.
        var clip = new AnimationClip
        {
            Name = "Attack",
            LengthSeconds = 1f,
            Events =
            [
                new AnimationEvent { TimeSeconds = 0.9f, FunctionName = "OnInt", Argument = AnimationEventArgument.Int, IntParameter = 3 },
                new AnimationEvent { TimeSeconds = 0.4f, FunctionName = "OnInt", Argument = AnimationEventArgument.Int, IntParameter = 2 },
                new AnimationEvent { TimeSeconds = 0.5f, FunctionName = "OnFloat", Argument = AnimationEventArgument.Float, FloatParameter = 1.5f },
                new AnimationEvent { TimeSeconds = 0.5f, FunctionName = "OnText", Argument = AnimationEventArgument.String, StringParameter = "swing" },
                new AnimationEvent { TimeSeconds = 0.6f, FunctionName = "OnObject", Argument = AnimationEventArgument.Object, ObjectParameter = target },
                new AnimationEvent { TimeSeconds = 0.7f, FunctionName = "OnMark" },
                new AnimationEvent { TimeSeconds = 0.7f, FunctionName = "NobodyListens" },
                new AnimationEvent { TimeSeconds = 0.7f, FunctionName = "" },
            ],
        };
        var (animator, recorder) = Play(clip, loop: false);
        var second = animator.SceneObject.AddComponent<EventRecorder>();
        // Runs to 1.2 s, past the 1 s clip, so rounding in the 0.1 s steps cannot leave the last
        // event unsent.
        host.Frames(12, 0.1f);

        string[] expected = ["Int 2", "Float 1.5", "Text swing", "Object Target", "Mark", "Int 3"];
        Assert.Equal(expected, recorder.Calls);
        Assert.Equal(expected, second.Calls);
    }

    [Fact]
    public void ClipEvents_OfBothStatesOfACrossFadeAreSent()
    {
        using var host = new EngineHost();
        var fade = To("Attack", When("Go", AnimatorConditionMode.IsTrue));
        // Long enough for the fade to still be running in the last frame, when both states have an
        // event due.
        fade.DurationSeconds = 0.5f;
        var idle = Marked(1f, 0.5f);
        var attack = new AnimationClip { Name = "Attack", LengthSeconds = 1f, Events = [new AnimationEvent { TimeSeconds = 0.1f, FunctionName = "OnInt", Argument = AnimationEventArgument.Int, IntParameter = 2 }] };
        var animator = Character(Controller([Parameter("Go", AnimatorParameterType.Trigger)], State("Idle", idle, true, fade), State("Attack", attack, false)));
        var recorder = animator.SceneObject.AddComponent<EventRecorder>();
        host.Frame(0.25f);
        animator.SetTrigger("Go");
        // Idle lands exactly on its 0.5 s event, which therefore waits, and the trigger starts the
        // fade. The next frame carries Idle past 0.5 s and Attack past 0.1 s, so both events go
        // out, the outgoing state's first.
        host.Frame(0.25f);
        host.Frame(0.25f);

        Assert.Equal(["Mark", "Int 2"], recorder.Calls);
    }

    [Fact]
    public void ReceiverThatDisablesTheAnimator_StopsTheRestOfThatPass()
    {
        using var host = new EngineHost();
        // Both marks fall within the single 0.25 s frame, so the second can only be held back by
        // the receiver that reacts to the first.
        var (animator, recorder) = Play(Marked(1f, 0.1f, 0.2f), loop: false);
        var stopper = animator.SceneObject.AddComponent<Stopper>();
        host.Frame(0.25f);

        Assert.Equal(["Mark"], recorder.Calls);
        Assert.False(animator.Enabled);
        // Both components receive the first mark, since disabling the animator does not recall an
        // event already being delivered; neither receives the second.
        Assert.Equal(1, stopper.Count);
    }

    /// <summary>
    /// Switches off the animator from inside an event call, while the animator is still working
    /// through that frame's events.
    /// </summary>
    private sealed class Stopper : Behaviour
    {
        public int Count;

        public void OnMark()
        {
            Count++;
            GetComponent<Animator>()!.Enabled = false;
        }
    }
}
