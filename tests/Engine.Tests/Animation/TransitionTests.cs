/*
 * Tests how an animator decides to leave a state: condition comparisons, trigger consumption, exit
 * times, cross-fades and transitions from any state. Each test builds a small controller, attaches
 * it to a character, sets parameters between frames and then reads the state name, pose or
 * normalised time. A parameter must be set before the frame that is to react to it, since
 * transitions are evaluated while a frame runs. The condition theory relies on Set and Opposite to
 * turn one float into a value for the parameter's type.
 */
using Quorvex.Engine.Animation;
using static Quorvex.Engine.Tests.Animation.AnimationTestKit;

namespace Quorvex.Engine.Tests.Animation;

public class TransitionTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so adding it up causes no drift and a time such
    /// as 0.75 s falls precisely on a frame, the twelfth.
    /// </summary>
    private const float Step = 1f / 16f;

    /// <summary>
    /// Columns are type, mode, threshold, value and whether the transition is taken. Rows at the
    /// threshold itself pin Greater and Less as strict: 0.5 against 0.5 stays put for both.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equal, 2f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equal, 2f, 3f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IsTrue, 0f, 1f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IsTrue, 0f, 0f, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IsFalse, 0f, 0f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IsFalse, 0f, 1f, false },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.IsTrue, 0f, 1f, true },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.IsTrue, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void EachConditionKind_DecidesWhetherTheTransitionIsTaken(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        using var host = new EngineHost();
        var controller = Controller([Parameter("P", type)],
            State("Idle", null, true, To("Run", When("P", mode, threshold))),
            State("Run", null));
        var animator = Character(controller);
        // Start from the value that does not satisfy the condition, so the first evaluation stays put.
        Set(animator, type, taken ? Opposite(type, mode, threshold) : value);
        host.Frame(Step);
        Assert.Equal("Idle", animator.StateName());

        Set(animator, type, value);
        host.Frame(Step);

        Assert.Equal(taken ? "Run" : "Idle", animator.StateName());
    }

    [Fact]
    public void Trigger_IsConsumedByTheTransitionThatTakesItAndOnlyOnce()
    {
        using var host = new EngineHost();
        // Both states test the same trigger, so one left set would send the character back on the
        // next frame. The GetBool check after five frames confirms that it was used up.
        var controller = Controller([Parameter("Go", AnimatorParameterType.Trigger)],
            State("Idle", null, true, To("Run", When("Go", AnimatorConditionMode.IsTrue))),
            State("Run", null, true, To("Idle", When("Go", AnimatorConditionMode.IsTrue))));
        var animator = Character(controller);
        host.Frame(Step);

        animator.SetTrigger("Go");
        host.Frames(5, Step);
        Assert.Equal("Run", animator.StateName());
        Assert.False(animator.GetBool("Go"));

        animator.SetTrigger("Go");
        host.Frame(Step);
        Assert.Equal("Idle", animator.StateName());

        animator.SetTrigger("Go");
        // Resetting before the frame runs leaves nothing for the evaluation to see, so Idle stays.
        animator.ResetTrigger("Go");
        host.Frame(Step);
        Assert.Equal("Idle", animator.StateName());
    }

    [Fact]
    public void Trigger_StaysSetUntilAStateThatTestsItIsReached()
    {
        using var host = new EngineHost();
        var controller = Controller([Parameter("Jump", AnimatorParameterType.Trigger)],
            State("Land", null, false, new AnimatorTransition { Destination = "Idle", HasExitTime = true, ExitTime = 1f }),
            State("Idle", null, true, To("Air", When("Jump", AnimatorConditionMode.IsTrue))),
            State("Air", null));
        var animator = Character(controller);
        host.Frame(Step);
        animator.SetTrigger("Jump");

        host.RunSeconds(0.5f, Step);
        Assert.Equal("Land", animator.StateName());
        Assert.True(animator.GetBool("Jump"));

        host.RunUntil(() => animator.StateName() != "Land", deltaSeconds: Step);
        Assert.Equal("Idle", animator.StateName());
        // Arriving in Idle does not also take Idle's own transition in the same frame, so Jump is
        // still set and the next frame uses it.
        Assert.True(animator.GetBool("Jump"));
        host.Frame(Step);
        Assert.Equal("Air", animator.StateName());
        Assert.False(animator.GetBool("Jump"));
    }

    /// <summary>
    /// The clip of First lasts 1 s, so seconds equal normalised time. In a loop with exit time 0.5
    /// and the condition from 0.75, the first cycle's exit point has passed and the next is at 1.5.
    /// Without a loop the exit point stays passed, so the move comes one step after the condition:
    /// 0.75 + 0.0625 = 0.8125. Exit times above 1 are not wrapped into the first cycle.
    /// </summary>
    public static TheoryData<bool, float, float, float> ExitTimes => new()
    {
        // loop, exit time, condition true from (seconds; negative: no condition), first time in the destination
        { false, 0.75f, -1f, 0.75f },
        { false, 2f, -1f, 2f },
        { true, 1.5f, -1f, 1.5f },
        { true, 0.5f, 0.25f, 0.5f },
        { true, 0.5f, 0.75f, 1.5f },
        { false, 0.5f, 0.75f, 0.8125f },
    };

    [Theory]
    [MemberData(nameof(ExitTimes))]
    public void ExitTime_IsRespectedOnceOrOncePerCycle(bool loop, float exitTime, float conditionFrom, float expectedSeconds)
    {
        using var host = new EngineHost();
        var transition = new AnimatorTransition { Destination = "Next", HasExitTime = true, ExitTime = exitTime };
        if (conditionFrom >= 0f)
        {
            transition.Conditions.Add(When("Ready", AnimatorConditionMode.IsTrue));
        }
        var controller = Controller([Parameter("Ready", AnimatorParameterType.Bool)],
            State("First", Hold("One", Vector3.Zero), loop, transition),
            State("Next", null));
        var animator = Character(controller);

        var elapsed = 0f;
        // The 4 s limit turns a move that never comes into a failed comparison instead of an
        // endless loop.
        while (animator.StateName() != "Next" && elapsed < 4f)
        {
            // Ready is set before the frame that starts at conditionFrom, so that frame is the
            // first to see it.
            if (conditionFrom >= 0f && elapsed >= conditionFrom)
            {
                animator.SetBool("Ready", true);
            }
            host.Frame(Step);
            elapsed += Step;
        }

        Assert.Equal(expectedSeconds, elapsed, 4);
    }

    public static TheoryData<float> FadeDurations => new() { 0f, 0.25f, 0.5f };

    [Theory]
    [MemberData(nameof(FadeDurations))]
    public void CrossFade_BlendsThePoseOverItsDurationThenCompletes(float duration)
    {
        using var host = new EngineHost();
        var fade = To("Run", When("Go", AnimatorConditionMode.IsTrue));
        fade.DurationSeconds = duration;
        // Stand holds X at 0 and Sprint holds it at 1, so the body's X position equals the blend
        // weight.
        var controller = Controller([Parameter("Go", AnimatorParameterType.Trigger)],
            State("Idle", Hold("Stand", Vector3.Zero), true, fade),
            State("Run", Hold("Sprint", Vector3.UnitX)));
        var animator = Character(controller);
        host.Frame(Step);
        animator.SetTrigger("Go");

        // A 0.25 s fade is 4 steps. Step 0 takes the transition and still shows weight 0, step 2
        // shows 0.5, and step 4 shows 1 with Run as the current state; the extra pass checks that
        // this holds.
        var fadeSteps = (int)(duration / Step);
        for (var step = 0; step <= fadeSteps + 1; step++)
        {
            host.Frame(Step);
            // Zero duration needs its own branch because 0 / 0 would give NaN; the full pose is
            // then expected in the frame that takes the trigger.
            var expected = fadeSteps == 0 ? 1f : MathF.Min(1f, step / (float)fadeSteps);
            Assert.Equal(expected, animator.Body().LocalPosition.X, 4);
            Assert.Equal(step < fadeSteps, animator.IsInTransition(0));
            Assert.Equal(step < fadeSteps ? "Idle" : "Run", animator.StateName());
        }
        Assert.False(animator.GetNextStateInfo(0).IsValid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnyStateTransition_LeavesEveryStateAndRestartsItsOwnOnlyWhenAllowed(bool toSelf)
    {
        using var host = new EngineHost();
        var controller = Controller(
            [Parameter("Hit", AnimatorParameterType.Trigger), Parameter("Fast", AnimatorParameterType.Bool)],
            State("Idle", null, true, To("Run", When("Fast", AnimatorConditionMode.IsTrue))),
            State("Run", null),
            State("Flinch", Hold("Flinch", Vector3.Zero, 2f)));
        controller.Layers[0].AnyStateTransitions.Add(new AnimatorTransition
        {
            Destination = "Flinch",
            Conditions = [When("Hit", AnimatorConditionMode.IsTrue)],
            CanTransitionToSelf = toSelf,
        });
        var animator = Character(controller);
        host.Frame(Step);
        animator.SetTrigger("Hit");
        host.Frame(Step);
        Assert.Equal("Flinch", animator.StateName());

        host.RunSeconds(0.5f, Step);
        // Flinch has run 0.5 s of its 2 s clip. If it may restart, the next frame puts it back to
        // 0 and uses up the trigger; if not, time goes on to (0.5 + 0.0625) / 2 = 0.28125 and the
        // trigger stays set.
        animator.SetTrigger("Hit");
        host.Frame(Step);
        var time = animator.GetCurrentStateInfo(0).NormalizedTime;
        if (toSelf)
        {
            Assert.Equal(0f, time);
            Assert.False(animator.GetBool("Hit"));
        }
        else
        {
            Assert.Equal((0.5f + Step) / 2f, time, 4);
            Assert.True(animator.GetBool("Hit"));
        }
    }

    [Fact]
    public void AnyStateTransition_InterruptsACrossFade()
    {
        using var host = new EngineHost();
        var behaviour = new RecordingBehaviour();
        var run = To("Run", When("Fast", AnimatorConditionMode.IsTrue));
        // Twice the frame length used below, so the hit arrives before this fade can finish.
        run.DurationSeconds = 0.5f;
        var controller = Controller(
            [Parameter("Hit", AnimatorParameterType.Trigger), Parameter("Fast", AnimatorParameterType.Bool)],
            State("Idle", null, true, run),
            State("Run", null),
            State("Flinch", null));
        controller.Layers[0].AnyStateTransitions.Add(new AnimatorTransition
        {
            Destination = "Flinch",
            Conditions = [When("Hit", AnimatorConditionMode.IsTrue)],
            DurationSeconds = 0.25f,
            CanTransitionToSelf = false,
        });
        foreach (var state in controller.Layers[0].States)
        {
            state.Behaviours.Add(behaviour);
        }
        var animator = Character(controller);
        host.Frame(0.25f);
        animator.SetBool("Fast", true);
        host.Frame(0.25f);
        Assert.True(animator.IsInTransition(0));
        behaviour.Calls.Clear();

        animator.SetTrigger("Hit");
        host.Frame(0.25f);

        // The first fade is cut short: Idle exits at 0.75, Run becomes the current state without
        // having reached full weight, and a new 0.25 s fade leads from it to Flinch. Run's enter
        // call is missing because it came with the first fade and was cleared.
        Assert.Equal(["Hero exit Idle 0.75 loop", "Hero enter Flinch 0.00 loop", "Hero update Run 0.25 loop", "Hero update Flinch 0.00 loop"], behaviour.Calls);
        Assert.Equal("Run", animator.StateName());
        Assert.Equal("Flinch", animator.GetNextStateInfo(0).Name);
        host.Frame(0.25f);
        Assert.Equal("Flinch", animator.StateName());
        Assert.False(animator.IsInTransition(0));
    }

    /// <summary>
    /// Gives a value that fails the condition. Equal needs a different number (2 becomes 3), while
    /// NotEqual and the strict Int comparisons already fail at the threshold. IsFalse needs 1,
    /// since an unset bool would satisfy it; the last arm gives IsTrue its 0.
    /// </summary>
    private static float Opposite(AnimatorParameterType type, AnimatorConditionMode mode, float threshold) => (type, mode) switch
    {
        (AnimatorParameterType.Float, AnimatorConditionMode.Greater) => threshold - 1f,
        (AnimatorParameterType.Float, AnimatorConditionMode.Less) => threshold + 1f,
        (AnimatorParameterType.Int, AnimatorConditionMode.Equal) => threshold + 1f,
        (AnimatorParameterType.Int, AnimatorConditionMode.NotEqual) => threshold,
        (AnimatorParameterType.Int, AnimatorConditionMode.Greater) => threshold,
        (AnimatorParameterType.Int, AnimatorConditionMode.Less) => threshold,
        (_, AnimatorConditionMode.IsFalse) => 1f,
        _ => 0f,
    };

    /// <summary>
    /// Non-zero means true for a bool, and the int cast is exact because the Int rows hold whole
    /// numbers.
    /// </summary>
    private static void Set(Animator animator, AnimatorParameterType type, float value)
    {
        switch (type)
        {
            case AnimatorParameterType.Float:
                animator.SetFloat("P", value);
                break;
            case AnimatorParameterType.Int:
                animator.SetInt("P", (int)value);
                break;
            case AnimatorParameterType.Bool:
                animator.SetBool("P", value != 0f);
                break;
            default:
                // A trigger is only ever raised here, so 0 leaves it in its initial, unset state.
                if (value != 0f)
                {
                    animator.SetTrigger("P");
                }
                break;
        }
    }
}
