/*
 * Steps animated hint components (a moving hand, a pair of tap images, a blinking text and a
 * swinging panel) by chosen frame times and compares positions, alphas and rotations with worked
 * values. The Hand and Tap helpers set up one component inside the rig's start callback and return
 * it with the rig, which the caller must dispose. Order matters throughout: the animations build
 * on elapsed time, so an expected number depends on the frames run before it, including the one
 * run while the rig starts.
 */
using Ostrel.Pattern;
using Ostrel.Visual.UI;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.MetaViews;
using Quorvex.Publisher.Tests.ShopScreens;

namespace Quorvex.Publisher.Tests.Hints;

public class HintTests
{
    /// <summary>
    /// With the hand's half-second moves, one step covers a tenth of the way: 0.05 / 0.5.
    /// </summary>
    private const float Dt = 0.05f;

    private static (ShopUiRig Rig, DirectionControl Hand) Hand(Action<DirectionControl> setUp)
    {
        // The start callback assigns this before the rig is returned, so the tuple never carries
        // the null.
        DirectionControl hand = null!;
        var rig = ShopUiRig.Start(() =>
        {
            var canvas = MetaKit.Canvas();
            hand = MetaKit.Rect("Hand", canvas, new Vector2(50f, 50f)).SceneObject.AddComponent<DirectionControl>();
            hand.timeTranslation = 0.5f;
            // The caller's settings come last and can therefore override the move time set above.
            setUp(hand);
        });
        return (rig, hand);
    }

    /// <summary>The directions the hand takes at each new outward move, over <paramref name="frames"/> frames.</summary>
    private static List<Direction> Outwards(ShopUiRig rig, DirectionControl hand, int frames)
    {
        var seen = new List<Direction>();
        // A move already under way is not counted; only a change from not moving out to moving out
        // adds a direction.
        var wasOut = hand.movingOut;
        for (var i = 0; i < frames; i++)
        {
            rig.Host.Frame(Dt);
            if (hand.movingOut && !wasOut)
            {
                seen.Add(hand.direction);
            }
            wasOut = hand.movingOut;
            // A NaN or infinite position would not throw by itself, so it is looked for on each
            // frame.
            Assert.True(float.IsFinite(hand.Transform.LocalPosition.X) && float.IsFinite(hand.Transform.LocalPosition.Y));
        }
        return seen;
    }

    [Fact]
    public void AllFourDirections_CycleLeftDownRightUp()
    {
        var (rig, hand) = Hand(h => h.direction = Direction.Up);
        using var _ = rig;
        Assert.Equal(Direction.Up, hand.direction);
        var seen = Outwards(rig, hand, 130);
        // The starting Up is missing at the front because that move was already running when
        // recording began. After the fourth direction the cycle wraps round to Left.
        Assert.Equal([Direction.Left, Direction.Down, Direction.Right, Direction.Up, Direction.Left], seen);
    }

    [Fact]
    public void RandomWithOneDirection_FallsBackOnItEveryTime()
    {
        var (rig, hand) = Hand(h =>
        {
            // Only left stays enabled, so the random choice has no other direction to turn to.
            h.up = h.down = h.right = false;
            h.isRandom = true;
            h.direction = Direction.Left;
        });
        using var _ = rig;
        var seen = Outwards(rig, hand, 90);
        Assert.True(seen.Count >= 3);
        Assert.All(seen, d => Assert.Equal(Direction.Left, d));
    }

    [Fact]
    public void Random_NeverRepeatsTheCurrentDirectionWhenOthersExist()
    {
        var (rig, hand) = Hand(h => h.isRandom = true);
        using var _ = rig;
        // The first draw is compared with the direction the hand began with, later ones with the
        // draw before. The 400 frames make 20 seconds, enough for many draws.
        var previous = hand.direction;
        foreach (var d in Outwards(rig, hand, 400))
        {
            Assert.NotEqual(previous, d);
            previous = d;
        }
    }

