/*
 * Checks the callbacks an animator makes to state behaviours: their order, the normalised time
 * they carry and what happens when one throws. WalkController builds a two-state controller whose
 * states share one RecordingBehaviour, and its Calls list is then compared with the expected text.
 * Time advances by hand in frames of 0.25 s, so each expected number can be worked out from the
 * clip lengths.
 */
using Quorvex.Engine.Animation;
using static Quorvex.Engine.Tests.Animation.AnimationTestKit;

namespace Quorvex.Engine.Tests.Animation;

public class StateBehaviourTests
{
    /// <summary>
    /// Idle loops a 1 s clip and Walk plays a 0.5 s clip once, so a 0.25 s frame adds 0.25 to
    /// Idle's time and 0.50 to Walk's. A fade of 0 gives an instant switch.
    /// </summary>
    private static (AnimatorController Controller, RecordingBehaviour Behaviour) WalkController(float fadeSeconds)
    {
        var behaviour = new RecordingBehaviour();
        var walk = To("Walk", When("Go", AnimatorConditionMode.IsTrue));
        walk.DurationSeconds = fadeSeconds;
        var controller = Controller([Parameter("Go", AnimatorParameterType.Trigger)],
            State("Idle", Hold("Stand", Vector3.Zero), true, walk),
            State("Walk", Hold("Step", Vector3.UnitZ, 0.5f), false));
        // One instance sits on both states, so a single list shows how their callbacks interleave.
        controller.Layers[0].States[0].Behaviours.Add(behaviour);
        controller.Layers[0].States[1].Behaviours.Add(behaviour);
        return (controller, behaviour);
    }

    [Fact]
    public void Callbacks_RunInTheDocumentedOrderWithNormalisedTimeCountingCycles()
    {
        using var host = new EngineHost();
        var (controller, behaviour) = WalkController(0.25f);
        var animator = Character(controller);
        host.Frames(5, 0.25f);
        animator.SetTrigger("Go");
        host.Frames(4, 0.25f);

        // Five frames bring Idle to 1.25. The sixth takes the trigger and starts the fade with
        // Walk at 0.00; the seventh has covered the 0.25 s fade, so Idle exits at 1.75 while Walk
        // reaches 0.50.
        Assert.Equal(
        [
            "Hero enter Idle 0.00 loop",
            "Hero update Idle 0.25 loop",
            "Hero update Idle 0.50 loop",
            "Hero update Idle 0.75 loop",
            "Hero update Idle 1.00 loop",
            "Hero update Idle 1.25 loop",
            "Hero enter Walk 0.00",
            "Hero update Idle 1.50 loop",
            "Hero update Walk 0.00",
            "Hero exit Idle 1.75 loop",
            "Hero update Walk 0.50",
            "Hero update Walk 1.00",
            "Hero update Walk 1.50",
        ], behaviour.Calls);
        Assert.Equal(1, behaviour.Initializations);
    }

    [Fact]
    public void InstantTransition_EntersTheDestinationThenExitsTheSourceThenUpdates()
    {
        using var host = new EngineHost();
        var (controller, behaviour) = WalkController(0f);
        var animator = Character(controller);
        host.Frame(0.25f);
        behaviour.Calls.Clear();
        animator.SetTrigger("Go");
        host.Frame(0.25f);

        // Idle advances to 0.50 before it exits but gets no update, as no fade keeps it running.
        Assert.Equal(["Hero enter Walk 0.00", "Hero exit Idle 0.50 loop", "Hero update Walk 0.00"], behaviour.Calls);
    }

    [Fact]
    public void OneBehaviour_ServesEveryAnimatorOfTheControllerWithItsOwnTimes()
    {
        using var host = new EngineHost();
        var (controller, behaviour) = WalkController(0f);
        var first = Character(controller, "First");
        host.Frames(2, 0.25f);
        // Joining two frames late makes the two characters' times differ by 0.50, which times kept
        // on the shared behaviour could not do.
        var second = Character(controller, "Second");
        host.Frame(0.25f);

        Assert.Same(behaviour, controller.Layers[0].States[0].Behaviours[0]);
        Assert.Equal(
        [
            "First enter Idle 0.00 loop",
            "First update Idle 0.25 loop",
            "First update Idle 0.50 loop",
            "First update Idle 0.75 loop",
            "Second enter Idle 0.00 loop",
            "Second update Idle 0.25 loop",
        ], behaviour.Calls);
        Assert.Equal(0.75f, first.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(0.25f, second.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(1, behaviour.Initializations);
    }

    /// <summary>
    /// Overrides only the update, so entering the state succeeds and one exception is due per
    /// frame.
    /// </summary>
    private sealed class Thrower : StateBehaviour
    {
        protected internal override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex) => throw new InvalidOperationException("broken behaviour");
    }

    [Fact]
    public void ThrowingBehaviour_IsLoggedAndTheOthersStillRun()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var host = new EngineHost();
            var (controller, behaviour) = WalkController(0f);
            // Index 0 puts the thrower ahead of the recorder, so the recorder's calls prove that
            // the exception did not end the round.
            controller.Layers[0].States[0].Behaviours.Insert(0, new Thrower());
            Character(controller);
            host.Frames(2, 0.25f);

            Assert.Equal(2, log.Entries.Count(e => e.Exception is InvalidOperationException));
            Assert.Equal(["Hero enter Idle 0.00 loop", "Hero update Idle 0.25 loop", "Hero update Idle 0.50 loop"], behaviour.Calls);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
