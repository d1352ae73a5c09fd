/*
 * Plays the same sounds through a run that is mixed and a run whose output keeps no history, and
 * demands identical voice state after each frame. Run builds a host, plays one sound for 90 frames
 * and returns a list of Step records, which the theory compares between the two runs. The second
 * theory drives the mixer directly with loops of one or four frames and compares the recorded
 * samples with a worked-out period. Each test builds its own host and disposes it, so scene
 * objects are created only after the host exists.
 */
using Quorvex.Engine.Audio;

namespace Quorvex.Engine.Tests.Audio;

/// <summary>
/// A silent output (one that keeps nothing) lets the mixer skip mixing; its voices must move on in time
/// exactly as the voices of a run whose every block is mixed and heard.
/// </summary>
public class SilentOutputTests
{
    /// <summary>
    /// LaterPitch takes effect only when above zero. OneShotAt is in seconds, counted at 60 frames
    /// a second: 0.1 gives frame 6, while the default of -1 gives frame -60, which the loop never
    /// reaches.
    /// </summary>
    public sealed record Sound(string Name, int Channels, int Rate, float Seconds, float Pitch, bool Loop, float LaterPitch = 0f, bool Muted = false, float OneShotAt = -1f);

    public static TheoryData<Sound> Sounds() =>
    [
        new Sound("48k to its end", 1, 48000, 0.5f, 1f, false),
        new Sound("22.05k slowed, to its end", 1, 22050, 0.3f, 0.73f, false),
        new Sound("44.1k stereo sped up, to its end", 2, 44100, 0.4f, 1.61f, false),
        new Sound("looping, pitch changed while playing", 1, 44100, 0.05f, 1.3f, true, LaterPitch: 2.7f),
        new Sound("looping stereo, slowed while playing", 2, 32000, 0.08f, 1.9f, true, LaterPitch: 0.41f),
        new Sound("a loop shorter than a block, many wraps a block", 1, 48000, 0.0003f, 3.3f, true),
        new Sound("muted, so mixed as silence", 1, 48000, 0.2f, 1.2f, false, Muted: true),
        new Sound("with a one-shot over it", 1, 24000, 0.35f, 1.1f, true, OneShotAt: 0.1f),
    ];

    /// <summary>
    /// Record equality compares the three values exactly, with no tolerance on Time. FramesMixed is
    /// included, so the count must advance equally when mixing is skipped.
    /// </summary>
    private sealed record Step(bool Playing, float Time, long FramesMixed);

    private static List<Step> Run(Sound sound, IAudioOutput? output)
    {
        var options = new EngineOptions { DataFolder = EngineHost.CreateTemporaryDataFolder(), Scenes = new CodeSceneSource() };
        if (output is not null)
        {
            options.Backends.Set(output);
        }
        using var host = new EngineHost(options);
        new SceneObject("Ears").AddComponent<AudioListener>();
        // The count is truncated: 0.0003 seconds at 48000 gives 14 frames, which is what makes
        // that loop wrap so often.
        var frames = (int)(sound.Seconds * sound.Rate);
        var samples = new float[frames * sound.Channels];
        for (var i = 0; i < samples.Length; i++)
        {
            // The index runs over interleaved samples, so the two channels of a stereo clip
            // differ.
            samples[i] = 0.3f * MathF.Sin(0.05f * i);
        }
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Transform.Position = new Vector3(2f, 0f, 1f);
        source.SpatialBlend = 0.5f;
        source.Clip = AudioClip.Create(sound.Name, samples, sound.Channels, sound.Rate);
        source.Pitch = sound.Pitch;
        source.Loop = sound.Loop;
        source.Mute = sound.Muted;
        source.Play();
        var steps = new List<Step>();
        var system = host.Engine.GetSystem<AudioSystem>();
        for (var frame = 0; frame < 90; frame++)
        {
            if (frame == 30 && sound.LaterPitch > 0f)
            {
                source.Pitch = sound.LaterPitch;
            }
            if (frame == (int)(sound.OneShotAt * 60f))
            {
                source.PlayOneShot(AudioClip.Create("Blip", new float[2000], 1, 48000));
            }
            if (frame == 60 && sound.Loop)
            {
                source.Loop = false;
            }
            // Frames of uneven length, so the blocks fall differently in each frame.
            host.Frame(frame % 3 == 0 ? 1f / 45f : 1f / 70f);
            steps.Add(new Step(source.IsPlaying, source.Time, system.FramesMixed));
        }
        return steps;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SilentOutput_MovesVoicesOnExactlyAsMixing(Sound sound)
    {
        var mixed = Run(sound, null);
        // With no history to keep, the output reports that it consumes no samples, and the mixer
        // then writes no blocks to it, as the assertions below check.
        var silent = new NullAudioOutput { HistoryFrames = 0 };
        var skipped = Run(sound, silent);

        Assert.Equal(mixed, skipped);
        Assert.False(silent.ConsumesSamples);
        Assert.Equal(0, silent.BlocksWritten);
        // Two runs in which nothing ever played would also be equal, so this makes sure that the
        // comparison covered a sounding voice.
        Assert.Contains(mixed, s => s.Playing);
        // Every case ends within the 90 frames (the loops are let go at frame 60).
        Assert.False(mixed[^1].Playing);
    }

    /// <summary>
    /// Holds the clip, the pitch and the output samples after which the pattern repeats. At pitch
    /// 1.5 the read positions are 0, 1.5, 3, 0.5, 2, 3.5, 1 and 2.5; position 3.5 lies between the
    /// last frame (-1) and the first (0), giving -0.5.
    /// </summary>
    public static TheoryData<float[], float, float[]> LoopSeams() => new()
    {
        // A four-frame loop (0, 1, 0, -1) read at these steps wraps many times in each block.
        { [0f, 1f, 0f, -1f], 1f, [0f, 1f, 0f, -1f] },
        { [0f, 1f, 0f, -1f], 0.5f, [0f, 0.5f, 1f, 0.5f, 0f, -0.5f, -1f, -0.5f] },
        { [0f, 1f, 0f, -1f], 1.5f, [0f, 0.5f, -1f, 0.5f, 0f, -0.5f, 1f, -0.5f] },
        // A one-frame loop is its own neighbour across the seam.
        { [0.25f], 0.7f, [0.25f] },
    };

    [Theory]
    [MemberData(nameof(LoopSeams))]
    public void LoopShorterThanABlock_WrapsAndInterpolatesAcrossTheSeamEveryTime(float[] clip, float pitch, float[] period)
    {
        using var host = new EngineHost();
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        // Using the mixer's own rate makes the pitch alone the step through the clip.
        source.Clip = AudioClip.Create("Tiny", clip, 1, AudioSystem.SampleRate);
        source.Loop = true;
        source.Pitch = pitch;
        source.Play();
        host.Engine.GetSystem<AudioSystem>().MixBlocks(3);

        var mixed = AudioTestKit.Recorder(host).Recent(3 * AudioSystem.BlockFrames);
        // The recording is interleaved stereo, and a mono clip must reach both sides unchanged.
        // Running over three blocks also shows that the read position carries across block
        // boundaries.
        for (var n = 0; n < 3 * AudioSystem.BlockFrames; n++)
        {
            Assert.Equal(period[n % period.Length], mixed[2 * n]);
            Assert.Equal(period[n % period.Length], mixed[(2 * n) + 1]);
        }
        Assert.True(source.IsPlaying);
    }
}
