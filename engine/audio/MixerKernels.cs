using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    /// <summary>Frames from <paramref name="start"/>, at most <paramref name="count"/>, whose position lies before <paramref name="limit"/>.</summary>
    private static int FramesBefore(double start, double step, double limit, int count)
    {
        if (start >= limit)
        {
            return 0;
        }
        if (start + ((count - 1) * step) < limit)
        {
            return count;
        }
        var guess = Math.Ceiling((limit - start) / step);
        var m = guess >= count ? count : guess <= 1 ? 1 : (int)guess;
        while (m > 1 && start + ((m - 1) * step) >= limit)
        {
            m--;
        }
        while (m < count && start + (m * step) < limit)
        {
            m++;
        }
        return m;
    }

    // Gains ramp from their last values so that output frame n of the block (counted from 1 here) gets
    // from + n × delta; the ramp reaches the target on the block's last frame.

    private static void MonoSegment(Voice v, Span<float> block, int frames, int first, int count, double start)
    {
        var data = v.Data;
        var length = v.Frames;
        var step = v.Step;
        var loop = v.Loop;
        var left = v.Ll + v.Lr;
        var right = v.Rl + v.Rr;
        var dLeft = (v.TargetLl + v.TargetLr - left) / frames;
        var dRight = (v.TargetRl + v.TargetRr - right) / frames;
        var output = block.Slice(2 * first, 2 * count);
        ref var o = ref MemoryMarshal.GetReference(output);
        ref var d = ref MemoryMarshal.GetArrayDataReference(data);
        float n = first + 1;
        // Inside the clip both neighbours exist (0 <= i <= length - 2), so the reads need no checks.
        var inside = FramesBefore(start, step, length - 1, count);
        var j = 0;
        if (step == 1.0 && start == Math.Floor(start))
        {
            // Whole frames at the clip's own rate: the samples are read as they are, four frames at a time.
            j = MonoWholeFrames(ref Unsafe.Add(ref d, (int)start), ref o, inside, left, dLeft, right, dRight, n);
        }
        else
        {
            j = MonoResampled(ref d, ref o, start, step, inside, left, dLeft, right, dRight, n);
        }
        n += j;
        for (; j < inside; j++, n++)
        {
            var position = start + (j * step);
            var i = (int)position;
            var f = (float)(position - i);
            var s0 = Unsafe.Add(ref d, i);
            var s = s0 + ((Unsafe.Add(ref d, i + 1) - s0) * f);
            Unsafe.Add(ref o, 2 * j) += s * (left + (n * dLeft));
            Unsafe.Add(ref o, (2 * j) + 1) += s * (right + (n * dRight));
        }
        for (; j < count; j++, n++)
        {
            var position = start + (j * step);
            var i = (int)position;
            var f = (float)(position - i);
            var s0 = data[i];
            var s1 = i + 1 < length ? data[i + 1] : (loop ? data[0] : s0);
            var s = s0 + ((s1 - s0) * f);
            output[2 * j] += s * (left + (n * dLeft));
            output[(2 * j) + 1] += s * (right + (n * dRight));
        }
    }

    /// <summary>
    /// The whole-frame mono case four frames at a time: each sample goes to both channels, times gains that
    /// are worked out as in the frame-by-frame loop, so the sums are the same. Returns the frames done.
    /// </summary>
    private static int MonoWholeFrames(ref float samples, ref float output, int count, float left, float dLeft, float right, float dRight, float n)
    {
        if (!Vector256.IsHardwareAccelerated || count < 4)
        {
            return 0;
        }
        var from = Vector256.Create(left, right, left, right, left, right, left, right);
        var delta = Vector256.Create(dLeft, dRight, dLeft, dRight, dLeft, dRight, dLeft, dRight);
        var frame = Vector256.Create(n, n, n + 1, n + 1, n + 2, n + 2, n + 3, n + 3);
        var four = Vector256.Create(4f);
        var pairs = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
        var j = 0;
        for (; j <= count - 4; j += 4)
        {
            var s = Vector128.LoadUnsafe(ref samples, (nuint)j);
            var both = Vector256.Shuffle(Vector256.Create(s, s), pairs);
            ref var at = ref Unsafe.Add(ref output, 2 * j);
            var sum = Vector256.LoadUnsafe(ref at) + (both * (from + (frame * delta)));
            sum.StoreUnsafe(ref at);
            frame += four;
        }
        return j;
    }

    /// <summary>
    /// The resampled mono case four frames at a time, inside the clip: each lane works out its frame as the
    /// frame-by-frame loop does, so the sums are the same. Returns the frames done.
    /// </summary>
    private static int MonoResampled(ref float data, ref float output, double start, double step, int count, float left, float dLeft, float right, float dRight, float n)
    {
        if (!Vector256.IsHardwareAccelerated || count < 4)
        {
            return 0;
        }
        var from = Vector256.Create(left, right, left, right, left, right, left, right);
        var delta = Vector256.Create(dLeft, dRight, dLeft, dRight, dLeft, dRight, dLeft, dRight);
        var frame = Vector256.Create(n, n, n + 1, n + 1, n + 2, n + 2, n + 3, n + 3);
        var four = Vector256.Create(4f);
        var pairs = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
        var j = 0;
        for (; j <= count - 4; j += 4)
        {
            double p0 = start + (j * step), p1 = start + ((j + 1) * step), p2 = start + ((j + 2) * step), p3 = start + ((j + 3) * step);
            int i0 = (int)p0, i1 = (int)p1, i2 = (int)p2, i3 = (int)p3;
            var s0 = Vector128.Create(Unsafe.Add(ref data, i0), Unsafe.Add(ref data, i1), Unsafe.Add(ref data, i2), Unsafe.Add(ref data, i3));
            var s1 = Vector128.Create(Unsafe.Add(ref data, i0 + 1), Unsafe.Add(ref data, i1 + 1), Unsafe.Add(ref data, i2 + 1), Unsafe.Add(ref data, i3 + 1));
            var f = Vector128.Create((float)(p0 - i0), (float)(p1 - i1), (float)(p2 - i2), (float)(p3 - i3));
            var s = s0 + ((s1 - s0) * f);
            var both = Vector256.Shuffle(Vector256.Create(s, s), pairs);
            ref var at = ref Unsafe.Add(ref output, 2 * j);
            var sum = Vector256.LoadUnsafe(ref at) + (both * (from + (frame * delta)));
            sum.StoreUnsafe(ref at);
            frame += four;
        }
        return j;
    }

    private static void StereoSegment(Voice v, Span<float> block, int frames, int first, int count, double start)
    {
        var data = v.Data;
        var length = v.Frames;
        var step = v.Step;
        var loop = v.Loop;
        float ll = v.Ll, lr = v.Lr, rl = v.Rl, rr = v.Rr;
        var dll = (v.TargetLl - ll) / frames;
        var dlr = (v.TargetLr - lr) / frames;
        var drl = (v.TargetRl - rl) / frames;
        var drr = (v.TargetRr - rr) / frames;
        var output = block.Slice(2 * first, 2 * count);
        ref var o = ref MemoryMarshal.GetReference(output);
        ref var d = ref MemoryMarshal.GetArrayDataReference(data);
        float n = first + 1;
        var inside = FramesBefore(start, step, length - 1, count);
        var j = 0;
        for (; j < inside; j++, n++)
        {
            var position = start + (j * step);
            var i = (int)position;
            var f = (float)(position - i);
            var l0 = Unsafe.Add(ref d, 2 * i);
            var r0 = Unsafe.Add(ref d, (2 * i) + 1);
            var inLeft = l0 + ((Unsafe.Add(ref d, (2 * i) + 2) - l0) * f);
            var inRight = r0 + ((Unsafe.Add(ref d, (2 * i) + 3) - r0) * f);
            Unsafe.Add(ref o, 2 * j) += ((ll + (n * dll)) * inLeft) + ((lr + (n * dlr)) * inRight);
            Unsafe.Add(ref o, (2 * j) + 1) += ((rl + (n * drl)) * inLeft) + ((rr + (n * drr)) * inRight);
        }
        for (; j < count; j++, n++)
        {
            var position = start + (j * step);
            var i = (int)position;
            var f = (float)(position - i);
            var k = i + 1 < length ? i + 1 : (loop ? 0 : i);
            var inLeft = data[2 * i] + ((data[2 * k] - data[2 * i]) * f);
            var inRight = data[(2 * i) + 1] + ((data[(2 * k) + 1] - data[(2 * i) + 1]) * f);
            output[2 * j] += ((ll + (n * dll)) * inLeft) + ((lr + (n * dlr)) * inRight);
            output[(2 * j) + 1] += ((rl + (n * drl)) * inLeft) + ((rr + (n * drr)) * inRight);
        }
    }
}
