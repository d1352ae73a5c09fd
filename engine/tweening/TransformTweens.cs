/*
 * Each public method here pairs static getter and setter delegates with the transform in an
 * accessor, builds a tweener on it, and passes that through Make, which registers it and makes the
 * transform its target. Nothing is read from the transform during the call: the start value is
 * taken when the tween first starts, after any delay. Timing settings such as delay, loops, ease
 * and relative mode therefore belong on the returned tween straight away, before it plays. The
 * punches and shakes differ only in giving an offset tweener a path in place of an end value.
 */
namespace Quorvex.Engine.Tweening;

/// <summary>
/// Tweens on a transform; each targets the transform and stops silently once it is destroyed. Punches and
/// shakes work on the local position, rotation and scale, and end exactly where they started.
/// </summary>
public static class TransformTweens
{
    /// <summary>
    /// The end is a world position unless SetRelative is chained, which adds it to the start: from
    /// (1, 0, 0) with end (0, 2, 0) the tween stops at (1, 2, 0).
    /// </summary>
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 end, float durationSeconds)
        => Make(new Vector3Tweener(Access(transform, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v), end, durationSeconds), transform);

    /// <summary>
    /// Every step writes the whole vector, so other code that sets LocalPosition meanwhile is
    /// overwritten, even on an axis that the tween does not change.
    /// </summary>
    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float durationSeconds)
        => Make(new Vector3Tweener(Access(transform, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v), end, durationSeconds), transform);

    /// <summary>Turns the world rotation to Euler angles (degrees), each axis the short way; relative mode adds them as given.</summary>
    public static Tweener<Vector3> TweenRotation(this Transform transform, Vector3 endEulerDegrees, float durationSeconds)
        => Make(new EulerTweener(Access(transform, static o => ((Transform)o).EulerAngles, static (o, v) => ((Transform)o).EulerAngles = v), endEulerDegrees, durationSeconds), transform);

    /// <summary>
    /// The end reached can lie outside 0 to 360 because the short turn is added to the start: from
    /// 350 to 10 the turn is 20, so the axis runs up to 370 and not back through 180.
    /// </summary>
    public static Tweener<Vector3> TweenLocalRotation(this Transform transform, Vector3 endEulerDegrees, float durationSeconds)
        => Make(new EulerTweener(Access(transform, static o => ((Transform)o).LocalEulerAngles, static (o, v) => ((Transform)o).LocalEulerAngles = v), endEulerDegrees, durationSeconds), transform);

    /// <summary>Turns the world rotation along the shortest arc; relative mode turns by the given rotation.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform transform, Quaternion end, float durationSeconds)
        => Make(new QuaternionTweener(Access(transform, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v), end, durationSeconds), transform);

    /// <summary>
    /// Progress outside 0 to 1 is held at the start or end rotation, so an overshooting ease does
    /// not swing past the end here, as it can with the Euler overload.
    /// </summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform transform, Quaternion end, float durationSeconds)
        => Make(new QuaternionTweener(Access(transform, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v), end, durationSeconds), transform);

    /// <summary>
    /// Relative mode adds and does not multiply: a scale of 2 with a relative end of 0.5 finishes
    /// at 2.5, not 1.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 end, float durationSeconds)
        => Make(new Vector3Tweener(Access(transform, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v), end, durationSeconds), transform);

    /// <summary>
    /// Sets all three axes to the same end, so (1, 2, 1) tweened to 3 loses its proportions and
    /// becomes (3, 3, 3).
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float end, float durationSeconds)
        => transform.TweenScale(new Vector3(end), durationSeconds);

    /// <summary>Knocks the local position by <paramref name="punch"/> and springs back (see the class notes on punches).</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float durationSeconds, int vibrato = 10, float elasticity = 1f)
        => Make(new VectorOffsetTweener(LocalPositionAccess(transform), new PunchPath(punch, vibrato, elasticity), durationSeconds), transform);

    /// <summary>Knocks the local rotation by Euler degrees and springs back.</summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punchDegrees, float durationSeconds, int vibrato = 10, float elasticity = 1f)
        => Make(new RotationOffsetTweener(LocalRotationAccess(transform), new PunchPath(punchDegrees, vibrato, elasticity), durationSeconds), transform);

    /// <summary>
    /// Returned as a plain Tween, as are the other punches and shakes, so callers can chain
    /// settings but get no StartValue or EndValue.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float durationSeconds, int vibrato = 10, float elasticity = 1f)
        => Make(new VectorOffsetTweener(LocalScaleAccess(transform), new PunchPath(punch, vibrato, elasticity), durationSeconds), transform);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> on every axis. <paramref name="random"/>
    /// gives numbers in [0, 1] (the engine's <see cref="Random"/> when absent).
    /// </summary>
    public static Tween ShakePosition(this Transform transform, float durationSeconds, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Func<float>? random = null)
        => transform.ShakePosition(durationSeconds, new Vector3(strength), vibrato, randomness, fadeOut, random);

    /// <summary>
    /// Strength has no default here, so a call that omits it binds to the float overload; a default
    /// would make that call ambiguous. The path and the tweener must get the same duration.
    /// </summary>
    public static Tween ShakePosition(this Transform transform, float durationSeconds, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Func<float>? random = null)
        => Make(new VectorOffsetTweener(LocalPositionAccess(transform), new ShakePath(durationSeconds, strength, vibrato, randomness, fadeOut, random), durationSeconds), transform);

    /// <summary>Shakes the local rotation by up to <paramref name="strengthDegrees"/> about every axis.</summary>
    public static Tween ShakeRotation(this Transform transform, float durationSeconds, float strengthDegrees = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Func<float>? random = null)
        => transform.ShakeRotation(durationSeconds, new Vector3(strengthDegrees), vibrato, randomness, fadeOut, random);

    /// <summary>
    /// The path works in degrees per axis while the accessor holds a quaternion, so the offset
    /// tweener has to bridge the two.
    /// </summary>
    public static Tween ShakeRotation(this Transform transform, float durationSeconds, Vector3 strengthDegrees, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Func<float>? random = null)
        => Make(new RotationOffsetTweener(LocalRotationAccess(transform), new ShakePath(durationSeconds, strengthDegrees, vibrato, randomness, fadeOut, random), durationSeconds), transform);

    /// <summary>
    /// Strength is in scale units, not a share of the present size: the default of 1 equals the
    /// whole scale of an unscaled object.
    /// </summary>
    public static Tween ShakeScale(this Transform transform, float durationSeconds, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Func<float>? random = null)
        => transform.ShakeScale(durationSeconds, new Vector3(strength), vibrato, randomness, fadeOut, random);

    public static Tween ShakeScale(this Transform transform, float durationSeconds, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, Func<float>? random = null)
        => Make(new VectorOffsetTweener(LocalScaleAccess(transform), new ShakePath(durationSeconds, strength, vibrato, randomness, fadeOut, random), durationSeconds), transform);

    /// <summary>
    /// Shared by the position punch and shake; TweenLocalPosition builds the same accessor inline,
    /// so change both together.
    /// </summary>
    private static TweenAccessor<Vector3> LocalPositionAccess(Transform transform)
        => Access(transform, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v);

    private static TweenAccessor<Vector3> LocalScaleAccess(Transform transform)
        => Access(transform, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v);

    private static TweenAccessor<Quaternion> LocalRotationAccess(Transform transform)
        => Access(transform, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v);

    /// <summary>
    /// The delegates receive the owner as an argument and must capture nothing, which lets one
    /// cached instance serve every transform. The accessor also checks this owner before each read
    /// and write, even if the caller later sets another target.
    /// </summary>
    private static TweenAccessor<T> Access<T>(Transform transform, Func<object, T> getter, Action<object, T> setter)
    {
        // Runs before the tweener is built, so a null transform throws with nothing registered.
        ArgumentNullException.ThrowIfNull(transform);
        return new TweenAccessor<T>(transform, getter, setter);
    }

    /// <summary>
    /// The tweener is already constructed here, so a negative or NaN duration given to a value
    /// tween has thrown before registration. Targets are matched by reference: killing by target
    /// needs this same transform, and a later SetTarget replaces it.
    /// </summary>
    private static T Make<T>(T tween, Transform transform) where T : Tween => Tweens.Register(tween).SetTarget(transform);
}
