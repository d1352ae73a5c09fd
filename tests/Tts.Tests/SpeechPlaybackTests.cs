using System.Text;
using Quorvex.Engine;
using Quorvex.Engine.Audio;

namespace Quorvex.Tts.Tests;

public class SpeechPlaybackTests
{
    /// <summary>Amplitude of the 1 kHz tone in one channel of the mixer's most recent 0.1 s.</summary>
    private static float RecentTone(SpeechScope scope, int channel)
    {
        var mixed = scope.Output.Recent(4800);
        var samples = new float[mixed.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = mixed[i * 2 + channel];
        }
        var coefficient = 2.0 * Math.Cos(2.0 * Math.PI * 1000.0 / AudioSystem.SampleRate);
        double s1 = 0, s2 = 0;
        foreach (var sample in samples)
        {
            var s0 = sample + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        var power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        return (float)(2.0 * Math.Sqrt(Math.Max(0, power)) / Math.Max(1, samples.Length));
    }

    [Fact]
    public void Synthesis_AnswerIsWrittenDecodedPlayedAndItsFileDeleted()
    {
        using var scope = new SpeechScope();
        var mp3 = SpeechScope.Mp3;
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio(mp3));
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var (_, manager, source, _) = scope.Rig();

        manager.SynthesizeAndPlay("Hello, world!", TTSModel.TTS_1_HD, TTSVoice.Nova, 1.25f);
        scope.Pump(() => source.IsPlaying);
        scope.Host.RunSeconds(0.25f);

        Assert.Contains("Trying to synthesize Hello, world!", scope.Logs.Messages(LogLevel.Info));
        Assert.Contains("Playing audio.", scope.Logs.Messages(LogLevel.Info));
        Assert.Contains("\"model\":\"tts-1-hd\"", Assert.Single(server.Received).BodyText);
        Assert.Equal((TTSModel.TTS_1_HD, TTSVoice.Nova, 1.25f), (manager.model, manager.voice, manager.speed));
        Assert.InRange(source.Clip!.LengthSeconds, 0.45f, 0.6f);
        Assert.InRange(RecentTone(scope, 0), 0.45f, 0.55f);
        Assert.InRange(RecentTone(scope, 1), 0.45f, 0.55f);
        Assert.False(File.Exists(scope.CachedFile));
        Assert.DoesNotContain(scope.Logs.Entries, e => e.Level == LogLevel.Error);
        scope.AssertKeyNeverLogged();
    }

    public static TheoryData<string, byte[], string> BadAnswers => new()
    {
        { "empty answer", [], "Failed to get audio data from the TTS service." },
        { "zeros", new byte[4000], "Audio file loading error: Sound 'audio'" },
        { "text instead of audio", Encoding.UTF8.GetBytes("<html>busy</html>"), "Audio file loading error: Sound 'audio'" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Synthesis_EmptyOrDamagedAudio_IsLoggedLeavesTheSourceAloneAndNoFile(string name, byte[] body, string expectedError)
    {
        using var scope = new SpeechScope();
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio(body));
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var (_, manager, source, _) = scope.Rig();
        var before = AudioClip.Create("Before", new float[480], 1, AudioSystem.SampleRate);
        source.Clip = before;

        manager.SynthesizeAndPlay("Hello");
        scope.Pump(() => scope.Logged(LogLevel.Error, expectedError));
        scope.PumpFor(0.05);

        Assert.Same(before, source.Clip);
        Assert.False(source.IsPlaying, name);
        Assert.False(File.Exists(scope.CachedFile), name);
    }

    [Theory]
    [InlineData(401, "Error: Unauthorized")]
    [InlineData(429, "Error: TooManyRequests")]
    public void Synthesis_ErrorStatus_LogsAndLeavesTheSourceAlone(int status, string statusLog)
    {
        using var scope = new SpeechScope();
        using var server = new SpeechTestServer(_ => new ServerAnswer(status, []));
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var (_, manager, source, _) = scope.Rig();
        var before = AudioClip.Create("Before", new float[480], 1, AudioSystem.SampleRate);
        source.Clip = before;

        manager.SynthesizeAndPlay("Hello");
        scope.Pump(() => scope.Logged(LogLevel.Error, "Failed to get audio data from the TTS service."));

        Assert.Contains(statusLog, scope.Logs.Messages(LogLevel.Info));
        Assert.Same(before, source.Clip);
        Assert.False(source.IsPlaying);
        Assert.False(File.Exists(scope.CachedFile));
    }

    [Fact]
    public void Synthesis_RefusedConnection_IsCaughtAndLoggedAtTheManager()
    {
        using var scope = new SpeechScope();
        scope.WriteSettings(SpeechScope.Key, $"http://127.0.0.1:{SpeechTestServer.UnusedPort()}");
        var (_, manager, source, _) = scope.Rig();

        manager.SynthesizeAndPlay("Hello");
        scope.Pump(() => scope.Logged(LogLevel.Error, "The speech service could not be reached"));
        scope.PumpFor(0.05);

        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(scope.Logs.Entries, e => e.Exception is not null);
        scope.AssertKeyNeverLogged();
    }

    [Fact]
    public void Synthesis_TimedOutRequest_IsCaughtAndLoggedAtTheManager()
    {
        using var scope = new SpeechScope();
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio(SpeechScope.Mp3) with { Delay = TimeSpan.FromSeconds(30) });
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var (client, manager, source, _) = scope.Rig();
        client.ClientTimeout = TimeSpan.FromMilliseconds(200);

        manager.SynthesizeAndPlay("Hello");
        scope.Pump(() => scope.Logged(LogLevel.Error, "The speech request was cancelled or timed out"));

        Assert.Single(server.Received);
        Assert.False(source.IsPlaying);
        scope.AssertKeyNeverLogged();
    }

