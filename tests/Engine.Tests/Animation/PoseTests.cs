/*
 * Checks the transforms that an animator writes: curve sampling, rotation and scale, layers,
 * fades, and the point in the frame where it all happens. Each test builds a controller with the
 * kit, lets the host run frames of known length, and reads the Body child or the root. Most frame
 * times are binary fractions such as 0.25, so the expected values can be worked out by hand. A
 * value that no curve drives is the other recurring theme: it goes back to rest, or is left to
 * other code.
 */
using Quorvex.Engine.Animation;
using static Quorvex.Engine.Tests.Animation.AnimationTestKit;

namespace Quorvex.Engine.Tests.Animation;

public class PoseTests
{
    /// <summary>
    /// The keys are 0 at 0 s, 1 at 0.5 s and 3 at 1 s. Linear at 0.75 s is halfway from 1 to 3, so
    /// 2; past the last key the value holds at 3. The smooth values fit a cubic Hermite curve with
    /// slope 0 at both end keys and (3 - 0) / 1 = 3 at the middle one: at 0.25 s, 0.5 + 0.5 / 8 ×
    /// (0 - 3) = 0.3125.
    /// </summary>
    public static TheoryData<CurveInterpolation, float, float> PositionSamples => new()
    {
        { CurveInterpolation.Linear, 0f, 0f },
        { CurveInterpolation.Linear, 0.25f, 0.5f },
        { CurveInterpolation.Linear, 0.5f, 1f },
        { CurveInterpolation.Linear, 0.75f, 2f },
        { CurveInterpolation.Linear, 1.5f, 3f },
        { CurveInterpolation.Smooth, 0.25f, 0.3125f },
        { CurveInterpolation.Smooth, 0.5f, 1f },
        { CurveInterpolation.Smooth, 0.75f, 2.1875f },
        { CurveInterpolation.Smooth, 1f, 3f },
    };

    [Theory]
    [MemberData(nameof(PositionSamples))]
    public void Curve_InterpolatesBetweenKeysLinearlyOrSmoothly(CurveInterpolation interpolation, float seconds, float expectedX)
    {
        using var host = new EngineHost();
        var curve = Curve("Body", TransformProperty.LocalPosition, (0f, Vector3.Zero), (0.5f, Vector3.UnitX), (1f, 3f * Vector3.UnitX));
        curve.Interpolation = interpolation;
        var clip = new AnimationClip { Name = "Slide", LengthSeconds = 2f, Curves = [curve] };
        var animator = Character(Controller([], State("Slide", clip, false)));
        // A frame of zero length starts the state without moving time on, so the run below begins
        // at 0 s. The sample times are multiples of its 0.125 s step.
        host.Frame(0f);
        host.RunSeconds(seconds, 0.125f);

        Assert.Equal(expectedX, animator.Body().LocalPosition.X, 4);
    }

    [Fact]
    public void RotationAndScaleCurves_DriveTheirProperties()
    {
        using var host = new EngineHost();
        // Sets no LengthSeconds, so Length has to come from the last key, at 1 s. The empty path
        // on the scale curve means the animator's own object rather than a child.
        var clip = new AnimationClip
        {
            Name = "Turn",
            Curves =
            [
                Curve("Body", TransformProperty.LocalRotation, (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0))),
                Curve("", TransformProperty.LocalScale, (0f, Vector3.One), (1f, new Vector3(3, 3, 3))),
            ],
        };
        var animator = Character(Controller([], State("Turn", clip, false)));
        host.Frame(0.25f);
        // Two steps reach 0.5 s, halfway between the keys: 45 degrees, and a scale of 2 between 1
        // and 3.
        host.Frame(0.25f);

