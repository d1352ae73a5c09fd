/*
 * Checks the easing curves, both through running tweens and by calling Easing directly. The curve
 * table gives the eased fraction at three times, and a tween from 0 to 10 over one second turns
 * each fraction into a value to compare. A separate list of the enum's values drives the end point
 * checks, so an added ease is covered there without a table row.
 */
using Quorvex.Engine.Tweening;

namespace Quorvex.Engine.Tests.Tweening;

public class EaseTests
{
    // Reference values at a quarter, a half and three quarters of the way.
    public static TheoryData<Ease, float, float, float> Curves => new()
    {
        { Ease.Linear, 0.25f, 0.5f, 0.75f },
        { Ease.InQuad, 0.0625f, 0.25f, 0.5625f },
        { Ease.OutQuad, 0.4375f, 0.75f, 0.9375f },
        { Ease.InOutQuad, 0.125f, 0.5f, 0.875f },
        { Ease.InCubic, 0.015625f, 0.125f, 0.421875f },
        { Ease.OutCubic, 0.578125f, 0.875f, 0.984375f },
        { Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f },
        { Ease.InSine, 0.0761205f, 0.2928932f, 0.6173166f },
        { Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f },
        { Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f },
        { Ease.InBack, -0.0641366f, -0.0876975f, 0.1825903f },
        { Ease.OutBack, 0.8174097f, 1.0876975f, 1.0641366f },
        { Ease.InOutBack, -0.0996818f, 0.5f, 1.0996818f },
        { Ease.InElastic, -0.0055243f, -0.015625f, 0.0883883f },
        { Ease.OutElastic, 0.9116117f, 1.015625f, 1.0055243f },
        { Ease.InOutElastic, 0.0119694f, 0.5f, 0.9880306f },
        { Ease.InBounce, 0.0273438f, 0.234375f, 0.5273438f },
        { Ease.OutBounce, 0.4726562f, 0.765625f, 0.9726562f },
        { Ease.InOutBounce, 0.1171875f, 0.5f, 0.8828125f },
    };

    /// <summary>
    /// InQuad at a quarter is 0.25 * 0.25 = 0.0625, so the value must be 0.625. The Back and
    /// Elastic rows leave the range from 0 to 1, so a tween may pass its target or dip below its
    /// start on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Curves))]
    public void A_tween_follows_its_ease_at_chosen_times(Ease ease, float atQuarter, float atHalf, float atThreeQuarters)
    {
        using var host = new EngineHost();
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(ease);
        host.Frame(0.25f);
        Assert.Equal(10f * atQuarter, value, 4);
        host.Frame(0.25f);
        Assert.Equal(10f * atHalf, value, 4);
        host.Frame(0.25f);
        Assert.Equal(10f * atThreeQuarters, value, 4);
        host.Frame(0.25f);
        // Compared without a tolerance: the end must be the target itself, and the tween is
        // finished in that same frame.
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_lands_exactly_on_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Times outside 0 to 1 are held at the nearer end, not extrapolated.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Fact]
    public void Tweens_default_to_out_quad()
    {
        using var host = new EngineHost();
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        host.Frames(2, 0.25f);
        // Halfway, OutQuad gives 1 - 0.5 * 0.5 = 0.75, where a linear tween would give 0.5.
        Assert.Equal(0.75f, value, 5);
    }
}
