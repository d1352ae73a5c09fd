using System.Runtime.InteropServices;

namespace Quorvex.Engine;

/// <summary>
/// A scalar keyframed over time. Between two keys the value follows a cubic Hermite segment through both
/// keys' values, leaving the first with its <see cref="Keyframe.OutTangent"/> and reaching the second with
/// its <see cref="Keyframe.InTangent"/> (slopes in value per second). Two keys at the same time make a step:
/// from that time on the later key holds. Before the first key <see cref="PreWrapMode"/> applies, after the
/// last <see cref="PostWrapMode"/>; both clamp by default. A curve without keys reads 0, a curve with one key
/// reads its value everywhere.
/// <para>Keys stay sorted by time. Cloning a component or an asset copies its curves (keys and modes), so
/// clones never share one. <see cref="Evaluate"/> allocates nothing.</para>
/// </summary>
public sealed class Curve
{
    public CurveWrapMode PreWrapMode;
    public CurveWrapMode PostWrapMode;

    [Authored]
    private List<Keyframe> _keys = [];

    // The segment of the last evaluation: consecutive reads usually fall into it or the next one.
    private int _lastSegment;

    public Curve()
    {
    }

    /// <summary>A curve of <paramref name="keys"/>, sorted by time (keys at equal times keep their order).</summary>
    public Curve(params ReadOnlySpan<Keyframe> keys)
    {
        foreach (var key in keys)
        {
            AddKey(key);
        }
    }

    /// <summary>The keys, sorted by time. Valid until the next change of the keys.</summary>
    public ReadOnlySpan<Keyframe> Keys => CollectionsMarshal.AsSpan(_keys);

    /// <summary>Time of the first key (0 without keys).</summary>
    public float StartTime => _keys.Count > 0 ? _keys[0].Time : 0f;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => _keys.Count > 0 ? _keys[^1].Time : 0f;

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        CheckSpan(timeStart, timeEnd);
        var slope = timeEnd > timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new Curve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>A smooth step between the two points: flat at both ends (tangents 0).</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        CheckSpan(timeStart, timeEnd);
        return new Curve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>Inserts <paramref name="key"/> after every key at or before its time; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value) || !float.IsFinite(key.InTangent) || !float.IsFinite(key.OutTangent))
        {
            throw new ArgumentException($"A curve key must be finite; got {key}.", nameof(key));
        }
        var index = _keys.Count;
        while (index > 0 && _keys[index - 1].Time > key.Time)
        {
            index--;
        }
        _keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>A copy with its own keys.</summary>
    public Curve Clone() => new() { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode, _keys = [.. _keys] };

    /// <summary>The curve's value at <paramref name="time"/> (seconds, or whatever unit the keys' times use).</summary>
    public float Evaluate(float time)
    {
        var keys = CollectionsMarshal.AsSpan(_keys);
        if (keys.Length == 0)
        {
            return 0f;
        }
        var first = keys[0];
        var last = keys[^1];
        if (keys.Length == 1 || float.IsNaN(time))
        {
            return keys.Length == 1 ? first.Value : float.NaN;
        }
        if (time < first.Time)
        {
            if (PreWrapMode == CurveWrapMode.Clamp || !Wrap(ref time, first.Time, last.Time, PreWrapMode))
            {
                return first.Value;
            }
        }
        else if (time > last.Time)
        {
            if (PostWrapMode == CurveWrapMode.Clamp || !Wrap(ref time, first.Time, last.Time, PostWrapMode))
            {
                return last.Value;
            }
        }
        if (time >= last.Time)
        {
            return last.Value;
        }
        var i = FindSegment(keys, time);
        return Hermite(keys[i], keys[i + 1], time);
    }

    /// <summary>Folds <paramref name="time"/> into the keys' span; false when there is nothing to fold into.</summary>
    private static bool Wrap(ref float time, float start, float end, CurveWrapMode mode)
    {
        var length = end - start;
        if (length <= 0f || !float.IsFinite(time))
        {
            return false;
        }
        if (mode == CurveWrapMode.Loop)
        {
            time = start + Repeat(time - start, length);
            return true;
        }
        var folded = Repeat(time - start, 2f * length);
        time = start + (folded > length ? (2f * length) - folded : folded);
        return true;
    }

    /// <summary><paramref name="x"/> modulo <paramref name="length"/>, in [0, length).</summary>
    private static float Repeat(float x, float length)
    {
        var r = x - (MathF.Floor(x / length) * length);
        return r >= length || r < 0f ? 0f : r;
    }

    /// <summary>The index i with keys[i].Time &lt;= time &lt; keys[i + 1].Time (time inside the keys' span).</summary>
    private int FindSegment(ReadOnlySpan<Keyframe> keys, float time)
    {
        var hint = _lastSegment;
        if ((uint)hint < (uint)(keys.Length - 1) && keys[hint].Time <= time)
        {
            if (time < keys[hint + 1].Time)
            {
                return hint;
            }
            if (hint + 2 < keys.Length && time < keys[hint + 2].Time)
            {
                _lastSegment = hint + 1;
                return hint + 1;
            }
        }
        // The last key at or before the time; keys after it are later, so its segment is not empty.
        int low = 0, high = keys.Length - 1;
        while (high - low > 1)
        {
            var mid = (low + high) >>> 1;
            if (keys[mid].Time <= time)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }
        _lastSegment = low;
        return low;
    }

    private static float Hermite(in Keyframe from, in Keyframe to, float time)
    {
        var length = to.Time - from.Time;
        var s = (time - from.Time) / length;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * from.Value) + (h10 * from.OutTangent * length) + (h01 * to.Value) + (h11 * to.InTangent * length);
    }

    private static void CheckSpan(float timeStart, float timeEnd)
    {
        if (!(timeEnd >= timeStart))
        {
            throw new ArgumentException($"The end time ({timeEnd}) must not be before the start time ({timeStart}).", nameof(timeEnd));
        }
    }
}
