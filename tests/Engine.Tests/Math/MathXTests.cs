// Not "...Tests.Math": a namespace of that name would hide System.Math from every test namespace.
namespace Quorvex.Engine.Tests.Maths;

/// <summary>
/// Pins down the conventions other code relies on: angles in degrees, +Z forward, +Y up, Euler
/// angles applied as roll, pitch, yaw. Most tests compare with hand-worked values, and several also
/// apply the resulting rotation to a vector, so a sign slip shared by two functions still shows.
/// </summary>
public class MathXTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The tolerance bounds the distance between the points, not each component. A NaN result fails
    /// too, since no comparison with NaN is true.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");

    /// <summary>
    /// Compares by angle because a quaternion and its negation are the same rotation, so comparing
    /// components could fail on equal turns.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathX.Angle(expected, actual) < 0.01f, $"Expected {expected}, got {actual} ({MathX.Angle(expected, actual)} degrees apart)");

    // Euler (x, y, z) applied to a direction.
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(-90f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    // z, then x, then y: the roll turns +x to +y, the pitch +y to +z, the yaw +z to +x.
    [InlineData(90f, 90f, 90f, 1f, 0f, 0f, 1f, 0f, 0f)]
    // Pitch before yaw: +x is left by the pitch, then yawed to -z (yaw first would end at +y).
    [InlineData(90f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    // The pitch turns +z down to -y before the yaw, which then leaves it there.
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    // 30 pitch then 90 yaw: forward leans down and points to +x.
    [InlineData(30f, 90f, 0f, 0f, 0f, 1f, 0.8660254f, -0.5f, 0f)]
    public void FromEuler_TurnsDirectionsInTheEnginesConventions(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = MathX.FromEuler(x, y, z);
        AssertNear(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
        // Exact equality: the vector overload must give the same components as the three-number
        // one.
        Assert.Equal(q, MathX.FromEuler(new Vector3(x, y, z)));
    }

    /// <summary>
    /// Every pitch here is within 90 degrees of level (0 to 90, or 270 to 360), the only range that
    /// reads back unchanged. The rows at 89.9 and 270.1 come close to straight down and up, where
    /// yaw and roll are hardest to tell apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 135f, 225f)]
    [InlineData(80f, 359f, 1f)]
    [InlineData(280f, 0.5f, 179.5f)]
    [InlineData(89.9f, 12f, 34f)]
    [InlineData(270.1f, 300f, 10f)]
    [InlineData(0f, 0f, 359.9f)]
    public void ToEuler_GivesTheAnglesBack_InZeroTo360(float x, float y, float z)
    {
        var back = MathX.ToEuler(MathX.FromEuler(x, y, z));
        // Angles are compared as plain numbers, so 359.9 read back as -0.1 would fail although it
        // is the same direction.
        AssertNear(new Vector3(x, y, z), back, 0.01f);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.99999f));
    }

    /// <summary>
    /// A pitch past 90 is folded back: 120 becomes 180 - 120 = 60, and yaw and roll each gain 180,
    /// so (120, 30, 0) reads as (60, 210, 180). The tiny negative pitch must read as 0, not as
    /// almost 360.
    /// </summary>
    [Theory]
    [InlineData(-80f, -45f, -10f, 280f, 315f, 350f)]
    [InlineData(360f, 720f, -360f, 0f, 0f, 0f)]
    [InlineData(-0.00001f, 0f, 0f, 0f, 0f, 0f)]
    // Angles that name the same rotation another way read back in the one canonical form (pitch within ±90).
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    [InlineData(120f, 30f, 0f, 60f, 210f, 180f)]
    public void ToEuler_ReadsEquivalentAnglesInCanonicalForm(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = MathX.FromEuler(x, y, z);
        var back = MathX.ToEuler(q);
        AssertNear(new Vector3(ex, ey, ez), back, 0.01f);
        // Matching numbers are not enough: the canonical angles must also rebuild the same
        // rotation.
        AssertSameRotation(q, MathX.FromEuler(back));
    }

    // At a pitch of ±90 the yaw and roll turn about the same axis: the roll reads as 0 and the yaw holds both.
    [Theory]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]
    [InlineData(90f, 0f, 30f, 90f, 330f, 0f)]
    [InlineData(90f, 50f, 20f, 90f, 30f, 0f)]
    [InlineData(-90f, 50f, 20f, 270f, 70f, 0f)]
    [InlineData(270f, 10f, 0f, 270f, 10f, 0f)]
    public void ToEuler_AtGimbalLock_FoldsTheRollIntoTheYaw(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = MathX.FromEuler(x, y, z);
        // Looking straight down, the roll is taken from the yaw: 50 - 20 = 30, and 0 - 30 wraps to
        // 330. Looking straight up it is added: 50 + 20 = 70.
        var back = MathX.ToEuler(q);
        AssertNear(new Vector3(ex, ey, ez), back, 0.01f);
        AssertSameRotation(q, MathX.FromEuler(back));
    }

    [Fact]
    public void ToEuler_OfAZeroOrUnnormalisedQuaternion_IsSafe()
    {
        // The default quaternion has length 0 and stands for no rotation; it must read as zero
        // angles and not as NaN.
        Assert.Equal(Vector3.Zero, MathX.ToEuler(default));
        // Scaling each component by 3 keeps the rotation but makes the squared length 9, so
        // ToEuler has to allow for the length.
        var scaled = MathX.FromEuler(10, 20, 30) * 3f;
        AssertNear(new Vector3(10, 20, 30), MathX.ToEuler(scaled), 0.01f);
    }

    // The look rotation of each axis, and of zero (which keeps the fallback).
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 180f, 0f)]
    [InlineData(0f, 1f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 90f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, 45f, 0f)]
    [InlineData(0f, -1f, 1f, 45f, 0f, 0f)]
    public void LookRotation_PointsPlusZAlongForward_WithUpKeptUp(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        // Rows such as (1, 0, 1) are not unit length, so LookRotation must accept a forward of
        // another length.
        var forward = new Vector3(fx, fy, fz);
        var q = MathX.LookRotation(forward);
        AssertNear(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        AssertNear(new Vector3(ex, ey, ez), MathX.ToEuler(q), 0.01f);
        // Looking straight up or down tips the up axis level, its Y near 0, so the upper-half
        // check only applies to other directions.
        if (MathF.Abs(fy) < 0.99f)
        {
            // Right stays horizontal, up stays in the upper half.
            Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 4);
            Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f)]
    [InlineData(0f, 0f, -9e-6f)]
    public void LookRotation_OfAZeroForward_KeepsTheFallback(float fx, float fy, float fz)
    {
        var fallback = MathX.FromEuler(10, 20, 30);
        // Lengths under 1e-5 count as no direction, so 9e-6 still gives the fallback, and gives it
        // back exactly. Without a fallback argument the result is the identity.
        Assert.Equal(fallback, MathX.LookRotation(new Vector3(fx, fy, fz), Vector3.UnitY, fallback));
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(new Vector3(fx, fy, fz)));
    }

    [Fact]
    public void LookRotation_WithAnotherUp_RollsToMatchIt()
    {
        // This up is at right angles to forward, so the turned +Y can land right on it.
        var q = MathX.LookRotation(Vector3.UnitZ, Vector3.UnitX);
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, q));
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q));
    }

    /// <summary>
    /// Lengths do not matter, as the row with a vector of length 3 shows. A zero vector has no
    /// direction, and its angle to anything reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 3f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_BetweenVectors_IsUnsignedDegrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
        => Assert.Equal(expected, MathX.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    /// <summary>
    /// Swapping the two vectors or reversing the axis flips the sign, as the second and third rows
    /// show against the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, -1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, -1f, 0f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, -1f, 0f, 1f, 0f, -135f)]
    public void SignedAngle_IsPositiveForAPositiveTurnAboutTheAxis(float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        // In each row the axis is at right angles to both vectors; otherwise a turn about it could
        // not carry one onto the other, and the last check would fail.
        var axis = new Vector3(nx, ny, nz);
        var angle = MathX.SignedAngle(from, to, axis);
        Assert.Equal(expected, angle, 3);
        // Turning by that angle about the axis really takes one to the other.
        AssertNear(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, MathX.AngleAxis(angle, axis))));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 90f, 0f, 90f)]
    [InlineData(0f, 10f, 0f, 0f, 350f, 0f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 180f, 0f, 180f)]
    [InlineData(30f, 40f, 50f, 30f, 40f, 50f, 0f)]
    public void Angle_BetweenRotations_IsTheTurnFromOneToTheOther(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        var a = MathX.FromEuler(ax, ay, az);
        var b = MathX.FromEuler(bx, by, bz);
        Assert.Equal(expected, MathX.Angle(a, b), 2);
        // Negating b leaves its rotation alone but flips the sign of the dot product. Without
        // allowing for that, the 90 degree row would read 270.
        Assert.Equal(expected, MathX.Angle(a, Quaternion.Negate(b)), 2);
    }

    /// <summary>
    /// The result lies above -180 and up to 180 inclusive: a half turn stays 180, while 181 becomes
    /// -179. Whole turns drop out, so from 720 to -30 is -30.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(720f, -30f, -30f)]
    public void DeltaAngle_IsTheShortestDifference(float current, float target, float expected)
        => Assert.Equal(expected, MathX.DeltaAngle(current, target), 3);

    /// <summary>
    /// A step of 120 stops at the target's 90, and a negative step turns nothing instead of turning
    /// away.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 30f, 30f)]
    [InlineData(0f, 90f, 120f, 90f)]
    [InlineData(0f, 20f, 0f, 0f)]
    [InlineData(0f, 20f, -5f, 0f)]
    public void RotateTowards_TurnsAtMostTheStep_AndNeverPast(float fromYaw, float toYaw, float step, float expectedYaw)
    {
        var result = MathX.RotateTowards(MathX.FromEuler(0, fromYaw, 0), MathX.FromEuler(0, toYaw, 0), step);
        AssertSameRotation(MathX.FromEuler(0, expectedYaw, 0), result);
    }

    /// <summary>
    /// In the first row the length becomes 1.5 and the direction turns 30 degrees, giving x = 1.5 *
    /// 0.5 and z = 1.5 * 0.866. Opposite vectors have no single shortest way round; the third row
    /// pins the turn through +X. A zero start has no direction to turn, so it takes the target's at
    /// once.
    /// </summary>
    [Theory]
    // Turning +z towards +x by 30 degrees, length 1 towards 3 by 0.5.
    [InlineData(0f, 0f, 1f, 3f, 0f, 0f, 30f, 0.5f, 0.75f, 0f, 1.299038f)]
    [InlineData(0f, 0f, 1f, 3f, 0f, 0f, 120f, 5f, 3f, 0f, 0f)]
    [InlineData(0f, 0f, 2f, 0f, 0f, -2f, 90f, 0f, 2f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 3f, 90f, 1f, 0f, 0f, 1f)]
    public void RotateTowards_OfVectors_TurnsTheDirectionAndMovesTheLength(
        float cx, float cy, float cz, float tx, float ty, float tz, float degrees, float magnitude, float ex, float ey, float ez)
        => AssertNear(new Vector3(ex, ey, ez), MathX.RotateTowards(new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), degrees, magnitude));

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_MovesAtMostTheStep(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, MathX.MoveTowards(current, target, step), 5);
        // Along a single axis the vector overload must agree with the scalar one.
        AssertNear(new Vector3(expected, 0, 0), MathX.MoveTowards(new Vector3(current, 0, 0), new Vector3(target, 0, 0), step));
    }

    /// <summary>
    /// The result is not wrapped: from 350 to 10 with room to spare it ends at 350 + 20 = 370, so
    /// the value stays continuous for the caller.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 50f, 370f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_GoesTheShortWayRound(float current, float target, float step, float expected)
        => Assert.Equal(expected, MathX.MoveTowardsAngle(current, target, step), 3);

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    public void Clamp01_AndLerp_ClampT(float t, float clamped)
    {
        Assert.Equal(clamped, MathX.Clamp01(t));
        // At t = 1.5 the clamped form stops at 20 while LerpUnclamped goes on to 25.
        Assert.Equal(10f + (10f * clamped), MathX.Lerp(10f, 20f, t), 5);
        Assert.Equal(10f + (10f * t), MathX.LerpUnclamped(10f, 20f, t), 5);
        AssertNear(new Vector3(10f + (10f * clamped), 0, 0), MathX.Lerp(new Vector3(10, 0, 0), new Vector3(20, 0, 0), t));
    }

    /// <summary>
    /// The ends may be in falling order: (12 - 20) / (10 - 20) = 0.8. Equal ends would mean
    /// dividing by zero, so the answer there is 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 5f, 0f)]
    [InlineData(10f, 20f, 25f, 1f)]
    [InlineData(20f, 10f, 12f, 0.8f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_SaysWhereAValueLies(float a, float b, float value, float expected)
        => Assert.Equal(expected, MathX.InverseLerp(a, b, value), 5);

    /// <summary>
    /// Repeat stays below the length, so 4 over 2 gives 0. In the last row, adding 2 to -1e-9
    /// rounds to exactly 2 in a float, which must still come out as 0. PingPong has a period of
    /// twice the length: 3 is one past the turn at 2 and reads 1.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f, 0.5f)]
    [InlineData(4f, 2f, 0f, 0f)]
    [InlineData(3f, 2f, 1f, 1f)]
    [InlineData(5f, 2f, 1f, 1f)]
    [InlineData(-1e-9f, 2f, 0f, 0f)]
    public void Repeat_AndPingPong_Wrap(float t, float length, float repeated, float pingPonged)
    {
        Assert.Equal(repeated, MathX.Repeat(t, length), 4);
        Assert.Equal(pingPonged, MathX.PingPong(t, length), 4);
    }

    [Fact]
    public void SmoothDamp_ApproachesWithoutOvershoot_IndependentOfFrameRate()
    {
        // The velocity is carried from frame to frame through the ref argument; resetting it each
        // frame would lose the motion. The range check inside the loop catches an overshoot in any
        // frame, not just at the end.
        static float Run(float delta, int frames)
        {
            var value = 0f;
            var velocity = 0f;
            for (var i = 0; i < frames; i++)
            {
                value = MathX.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, delta);
                Assert.InRange(value, 0f, 10f);
            }
            return value;
        }

        // Both runs cover one second, in 60 steps and in 20, and must agree to three decimals.
        var at60 = Run(1f / 60f, 60);
        var at20 = Run(1f / 20f, 20);
        Assert.InRange(at60, 9.5f, 10f);
        Assert.Equal(at60, at20, 3);
        Assert.Equal(10f, Run(0.1f, 200), 3);
    }

    [Fact]
    public void SmoothDamp_RespectsTheMaximumSpeed()
    {
        var value = 0f;
        var velocity = 0f;
        var vector = Vector3.Zero;
        var vectorVelocity = Vector3.Zero;
        for (var i = 0; i < 10; i++)
        {
            var before = value;
            // The target is far off, so the limit of 2 units a second governs: at most 0.2 for
            // each 0.1 second step.
            value = MathX.SmoothDamp(value, 100f, ref velocity, 0.1f, 2f, 0.1f);
            Assert.True(value - before <= (2f * 0.1f) + 1e-4f);
            var beforeVector = vector;
            // The diagonal target shows that the limit applies to the vector's length. Limiting
            // each axis on its own would allow steps of about 0.28.
            vector = MathX.SmoothDamp(vector, new Vector3(100, 100, 0), ref vectorVelocity, 0.1f, 2f, 0.1f);
            Assert.True(Vector3.Distance(beforeVector, vector) <= (2f * 0.1f) + 1e-4f);
        }
        // Ten steps could cover 2 units at most; passing 1 shows the limit slows the motion and
        // does not stall it.
        Assert.True(value > 1f);
        // With no time passed the value must stay put, though the velocity carried over from the
        // loop is not zero.
        Assert.Equal(5f, MathX.SmoothDamp(5f, 10f, ref velocity, 0.3f, 1f, 0f));
    }

    [Fact]
    public void SmoothDamp_OfVectors_Arrives()
    {
        // 300 frames make five seconds, 25 times the smoothing time, so little distance should
        // remain.
        var value = new Vector3(0, 0, 0);
        var velocity = Vector3.Zero;
        for (var i = 0; i < 300; i++)
        {
            value = MathX.SmoothDamp(value, new Vector3(1, 2, 3), ref velocity, 0.2f, float.PositiveInfinity, 1f / 60f);
        }
        AssertNear(new Vector3(1, 2, 3), value, 1e-3f);
    }

    /// <summary>
    /// The allowance grows with the values: a gap of about 1e-4 passes at 1000, while 1e-5 fails at
    /// 1. Next to 0 there is hardly any, so 1e-7 does not count as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-7f, false)]
    public void Approximately_AllowsOnlyRounding(float a, float b, bool expected)
        => Assert.Equal(expected, MathX.Approximately(a, b));

    /// <summary>
    /// The rows at 9e-6 and 1.1e-5 sit just either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(9e-6f, 0f, 0f, true)]
    [InlineData(0f, 1.1e-5f, 0f, false)]
    [InlineData(3f, 4f, 0f, false)]
    public void ZeroTests_UseALengthOf1e5(float x, float y, float z, bool isZero)
    {
        var v = new Vector3(x, y, z);
        Assert.Equal(isZero, MathX.IsNearZero(v));
        // Every row has z = 0, so the 2D vector has the same length as the 3D one and must get the
        // same answer.
        Assert.Equal(isZero, MathX.IsNearZero(new Vector2(x, y + z)));
        var normalised = MathX.NormalizeOrZero(v);
        if (isZero)
        {
            Assert.Equal(Vector3.Zero, normalised);
            Assert.Equal(Vector2.Zero, MathX.NormalizeOrZero(new Vector2(x, y)));
        }
        else
        {
            Assert.Equal(1f, normalised.Length(), 5);
        }
        // Squaring the float 1e-5 gives this value, one step below the float nearest to 1e-10, and
        // the comparison is exact.
        Assert.Equal(9.9999994e-11f, MathX.EpsilonSquared);
    }

    /// <summary>
    /// The second and third rows are opposite directions, whose cross product is zero and gives no
    /// axis, so another has to be chosen. The last row uses vectors of different lengths, which is
    /// why both sides are normalised before comparing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    public void FromToRotation_TurnsOneDirectionOntoTheOther(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        AssertNear(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, MathX.FromToRotation(from, to))));
    }
}
