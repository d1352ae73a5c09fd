using System.Runtime.CompilerServices;

namespace Quorvex.Engine.Audio;

/// <summary>
/// Moves one voice through one block: linear-interpolation resampling at the voice's step, gains ramped from
/// their last values to this frame's targets across the block. A voice that is not looping finishes at its
/// last frame; a looping one wraps and interpolates across the seam.
/// <para>Within a block the read position of output frame j is base + j × step, from the block's (or the
/// last wrap's) base, not a running sum, so the frames carry no chain from one to the next and
/// <see cref="Advance"/> can find where a voice ends or wraps without visiting every frame. Mixing and
/// advancing share that walk, so a voice nobody hears moves exactly as a mixed one does.</para>
/// </summary>
internal static class MixerKernels
{
    /// <summary>Adds the voice into <paramref name="block"/> (interleaved stereo) and moves it on.</summary>
    public static void Mix(Voice v, Span<float> block, int frames) => Run(v, block, frames, mix: true);

    /// <summary>Moves the voice on by <paramref name="frames"/> output frames as <see cref="Mix"/> would, producing nothing.</summary>
    public static void Advance(Voice v, int frames) => Run(v, default, frames, mix: false);

    private static void Run(Voice v, Span<float> block, int frames, bool mix)
    {
        var length = v.Frames;
        var step = v.Step;
        var position = v.Position;
        var done = 0;
        while (done < frames)
        {
            var limit = frames - done;
            var end = FramesToEnd(position, step, length, limit);
            var count = Math.Min(end, limit);
            if (mix)
            {
                if (v.Channels == 1)
                {
                    MonoSegment(v, block, frames, done, count, position);
                }
                else
                {
                    StereoSegment(v, block, frames, done, count, position);
                }
            }
            done += count;
            var next = position + (count * step);
            if (end > limit)
            {
                position = next;
                break;
            }
            if (!v.Loop)
            {
                v.Finished = true;
                position = next;
                break;
            }
            position = next % length;
        }
        v.Position = position;
        v.Ll = v.TargetLl;
        v.Lr = v.TargetLr;
        v.Rl = v.TargetRl;
        v.Rr = v.TargetRr;
    }

    /// <summary>
    /// The smallest m in 1..limit for which the position after m frames from <paramref name="start"/> reaches
    /// the clip's end, or limit + 1 when it stays inside for all of them.
    /// </summary>
    internal static int FramesToEnd(double start, double step, int length, int limit)
    {
        if (start + (limit * step) < length)
        {
            return limit + 1;
        }
        // Positions only grow with m, so a guess from the division is put right by a step or two either way.
        var guess = Math.Ceiling((length - start) / step);
        var m = guess >= limit ? limit : guess <= 1 ? 1 : (int)guess;
        while (m > 1 && start + ((m - 1) * step) >= length)
        {
            m--;
        }
        while (start + (m * step) < length)
        {
            m++;
        }
        return m;
    }

    /// <summary>Gain of output frame n of the block: the ramp reaches the target on the block's last frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Ramp(float from, float delta, int n) => from + ((n + 1) * delta);

    private static void MonoSegment(Voice v, Span<float> block, int frames, int first, int count, double start)
    {
        ReadOnlySpan<float> data = v.Data;
        var length = v.Frames;
        var step = v.Step;
        var left = v.Ll + v.Lr;
        var right = v.Rl + v.Rr;
        var dLeft = (v.TargetLl + v.TargetLr - left) / frames;
        var dRight = (v.TargetRl + v.TargetRr - right) / frames;
        var loop = v.Loop;
        var output = block.Slice(2 * first, 2 * count);
        for (var j = 0; j < count; j++)
        {
            var position = start + (j * step);
            var i = (int)position;
            var f = (float)(position - i);
            var s0 = data[i];
            var s1 = i + 1 < length ? data[i + 1] : (loop ? data[0] : s0);
            var s = s0 + ((s1 - s0) * f);
            var n = first + j;
            output[2 * j] += s * Ramp(left, dLeft, n);
            output[(2 * j) + 1] += s * Ramp(right, dRight, n);
        }
    }

    private static void StereoSegment(Voice v, Span<float> block, int frames, int first, int count, double start)
    {
        ReadOnlySpan<float> data = v.Data;
        var length = v.Frames;
        var step = v.Step;
        var loop = v.Loop;
        float ll = v.Ll, lr = v.Lr, rl = v.Rl, rr = v.Rr;
        var dll = (v.TargetLl - ll) / frames;
        var dlr = (v.TargetLr - lr) / frames;
        var drl = (v.TargetRl - rl) / frames;
        var drr = (v.TargetRr - rr) / frames;
        var output = block.Slice(2 * first, 2 * count);
        for (var j = 0; j < count; j++)
        {
            var position = start + (j * step);
            var i = (int)position;
            var f = (float)(position - i);
            var k = i + 1 < length ? i + 1 : (loop ? 0 : i);
            var inLeft = data[2 * i] + ((data[2 * k] - data[2 * i]) * f);
            var inRight = data[(2 * i) + 1] + ((data[(2 * k) + 1] - data[(2 * i) + 1]) * f);
            var n = first + j;
            output[2 * j] += (Ramp(ll, dll, n) * inLeft) + (Ramp(lr, dlr, n) * inRight);
            output[(2 * j) + 1] += (Ramp(rl, drl, n) * inLeft) + (Ramp(rr, drr, n) * inRight);
        }
    }
}
