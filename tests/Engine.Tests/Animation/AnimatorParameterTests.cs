/*
 * Checks how an animator stores its parameters and how it reacts to names that do not resolve.
 * Values are written and read through the animator by name or by NameHash, while faulty
 * controllers are run for a few frames and judged by the messages they log. The logging tests add
 * a memory sink to the static Log and take it out again in a finally block, so a failed assertion
 * does not leave the sink behind for later tests.
 */
using Quorvex.Engine.Animation;
using static Quorvex.Engine.Tests.Animation.AnimationTestKit;

namespace Quorvex.Engine.Tests.Animation;

public class AnimatorParameterTests
{
    /// <summary>
    /// The defaults are non-zero or true, so a test can tell a default that was applied from a
    /// value that was never set. The Idle state has no clip because only parameters matter here.
    /// </summary>
    private static AnimatorController Parameters() => Controller(
        [
            new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float, DefaultFloat = 0.5f },
            new AnimatorParameter { Name = "AbilityIndex", Type = AnimatorParameterType.Int, DefaultInt = 4 },
            new AnimatorParameter { Name = "Moving", Type = AnimatorParameterType.Bool, DefaultBool = true },
            Parameter("AbilityChange", AnimatorParameterType.Trigger),
        ],
        State("Idle", null));

    [Fact]
    public void Parameters_StartAtTheirDefaultsAndAreAddressedByNameOrHash()
    {
        using var host = new EngineHost();
        var animator = Character(Parameters());

        Assert.Equal(0.5f, animator.GetFloat("Speed"));
        Assert.Equal(4, animator.GetInt(NameHash.Of("AbilityIndex")));
        Assert.True(animator.GetBool("Moving"));

        // Writes by hash are read back by name below and the other way round, which shows that
        // both forms reach the same stored value.
        animator.SetFloat(NameHash.Of("Speed"), 2f);
        animator.SetInt("AbilityIndex", 5);
        animator.SetBool(NameHash.Of("Moving"), false);
        animator.SetTrigger(NameHash.Of("AbilityChange"));

        Assert.Equal(2f, animator.GetFloat(NameHash.Of("Speed")));
        Assert.Equal(5, animator.GetInt("AbilityIndex"));
        Assert.False(animator.GetBool("Moving"));
        // A pending trigger reads as true through GetBool. No frame has run since SetTrigger, so
        // no transition could have consumed it.
        Assert.True(animator.GetBool("AbilityChange"));
        Assert.True(animator.HasParameter(NameHash.Of("Moving")));
        Assert.False(animator.HasParameter(NameHash.Of("Flying")));
    }

    [Fact]
    public void UnknownOrMistypedParameter_WarnsOnceAndChangesNothing()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var host = new EngineHost();
            var animator = Character(Parameters());
            // Three rounds of three bad calls make nine in total, yet three warnings are expected:
            // one per distinct problem, not one per call or per frame.
            for (var i = 0; i < 3; i++)
            {
                animator.SetFloat("Flying", 1f);
                // A hash cannot be turned back into a name, so this warning has to quote the
                // number itself.
                animator.SetInt(12345, 1);
                // Speed exists but is a Float. The write must be refused rather than converted, so
                // the value is still 0.5 at the end.
                animator.SetInt("Speed", 7);
                host.Frame();
            }

            var warnings = log.Messages(LogLevel.Warning).ToList();
            Assert.Equal(3, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("no parameter 'Flying'", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("no parameter with hash 12345", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("'Speed'", StringComparison.Ordinal) && w.Contains("is Float, not Int", StringComparison.Ordinal));
            Assert.Equal(0.5f, animator.GetFloat("Speed"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void BrokenControllerReferences_AreReportedWhenFirstUsedAndNeverTaken()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var host = new EngineHost();
            // Idle gets three unusable transitions: an unknown destination, a condition on an
            // unknown parameter, and a trigger tested with a numeric mode. With the bad default
            // state set below, that makes the four expected errors.
            var controller = Controller([Parameter("Go", AnimatorParameterType.Trigger)],
                State("Idle", null, true, To("Nowhere"), To("Run", When("Missing", AnimatorConditionMode.IsTrue)), To("Run", When("Go", AnimatorConditionMode.Greater))),
                State("Run", null));
            controller.Layers[0].DefaultState = "Sleep";
            var animator = Character(controller);
            // With the trigger set, an unset parameter cannot be the reason why the third
            // transition is not taken.
            animator.SetTrigger("Go");
            // Running three frames shows that the errors are not repeated each frame. The animator
            // stays in Idle, the first state, although the default names a missing one.
            host.Frames(3);

            Assert.Equal("Idle", animator.StateName());
            var errors = log.Messages(LogLevel.Error).ToList();
            Assert.Equal(4, errors.Count);
            Assert.Contains(errors, e => e.Contains("default state 'Sleep' does not exist", StringComparison.Ordinal));
            Assert.Contains(errors, e => e.Contains("unknown state 'Nowhere'", StringComparison.Ordinal));
            Assert.Contains(errors, e => e.Contains("unknown parameter 'Missing'", StringComparison.Ordinal));
            Assert.Contains(errors, e => e.Contains("tests Trigger parameter 'Go' with Greater", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Bone_table_finds_a_live_bone_by_its_exact_name_and_nothing_else()
    {
        using var host = new EngineHost();
        var model = new SceneObject("Model");
        var hand = new SceneObject("hand_r");
        hand.Transform.SetParent(model.Transform, false);
        var gone = new SceneObject("hand_l");
        var animator = model.AddComponent<Animator>();
        animator.Bones = [new AnimatorBone { Name = "LeftHand", Bone = gone.Transform }, new AnimatorBone { Name = "RightHand", Bone = hand.Transform }];
        // The table still holds an entry for LeftHand, but its transform is now destroyed. The
        // lookup must give null for it, just as for a name that is not listed.
        EngineObject.DestroyImmediate(gone);

        Assert.Same(hand.Transform, animator.GetBoneTransform("RightHand"));
        // Differs from the table entry only in letter case, so the match has to be case-sensitive.
        Assert.Null(animator.GetBoneTransform("righthand"));
        Assert.Null(animator.GetBoneTransform("LeftHand"));
        Assert.Null(animator.GetBoneTransform("Head"));
    }
}
