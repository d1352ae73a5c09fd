/*
 * Runs the engine with a recording output and checks what the mixer produced. Source and Mixer
 * build the playing side, host.Frames and host.RunSeconds advance the game time that drives the
 * mixing, and AudioTestKit.Recorder hands back the stereo samples. Constant levels let gain,
 * panning and summing be read from a single frame, while sine clips serve where pitch matters.
 * Each test creates its host before any scene object, and a sound reaches the recording only once
 * frames have run.
 */
using Quorvex.Engine.Audio;

namespace Quorvex.Engine.Tests.Audio;

public class MixerTests
{
    private static AudioSource Source(AudioClip clip, string name = "Speaker")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// SoundFx hangs under Master, so their gains multiply. Music names no parent, and only SoundFx
    /// can be reached by parameter name, as Volume.
    /// </summary>
    private static AudioMixer Mixer(float masterDb = 0f, float fxDb = 0f) => new()
    {
        Groups =
        [
            new MixerGroupDefinition { Name = "Master", VolumeDb = masterDb },
            new MixerGroupDefinition { Name = "SoundFx", Parent = "Master", VolumeDb = fxDb },
            new MixerGroupDefinition { Name = "Music", VolumeDb = -10f },
        ],
        ExposedParameters = [new ExposedParameter { Name = "Volume", Group = "SoundFx" }],
    };

    [Fact]
    public void SineAtHalfVolume_MixesToHalfItsAmplitudeOnBothChannels()
    {
        using var host = new EngineHost();
        var source = Source(AudioTestKit.Sine(amplitude: 0.8f));
        source.Volume = 0.5f;
        source.Play();
        host.Frames(30);

        // 30 frames are half a second. The last 9600 sample frames are 0.2 s, or 200 full cycles
        // of 1000 Hz, and 0.8 * 0.5 gives the expected 0.4.
        var mixed = AudioTestKit.Recorder(host).Recent(9600);
        Assert.Equal(0.4f, AudioTestKit.Peak(mixed, 0), 2);
        Assert.Equal(0.4f, AudioTestKit.Peak(mixed, 1), 2);
        Assert.Equal(0.4f, AudioTestKit.ToneAmplitude(mixed, 2, 0, 1000f, AudioSystem.SampleRate), 2);
    }

    /// <summary>
    /// Decibels become gain as 10^(dB / 20); -6 dB is about 0.501.
    /// </summary>
    private static readonly float s_minus6Db = MathF.Pow(10f, -6f / 20f);

    /// <summary>
    /// Columns are master dB, SoundFx dB and expected gain. At -80 dB and below a group is fully
    /// silent, where the formula alone would still give 0.0001 at -80; -79.9 dB lies just above
    /// that cut. Gains multiply along the parents, so +6 and -6 dB cancel to 1.
    /// </summary>
    public static TheoryData<float, float, float> GroupGains => new()
    {
        { 0f, 0f, 1f },
        { 0f, -6f, s_minus6Db },
        { -6f, -6f, s_minus6Db * s_minus6Db },
        { 0f, -79.9f, MathF.Pow(10f, -79.9f / 20f) },
        { 0f, -80f, 0f },
        { 0f, -120f, 0f },
        { -80f, 0f, 0f },
        { 6f, -6f, 1f },
    };

    [Theory]
    [MemberData(nameof(GroupGains))]
    public void GroupVolumes_ScaleEverythingRoutedThroughThemAndTheirParents(float masterDb, float fxDb, float expectedGain)
    {
        using var host = new EngineHost();
        var mixer = Mixer(masterDb, fxDb);
        var source = Source(AudioTestKit.Level(0.5f));
        source.Output = mixer.FindGroup("SoundFx");
        source.Play();
        host.Frames(10);

        var mixed = AudioTestKit.Recorder(host).Recent(1024);
        // The last two samples are left and right of the newest frame. Five decimals are enough to
        // tell the -79.9 dB case, about 0.00005 after the 0.5 level, from silence.
        Assert.Equal(0.5f * expectedGain, mixed[^2], 5);
        Assert.Equal(0.5f * expectedGain, mixed[^1], 5);
    }

