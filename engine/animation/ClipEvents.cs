namespace Quorvex.Engine.Animation;

/// <summary>
/// Sends a clip's events for one advance of playback, from normalised time <c>previous</c> to
/// <c>current</c> (both counting cycles). Each cycle is a half-open window [start, end), closed at 1 when the
/// cycle completes, so every event fires exactly once per pass over its time: an event at 0 fires as each
/// cycle starts, one at the clip's end as each cycle ends. A clip that does not loop passes once.
/// </summary>
internal static class ClipEvents
{
    /// <summary>Bounds the work of one advance of a very short looping clip.</summary>
    public const int MaxCyclesPerAdvance = 100;

    /// <returns>False when the receiver stopped being active while its messages ran.</returns>
    public static bool Fire(CompiledClip clip, float previous, float current, bool loop, Behaviour receiver)
    {
        if (clip.Events.Length == 0 || current <= previous)
        {
            return true;
        }
        if (!loop)
        {
            return previous >= 1f || FireRange(clip, previous, MathF.Min(current, 1f), current >= 1f, receiver);
        }
        var cycle = MathF.Floor(previous);
        for (var n = 0; n < MaxCyclesPerAdvance && cycle <= current; n++, cycle += 1f)
        {
            var start = MathF.Max(previous, cycle) - cycle;
            if (current >= cycle + 1f)
            {
                if (!FireRange(clip, start, 1f, true, receiver))
                {
                    return false;
                }
                continue;
            }
            return FireRange(clip, start, current - cycle, false, receiver);
        }
        return true;
    }

    private static bool FireRange(CompiledClip clip, float from, float to, bool includeEnd, Behaviour receiver)
    {
        var fractions = clip.EventFractions;
        for (var i = 0; i < fractions.Length; i++)
        {
            var f = fractions[i];
            if (f < from)
            {
                continue;
            }
            if (f > to || (f == to && !includeEnd))
            {
                break;
            }
            var e = clip.Events[i];
            if (string.IsNullOrEmpty(e.FunctionName))
            {
                continue;
            }
            receiver.SceneObject.SendMessage(e.FunctionName, e.ArgumentValue());
            if (!receiver.IsActiveAndEnabled)
            {
                return false;
            }
        }
        return true;
    }
}
