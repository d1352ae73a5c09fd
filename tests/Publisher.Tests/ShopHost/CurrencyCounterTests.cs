/*
 * Checks how a currency counter plays a reward: particles spread from a source, wait, gather at
 * the counter, and the label catches up with the wallet. Each cycle test builds a Fixture, which
 * starts a rig with a host and a counter and runs one frame, then calls Reward and steps frames
 * while reading the counter's state, particles and label. The host starts with 200 coins, so the
 * expected labels are 200 plus the rewards given. The remaining tests cover the particle count and
 * the conversion of positions between canvases.
 */
using Ostrel.Shop;
using Ostrel.Shop.Demo;
using Ostrel.Shop.UI;
using Ostrel.Shop.UI.Demo;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.MetaViews;
using Quorvex.Publisher.Tests.ShopScreens;

namespace Quorvex.Publisher.Tests.ShopHost;

public class CurrencyCounterTests
{
    /// <summary>
    /// Owns the rig, so a test must dispose the fixture to end its run. Host and Counter are filled
    /// by the callback given to ShopUiRig.Start, and are ready once the constructor returns.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly ShopUiRig Rig;
        public FakeGameManager Host = null!;
        public CurrencyCounter Counter = null!;
        public RectTransform Source = null!;

        public Fixture(ParticleAnimationData? phases = null, bool withTemplate = true, int maxParticle = 100)
        {
            Rig = ShopUiRig.Start(() =>
            {
                Host = HostKit.Host();
                (Counter, Source) = HostKit.Counter(phases, withTemplate);
                // Set before the first frame runs; a cap of 0 is how a test asks for a counter
                // that launches no particles.
                Counter.maxParticle = maxParticle;
            });
            Rig.Frame();
        }

        /// <summary>The host grants the reward and the shop asks for its animation, as the reward button does.</summary>
        public void Reward(double amount, RewardType type = RewardType.Coin)
        {
            // The wallet is credited before the animation begins, so the label lags behind the
            // real amount until particles arrive.
            Host.Reward(type, amount);
            Shop.LaunchRewardAnimation(Source, amount, type);
        }

        public string Label => Counter.amountLabel!.Text;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The cap applies after the count is worked out: 1000 gives 38 under a cap of 100 but 30 under
    /// a cap of 30. A zero amount gives no particles, while an amount of 1 already gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0)]
    [InlineData(1, 100, 2)]
    [InlineData(10, 100, 6)]
    [InlineData(150, 100, 17)]
    [InlineData(300, 100, 23)]
    [InlineData(1000, 100, 38)]
    [InlineData(1000000, 100, 100)]
    [InlineData(1000, 30, 30)]
    public void ParticleCount_IntegerPartCapped(double amount, int max, int count) =>
        Assert.Equal(count, CurrencyCounter.ParticleCount(amount, max));

    [Fact]
    public void Cycle_OnPhysicsSteps_FirstArrivalBringsTheWholeReward()
    {
        using var f = new Fixture();
        Assert.Equal("200", f.Label);
        Assert.Same(f.Counter.rewardIcon, f.Counter.iconImage!.Sprite);
        f.Reward(300);
        Assert.Equal(23, f.Counter.particles.Count);
        // 300 shared by 23 particles is 13 each, which adds up to 299, so the label can't reach
        // 500 by summing the shares.
        Assert.Equal(13, f.Counter.amountPerParticle);
        Assert.All(f.Counter.particles, p => Assert.Same(f.Counter.rewardIcon, p.Sprite));
        var states = new List<AnimationState> { f.Counter.state };
        var labels = new List<string>();
        // Records each change of state until the counter is back at None. The limit of 120 frames
        // ends the loop if the cycle stalls, and the assertions below then fail instead of the
        // test hanging.
        for (var i = 0; i < 120 && (states.Count < 2 || states[^1] != AnimationState.None); i++)
        {
            f.Rig.Frame();
            if (states[^1] != f.Counter.state)
            {
                states.Add(f.Counter.state);
            }
            if (labels.Count == 0 || labels[^1] != f.Label)
            {
                labels.Add(f.Label);
            }
        }
        Assert.Equal([AnimationState.Spread, AnimationState.Wait, AnimationState.Gather, AnimationState.None], states);
        // Just two texts are seen, with no step such as 213 between them: the first arrival adds
        // the whole 300.
        Assert.Equal(["200", "500"], labels);
        Assert.Empty(f.Counter.particles);
        Assert.Empty(f.Counter.motions);
        Assert.Null(f.Counter.timer);
        Assert.Empty(f.Rig.Errors);
    }

    [Fact]
    public void Spread_StartsAtTheSourceAndEndsOnTheDisc()
    {
        using var f = new Fixture();
        f.Reward(50);
        var motion = f.Counter.motions[0];
        Assert.Equal(f.Source.Position, motion.startPosition);
        Assert.Equal(Vector3.Zero, motion.startScale);
        var offset = motion.endPosition - f.Source.Position;
        // The end point is checked by its distance from the source, between 99 and 121 units,
        // because the direction differs from particle to particle and isn't fixed by the test.
        Assert.InRange(new Vector2(offset.X, offset.Y).Length(), 99f, 121f);
        // Forty frames pass the spread and the wait, 0.25 each, but not the end of the gather. The
        // motions then aim at the counter.
        f.Rig.Frames(40);
        Assert.Equal(AnimationState.Gather, f.Counter.state);
        Assert.Equal(f.Counter.Transform.Position, f.Counter.motions[0].endPosition);
    }

