/*
 * Checks that tweens on UI components write the right property and stop when killed or when their
 * component is destroyed. Panel builds the object, tests add a CanvasGroup or Image, and linear
 * eases make the halfway values exact.
 */
using Quorvex.Engine.Tweening;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.Tweening;

public class UITweenTests
{
    /// <summary>
    /// Adding a RectTransform makes it the object's Transform, which the cast in the first test
    /// depends on.
    /// </summary>
    private static SceneObject Panel()
    {
        var obj = new SceneObject("Panel");
        obj.AddComponent<RectTransform>();
        return obj;
    }

    [Fact]
    public void Anchored_position_canvas_group_alpha_and_graphic_colour_tween_to_their_ends()
    {
        using var host = new EngineHost();
        var panel = Panel();
        var rect = (RectTransform)panel.Transform;
        rect.AnchoredPosition = new Vector2(0f, -300f);
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var image = panel.AddComponent<Image>();
        image.Color = Color.Black;

        rect.TweenAnchoredPosition(new Vector2(0f, 300f), 0.2f).SetEase(Ease.Linear);
        group.TweenAlpha(1f, 0.2f).SetEase(Ease.Linear);
        image.TweenColor(new Color(1f, 0.5f, 0f), 0.2f).SetEase(Ease.Linear);
        // Half of 0.2 s: -300 to 300 passes 0, and the colour is midway between black and its end.
        host.Frame(0.1f);
        Assert.Equal(new Vector2(0f, 0f), rect.AnchoredPosition);
        Assert.Equal(0.5f, group.Alpha, 5);
        Assert.Equal(new Color(0.5f, 0.25f, 0f), image.Color);
        host.Frame(0.1f);
        Assert.Equal(new Vector2(0f, 300f), rect.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Color(1f, 0.5f, 0f), image.Color);
    }

    [Fact]
    public void A_graphic_alpha_tween_keeps_the_colour_and_stops_when_the_graphic_goes()
    {
        using var host = new EngineHost();
        var image = Panel().AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fade = image.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        host.Frames(2, 0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        // The count is 1 because the fade is the image's only tween. The frame after it shows that
        // alpha stays at 0.5.
        Assert.Equal(1, image.KillTweens());
        host.Frame(0.25f);
        Assert.Equal(0.5f, image.Color.A);
        Assert.False(fade.IsActive);

        var again = image.TweenAlpha(1f, 1f);
        // Destroys only the component and leaves its object, so the tween must be following the
        // graphic itself.
        EngineObject.Destroy(image);
        host.Frames(2, 0.25f);
        Assert.False(again.IsActive);
    }
}
