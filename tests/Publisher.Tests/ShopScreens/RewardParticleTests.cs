/*
 * Checks how ParticleMotion carries one particle from a start state to an end state, and how Disc
 * scatters random points over a ring. A motion test starts a ShopUiRig, gets a motion, its
 * particle and a record of end events from the Motion helper, calls StartTransition and then steps
 * the rig by frames. A step is 1/64 s, so durations such as 0.25 s or 0.5 s are whole numbers of
 * steps, and the moment of the end can be checked to the step.
 */
using Ostrel.Shop.UI;
using Quorvex.Engine;

namespace Quorvex.Publisher.Tests.ShopScreens;

public class RewardParticleTests
{
    /// <summary>
    /// The two points differ by 100 in X and 200 in Y, so a mixed-up axis shows, and progress 0.25
    /// gives (35, 70, 0).
    /// </summary>
    private static readonly Vector3 s_from = new(10f, 20f, 0f);
    private static readonly Vector3 s_to = new(110f, 220f, 0f);

    /// <summary>
    /// Start scale is zero and end scale 2, so the expected scale is twice the scale curve's value.
    /// Either curve may be null, which is how the missing-curve cases are made.
    /// </summary>
    private static (ParticleMotion Motion, Transform Particle, List<string> Ends) Motion(float duration, Curve? progress, Curve? scale)
    {
        var particle = new SceneObject("coin").Transform;
        var motion = new ParticleMotion
        {
            duration = duration,
            progressOverTime = progress,
            scaleOverTime = scale,
            startPosition = s_from,
            endPosition = s_to,
            startScale = Vector3.Zero,
            endScale = new Vector3(2f, 2f, 2f),
            transform = particle,
        };
        var ends = new List<string>();
        // Records who raised the event as well as how often, so a test can compare the whole list
        // with a single "over".
        motion.over += m => ends.Add(m == motion ? "over" : "someone else");
        return (motion, particle, ends);
    }

