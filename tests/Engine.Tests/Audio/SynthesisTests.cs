/*
 * Renders short clips from synth definitions and measures the samples for length, peak, tone
 * strength, envelope level and repeatability. Tone checks pass the mono samples straight to the
 * test kit with a channel count, while peak checks first go through Stereo, which duplicates them
 * into two interleaved channels. The last test also covers a clip that carries only a definition
 * and gets its samples when OnLoaded is called.
 */
using Quorvex.Engine.Audio;

namespace Quorvex.Engine.Tests.Audio;

public class SynthesisTests
{
    [Theory]
    [InlineData(Waveform.Sine, 1f)]
    [InlineData(Waveform.Square, 1f)]
    [InlineData(Waveform.Triangle, 1f)]
    [InlineData(Waveform.Sawtooth, 1f)]
    public void Waveforms_HaveTheirLengthPeakAndFrequency(Waveform waveform, float peak)
    {
        var clip = AudioClip.Synthesize(new SynthDefinition { Waveform = waveform, FrequencyHz = 500f, DurationSeconds = 0.5f, Volume = 0.8f }, "Wave");

        Assert.Equal(0.5f, clip.LengthSeconds, 4);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(AudioTestKit.Peak(Stereo(clip.Samples), 0), 0.8f * peak - 0.02f, 0.8f * peak + 1e-4f);
        var fundamental = AudioTestKit.ToneAmplitude(clip.Samples, 1, 0, 500f, clip.SampleRate);
        Assert.True(fundamental > 0.4f, $"{waveform}: fundamental {fundamental}");
        // 730 Hz is no multiple of 500 Hz, so even the waveforms rich in harmonics should have
        // almost nothing there.
        Assert.True(AudioTestKit.ToneAmplitude(clip.Samples, 1, 0, 730f, clip.SampleRate) < 0.05f);
    }

    [Fact]
    public void Sweep_GlidesFromTheStartToTheEndFrequency()
    {
        var clip = AudioClip.Synthesize(new SynthDefinition { FrequencyHz = 200f, EndFrequencyHz = 1600f, DurationSeconds = 1f }, "Sweep");
        // 20 ms at each end, where the frequency is within 4 % of the end points.
        var head = clip.Samples.AsSpan(0, 960);
        var tail = clip.Samples.AsSpan(clip.Samples.Length - 960);

        // The end points differ by a factor of 8. Gliding by equal ratios reaches 200 * 8^0.02,
        // about 208 Hz, after 20 ms, so 204 Hz is near the middle of the head; a linear glide
        // would already be at 228 Hz.
        Assert.True(AudioTestKit.ToneAmplitude(head, 1, 0, 204f, clip.SampleRate) > 0.6f);
        Assert.True(AudioTestKit.ToneAmplitude(tail, 1, 0, 1580f, clip.SampleRate) > 0.6f);
        Assert.True(AudioTestKit.ToneAmplitude(head, 1, 0, 1580f, clip.SampleRate) < 0.1f);
        Assert.True(AudioTestKit.ToneAmplitude(tail, 1, 0, 204f, clip.SampleRate) < 0.1f);
    }

    [Fact]
    public void Envelope_RisesDecaysToSustainAndReleasesToSilence()
    {
        var clip = AudioClip.Synthesize(new SynthDefinition
        {
            Waveform = Waveform.Square,
            DurationSeconds = 1f,
            AttackSeconds = 0.1f,
            DecaySeconds = 0.1f,
            SustainLevel = 0.5f,
            ReleaseSeconds = 0.2f,
        }, "Shaped");
        // A square wave has constant magnitude, so the absolute value of a single sample reads the
        // envelope directly.
        float At(float seconds) => MathF.Abs(clip.Samples[(int)(seconds * clip.SampleRate)]);

        Assert.Equal(0.5f, At(0.05f), 2);
        Assert.Equal(1f, At(0.1f), 2);
        // Halfway through the decay from 1 to 0.5 the level is 0.75. The release lies inside the
        // one-second duration and starts at 0.8, so at 0.9 half of the sustain level is left,
        // 0.25.
        Assert.Equal(0.75f, At(0.15f), 2);
        Assert.Equal(0.5f, At(0.5f), 2);
        Assert.Equal(0.25f, At(0.9f), 2);
        Assert.True(At(0.9999f) < 0.01f);
    }

    [Fact]
    public void Noise_IsTheSameForTheSameSeedAndDiffersForAnother()
    {
        float[] Render(int seed) => AudioClip.Synthesize(new SynthDefinition { Waveform = Waveform.Noise, DurationSeconds = 0.05f, NoiseSeed = seed }, "Noise").Samples;

        // Arrays are compared element by element, and each call renders afresh, so this tests the
        // generator and not a shared instance.
        Assert.Equal(Render(3), Render(3));
        Assert.NotEqual(Render(3), Render(4));
        Assert.InRange(AudioTestKit.Peak(Stereo(Render(3)), 0), 0.9f, 1f);
    }

    [Fact]
    public void ZeroDuration_GivesAnEmptyClipAndAuthoredSynthRendersOnLoad()
    {
        Assert.Equal(0, AudioClip.Synthesize(new SynthDefinition { DurationSeconds = 0f }, "Nothing").Frames);

        var authored = new AudioClip { Synth = new SynthDefinition { DurationSeconds = 0.1f } };
        // Setting Synth alone renders nothing; after OnLoaded, 0.1 seconds at 48000 gives 4800
        // frames.
        Assert.Equal(0, authored.Frames);
        authored.OnLoaded();
        Assert.Equal(4800, authored.Frames);
    }

    private static float[] Stereo(float[] mono)
    {
        var stereo = new float[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        }
        return stereo;
    }
}
