namespace Quorvex.Engine.Tweening;

/// <summary>
/// Chainable settings of tweens and sequences. Timing settings (delay, loops, ease, relative mode) must
/// be made before the tween first plays or joins a sequence; callbacks and auto-kill can change any time.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ApplyEase(ease);
        return tween;
    }

    /// <summary>Seconds to wait before the start; waited again by <see cref="Tween.Restart"/>, not between loops.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ApplyDelay(seconds);
        return tween;
    }

    /// <summary>Loops <paramref name="count"/> times, or without end when it is -1.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ApplyLoops(count, type);
        return tween;
    }

    /// <summary>On by default: a completed tween is killed. Off: it stays paused at its end, ready to restart.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.ApplyAutoKill(autoKill);
        return tween;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.ApplyRelative(relative);
        return tween;
    }

    /// <summary>Links the tween to an object: it is found by that target and stops silently once the target is destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.ApplyTarget(target);
        return tween;
    }

    /// <summary>Called when the tween starts after its delay: at first play and again after each restart.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.OnStartAction = callback;
        return tween;
    }

    /// <summary>Called after the values were applied, each time the tween moves.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.OnUpdateAction = callback;
        return tween;
    }

    /// <summary>Called at the end of every loop, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.OnStepCompleteAction = callback;
        return tween;
    }

    /// <summary>Called when the last loop ends (never for endless loops).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.OnCompleteAction = callback;
        return tween;
    }
}