    [Fact]
    public void ExposedVolume_IsSetAndReadInDecibelsAndAnsweresWhetherItExists()
    {
        using var host = new EngineHost();
        var mixer = Mixer();
        var source = Source(AudioTestKit.Level(0.5f));
        source.Output = mixer.FindGroup("SoundFx");
        source.Loop = true;
        source.Play();

        Assert.True(mixer.GetFloat("Volume", out var initial));
        Assert.Equal(0f, initial);
        Assert.True(mixer.SetFloat("Volume", -80f));
        // Enough frames pass for the 512 read back to have been mixed after the change.
        host.Frames(5);
        Assert.Equal(0f, AudioTestKit.Peak(AudioTestKit.Recorder(host).Recent(512), 0));

        Assert.True(mixer.SetFloat("Volume", -6f));
        host.Frames(5);
        Assert.True(mixer.GetFloat("Volume", out var now));
        Assert.Equal(-6f, now);
        Assert.Equal(0.5f * s_minus6Db, AudioTestKit.Recorder(host).Recent(1)[0], 5);

        // Music is a group and not an exposed parameter, so setting it fails and its -10 dB stays.
        // Reading an unknown name sets the out value to 0.
        Assert.False(mixer.SetFloat("Music", 0f));
        Assert.False(mixer.GetFloat("Missing", out var none));
        Assert.Equal(0f, none);
        Assert.Equal(-10f, mixer.FindGroup("Music")!.VolumeDb);
        Assert.Same(mixer.Master, mixer.FindGroup("Music")!.Parent);
    }

    [Fact]
    public void Pitch2_HalvesTheDurationAndDoublesTheFrequency()
    {
        using var host = new EngineHost();
        var recorder = AudioTestKit.Recorder(host);
        var source = Source(AudioTestKit.Sine(seconds: 1f, frequency: 500f));
        source.Pitch = 2f;
        source.Play();

        // At pitch 2 the 1 s clip lasts 0.5 s: still playing at 0.45 s, over at 0.55 s. The last
        // 0.5 s records silence after it, so the end of the sound can be located.
        host.RunSeconds(0.45f);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.1f);
        Assert.False(source.IsPlaying);
        host.RunSeconds(0.5f);

        var mixed = recorder.Recent((int)recorder.FramesWritten);
        // 0.5 s is 24000 frames at 48 kHz; the slack of 2 covers the edges, where a sine is near
        // zero and may count as silent.
        Assert.InRange(AudioTestKit.SoundingFrames(mixed), 24000 - 2, 24000 + 2);
        // Frames 4800 to 14399, doubled for interleaving, lie well inside the sound.
        var sounding = mixed.AsSpan(2 * 4800, 2 * 9600);
        Assert.InRange(AudioTestKit.ToneAmplitude(sounding, 2, 0, 1000f, AudioSystem.SampleRate), 0.48f, 0.52f);
        Assert.True(AudioTestKit.ToneAmplitude(sounding, 2, 0, 500f, AudioSystem.SampleRate) < 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void PitchAtOrBelowZero_IsClampedAndTheSoundStillAdvances(float pitch)
    {
        using var host = new EngineHost();
        var source = Source(AudioTestKit.Sine(seconds: 0.5f));
        source.Pitch = pitch;
        source.Play();
        host.RunSeconds(1f);

        // At normal pitch the 0.5 s clip would have ended. The range asks only that the clamped
        // pitch be small but positive: 1 s of game time moves the clip by 0.0001 to 0.02 s.
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 1e-4f, 0.02f);
    }

