/*
 * Plays an offset around a start value captured once: each render turns local time into eased
 * progress, gets the path's offset there and writes the combination through the accessor.
 * Subclasses supply only Combine for their value type. Each write builds on the captured start,
 * not the current value, so offsets do not accumulate.
 */
namespace Quorvex.Engine.Tweening;

/// <summary>
/// Moves a value away from its start along an <see cref="OffsetPath"/> and ends exactly at the start
/// (punches and shakes). Runs on linear time unless an ease is set.
/// </summary>
internal abstract class OffsetTweener<T> : Tween where T : struct
{
    private readonly TweenAccessor<T> _access;
    private readonly OffsetPath _path;
    private readonly float _duration;
    private T _start;

    protected OffsetTweener(TweenAccessor<T> access, OffsetPath path, float durationSeconds)
    {
        // The negated test also rejects NaN, which a plain "less than zero" would let through.
        if (!(durationSeconds >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(durationSeconds), durationSeconds, "A duration is zero or more seconds.");
        }
        _access = access;
        _path = path;
        _duration = durationSeconds;
        ApplyEase(Ease.Linear);
    }

    public override float Duration => _duration;

    protected abstract T Combine(T start, Vector3 offset);

    private protected sealed override void CaptureStart()
    {
        if (_access.TryGet(this, out _start))
        {
            _path.Prepare();
        }
    }

    private protected sealed override void RenderLoop(long loop, double localSeconds, bool fire)
    {
        // Zero duration counts as finished, avoiding a division by zero.
        var u = _duration <= 0f ? 1f : (float)(localSeconds / _duration);
        if (IsBackwardLoop(loop))
        {
            u = 1f - u;
        }
        // Easing after mirroring makes a backward loop retrace the forward curve: 0.5 s of 2 s
        // gives 0.25, mirrored to 0.75, then eased.
        u = Easing.Evaluate(Ease, u);
        // An ease that overshoots 0 or 1 also yields the exact start, keeping At within its open
        // range.
        _access.Set(this, u <= 0f || u >= 1f ? _start : Combine(_start, _path.At(u)));
    }

    private protected sealed override void RenderRewound() => _access.Set(this, _start);
}

internal sealed class VectorOffsetTweener(TweenAccessor<Vector3> access, OffsetPath path, float duration)
    : OffsetTweener<Vector3>(access, path, duration)
{
    protected override Vector3 Combine(Vector3 start, Vector3 offset) => start + offset;
}

/// <summary>Offsets are Euler degrees about the rotation's own axes.</summary>
internal sealed class RotationOffsetTweener(TweenAccessor<Quaternion> access, OffsetPath path, float duration)
    : OffsetTweener<Quaternion>(access, path, duration)
{
    /// <summary>
    /// The offset must stay on the right; swapping the operands would turn about the parent's axes.
    /// </summary>
    protected override Quaternion Combine(Quaternion start, Vector3 offset) => start * MathX.FromEuler(offset);
}
