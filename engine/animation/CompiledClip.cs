/*
 * Prepares an authored clip for playback: Build sorts keys and events once, and
 * CompiledCurve.Sample then finds a value by binary search without sorting again. Both
 * position-like values and rotations travel as Vector4, so one code path can sample and blend
 * them; only the property tells which meaning applies. Sample relies on what Build sets up:
 * ascending times, times and values of equal length, and neighbouring rotation keys on the same
 * hemisphere.
 */
namespace Quorvex.Engine.Animation;

/// <summary>A clip's curves as sorted arrays (rotations as quaternions on one hemisphere) and its events by time.</summary>
internal sealed class CompiledClip
{
    public required float LengthSeconds;
    public required CompiledCurve[] Curves;

    /// <summary>Sorted by time, ties in authored order.</summary>
    public required AnimationEvent[] Events;

    /// <summary>Per event, its time as a fraction of the length (0 for a clip of no length).</summary>
    public required float[] EventFractions;

    public static CompiledClip Build(AnimationClip clip)
    {
        var curves = new List<CompiledCurve>(clip.Curves.Count);
        var lastTime = 0f;
        foreach (var curve in clip.Curves)
        {
            if (curve is null || curve.Keys.Count == 0)
            {
                continue;
            }
            // The sort is stable, so keys that share a time keep their authored order, which
            // decides the value at a jump.
            var keys = curve.Keys.Where(k => k is not null).OrderBy(k => k.TimeSeconds).ToArray();
            var times = new float[keys.Length];
            var values = new Vector4[keys.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                times[i] = keys[i].TimeSeconds;
                if (curve.Property == TransformProperty.LocalRotation)
                {
                    var q = MathX.FromEuler(keys[i].Value);
                    var v = new Vector4(q.X, q.Y, q.Z, q.W);
                    // A quaternion and its negative are the same rotation, but blending components
                    // between opposite signs would take the long way round. Each key is compared
                    // with the already adjusted key before it, so the choice of sign carries along
                    // the whole curve.
                    if (i > 0 && Vector4.Dot(v, values[i - 1]) < 0f)
                    {
                        v = -v;
                    }
                    values[i] = v;
                }
                else
                {
                    values[i] = new Vector4(keys[i].Value, 0f);
                }
            }
            lastTime = MathF.Max(lastTime, times[^1]);
            curves.Add(new CompiledCurve(curve.Path ?? string.Empty, curve.Property, curve.Interpolation, times, values));
        }
        var events = clip.Events.Where(e => e is not null).OrderBy(e => e.TimeSeconds).ToArray();
        foreach (var e in events)
        {
            lastTime = MathF.Max(lastTime, e.TimeSeconds);
        }
        // An authored length above zero wins even if keys or events lie beyond it; otherwise the
        // latest key or event sets the length.
        var length = clip.LengthSeconds > 0f ? clip.LengthSeconds : lastTime;
        var fractions = new float[events.Length];
        for (var i = 0; i < events.Length; i++)
        {
            // With a length of 2 s, an event at 0.5 s gets 0.25 and one at 3 s is clamped to 1, so
            // it fires at the clip's end.
            fractions[i] = length > 0f ? Math.Clamp(events[i].TimeSeconds / length, 0f, 1f) : 0f;
        }
        return new CompiledClip { LengthSeconds = length, Curves = [.. curves], Events = events, EventFractions = fractions };
    }
}

internal sealed class CompiledCurve(string path, TransformProperty property, CurveInterpolation interpolation, float[] times, Vector4[] values)
{
    public string Path => path;
    public TransformProperty Property => property;

    /// <summary>The value at <paramref name="time"/> seconds; rotations come back as a unit quaternion (x, y, z, w).</summary>
    public Vector4 Sample(float time)
    {
        var last = times.Length - 1;
        if (last == 0 || time <= times[0])
        {
            return values[0];
        }
        if (time >= times[last])
        {
            return values[last];
        }
        // The early returns leave a time strictly between the first and last key, so hi is at
        // least 1 and at most last. With keys at 0, 1, 1 and 2, time 1 gives hi = 3 and lo = 2:
        // the later of the two equal keys applies.
        var hi = UpperBound(time);
        var lo = hi - 1;
        var span = times[hi] - times[lo];
        var t = span > 0f ? (time - times[lo]) / span : 1f;
        Vector4 result;
        if (interpolation == CurveInterpolation.Smooth)
        {
            // Tangents are per second, while the Hermite formula below runs on t from 0 to 1, so
            // they are scaled by the segment's length.
            var m0 = Tangent(lo) * span;
            var m1 = Tangent(hi) * span;
            var t2 = t * t;
            var t3 = t2 * t;
            result = (2f * t3 - 3f * t2 + 1f) * values[lo] + (t3 - 2f * t2 + t) * m0 + (-2f * t3 + 3f * t2) * values[hi] + (t3 - t2) * m1;
        }
        else if (property == TransformProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(AsQuaternion(values[lo]), AsQuaternion(values[hi]), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        else
        {
            result = Vector4.Lerp(values[lo], values[hi], t);
        }
        // The cubic mixes quaternion components one by one, which does not keep unit length, so
        // rotations are normalised here.
        return property == TransformProperty.LocalRotation ? Vector4.Normalize(result) : result;
    }

    /// <summary>
    /// Slope at a key, taken across its two neighbours and flat at both ends of the curve. Keys at
    /// 0, 1 and 3 s with values 0, 2 and 6 give (6 - 0) / 3 = 2 per second at the middle key.
    /// </summary>
    private Vector4 Tangent(int i)
    {
        if (i == 0 || i == times.Length - 1)
        {
            return Vector4.Zero;
        }
        var span = times[i + 1] - times[i - 1];
        return span > 0f ? (values[i + 1] - values[i - 1]) / span : Vector4.Zero;
    }

    /// <summary>
    /// Returns the first index whose time is greater than the given one, or the array length if
    /// there is none.
    /// </summary>
    private int UpperBound(float time)
    {
        int lo = 0, hi = times.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (times[mid] <= time)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
