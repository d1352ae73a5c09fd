using System.Runtime.CompilerServices;

namespace Quorvex.Engine.Audio;

/// <summary>
/// Adds one voice into a block: linear-interpolation resampling at the voice's step, gains ramped from
/// their last values to this frame's targets across the block. A voice that is not looping finishes at its
/// last frame; a looping one wraps and interpolates across the seam.
/// </summary>
internal static class MixerKernels
{
    /// <summary>Moves the read position one output frame on; false when a voice that does not loop runs out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Advance(ref double position, double step, int length, bool loop)
    {
        position += step;
        if (position >= length)
        {
            if (!loop)
            {
                return false;
            }
            position %= length;
        }
        return true;
    }

    /// <summary>Keeps where the voice stopped reading; its gains have reached this frame's targets.</summary>
    private static void EndBlock(Voice v, double position)
    {
        v.Position = position;
        v.Ll = v.TargetLl;
        v.Lr = v.TargetLr;
        v.Rl = v.TargetRl;
        v.Rr = v.TargetRr;
    }

    public static void MixMono(Voice v, float[] block, int frames)
    {
        var data = v.Data;
        var length = v.Frames;
        var position = v.Position;
        var step = v.Step;
        var loop = v.Loop;
        var left = v.Ll + v.Lr;
        var right = v.Rl + v.Rr;
        var targetLeft = v.TargetLl + v.TargetLr;
        var targetRight = v.TargetRl + v.TargetRr;
        var stepLeft = (targetLeft - left) / frames;
        var stepRight = (targetRight - right) / frames;
        for (var n = 0; n < frames; n++)
        {
            var i = (int)position;
            var f = (float)(position - i);
            var s0 = data[i];
            var s1 = i + 1 < length ? data[i + 1] : (loop ? data[0] : s0);
            var s = s0 + (s1 - s0) * f;
            left += stepLeft;
            right += stepRight;
            block[2 * n] += s * left;
            block[2 * n + 1] += s * right;
            if (!Advance(ref position, step, length, loop))
            {
                v.Finished = true;
                break;
            }
        }
        EndBlock(v, position);
    }

    public static void MixStereo(Voice v, float[] block, int frames)
    {
        var data = v.Data;
        var length = v.Frames;
        var position = v.Position;
        var step = v.Step;
        var loop = v.Loop;
        float ll = v.Ll, lr = v.Lr, rl = v.Rl, rr = v.Rr;
        var dll = (v.TargetLl - ll) / frames;
        var dlr = (v.TargetLr - lr) / frames;
        var drl = (v.TargetRl - rl) / frames;
        var drr = (v.TargetRr - rr) / frames;
        for (var n = 0; n < frames; n++)
        {
            var i = (int)position;
            var f = (float)(position - i);
            var j = i + 1 < length ? i + 1 : (loop ? 0 : i);
            var inLeft = data[2 * i] + (data[2 * j] - data[2 * i]) * f;
            var inRight = data[2 * i + 1] + (data[2 * j + 1] - data[2 * i + 1]) * f;
            ll += dll;
            lr += dlr;
            rl += drl;
            rr += drr;
            block[2 * n] += ll * inLeft + lr * inRight;
            block[2 * n + 1] += rl * inLeft + rr * inRight;
            if (!Advance(ref position, step, length, loop))
            {
                v.Finished = true;
                break;
            }
        }
        EndBlock(v, position);
    }
}