    public static TheoryData<string, int, float, float> Samples => new()
    {
        // curve, physics steps of 1/64 s into a 1 s motion, expected progress of position and of scale
        { "linear", 16, 0.25f, 0.25f },
        { "linear", 32, 0.5f, 0.5f },
        { "ease", 16, 0.15625f, 0.15625f },
        { "ease", 32, 0.5f, 0.5f },
        // A curve above 1 is held at the end.
        { "overshoot", 32, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Ticks_FollowTheCurvesAtTheTimersProgress(string curve, int steps, float expected, float expectedScale)
    {
        using var rig = ShopUiRig.Start();
        var shape = curve switch
        {
            "linear" => Curve.Linear(0f, 0f, 1f, 1f),
            "ease" => Curve.EaseInOut(0f, 0f, 1f, 1f),
            _ => Curve.Linear(0f, 0f, 0.5f, 2f),
        };
        // The scale gets a clone, so the two curves are separate objects with the same shape.
        var (motion, particle, ends) = Motion(1f, shape, shape.Clone());

        motion.StartTransition();
        rig.Frames(steps);

        AssertNear(s_from + ((s_to - s_from) * expected), particle.Position);
        AssertNear(new Vector3(2f * expectedScale), particle.LocalScale);
        // 16 or 32 steps are at most half of the 64 in this motion, so even the curve held at 1
        // must not have raised the end: time ends a motion, not the curve's value.
        Assert.Empty(ends);
    }

    [Fact]
    public void End_IsExactlyTheEndStateWhateverTheLastTickShowed()
    {
        using var rig = ShopUiRig.Start();
        // Rises to 0.9 only: no tick ever reaches the end.
        var (motion, particle, ends) = Motion(0.5f, Curve.Linear(0f, 0f, 1f, 0.9f), Curve.Linear(0f, 0f, 1f, 0.9f));

        motion.StartTransition();
        // 0.5 s is 32 steps. After 31 the motion must still be running, and the next one must end
        // it.
        rig.Frames(31);
        Assert.Empty(ends);
        rig.Frames(1);

        Assert.Equal(s_to, particle.Position);
        Assert.Equal(new Vector3(2f), particle.LocalScale);
        Assert.Equal(["over"], ends);
        // Further steps after the end must not raise it a second time.
        rig.Frames(10);
        Assert.Equal(["over"], ends);
        Assert.Empty(rig.Errors);
    }

    public static TheoryData<float, float, int> Restarts => new()
    {
        // first duration, second duration, steps the second run takes
        { 1f, 0.5f, 32 },
        // Without a positive duration the motion ends at once, not after the first run's second.
        { 1f, 0f, 0 },
        { 1f, -2f, 0 },
        { 0f, 0.25f, 16 },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void Reuse_RunsForTheDurationGivenEachTime(float first, float second, int secondSteps)
    {
        using var rig = ShopUiRig.Start();
        var (motion, particle, ends) = Motion(first, Curve.Linear(0f, 0f, 1f, 1f), Curve.Linear(0f, 0f, 1f, 1f));
        motion.StartTransition();
        // 70 steps outlast the longest first run, 1 s or 64 steps, so the motion is idle before it
        // is reused.
        rig.Frames(70);
        Assert.Equal(["over"], ends);
        // Moves the particle back, so the last assertion can pass only if the second run itself
        // writes the end position.
        particle.Position = s_from;

        motion.duration = second;
        motion.StartTransition();
        // With zero steps expected, the second end must already be recorded when StartTransition
        // returns. Otherwise it must still be missing one step before the due one.
        if (secondSteps > 0)
        {
            rig.Frames(secondSteps - 1);
            Assert.Single(ends);
            rig.Frames(1);
        }

        Assert.Equal(["over", "over"], ends);
        Assert.Equal(s_to, particle.Position);
    }

    [Fact]
    public void ZeroDuration_EndsAtOnceInTheCallWithItsEndState()
    {
        using var rig = ShopUiRig.Start();
        var (motion, particle, ends) = Motion(0f, Curve.Linear(0f, 0f, 1f, 1f), Curve.Linear(0f, 0f, 1f, 1f));

        motion.StartTransition();

        // No frame has run since the start, so the end state and the event must both come from
        // inside StartTransition.
        Assert.Equal(["over"], ends);
        Assert.Equal(s_to, particle.Position);
        Assert.Equal(new Vector3(2f), particle.LocalScale);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void MissingCurve_LogsAnErrorAndEndsAtTheEndState(bool hasProgress, bool hasScale)
    {
        using var rig = ShopUiRig.Start();
        var (motion, particle, ends) = Motion(1f, hasProgress ? Curve.Linear(0f, 0f, 1f, 1f) : null, hasScale ? Curve.Linear(0f, 0f, 1f, 1f) : null);

        motion.StartTransition();
        // Two steps are far short of the 64 a 1 s motion takes, so an end seen here comes from the
        // missing curve and not from the timer.
        rig.Frames(2);

        Assert.Equal(["over"], ends);
        Assert.Equal(s_to, particle.Position);
        Assert.Equal(new Vector3(2f), particle.LocalScale);
        Assert.Contains(rig.Errors, e => e.Contains("curve", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_StopsTheMotionAndDropsItsListeners()
    {
        using var rig = ShopUiRig.Start();
        var (motion, particle, ends) = Motion(0.5f, Curve.Linear(0f, 0f, 1f, 1f), Curve.Linear(0f, 0f, 1f, 1f));
        motion.StartTransition();
        rig.Frames(8);
        // Taken a quarter of the way, after 8 of 32 steps. The 60 steps that follow would finish
        // the motion if Dispose left it running.
        var where = particle.Position;

        motion.Dispose();
        rig.Frames(60);

        Assert.Empty(ends);
        Assert.Equal(where, particle.Position);
        Assert.Null(motion.timer);
        Assert.Null(motion.transform);
        Assert.Null(motion.progressOverTime);
        Assert.Null(motion.scaleOverTime);
        // Starting a disposed motion is refused with a clear error.
        motion.StartTransition();
        Assert.Contains(rig.Errors, e => e.Contains("disposed", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyedParticle_IsLeftAloneAndTheMotionStillEnds()
    {
        using var rig = ShopUiRig.Start();
        var (motion, particle, ends) = Motion(0.25f, Curve.Linear(0f, 0f, 1f, 1f), Curve.Linear(0f, 0f, 1f, 1f));
        motion.StartTransition();
        // The particle goes while the motion is running. The 20 steps below cover its full 16, so
        // the end must still come, without an error from touching the destroyed transform.
        EngineObject.DestroyImmediate(particle.SceneObject);

        rig.Frames(20);

        Assert.Equal(["over"], ends);
        Assert.Empty(rig.Errors);
    }

    public static TheoryData<float, float, float, float> Discs => new()
    {
        // range (degrees), radiusMin, radiusMax, radiusFactor
        { 360f, 1f, 1.2f, 100f },
        { 90f, 1f, 1.2f, 100f },
        { 360f, 2f, 2f, 10f },
    };

    [Theory]
    [MemberData(nameof(Discs))]
    public void Disc_GivesPointsOnItsRingAndSectorInThePlane(float range, float radiusMin, float radiusMax, float factor)
    {
        using var rig = ShopUiRig.Start();
        var disc = new Disc { range = range, radiusMin = radiusMin, radiusMax = radiusMax, radiusFactor = factor };
        Random.InitState(7);

        // ToList makes all 500 draws now, in order. Left lazy, the query would draw again at each
        // use, and points[0] would not be the first point after the seed.
        var points = Enumerable.Range(0, 500).Select(_ => disc.GetDispersionVector3()).ToList();

        Assert.All(points, p =>
        {
            Assert.Equal(0f, p.Z);
            // Radii are multiplied by the factor: 1 to 1.2 times 100 is a ring from 100 to 120,
            // while 2 to 2 times 10 puts all points at 20.
            Assert.InRange(p.Length(), (radiusMin * factor) - 1e-3f, (radiusMax * factor) + 1e-3f);
            var angle = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
            // Atan2 gives angles from -180 to 180, so negative ones are turned by 360 to compare
            // with a range starting at 0: -90 becomes 270, which fails a 90 degree sector. A tiny
            // negative from rounding is left as it is, or it would become nearly 360.
            Assert.InRange(angle < -1e-3f ? angle + 360f : angle, -1e-3f, range + 1e-3f);
        });
        // The seeded source repeats itself.
        Random.InitState(7);
        Assert.Equal(points[0], disc.GetDispersionVector3());
    }

    [Fact]
    public void Disc_DefaultsToTheRingFromOneHundredToOneHundredAndTwenty()
    {
        var disc = new Disc();
        Assert.Equal((360f, 1f, 1.2f, 100f), (disc.range, disc.radiusMin, disc.radiusMax, disc.radiusFactor));
        var data = new ParticleAnimationData();
        Assert.Equal((1f, 1f, 1f, false), (data.spreadDuration, data.transitionDuration, data.gatherDuration, data.allTogether));
        Assert.Equal((Vector3.Zero, Vector3.One, Vector3.Zero), (data.spreadStartScale, data.spreadEndScale, data.gatherEndScale));
    }

    /// <summary>
    /// Allows a distance of less than 0.001, since values sampled from a curve carry rounding; the
    /// end states are compared exactly instead.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