    /// <summary>
    /// The counter is set up for coins, so an Item reward leaves it idle even though the host
    /// accepts the reward.
    /// </summary>
    [Fact]
    public void ForeignRewardType_PlaysNothing()
    {
        using var f = new Fixture();
        f.Reward(300, RewardType.Item);
        Assert.Equal(AnimationState.None, f.Counter.state);
        Assert.Empty(f.Counter.particles);
    }

    [Fact]
    public void SecondReward_DuringTheWait_CompletesTheFirstAtOnce()
    {
        using var f = new Fixture();
        f.Reward(300);
        // Twenty frames end inside the wait, when the first particles have spread but nothing has
        // been added to the label yet.
        f.Rig.Frames(20);
        Assert.Equal(AnimationState.Wait, f.Counter.state);
        var first = f.Counter.particles.ToList();
        f.Reward(10);
        // Starting the second reward pays out the first 300 in the same call, before any frame
        // runs. The 10 follows with its own 6 particles, giving 510 at the end.
        Assert.Equal("500", f.Label);
        // A particle of the first reward may be destroyed or merely out of the list; either way it
        // no longer belongs to the running animation.
        Assert.All(first, p => Assert.True(p.SceneObject.IsDestroyed || !f.Counter.particles.Contains(p)));
        Assert.Equal(6, f.Counter.particles.Count);
        Assert.Equal(AnimationState.Spread, f.Counter.state);
        f.Rig.Frames(120);
        Assert.Equal("510", f.Label);
        Assert.Equal(AnimationState.None, f.Counter.state);
    }

    [Fact]
    public void ZeroDurations_RunTheWholeCycleOnPhysicsSteps()
    {
        using var f = new Fixture(HostKit.Phases(0f, 0f, 0f));
        f.Reward(100);
        // Every motion lasts at least one step; the wait of none goes straight to gathering.
        Assert.Equal(AnimationState.Spread, f.Counter.state);
        f.Rig.Frame();
        Assert.Equal(AnimationState.Gather, f.Counter.state);
        f.Rig.Frame();
        Assert.Equal(AnimationState.None, f.Counter.state);
        Assert.Equal("300", f.Label);
    }

    /// <summary>
    /// Two ways to have no particles: a cap of 0, or no template to make them from. Both must still
    /// credit the label, but only the missing template is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 100)]
    public void NothingToFly_AddsTheRewardAtOnce(bool withTemplate, int maxParticle)
    {
        using var f = new Fixture(withTemplate: withTemplate, maxParticle: maxParticle);
        f.Reward(50);
        Assert.Equal("250", f.Label);
        Assert.Equal(AnimationState.None, f.Counter.state);
        Assert.Empty(f.Counter.particles);
        Assert.Equal(withTemplate ? 0 : 1, f.Rig.Errors.Count());
        // A second reward shows that the first left no state behind that would block the counter:
        // 200, 250, then 300.
        f.Reward(50);
        Assert.Equal("300", f.Label);
    }

    [Fact]
    public void ToMainCanvasUIPosition_ScreenPointOnlyUnderACameraCanvas()
    {
        using var f = new Fixture();
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var overlay = MetaKit.Canvas("Overlay");
        var world = MetaKit.Canvas("World");
        world.SceneObject.GetComponent<Canvas>()!.RenderMode = RenderMode.WorldSpace;
        var screen = MetaKit.Canvas("Screen");
        var screenCanvas = screen.SceneObject.GetComponent<Canvas>()!;
        screenCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        screenCanvas.WorldCamera = camera;
        var plain = new SceneObject("Plain").Transform;
        plain.Position = new Vector3(1f, 2f, 3f);
        f.Rig.Frame();
        // Under overlay and world space canvases, as with a transform under no canvas, the
        // position comes back unchanged.
        foreach (var parent in new Transform[] { overlay, world })
        {
            var t = MetaKit.Rect("T", parent, Vector2.One);
            Assert.Equal(t.Position, f.Counter.ToMainCanvasUIPosition(t));
        }
        Assert.Equal(plain.Position, f.Counter.ToMainCanvasUIPosition(plain));
        var inScreen = MetaKit.Rect("T", screen, Vector2.One);
        // These checks confirm the arrangement itself, so that a failure below points at the
        // conversion and not at the canvas setup.
        Assert.Same(screenCanvas, inScreen.SceneObject.GetComponentInParent<Canvas>());
        Assert.Equal(RenderMode.ScreenSpaceCamera, screenCanvas.RootCanvas.RenderMode);
        Assert.Same(camera, screenCanvas.GetComponentInChildren<Camera>() ?? camera);
        // Only the camera canvas needs projecting: X and Y come from the camera's screen point,
        // and the depth is dropped to 0.
        var expected = camera.WorldToScreenPoint(inScreen.Position);
        Assert.Equal(new Vector3(expected.X, expected.Y, 0f), f.Counter.ToMainCanvasUIPosition(inScreen));
    }
}
