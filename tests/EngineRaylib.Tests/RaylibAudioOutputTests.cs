using Quorvex.Engine;
using Quorvex.Engine.Audio;

namespace Quorvex.EngineRaylib.Tests;

public class RaylibAudioOutputTests
{
    // CI provides a null ALSA device and sets this, so the device path must run there; elsewhere a machine
    // without sound must take the silent path instead.
    private static bool DeviceRequired => Environment.GetEnvironmentVariable("QUORVEX_REQUIRE_AUDIO_DEVICE") == "1";

    [Fact]
    public void RaylibAudioOutput_StreamsMixedBlocksOrRunsSilentWithOneWarning()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var output = new RaylibAudioOutput();
            var options = new EngineOptions { DataFolder = EngineHost.CreateTemporaryDataFolder(), Scenes = new CodeSceneSource() };
            options.Backends.Set<IAudioOutput>(output);
            using var host = new EngineHost(options);
            var source = new SceneObject("Speaker").AddComponent<AudioSource>();
            source.Clip = AudioClip.Synthesize(new SynthDefinition { FrequencyHz = 440f, DurationSeconds = 1f, Volume = 0.2f }, "Tone");
            source.Loop = true;
            source.Play();
            var system = host.Engine.GetSystem<AudioSystem>();

            if (DeviceRequired)
            {
                Assert.True(system.HasDevice, string.Join("\n", log.Messages(LogLevel.Warning)));
            }
            if (!system.HasDevice)
            {
                Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("game runs silent", StringComparison.Ordinal));
                host.Frames(10);
                Assert.IsType<NullAudioOutput>(system.Output);
                return;
            }

            Assert.Same(output, system.Output);
            // The device pulls on its own thread, at its own pace: feed it frames until it has taken some.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            while (output.FramesPlayed == 0 && DateTime.UtcNow < deadline)
            {
                host.Frame();
                Thread.Sleep(5);
            }
            Assert.True(output.FramesPlayed > 0, "the device never pulled a block");
            Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("silent", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
