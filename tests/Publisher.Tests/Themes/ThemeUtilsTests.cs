/*
 * Checks the gradient helpers of ThemeUtils: recolouring a gradient in place, filling a
 * MinMaxGradient according to its mode, and blending two gradients directly or by way of a
 * transition colour. Most inputs come from two factories, an opaque red gradient with two keys in
 * Blend mode and a transparent blue one with three keys in Fixed mode, so key count, colour, alpha
 * and mode each tell which source shaped a result. Array identity is checked beside the values,
 * because a blended target must not share key arrays with its sources or with another target.
 */
using Ostrel.LevelDesign;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Publisher.Tests.Themes;

public class ThemeUtilsTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    /// <summary>
    /// Built anew on each call, because the helpers write into gradients and one test passes the
    /// same gradient as both target and source.
    /// </summary>
    private static Gradient A() => new() { ColorKeys = [new(Red, 0f), new(Red, 1f)], AlphaKeys = [new(1f, 0f), new(1f, 1f)], Mode = GradientMode.Blend };

    /// <summary>
    /// The middle key adds no colour change; it makes the key count differ from the two of A.
    /// </summary>
    private static Gradient B() => new() { ColorKeys = [new(Blue, 0f), new(Blue, 0.5f), new(Blue, 1f)], AlphaKeys = [new(0f, 0f), new(0f, 1f)], Mode = GradientMode.Fixed };

    [Fact]
    public void SetGradientToColor_TwoFlatKeys_AlphasScaled_IntoTheGradientsOwnArrays()
    {
        var g = new Gradient { ColorKeys = [new(Red, 0f), new(Blue, 0.3f), new(Red, 1f)], AlphaKeys = [new(1f, 0f), new(0.4f, 0.6f)] };
        var alphas = g.AlphaKeys;
        // The colour's alpha of 0.5 multiplies each alpha key, so 1 becomes 0.5 and 0.4 becomes
        // 0.2, while the key times stay.
        ThemeUtils.SetGradientToColor(g, new Color(0f, 1f, 0f, 0.5f));
        Assert.Equal([(0f, 1f), (1f, 1f)], g.ColorKeys.Select(k => (k.Time, k.Color.G)));
        Assert.Same(alphas, g.AlphaKeys);
        Assert.Equal([(0.5f, 0f), (0.2f, 0.6f)], g.AlphaKeys.Select(k => (k.Alpha, k.Time)));
        // Now that there are exactly two colour keys, a second call must write into this array
        // instead of making another.
        var colors = g.ColorKeys;
        ThemeUtils.SetGradientToColor(g, Red);
        Assert.Same(colors, g.ColorKeys);
    }

    [Theory]
    [InlineData(MinMaxGradientMode.Color, MinMaxGradientMode.Gradient)]
    [InlineData(MinMaxGradientMode.Gradient, MinMaxGradientMode.Gradient)]
    [InlineData(MinMaxGradientMode.TwoColors, MinMaxGradientMode.TwoGradients)]
    [InlineData(MinMaxGradientMode.TwoGradients, MinMaxGradientMode.TwoGradients)]
    [InlineData(MinMaxGradientMode.RandomColor, MinMaxGradientMode.RandomColor)]
    public void SetupMinMaxGradient_ByTheTargetsMode(MinMaxGradientMode mode, MinMaxGradientMode result)
    {
        var a = A();
        var b = B();
        var target = new MinMaxGradient { Mode = mode };
        // Kept so that the RandomColor case can show that the gradient was left alone.
        var before = target.GradientMax;
        var set = ThemeUtils.SetupMinMaxGradient(target, a, b);
        Assert.Equal(result, set.Mode);
        switch (result)
        {
            case MinMaxGradientMode.Gradient:
                Assert.Same(a, set.Gradient);
                break;
            case MinMaxGradientMode.TwoGradients:
                Assert.Same(a, set.GradientMin);
                Assert.Same(b, set.GradientMax);
                break;
            default:
                Assert.Same(before, set.GradientMax);
                break;
        }
    }

    /// <summary>
    /// Red falls as 1 - t, since A has red 1 and B red 0: t = 0.25 gives 0.75. The ends keep the
    /// source's own two or three keys.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, 1f, GradientMode.Blend)]
    [InlineData(0.25f, 8, 0.75f, GradientMode.Blend)]
    [InlineData(0.75f, 8, 0.25f, GradientMode.Fixed)]
    [InlineData(1f, 3, 0f, GradientMode.Fixed)]
    public void LerpGradient_EndsCopyAndTheMiddleSamplesEightPoints(float t, int keys, float red, GradientMode mode)
    {
        var a = A();
        var b = B();
        var target = new Gradient();
        ThemeUtils.LerpGradient(target, a, b, t);
        Assert.Equal(keys, target.ColorKeys.Length);
        Assert.Equal(mode, target.Mode);
        Assert.Equal(red, target.ColorKeys[0].Color.R, 4);
        Assert.Equal(red, target.AlphaKeys[0].Alpha, 4); // A is opaque, B transparent
        if (keys == 8)
        {
            Assert.Equal(Enumerable.Range(0, 8).Select(k => k / 7f), target.ColorKeys.Select(k => k.Time));
            Assert.Equal(8, target.AlphaKeys.Length);
        }
        // Even at t = 0 and t = 1 the keys must be copies, or a later write into the target would
        // change the source.
        Assert.NotSame(a.ColorKeys, target.ColorKeys);
        Assert.NotSame(b.ColorKeys, target.ColorKeys);
    }

    /// <summary>
    /// Each half of t is a full blend: 0.25 lies halfway from A to the transition colour, 0.5 is
    /// that colour itself on A's two keys, and 0.75 lies halfway from it to B, with B's three keys
    /// and mode.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2, 0.5f, 0.5f, GradientMode.Blend)]
    [InlineData(0.5f, 2, 0f, 1f, GradientMode.Blend)]
    [InlineData(0.75f, 3, 0f, 0.5f, GradientMode.Fixed)]
    public void LerpGradientAdditive_GoesThroughTheTransitionColour(float t, int keys, float red, float green, GradientMode mode)
    {
        var target = new Gradient();
        ThemeUtils.LerpGradientAdditive(target, A(), B(), t, new Color(0f, 1f, 0f, 1f));
        Assert.Equal(keys, target.ColorKeys.Length);
        Assert.Equal(mode, target.Mode);
        Assert.Equal(red, target.ColorKeys[0].Color.R, 4);
        Assert.Equal(green, target.ColorKeys[0].Color.G, 4);
        if (t == 0.5f)
        {
            Assert.Equal([1f, 1f], target.AlphaKeys.Select(k => k.Alpha));
        }
        else
        {
            // A's alpha 1 and B's alpha 0 blend with the transition's alpha 1.
            Assert.Equal(t < 0.5f ? 1f : 0.5f, target.AlphaKeys[0].Alpha, 4);
        }
    }

    [Fact]
    public void Blends_TwoTargets_NeverShareKeyArrays()
    {
        var first = new Gradient();
        var second = new Gradient();
        ThemeUtils.LerpGradient(first, A(), B(), 0.25f);
        ThemeUtils.LerpGradient(second, A(), B(), 0.75f);
        Assert.NotSame(first.ColorKeys, second.ColorKeys);
        // Read after the second blend, which would have left 0.25 here if both targets used one
        // array.
        Assert.Equal(0.75f, first.ColorKeys[3].Color.R, 4);
        // A target blended from itself reads its keys before they are overwritten.
        var self = A();
        ThemeUtils.LerpGradient(self, self, B(), 0.5f);
        Assert.Equal(0.5f, self.ColorKeys[7].Color.R, 4);
    }
}
