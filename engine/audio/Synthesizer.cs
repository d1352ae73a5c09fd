/*
 * Turns a sound definition into an array of mono samples in one pass. Render first bounds the
 * settings, then for each sample reads the waveform at the current phase, scales it by the volume
 * and by Envelope, and advances the phase by that moment's frequency. No state outlives a call, so
 * equal definitions give equal samples.
 */
namespace Quorvex.Engine.Audio;

/// <summary>Renders a <see cref="SynthDefinition"/> to mono samples.</summary>
internal static class Synthesizer
{
    public static float[] Render(SynthDefinition d, string name)
    {
        var rate = d.SampleRate is >= 8000 and <= 192000 ? d.SampleRate : AudioSystem.SampleRate;
        var duration = d.DurationSeconds;
        if (!float.IsFinite(duration) || duration <= 0f)
        {
            return [];
        }
        if (duration > SynthDefinition.MaxDurationSeconds)
        {
            Log.Warning($"Synthesised sound '{name}' asks for {duration} s; it is cut to {SynthDefinition.MaxDurationSeconds} s.");
            duration = SynthDefinition.MaxDurationSeconds;
        }
        // A duration shorter than half a sample rounds to zero frames and gives an empty array.
        var frames = (int)MathF.Round(duration * rate);
        var samples = new float[frames];
        var f0 = MathF.Max(0f, d.FrequencyHz);
        var f1 = d.EndFrequencyHz > 0f ? d.EndFrequencyHz : f0;
        var sweep = f0 > 0f && f1 > 0f && f1 != f0;
        // Exponential glide: from 440 to 880 Hz the ratio is ln 2, so halfway through the
        // frequency is about 622 Hz, half an octave up.
        var ratio = sweep ? MathF.Log(f1 / f0) : 0f;
        var volume = Math.Clamp(d.Volume, 0f, 1f);
        var duty = Math.Clamp(d.DutyCycle, 0.01f, 0.99f);
        var noise = (uint)d.NoiseSeed;
        // The xorshift steps below map zero to zero, which would hold every noise sample at -1.
        if (noise == 0)
        {
            noise = 0x9E3779B9;
        }
        var phase = 0.0;
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / rate;
            var frequency = sweep ? f0 * MathF.Exp(ratio * (t / duration)) : f0;
            var p = (float)phase;
            float value;
            switch (d.Waveform)
            {
                case Waveform.Square:
                    value = p < duty ? 1f : -1f;
                    break;
                case Waveform.Triangle:
                    value = p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
                    break;
                case Waveform.Sawtooth:
                    value = 2f * p - 1f;
                    break;
                case Waveform.Noise:
                    noise ^= noise << 13;
                    noise ^= noise >> 17;
                    noise ^= noise << 5;
                    value = noise / (float)uint.MaxValue * 2f - 1f;
                    break;
                default:
                    value = MathF.Sin(2f * MathF.PI * p);
                    break;
            }
            samples[i] = value * volume * Envelope(d, t, duration);
            // Accumulating phase keeps the wave continuous while the frequency glides; wrapping
            // keeps it in the 0 to 1 range the waveform cases expect.
            phase += frequency / rate;
            phase -= Math.Floor(phase);
        }
        return samples;
    }

    private static float Envelope(SynthDefinition d, float t, float duration)
    {
        var attack = MathF.Max(0f, d.AttackSeconds);
        var decay = MathF.Max(0f, d.DecaySeconds);
        var release = MathF.Max(0f, d.ReleaseSeconds);
        var sustain = Math.Clamp(d.SustainLevel, 0f, 1f);
        float level;
        // A zero attack or decay never enters its branch, so neither division is by zero.
        if (t < attack)
        {
            level = t / attack;
        }
        else if (t < attack + decay)
        {
            level = 1f + (sustain - 1f) * ((t - attack) / decay);
        }
        else
        {
            level = sustain;
        }
        var releaseStart = duration - release;
        if (release > 0f && t > releaseStart)
        {
            // Scales whatever level was reached: a 0.4 s release on a 0.2 s sound starts at half.
            level *= MathF.Max(0f, (duration - t) / release);
        }
        return level;
    }
}
