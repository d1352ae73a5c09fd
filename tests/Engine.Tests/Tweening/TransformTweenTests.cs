/*
 * Runs transform tweens, punches and shakes on scene objects and checks where they are partway and
 * at the end. A test opens its engine host first, builds transforms, starts tweens and then
 * advances frames of a fixed length, so the expected values follow from elapsed time over
 * duration. MakeChild supplies a child under a moved and turned parent, which makes world and
 * local results differ. The punch and shake theory takes its rows from Motions and turns them into
 * tweens through Start; tests that need the path in between sample it in OnUpdate.
 */
using Quorvex.Engine.Tweening;

namespace Quorvex.Engine.Tests.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// Builds a new parent on each call, so several children in one test cannot move each other.
    /// The local values are set after SetParent because they are meant relative to the turned
    /// parent.
    /// </summary>
    private static Transform MakeChild()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        child.LocalRotation = MathX.FromEuler(10f, 20f, 30f);
        child.LocalScale = new Vector3(1f, 2f, 1f);
        return child;
    }

    [Fact]
    public void World_and_local_moves_and_scale_reach_their_ends()
    {
        using var host = new EngineHost();
        var a = MakeChild();
        var b = MakeChild();
        var c = MakeChild();
        a.TweenPosition(new Vector3(0f, 5f, 0f), 1f);
        b.TweenLocalPosition(new Vector3(0f, 5f, 0f), 1f).SetEase(Ease.Linear);
        c.TweenScale(3f, 1f);
        // Two frames of 0.25 s are half the duration. Only b has a linear ease, so only b has a
        // simple halfway value: (1, 2, 3) to (0, 5, 0) gives (0.5, 3.5, 1.5).
        host.Frames(2, 0.25f);
        Assert.Equal(new Vector3(0.5f, 3.5f, 1.5f), b.LocalPosition);
        host.Frames(2, 0.25f);
        AssertClose(new Vector3(0f, 5f, 0f), a.Position);
        Assert.Equal(new Vector3(0f, 5f, 0f), b.LocalPosition);
        Assert.Equal(new Vector3(3f), c.LocalScale);
    }

    /// <summary>
    /// From 350 to 30 degrees the short way is +40, so halfway is 350 + 20 = 370, read back as 10.
    /// A relative turn of 360 must not be shortened to nothing, so halfway it reads 180.
    /// </summary>
    [Fact]
    public void Euler_rotation_takes_the_short_way_and_relative_turns_go_all_the_way()
    {
        using var host = new EngineHost();
        var short1 = new SceneObject("a").Transform;
        short1.EulerAngles = new Vector3(0f, 350f, 0f);
        var spin = new SceneObject("b").Transform;
        short1.TweenRotation(new Vector3(0f, 30f, 0f), 1f).SetEase(Ease.Linear);
        var seen = new List<float>();
        spin.TweenLocalRotation(new Vector3(0f, 360f, 0f), 1f).SetRelative().SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(spin.LocalEulerAngles.Y));
        host.Frames(2, 0.25f);
        Assert.Equal(10f, short1.EulerAngles.Y, 3);
        Assert.Equal(180f, spin.LocalEulerAngles.Y, 3);
        host.Frames(2, 0.25f);
        Assert.Equal(30f, short1.EulerAngles.Y, 3);
        // A full turn can read back as 0 or as just under 360. Rounding before the modulo maps
        // both to 0.
        Assert.Equal([90f, 180f, 270f, 0f], seen.Select(y => MathF.Round(y, 2) % 360f));
    }

    [Fact]
    public void Quaternion_rotation_follows_the_shortest_arc_in_world_and_local_space()
    {
        using var host = new EngineHost();
        var world = MakeChild();
        var local = new SceneObject("c").Transform;
        var target = MathX.FromEuler(0f, 90f, 0f);
        world.TweenRotation(target, 1f);
        local.TweenLocalRotation(target, 1f).SetEase(Ease.Linear);
        host.Frames(2, 0.25f);
        Assert.Equal(45f, local.LocalEulerAngles.Y, 3);
        host.Frames(2, 0.25f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99999 allows about half a degree and 0.9999999 about 0.05 degrees.
        Assert.True(Quaternion.Dot(world.Rotation, target) > 0.99999f);
        Assert.True(Quaternion.Dot(local.LocalRotation, target) > 0.9999999f);
    }

    /// <summary>
    /// Has to be public because the public Motions property and the public theory method use it in
    /// their signatures.
    /// </summary>
    public enum Motion
    {
        PunchPosition,
        PunchRotation,
        PunchScale,
        ShakePosition,
        ShakeRotation,
        ShakeScale,
    }

    public static TheoryData<Motion, float> Motions => new()
    {
        { Motion.PunchPosition, 0.5f },
        { Motion.PunchRotation, 1f },
        { Motion.PunchScale, 0.3f },
        { Motion.ShakePosition, 0.3f },
        { Motion.ShakeRotation, 0.5f },
        { Motion.ShakeScale, 0.1f },
    };

    /// <summary>
    /// The last arm serves ShakeScale, the one motion without its own case, so a new Motion member
    /// would land there too unless it gets an arm. That arm also passes false for fading, which
    /// means its exact return to the start cannot come from a strength that has shrunk to zero.
    /// </summary>
    private static Tween Start(Transform t, Motion motion, float duration, Func<float>? random = null) => motion switch
    {
        Motion.PunchPosition => t.PunchPosition(new Vector3(0f, 60f, 0f), duration, 8, 1f),
        Motion.PunchRotation => t.PunchRotation(new Vector3(0f, 0f, 30f), duration, 3, 0.5f),
        Motion.PunchScale => t.PunchScale(new Vector3(0.5f), duration, 5, 0f),
        Motion.ShakePosition => t.ShakePosition(duration, 1f, 5, 90f, true, random),
        Motion.ShakeRotation => t.ShakeRotation(duration, 20f, 10, 90f, true, random),
        _ => t.ShakeScale(duration, 0.1f, 10, 90f, false, random),
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Punches_and_shakes_move_away_and_end_exactly_at_the_start(Motion motion, float duration)
    {
        using var host = new EngineHost();
        var t = MakeChild();
        var (position, rotation, scale) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var moved = false;
        // Position, scale and rotation are all watched, since each motion changes just one of them
        // and the theory does not know which. The flag only ever goes from false to true, so one
        // displaced frame is enough.
        var tween = Start(t, motion, duration).OnUpdate(() =>
            moved |= t.LocalPosition != position || t.LocalScale != scale || Quaternion.Dot(t.LocalRotation, rotation) < 0.99999f);
        host.RunSeconds(duration, 1f / 120f);
        // Many steps of 1/120 s can add up to slightly less than the duration in floating point.
        // One more frame carries the tween past its end.
        host.Frame(1f / 120f);
        Assert.True(moved);
        Assert.False(tween.IsActive);
        Assert.Equal(position, t.LocalPosition);
        Assert.Equal(scale, t.LocalScale);
        Assert.True(Quaternion.Dot(t.LocalRotation, rotation) > 0.9999999f);
    }

    [Fact]
    public void A_punch_heads_towards_the_punch_first_and_elasticity_zero_never_goes_past_the_start()
    {
        using var host = new EngineHost();
        var t = new SceneObject("hammer").Transform;
        // Both extremes begin at 0, the starting height, so lowest stays exactly 0 unless a sample
        // falls below the start.
        var lowest = 0f;
        var highest = 0f;
        t.PunchPosition(new Vector3(0f, 2f, 0f), 1f, 3, 0f).OnUpdate(() =>
        {
            lowest = MathF.Min(lowest, t.LocalPosition.Y);
            highest = MathF.Max(highest, t.LocalPosition.Y);
        });
        host.Frame(1f / 12f);
        Assert.True(t.LocalPosition.Y > 1.5f);
        host.RunSeconds(1f, 1f / 120f);
        Assert.Equal(0f, lowest);
        Assert.True(highest is > 1.5f and <= 2f);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_repeats_with_the_same_random_source()
    {
        using var host = new EngineHost();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        // Each shake draws from its own generator with the same seed. With one shared generator
        // the two would take alternate numbers and their paths would differ.
        var rngA = new System.Random(7);
        var rngB = new System.Random(7);
        var strength = new Vector3(2f, 1f, 0f);
        var pathA = new List<Vector3>();
        var pathB = new List<Vector3>();
        a.ShakePosition(1f, strength, 10, 90f, false, () => rngA.NextSingle()).OnUpdate(() => pathA.Add(a.LocalPosition));
        b.ShakePosition(1f, strength, 10, 90f, false, () => rngB.NextSingle()).OnUpdate(() => pathB.Add(b.LocalPosition));
        host.RunSeconds(1f, 1f / 60f);
        Assert.Equal(pathA, pathB);
        // The limit holds for each axis by itself: 2 on X, 1 on Y and exactly 0 on Z. The small
        // margin covers float rounding.
        Assert.All(pathA, p => Assert.True(MathF.Abs(p.X) <= 2f + 1e-5f && MathF.Abs(p.Y) <= 1f + 1e-5f && p.Z == 0f));
        // Without this a shake that never moved would pass both checks above.
        Assert.Contains(pathA, p => MathF.Abs(p.X) > 0.5f);
    }

    [Fact]
    public void A_fading_shake_shrinks_towards_its_end()
    {
        using var host = new EngineHost();
        var t = new SceneObject("cam").Transform;
        var rng = new System.Random(3);
        var early = 0f;
        var late = 0f;
        var tween = t.ShakePosition(1f, 1f, 20, 90f, true, () => rng.NextSingle());
        // OnUpdate is attached in a second statement because the callback reads tween, which C#
        // does not allow inside the variable's own initializer.
        tween.OnUpdate(() =>
        {
            var size = t.LocalPosition.Length();
            // Peaks are compared, not single samples, since a shake can pass near zero at any
            // moment. Samples between 0.3 s and 0.8 s count for neither side.
            if (tween.ElapsedSeconds < 0.3)
            {
                early = MathF.Max(early, size);
            }
            else if (tween.ElapsedSeconds > 0.8)
            {
                late = MathF.Max(late, size);
            }
        });
        host.RunSeconds(1f, 1f / 240f);
        Assert.True(late < early * 0.5f, $"late {late} early {early}");
    }

    /// <summary>
    /// World positions are worked out through the parent's rotation and pick up rounding, so they
    /// are compared by distance and not for equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