    [Fact]
    public void Right_ReachesFiftyAtTheEndOfEachOutwardMove()
    {
        var (rig, hand) = Hand(h =>
        {
            h.up = h.down = h.left = false;
            h.direction = Direction.Right;
        });
        using var _ = rig;
        var peaks = 0;
        for (var i = 0; i < 80; i++)
        {
            rig.Host.Frame(Dt);
            Assert.InRange(hand.Transform.LocalPosition.X, 0f, 50f);
            // Progress of 1 while still moving out marks the frame that completes the outward
            // move. The position must then be exactly 50, without overshoot. Eighty frames make 4
            // seconds, time for at least three such peaks.
            if (hand.movingOut && hand.tmpDeltaTime >= 1f)
            {
                Assert.Equal(new Vector3(50f, 0f, 0f), hand.Transform.LocalPosition);
                peaks++;
            }
        }
        Assert.True(peaks >= 3);
    }

    [Fact]
    public void LateStart_ShowsTheFarPointAtOnceThenMovesBack()
    {
        using var rig = ShopUiRig.Start();
        // Two seconds of game time pass before the hand exists, which is longer than its whole
        // move, so its first frame already shows the end point.
        rig.Host.RunSeconds(2f, Dt);
        var hand = MetaKit.Rect("Hand", MetaKit.Canvas(), new Vector2(50f, 50f)).SceneObject.AddComponent<DirectionControl>();
        hand.timeTranslation = 0.5f;
        hand.direction = Direction.Right;
        rig.Host.Frame(Dt);
        Assert.Equal(new Vector3(50f, 0f, 0f), hand.Transform.LocalPosition);
        rig.Host.Frame(Dt);
        // This frame only turns the hand round and leaves it at 50; the way back begins one frame
        // later with 50 - 50 × 0.05 / 0.5 = 45.
        Assert.False(hand.movingOut);
        Assert.Equal(50f, hand.Transform.LocalPosition.X, 3);
        rig.Host.Frame(Dt);
        Assert.Equal(45f, hand.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void NoDirections_LeavesTheHandWhereItIs()
    {
        var (rig, hand) = Hand(h => h.up = h.down = h.left = h.right = false);
        using var _ = rig;
        // An arbitrary spot away from the origin, so that a reset to zero would show as well as a
        // move.
        hand.Transform.LocalPosition = new Vector3(7f, 7f, 0f);
        rig.Frames(20);
        Assert.Equal(new Vector3(7f, 7f, 0f), hand.Transform.LocalPosition);
    }

    /// <summary>
    /// With automatic set, the images obey the AppearLeft and AppearRight calls; without it, they
    /// alternate by themselves and ignore those calls. The delay is the length of one fade in
    /// seconds.
    /// </summary>
    private static (ShopUiRig Rig, TapLeftRight Tap) Tap(bool automatic, float delay = 0.5f)
    {
        TapLeftRight tap = null!;
        var rig = ShopUiRig.Start(() =>
        {
            var canvas = MetaKit.Canvas();
            var obj = MetaKit.Rect("Tap", canvas, new Vector2(300f, 100f)).SceneObject;
            tap = obj.AddComponent<TapLeftRight>();
            tap.isAutomatic = automatic;
            tap.delayAppear = delay;
            tap.leftImage = MetaKit.Rect("Left", obj.Transform, new Vector2(100f, 100f)).SceneObject.AddComponent<CanvasGroup>();
            tap.rightImage = MetaKit.Rect("Right", obj.Transform, new Vector2(100f, 100f)).SceneObject.AddComponent<CanvasGroup>();
            obj.AddComponent<LeftRigthImageEvent>().tapLeftRight = tap;
        });
        return (rig, tap);
    }

    [Fact]
    public void Tap_Alternating_EachImageFadesToItsAlphaThenTheOtherStarts()
    {
        var (rig, tap) = Tap(automatic: false);
        using var _ = rig;
        // The first frame ran Start (both hidden) and the first fade step.
        Assert.Equal(0f, tap.leftImage!.Alpha);
        rig.Host.Frame(0.25f);
        // An image fades to 0.5, not to 1. After the rig's first step and 0.25 s, alpha is (0.25 +
        // Step) / 0.5 × 0.5, which is 0.25 + Step.
        Assert.Equal(0.25f + (ShopUiRig.Step / 0.5f * 0.5f), tap.rightImage!.Alpha, 3);
        rig.Host.Frame(0.25f);
        // The elapsed time is now past the 0.5 s fade by the first step, and alpha must stop at
        // exactly 0.5.
        Assert.Equal(0.5f, tap.rightImage.Alpha);
        rig.Host.Frame(0.1f);
        // This frame hides the right image and hands over to the left. Its 0.1 s does not count
        // towards the left fade, which is why the next 0.25 s gives 0.25 and not 0.35.
        Assert.Equal(0f, tap.rightImage.Alpha);
        Assert.False(tap.appearRight);
        rig.Host.Frame(0.25f);
        Assert.Equal(0.25f, tap.leftImage.Alpha, 3);
        Assert.Equal(0f, tap.rightImage.Alpha);
    }

    [Fact]
    public void Tap_Driven_ByNamedMessagesAsAClipsEventsSendThem()
    {
        var (rig, tap) = Tap(automatic: true);
        using var _ = rig;
        rig.Host.Frame(0.2f);
        var startRight = tap.rightImage!.Alpha;
        Assert.True(startRight > 0f);
        // The left image is hidden, so a left appearance starts; the right one is hidden at once.
        tap.SceneObject.SendMessage("AppearLeft");
        Assert.Equal(0f, tap.rightImage.Alpha);
        rig.Host.Frame(0.1f);
        Assert.Equal(0.1f, tap.leftImage!.Alpha, 3);
        // Partly visible: another left appearance changes nothing.
        tap.SceneObject.SendMessage("AppearLeft");
        rig.Host.Frame(0.1f);
        // A restart would have put alpha back to 0.1 here; the running fade goes on to 0.2
        // instead.
        Assert.Equal(0.2f, tap.leftImage.Alpha, 3);
        rig.Host.Frame(0.4f);
        rig.Host.Frame(0.4f);
        Assert.InRange(tap.leftImage.Alpha, 0.2f, 0.5f);
        // The left image is hidden by the call itself, before another frame runs.
        tap.SceneObject.SendMessage("AppearRight");
        Assert.Equal(0f, tap.leftImage.Alpha);
        Assert.True(tap.appearRight);
    }

    [Fact]
    public void Tap_NotDriven_IgnoresTheAppearCalls()
    {
        var (rig, tap) = Tap(automatic: false);
        using var _ = rig;
        rig.Host.Frame(0.1f);
        // The right image is still appearing; an obeyed call would have switched sides at once.
        tap.AppearLeft();
        Assert.True(tap.appearRight);
    }

    [Fact]
    public void Blink_FadesInAndOut()
    {
        TextTutorial text = null!;
        using var rig = ShopUiRig.Start(() =>
        {
            var obj = MetaKit.Rect("Text", MetaKit.Canvas(), new Vector2(200f, 50f)).SceneObject;
            text = obj.AddComponent<TextTutorial>();
            text.canvasGroup = obj.AddComponent<CanvasGroup>();
            text.isBlinking = true;
            text.blinkTime = 0.5f;
        });
        // Fading out first (fadingIn false): the first blink ends half a second after the start of game time.
        rig.Host.Frame(0.25f);
        rig.Host.Frame(0.25f);
        Assert.True(text.fadingIn);
        rig.Host.Frame(0.25f);
        // A quarter of a second into a half-second fade-in gives 0.25 / 0.5 = 0.5. The two-decimal
        // tolerance leaves room for small timing differences.
        Assert.Equal(0.5f, text.canvasGroup!.Alpha, 2);
    }

    /// <summary>
    /// Zero and negative lengths are the risky divisors: in floating point, 0 / 0 gives NaN
    /// silently, and it would then spread into positions, alphas and rotations.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NoLength_GivesNoNaN(float duration)
    {
        DirectionControl hand = null!;
        TapLeftRight tap = null!;
        TextTutorial text = null!;
        RotatePanel panel = null!;
        using var rig = ShopUiRig.Start(() =>
        {
            var canvas = MetaKit.Canvas();
            hand = MetaKit.Rect("Hand", canvas, new Vector2(50f, 50f)).SceneObject.AddComponent<DirectionControl>();
            hand.timeTranslation = duration;
            hand.direction = Direction.Right;
            var tapObj = MetaKit.Rect("Tap", canvas, new Vector2(50f, 50f)).SceneObject;
            tap = tapObj.AddComponent<TapLeftRight>();
            tap.delayAppear = duration;
            tap.leftImage = MetaKit.Rect("L", tapObj.Transform, Vector2.One).SceneObject.AddComponent<CanvasGroup>();
            tap.rightImage = MetaKit.Rect("R", tapObj.Transform, Vector2.One).SceneObject.AddComponent<CanvasGroup>();
            var textObj = MetaKit.Rect("Text", canvas, new Vector2(50f, 50f)).SceneObject;
            text = textObj.AddComponent<TextTutorial>();
            text.canvasGroup = textObj.AddComponent<CanvasGroup>();
            text.isBlinking = true;
            text.blinkTime = duration;
            panel = MetaKit.Rect("Panel", canvas, new Vector2(50f, 50f)).SceneObject.AddComponent<RotatePanel>();
            panel.angleLeft = -10f;
            panel.angleRight = 10f;
            panel.timeTranslation = duration;
        });
        for (var i = 0; i < 5; i++)
        {
            rig.Frame();
            // Without a usable length the hand stays at its far point on all five frames.
            Assert.Equal(new Vector3(50f, 0f, 0f), hand.Transform.LocalPosition);
            Assert.True(float.IsFinite(tap.rightImage!.Alpha) && float.IsFinite(tap.leftImage!.Alpha));
            Assert.True(float.IsFinite(text.canvasGroup!.Alpha));
            var q = panel.Transform.LocalRotation;
            // One sum covers four components, because a NaN or an infinity in any of them keeps
            // the sum from being finite.
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
        }
    }

    [Fact]
    public void RotatePanel_SwingsBetweenItsAngles()
    {
        RotatePanel panel = null!;
        using var rig = ShopUiRig.Start(() =>
        {
            panel = MetaKit.Rect("Panel", MetaKit.Canvas(), new Vector2(50f, 50f)).SceneObject.AddComponent<RotatePanel>();
            panel.angleLeft = -20f;
            panel.angleRight = 20f;
            panel.timeTranslation = 1f;
        });
        // goRight false: from the right angle towards the left one.
        rig.Host.Frame(0.25f);
        rig.Host.Frame(0.25f);
        // Half of the one-second swing from 20 to -20 degrees is 0 degrees, where the quaternion's
        // Z is 0.
        Assert.Equal(0f, panel.Transform.LocalRotation.Z, 2);
        rig.Host.Frame(0.25f);
        rig.Host.Frame(0.25f);
        Assert.True(panel.goRight);
        rig.Host.Frame(0.25f);
        // A quarter of the way back from -20 is -10 degrees. A quaternion holds the sine of half
        // the angle, so the divisor is 360 and not 180; the result is about -0.087.
        Assert.Equal(MathF.Sin(-10f * MathF.PI / 360f), panel.Transform.LocalRotation.Z, 2);
    }

    [Fact]
    public void RotatePanel_EqualAngles_FlipsEveryFrameAndStaysStill()
    {
        RotatePanel panel = null!;
        using var rig = ShopUiRig.Start(() =>
        {
            panel = MetaKit.Rect("Panel", MetaKit.Canvas(), new Vector2(50f, 50f)).SceneObject.AddComponent<RotatePanel>();
            panel.angleLeft = panel.angleRight = 15f;
        });
        var flips = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            rig.Frame();
            flips.Add(panel.goRight);
            // With both ends at 15 degrees there is no distance to swing, so only the direction
            // flag changes. CreateFromAxisAngle takes the full angle in radians, hence 180 here.
            Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * MathF.PI / 180f), panel.Transform.LocalRotation);
        }
        Assert.Equal([false, true, false, true], flips);
    }
}
