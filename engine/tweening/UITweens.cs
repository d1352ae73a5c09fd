using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tweening;

/// <summary>
/// Tweens on interface elements: a rectangle's anchored position, a canvas group's alpha, and a graphic's
/// colour or alpha. Each targets the component it changes and stops silently once it is destroyed.
/// </summary>
public static class UITweens
{
    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float durationSeconds)
        => Make(new Vector2Tweener(Access(rect, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v), end, durationSeconds), rect);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float durationSeconds)
        => Make(new FloatTweener(Access(group, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v), end, durationSeconds), group);

    public static Tweener<Color> TweenColor(this Graphic graphic, Color end, float durationSeconds)
        => Make(new ColorTweener(Access(graphic, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v), end, durationSeconds), graphic);

    /// <summary>Changes only the alpha of the graphic's colour, so a colour tween started alongside keeps its red, green and blue.</summary>
    public static Tweener<float> TweenAlpha(this Graphic graphic, float end, float durationSeconds)
        => Make(new FloatTweener(Access(graphic, static o => ((Graphic)o).Color.A, static (o, v) => ((Graphic)o).Color = ((Graphic)o).Color.WithAlpha(v)), end, durationSeconds), graphic);

    private static TweenAccessor<T> Access<T>(Component component, Func<object, T> getter, Action<object, T> setter)
    {
        ArgumentNullException.ThrowIfNull(component);
        return new TweenAccessor<T>(component, getter, setter);
    }

    private static T Make<T>(T tween, Component component) where T : Tween => Tweens.Register(tween).SetTarget(component);
}