        Assert.Equal(1f, clip.Length);
        Assert.Equal(45f, animator.Body().EulerAngles.Y, 2);
        Assert.Equal(new Vector3(2, 2, 2), animator.Transform.LocalScale);
    }

    [Fact]
    public void MissingChildPath_IsReportedOnceAndTheOtherCurvesStillPlay()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var host = new EngineHost();
            var clip = Move("Wave", Vector3.Zero, Vector3.UnitY);
            // Body has no child Arm, so this curve cannot be bound. The Move curve of the same
            // clip must still play.
            clip.Curves.Add(Curve("Body/Arm", TransformProperty.LocalPosition, (0f, Vector3.One)));
            var animator = Character(Controller([], State("Wave", clip)));
            host.Frames(30);

            // Single also proves that the warning is not repeated over the 30 frames. They cover
            // half a second, so Body is halfway up.
            var warning = Assert.Single(log.Messages(LogLevel.Warning));
            Assert.Contains("'Wave'", warning, StringComparison.Ordinal);
            Assert.Contains("'Body/Arm'", warning, StringComparison.Ordinal);
            Assert.Equal(0.5f, animator.Body().LocalPosition.Y, 4);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Layers_OverrideByWeightOnlyWhatTheyAnimate()
    {
        using var host = new EngineHost();
        // A single key makes each curve constant, so frame time plays no part in the expected
        // values.
        var baseClip = new AnimationClip
        {
            Name = "Base",
            Curves =
            [
                Curve("Body", TransformProperty.LocalPosition, (0f, new Vector3(1, 1, 0))),
                Curve("Body", TransformProperty.LocalRotation, (0f, new Vector3(0, 90, 0))),
            ],
        };
        var upper = Hold("Upper", new Vector3(3, 1, 0));
        var controller = Controller([], State("Base", baseClip));
        // Becomes layer 1, on top of Base. At weight 0.5, X is halfway from 1 to 3, giving 2. The
        // layer has no rotation curve, so the 90 degrees from Base must come through whole instead
        // of being halved.
        controller.Layers.Add(new AnimatorLayer { Name = "Upper", Weight = 0.5f, States = [State("Aim", upper)] });
        var animator = Character(controller);
        host.Frame();

        Assert.Equal(2, animator.LayerCount);
        Assert.Equal(new Vector3(2, 1, 0), animator.Body().LocalPosition);
        Assert.Equal(90f, animator.Body().EulerAngles.Y, 3);

        animator.SetLayerWeight(1, 1f);
        host.Frame();
        Assert.Equal(new Vector3(3, 1, 0), animator.Body().LocalPosition);
        animator.SetLayerWeight(1, 0f);
        host.Frame();
        Assert.Equal(new Vector3(1, 1, 0), animator.Body().LocalPosition);
    }

    [Fact]
    public void FadingToAStateThatDoesNotAnimateAProperty_ReturnsItToItsRestValue()
    {
        using var host = new EngineHost();
        var fade = To("Empty", When("Go", AnimatorConditionMode.IsTrue));
        fade.DurationSeconds = 0.5f;
        var animator = Character(Controller([Parameter("Go", AnimatorParameterType.Trigger)],
            State("Lifted", Hold("Lift", new Vector3(0, 2, 0)), true, fade),
            State("Empty", new AnimationClip { Name = "Nothing", LengthSeconds = 1f })));
        // Must happen before the first frame: this is the rest value that the fade is expected to
        // return to. Being neither 0 nor the clip's 2, it cannot be mistaken for either.
        animator.Body().LocalPosition = new Vector3(0, 1, 0);
        host.Frame(0.25f);
        Assert.Equal(2f, animator.Body().LocalPosition.Y, 4);

        animator.SetTrigger("Go");
        // This frame starts the fade and the next is halfway through its 0.5 s, so Y lies midway
        // between the clip's 2 and the rest value 1, at 1.5. One more frame completes the fade.
        host.Frame(0.25f);
        host.Frame(0.25f);
        Assert.Equal(1.5f, animator.Body().LocalPosition.Y, 4);
        host.Frame(0.25f);
        Assert.Equal(1f, animator.Body().LocalPosition.Y, 4);

        // Nothing animates it any more: code may move it freely.
        animator.Body().LocalPosition = new Vector3(5, 5, 5);
        host.Frame(0.25f);
        Assert.Equal(new Vector3(5, 5, 5), animator.Body().LocalPosition);
    }

    /// <summary>
    /// Acts on both sides of the animator's evaluation: it sets the trigger in Update and samples
    /// the pose in LateUpdate.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public Animator? Animator;
        public readonly List<float> SeenInLateUpdate = [];

        protected internal override void Update() => Animator!.SetTrigger("Go");

        protected internal override void LateUpdate() => SeenInLateUpdate.Add(Animator!.Body().LocalPosition.X);
    }

    [Fact]
    public void Animators_EvaluateAfterUpdateAndBeforeLateUpdateOfTheSameFrame()
    {
        using var host = new EngineHost();
        var animator = Character(Controller([Parameter("Go", AnimatorParameterType.Trigger)],
            State("Idle", Hold("Stand", Vector3.Zero), true, To("Run", When("Go", AnimatorConditionMode.IsTrue))),
            State("Run", Hold("Sprint", Vector3.UnitX))));
        var driver = new SceneObject("Driver").AddComponent<Driver>();
        driver.Animator = animator;
        // One frame is enough to tell the order. Had the animator run before Update, the state
        // would still be Idle; had it run after LateUpdate, the recorded X would be 0 instead of
        // 1.
        host.Frame();

        Assert.Equal("Run", animator.StateName());
        Assert.Equal([1f], driver.SeenInLateUpdate);
        Assert.True(AnimationSystem.EvaluateOrder > 0);
    }

    [Fact]
    public void DisabledAnimator_FreezesAndResumesWhereItWas()
    {
        using var host = new EngineHost();
        // Two seconds long, so each 0.25 s frame moves X by 0.125.
        var animator = Character(Controller([], State("Slide", Move("Slide", Vector3.Zero, Vector3.UnitX, 2f), false)));
        host.Frame(0.25f);
        animator.Enabled = false;
        // These 2.5 s would finish the clip if time still counted while disabled. After enabling,
        // X goes on from 0.125 to 0.25, so the pause is not caught up.
        host.Frames(10, 0.25f);
        Assert.Equal(0.125f, animator.Body().LocalPosition.X, 4);

        animator.Enabled = true;
        host.Frame(0.25f);
        Assert.Equal(0.25f, animator.Body().LocalPosition.X, 4);
    }
}
