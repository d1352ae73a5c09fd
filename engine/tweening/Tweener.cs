namespace Quorvex.Engine.Tweening;

/// <summary>A tween of one value from the value it finds at its start to an end value.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private readonly TweenAccessor<T> _access;
    private readonly float _duration;
    private readonly T _givenEnd;

    private protected Tweener(TweenAccessor<T> access, T end, float durationSeconds)
    {
        if (!(durationSeconds >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(durationSeconds), durationSeconds, "A duration is zero or more seconds.");
        }
        _access = access;
        _givenEnd = end;
        _duration = durationSeconds;
    }

    public override float Duration => _duration;

    /// <summary>The value found at the start (default until the tween has started).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value reached at the end: the given end, or start plus the given end in relative mode.</summary>
    public T EndValue { get; private set; }

    private protected abstract T Lerp(T from, T to, float t);

    private protected abstract T Offset(T start, T by);

    /// <summary>The end value for a start value; rotations by Euler angles override it to take the short way.</summary>
    private protected virtual T ResolveEnd(T start, T givenEnd) => IsRelative ? Offset(start, givenEnd) : givenEnd;

    private protected sealed override void CaptureStart()
    {
        if (_access.TryGet(this, out var start))
        {
            StartValue = start;
            EndValue = ResolveEnd(start, _givenEnd);
        }
    }

    private protected sealed override void RenderLoop(long loop, double localSeconds, bool fire)
    {
        var u = _duration <= 0f ? 1f : (float)(localSeconds / _duration);
        if (IsBackwardLoop(loop))
        {
            u = 1f - u;
        }
        _access.Set(this, Lerp(StartValue, EndValue, Easing.Evaluate(Ease, u)));
    }

    private protected sealed override void RenderRewound() => _access.Set(this, StartValue);
}

internal sealed class FloatTweener(TweenAccessor<float> access, float end, float duration) : Tweener<float>(access, end, duration)
{
    private protected override float Lerp(float from, float to, float t) => (from * (1f - t)) + (to * t);

    private protected override float Offset(float start, float by) => start + by;
}

internal sealed class Vector2Tweener(TweenAccessor<Vector2> access, Vector2 end, float duration) : Tweener<Vector2>(access, end, duration)
{
    private protected override Vector2 Lerp(Vector2 from, Vector2 to, float t) => (from * (1f - t)) + (to * t);

    private protected override Vector2 Offset(Vector2 start, Vector2 by) => start + by;
}

internal class Vector3Tweener(TweenAccessor<Vector3> access, Vector3 end, float duration) : Tweener<Vector3>(access, end, duration)
{
    private protected sealed override Vector3 Lerp(Vector3 from, Vector3 to, float t) => (from * (1f - t)) + (to * t);

    private protected sealed override Vector3 Offset(Vector3 start, Vector3 by) => start + by;
}

internal sealed class Vector4Tweener(TweenAccessor<Vector4> access, Vector4 end, float duration) : Tweener<Vector4>(access, end, duration)
{
    private protected override Vector4 Lerp(Vector4 from, Vector4 to, float t) => (from * (1f - t)) + (to * t);

    private protected override Vector4 Offset(Vector4 start, Vector4 by) => start + by;
}

internal sealed class ColorTweener(TweenAccessor<Color> access, Color end, float duration) : Tweener<Color>(access, end, duration)
{
    private protected override Color Lerp(Color from, Color to, float t)
        => new((from.R * (1f - t)) + (to.R * t), (from.G * (1f - t)) + (to.G * t), (from.B * (1f - t)) + (to.B * t), (from.A * (1f - t)) + (to.A * t));

    private protected override Color Offset(Color start, Color by) => new(start.R + by.R, start.G + by.G, start.B + by.B, start.A + by.A);
}

/// <summary>Turns along the shortest arc; in relative mode the end is the start turned by the given rotation.</summary>
internal sealed class QuaternionTweener(TweenAccessor<Quaternion> access, Quaternion end, float duration) : Tweener<Quaternion>(access, end, duration)
{
    private protected override Quaternion Lerp(Quaternion from, Quaternion to, float t)
        => t <= 0f ? from : t >= 1f ? to : Quaternion.Slerp(from, to, t);

    private protected override Quaternion Offset(Quaternion start, Quaternion by) => Quaternion.Normalize(start * by);
}

/// <summary>
/// Tweens Euler angles (degrees). To an absolute end each axis takes its short way round (at most 180
/// degrees); in relative mode the given angles are added as they are, so turns of more than a half or full
/// circle are possible.
/// </summary>
internal sealed class EulerTweener(TweenAccessor<Vector3> access, Vector3 end, float duration) : Vector3Tweener(access, end, duration)
{
    private protected override Vector3 ResolveEnd(Vector3 start, Vector3 givenEnd)
    {
        if (IsRelative)
        {
            return start + givenEnd;
        }
        return new Vector3(start.X + ShortDelta(start.X, givenEnd.X), start.Y + ShortDelta(start.Y, givenEnd.Y), start.Z + ShortDelta(start.Z, givenEnd.Z));
    }

    private static float ShortDelta(float from, float to)
    {
        var delta = MathX.WrapDegrees360(to - from);
        return delta > 180f ? delta - 360f : delta;
    }
}
