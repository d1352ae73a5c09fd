using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Audio;

namespace Quorvex.Bench;

/// <summary>
/// The software mixer with 64 looping voices, each with its own pitch and placed in 3D around a moving
/// listener. <see cref="MixOneSecond"/> mixes one second of 48 kHz stereo: its mean time against 1 s is the
/// real-time factor. <see cref="Frame"/> is one 60 Hz engine frame (state read, blocks mixed), for allocations.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    private const int Voices = 64;
    private EngineHost? _host;
    private AudioSystem? _system;
    private Transform? _listener;
    private int _frame;

    /// <summary>"recorded" mixes into the headless recorder; "silent" only moves the voices on.</summary>
    [Params("recorded", "silent")]
    public string Output = "recorded";

    [GlobalSetup]
    public void Setup()
    {
        var options = new EngineOptions { DataFolder = EngineHost.CreateTemporaryDataFolder(), Scenes = new CodeSceneSource() };
        if (Output == "silent")
        {
            options.Backends.Set<IAudioOutput>(new NullAudioOutput { HistoryFrames = 0 });
        }
        _host = new EngineHost(options);
        var listener = new SceneObject("Listener");
        listener.AddComponent<AudioListener>();
        _listener = listener.Transform;
        var mono = Tone(1, 44100);
        var stereo = Tone(2, 48000);
        for (var i = 0; i < Voices; i++)
        {
            var source = new SceneObject($"Voice {i}").AddComponent<AudioSource>();
            source.Clip = i % 4 == 0 ? stereo : mono;
            source.Loop = true;
            source.Pitch = 0.75f + 0.5f * i / Voices;
            source.SpatialBlend = 1f;
            var angle = 2f * MathF.PI * i / Voices;
            source.Transform.Position = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (2f + i % 8);
            source.Play();
        }
        _system = _host.Engine.GetSystem<AudioSystem>();
        _host.Frames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void MixOneSecond()
    {
        _listener!.Position = new Vector3(0.001f * (_frame++ % 100), 0f, 0f);
        _system!.MixBlocks(AudioSystem.SampleRate / AudioSystem.BlockFrames);
    }

    [Benchmark]
    public void Frame()
    {
        _listener!.Position = new Vector3(0.001f * (_frame++ % 100), 0f, 0f);
        _host!.Frame();
    }

    private static AudioClip Tone(int channels, int rate)
    {
        var frames = rate * 2;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.1f * MathF.Sin(2f * MathF.PI * 330f * (i / channels) / rate);
        }
        return AudioClip.Create("Tone", samples, channels, rate);
    }
}