    /// <summary>
    /// Expected values are gains on the 0.5 level. Distance gives 1 / d up to the maximum of 10, so
    /// 4 gives 0.25 and 100 gives 0.1. Panning follows a cosine curve scaled by sqrt(2), while the
    /// side nearer the sound stays at 1. For ahead-right the pan is 0.707, so left is 0.5 * 1.414 *
    /// cos(1.707 * pi / 4), about 0.161, and right is 0.5 from distance alone.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float> Placements => new()
    {
        // name, source position, listener yaw, expected left, expected right
        { "ahead at the minimum distance", new Vector3(0, 0, 1), 0f, 1f, 1f },
        { "to the right", new Vector3(1, 0, 0), 0f, 0f, 1f },
        { "to the left", new Vector3(-1, 0, 0), 0f, 1f, 0f },
        { "to the right of a listener turned around", new Vector3(1, 0, 0), 180f, 1f, 0f },
        { "ahead-right at distance 2", new Vector3(MathF.Sqrt(2), 0, MathF.Sqrt(2)), 0f, 0.5f * MathF.Sqrt(2) * MathF.Cos((1f + MathF.Sqrt(0.5f)) * MathF.PI / 4f), 0.5f },
        { "ahead at distance 4", new Vector3(0, 0, 4), 0f, 0.25f, 0.25f },
        { "ahead beyond the maximum distance", new Vector3(0, 0, 100), 0f, 0.1f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void SourceIn3D_IsPannedTowardsItsSideAndQuieterWithDistance(string _, Vector3 position, float listenerYaw, float left, float right)
    {
        using var host = new EngineHost();
        var listener = new SceneObject("Ears");
        listener.AddComponent<AudioListener>();
        // Turned by 180 degrees, the listener has world +X on its left, so panning must follow its
        // rotation and not world axes.
        listener.Transform.Rotation = MathX.FromEuler(0, listenerYaw, 0);
        var source = Source(AudioTestKit.Level(0.5f));
        source.SpatialBlend = 1f;
        source.MaxDistance = 10f;
        source.Transform.Position = position;
        source.Play();
        host.Frames(5);

        var last = AudioTestKit.Recorder(host).Recent(1);
        Assert.Equal(0.5f * left, last[0], 3);
        Assert.Equal(0.5f * right, last[1], 3);
    }

    [Fact]
    public void ListenerMovingAway_MakesTheSoundQuieterFrameByFrame()
    {
        using var host = new EngineHost();
        var listener = new SceneObject("Ears");
        listener.AddComponent<AudioListener>();
        var source = Source(AudioTestKit.Level(0.5f, seconds: 2f));
        source.SpatialBlend = 1f;
        source.Transform.Position = new Vector3(3, 0, 0);
        source.Play();
        var levels = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            // The distances are 3, 5, 7, 9 and 11, so the last level is 0.5 / 11. The right
            // channel is read below because the source lies fully on that side.
            listener.Transform.Position = new Vector3(-2 * i, 0, 0);
            host.Frame();
            levels.Add(AudioTestKit.Recorder(host).Recent(1)[1]);
        }
        for (var i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i] < levels[i - 1], $"frame {i}: {levels[i]} after {levels[i - 1]}");
        }
        Assert.Equal(0.5f / 11f, levels[^1], 3);
    }

    [Fact]
    public void HalfSpatialBlend_MixesThe2DAnd3DParts()
    {
        using var host = new EngineHost();
        new SceneObject("Ears").AddComponent<AudioListener>();
        var source = Source(AudioTestKit.Level(0.5f));
        source.SpatialBlend = 0.5f;
        source.Transform.Position = new Vector3(2, 0, 0);
        source.Play();
        host.Frames(3);

        // At distance 2, fully right, the 3D part is 0 left and 0.5 right, and the 2D part is 1 on
        // both. Half of each makes 0.5 and 0.75, which the 0.5 level turns into 0.25 and 0.375.
        var last = AudioTestKit.Recorder(host).Recent(1);
        Assert.Equal(0.5f * 0.5f, last[0], 3);
        Assert.Equal(0.5f * (0.5f + 0.5f * 0.5f), last[1], 3);
    }

    [Fact]
    public void SeveralVoicesOfOneClip_PlayAtOnceAndAddUp()
    {
        using var host = new EngineHost();
        var clip = AudioTestKit.Level(0.1f, seconds: 0.5f);
        var source = Source(clip);
        var other = Source(clip, "Other");
        // One-shots add voices instead of replacing the one before, and the second plays at double
        // volume. They alone make IsPlaying true for this source, as Play is not called on it.
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 2f);
        other.Play();
        host.Frames(3);

        Assert.Equal(3, host.Engine.GetSystem<AudioSystem>().VoiceCount);
        Assert.Equal(0.1f + 0.2f + 0.1f, AudioTestKit.Recorder(host).Recent(1)[0], 4);
        Assert.True(source.IsPlaying);

        host.RunSeconds(0.6f);
        Assert.False(source.IsPlaying);
        Assert.False(other.IsPlaying);
        Assert.Equal(0, host.Engine.GetSystem<AudioSystem>().VoiceCount);
    }

    [Fact]
    public void PauseStopLoopMuteAndTime_ControlPlayback()
    {
        using var host = new EngineHost();
        var recorder = AudioTestKit.Recorder(host);
        var source = Source(AudioTestKit.Level(0.5f, seconds: 0.25f));
        source.Loop = true;
        source.Play();
        host.RunSeconds(0.6f);
        Assert.True(source.IsPlaying);
        // Time wraps with the loop, so after 0.6 s it still lies within the 0.25 s clip.
        Assert.InRange(source.Time, 0f, 0.25f);

        source.Pause();
        var pausedAt = source.Time;
        host.Frames(10);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(pausedAt, source.Time);
        Assert.Equal(0f, recorder.Recent(1)[0]);

        source.Play();
        host.Frames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, recorder.Recent(1)[0], 4);

        // Unlike a pause, muting silences the voice but leaves the source playing.
        source.Mute = true;
        host.Frames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, recorder.Recent(1)[0]);

        source.Stop();
        Assert.False(source.IsPlaying);
        // Time set while stopped is where the next Play starts. Only 0.05 s of the clip remain, so
        // with Loop off it ends within the 0.1 s run below.
        source.Time = 0.2f;
        source.Loop = false;
        source.Mute = false;
        source.Play();
        Assert.Equal(0.2f, source.Time, 3);
        host.RunSeconds(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void DisablingOrDestroyingASource_StopsItsSound()
    {
        using var host = new EngineHost();
        var source = Source(AudioTestKit.Level(0.5f));
        source.Loop = true;
        source.Play();
        host.Frames(2);
        source.Enabled = false;
        host.Frames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, AudioTestKit.Recorder(host).Recent(1)[0]);

        source.Enabled = true;
        source.Play();
        host.Frames(2);
        EngineObject.Destroy(source.SceneObject);
        host.Frames(2);
        // The voice count shows that the looping sound, which would not end by itself, went with
        // its source.
        Assert.Equal(0, host.Engine.GetSystem<AudioSystem>().VoiceCount);
    }

    [Fact]
    public void BadInput_IsLoggedAndOtherSoundsKeepPlaying()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var host = new EngineHost();
            // Looping music acts as the control: its unchanged level at the end shows that the
            // failures around it did not disturb the mix.
            var music = Source(AudioTestKit.Level(0.25f));
            music.Loop = true;
            music.Play();

            var empty = Source(AudioClip.Create("Empty", [], 1, 48000), "Empty");
            empty.Play();
            empty.PlayOneShot(AudioClip.Synthesize(new SynthDefinition { DurationSeconds = 0f }, "Silent"));
            var none = Source(null!, "NoClip");
            none.Play();
            // Played a second time because the check below demands one warning for this source,
            // not one per call.
            none.Play();
            Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes([1, 2, 3], ".ogg", "Damaged"));
            host.Frames(5);

            Assert.False(empty.IsPlaying);
            Assert.False(none.IsPlaying);
            Assert.True(music.IsPlaying);
            Assert.Equal(0.25f, AudioTestKit.Recorder(host).Recent(1)[0], 4);
            var warnings = log.Messages(LogLevel.Warning).ToList();
            Assert.Contains(warnings, m => m.Contains("'Empty' has length zero", StringComparison.Ordinal));
            Assert.Contains(warnings, m => m.Contains("'Silent' has length zero", StringComparison.Ordinal));
            Assert.Single(warnings, m => m.Contains("has no clip to play", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    private sealed class MissingDevice : IAudioOutput
    {
        public bool Open(int sampleRate, int channels, int blockFrames, out string error)
        {
            error = "no sound card";
            return false;
        }

        /// <summary>
        /// A device that failed to open must not be written to, so any such call throws.
        /// </summary>
        public void Write(ReadOnlySpan<float> block) => throw new InvalidOperationException("never opened");

        public void Close()
        {
        }
    }

    [Fact]
    public void NoAudioDevice_RunsSilentWithOneWarningAndStillMixes()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var options = new EngineOptions { DataFolder = EngineHost.CreateTemporaryDataFolder(), Scenes = new CodeSceneSource() };
            // The backend must be set before the host is built from these options.
            options.Backends.Set<IAudioOutput>(new MissingDevice());
            using var host = new EngineHost(options);
            var source = Source(AudioTestKit.Level(0.5f));
            source.Play();
            source.PlayOneShot(source.Clip);
            host.Frames(10);

            var system = host.Engine.GetSystem<AudioSystem>();
            Assert.False(system.HasDevice);
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("No audio device could be opened (no sound card); the game runs silent.", StringComparison.Ordinal));
            // After the failed open the system's output is a NullAudioOutput, so mixing goes on:
            // two voices at 0.5 add up to 1.
            Assert.Equal(1f, ((NullAudioOutput)system.Output).Recent(1)[0], 4);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Mixing_FollowsGameTimeInWholeBlocks()
    {
        using var host = new EngineHost();
        var system = host.Engine.GetSystem<AudioSystem>();
        host.Frames(60);
        // Integer division rounds one second down to whole blocks. The remainder is carried over
        // and not lost, so two seconds come to exactly 96000.
        Assert.Equal(48000 / AudioSystem.BlockFrames * AudioSystem.BlockFrames, system.FramesMixed);
        host.Frames(60);
        Assert.Equal(96000, system.FramesMixed);
        Assert.Equal(96000, AudioTestKit.Recorder(host).FramesWritten);
    }

    [Fact]
    public void ClipsAtOtherRates_PlayForTheirOwnLength()
    {
        using var host = new EngineHost();
        // 0.5 s at 22050 Hz is 11025 samples that must fill 24000 output frames. Played one to one
        // they would end after 11025 frames and sound at 960 Hz instead of 441.
        var source = Source(AudioTestKit.Sine(seconds: 0.5f, frequency: 441f, rate: 22050));
        source.Play();
        host.RunSeconds(1f);

        var recorder = AudioTestKit.Recorder(host);
        var mixed = recorder.Recent((int)recorder.FramesWritten);
        Assert.InRange(AudioTestKit.SoundingFrames(mixed), 24000 - 3, 24000 + 3);
        Assert.InRange(AudioTestKit.ToneAmplitude(mixed.AsSpan(2 * 2400, 2 * 19200), 2, 0, 441f, AudioSystem.SampleRate), 0.48f, 0.52f);
    }
}
