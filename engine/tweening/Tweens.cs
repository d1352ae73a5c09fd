namespace Quorvex.Engine.Tweening;

/// <summary>
/// Makes tweens and sequences on the current engine and finds them by target. Every tween made here plays
/// from the next tween step unless it is paused or added to a sequence first.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => Engine.Current.GetSystem<TweenRunner>();

    public static Sequence Sequence() => Register(new Sequence());

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float durationSeconds)
        => Register(new FloatTweener(new TweenAccessor<float>(getter, setter), end, durationSeconds));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float durationSeconds)
        => Register(new Vector2Tweener(new TweenAccessor<Vector2>(getter, setter), end, durationSeconds));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float durationSeconds)
        => Register(new Vector3Tweener(new TweenAccessor<Vector3>(getter, setter), end, durationSeconds));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float durationSeconds)
        => Register(new Vector4Tweener(new TweenAccessor<Vector4>(getter, setter), end, durationSeconds));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float durationSeconds)
        => Register(new ColorTweener(new TweenAccessor<Color>(getter, setter), end, durationSeconds));

    /// <summary>Kills the live top-level tweens and sequences whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static void KillAll(bool complete = false) => Runner.KillAll(complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);

    /// <summary>Live top-level tweens and sequences.</summary>
    public static int ActiveCount => Runner.ActiveCount;

    internal static T Register<T>(T tween) where T : Tween
    {
        Runner.Add(tween);
        return tween;
    }
}