    [Fact]
    public void Synthesis_WithNoClient_LogsAndPlaysNothing()
    {
        using var scope = new SpeechScope();
        var obj = new SceneObject("Speech");
        var source = obj.AddComponent<AudioSource>();
        obj.AddComponent<AudioPlayer>();
        var manager = obj.AddComponent<TTSManager>();

        manager.SynthesizeAndPlay("Hello");
        scope.Host.Frames(2);

        Assert.True(scope.Logged(LogLevel.Error, "No speech service client is set or found"));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Manager_FindsTheClientInTheScenesAndThePlayerBelowItself()
    {
        using var scope = new SpeechScope();
        new SceneObject("Inactive").AddComponent<SpeechServiceWrapper>().SceneObject.SetActive(false);
        var client = new SceneObject("Client").AddComponent<SpeechServiceWrapper>();
        var root = new SceneObject("Manager");
        var child = new SceneObject("Voice");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<AudioSource>();
        var player = child.AddComponent<AudioPlayer>();

        var manager = root.AddComponent<TTSManager>();

        Assert.Same(client, manager.speechServiceWrapper);
        Assert.Same(player, manager.audioPlayer);
        Assert.Same(child.GetComponent<AudioSource>(), player.audioSource);
    }

    private static readonly byte[] s_damaged = new byte[4000];

    public static TheoryData<string, bool[]> Turns => new()
    {
        { "good then damaged", [true, false] },
        { "damaged then good", [false, true] },
        { "two damaged then good", [false, false, true] },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Player_AnswersInTheSameFrame_UseTheFileInTurn(string name, bool[] good)
    {
        using var scope = new SpeechScope();
        var (_, _, source, player) = scope.Rig();
        source.Loop = true;
        var mp3 = SpeechScope.Mp3;

        foreach (var isGood in good)
        {
            player.ProcessAudioBytes(isGood ? mp3 : s_damaged);
        }
        var expectedErrors = good.Count(g => !g);
        scope.Pump(() => scope.Logs.Messages(LogLevel.Error).Count() >= expectedErrors && source.IsPlaying && !File.Exists(scope.CachedFile));
        scope.PumpFor(0.05);

        var errors = scope.Logs.Messages(LogLevel.Error).ToList();
        Assert.Equal(expectedErrors, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Audio file loading error: Sound 'audio'", e));
        Assert.InRange(source.Clip!.LengthSeconds, 0.45f, 0.6f);
        Assert.False(File.Exists(scope.CachedFile), name);
    }

    [Fact]
    public void Player_FileThatCannotBeWritten_IsLoggedAndLaterAnswersStillPlay()
    {
        using var scope = new SpeechScope();
        var (_, _, source, player) = scope.Rig();
        Directory.CreateDirectory(scope.CachedFile);

        player.ProcessAudioBytes(SpeechScope.Mp3);
        scope.PumpFor(0.05);

        Assert.True(scope.Logged(LogLevel.Error, "Audio file could not be written"));
        Assert.False(source.IsPlaying);

        Directory.Delete(scope.CachedFile);
        player.ProcessAudioBytes(SpeechScope.Mp3);
        scope.Pump(() => source.IsPlaying);
        Assert.False(File.Exists(scope.CachedFile));
    }

    [Fact]
    public void Player_DestroyedWhileLoading_StillDeletesTheFile()
    {
        using var scope = new SpeechScope();
        var (_, _, _, player) = scope.Rig();

        player.ProcessAudioBytes(SpeechScope.Mp3);
        EngineObject.DestroyImmediate(player.SceneObject);

        scope.Pump(() => !File.Exists(scope.CachedFile));
    }
}
