using System.Text;
using Quorvex.Engine;

namespace Quorvex.Tts.Tests;

public class SpeechRequestTests
{
    public static TheoryData<string, TTSModel, TTSVoice, string, string, float, string> Bodies => new()
    {
        {
            "plain", TTSModel.TTS_1, TTSVoice.Alloy, "mp3", "Hello", 1f,
            """{"model":"tts-1","input":"Hello","voice":"alloy","response_format":"mp3","speed":1.0}"""
        },
        {
            "empty text, hd model", TTSModel.TTS_1_HD, TTSVoice.Shimmer, "mp3", "", 0.25f,
            """{"model":"tts-1-hd","input":"","voice":"shimmer","response_format":"mp3","speed":0.25}"""
        },
        {
            "quotes, backslashes, line breaks", TTSModel.TTS_1, TTSVoice.Onyx, "mp3", "say \"hi\" \\o/\nnext line\r\n\tend", 4f,
            """{"model":"tts-1","input":"say \"hi\" \\o/\nnext line\r\n\tend","voice":"onyx","response_format":"mp3","speed":4.0}"""
        },
        {
            "letters beyond ASCII kept as UTF-8", TTSModel.TTS_1, TTSVoice.Echo, "mp3", "Grüße, 世界 <&'+>", 1.5f,
            """{"model":"tts-1","input":"Grüße, 世界 <&'+>","voice":"echo","response_format":"mp3","speed":1.5}"""
        },
        {
            "speed sent unchanged, not clamped", TTSModel.TTS_1, TTSVoice.Fable, "mp3", "  spaced  ", -3f,
            """{"model":"tts-1","input":"  spaced  ","voice":"fable","response_format":"mp3","speed":-3.0}"""
        },
        {
            "model with no member goes as tts-1", (TTSModel)7, TTSVoice.Nova, "mp3", "x", 1.1f,
            """{"model":"tts-1","input":"x","voice":"nova","response_format":"mp3","speed":1.1}"""
        },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Request_PostsExactJsonAndHeadersToTheSpeechPath(string name, TTSModel model, TTSVoice voice, string format, string text, float speed, string expectedJson)
    {
        using var scope = new SpeechScope();
        var mp3 = SpeechScope.Mp3;
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio(mp3));
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var (client, _, _, _) = scope.Rig();
        client.outputFormat = format;

        var task = client.RequestTextToSpeech(text, model, voice, speed);
        scope.Pump(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully, name);
        Assert.Equal(mp3, SpeechScope.ResultOf(task));
        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/v1/audio/speech", received.Path);
        Assert.Equal("Bearer " + SpeechScope.Key, received.Authorization);
        Assert.Equal("application/json; charset=utf-8", received.ContentType);
        Assert.Equal(Encoding.UTF8.GetBytes(expectedJson), received.Body);
        Assert.True(scope.Logged(LogLevel.Info, "Sending new request to the TTS service."));
        Assert.Contains(expectedJson, scope.Logs.Messages(LogLevel.Info));
        scope.AssertKeyNeverLogged();
    }

    public static TheoryData<string, TTSVoice, string, string> InvalidRequests => new()
    {
        { "voice with no member", (TTSVoice)9, "mp3", "9 is not a valid TTSVoice" },
        { "negative voice", (TTSVoice)(-1), "mp3", "-1 is not a valid TTSVoice" },
        { "a format the player cannot play", TTSVoice.Alloy, "opus", "output format \"opus\"" },
        { "another format", TTSVoice.Nova, "wav", "output format \"wav\"" },
        { "no format", TTSVoice.Nova, "", "output format \"\"" },
    };

    /// <summary>A voice the service has no name for, or an answer the player could not play, is refused before anything is sent.</summary>
    [Theory]
    [MemberData(nameof(InvalidRequests))]
    public void Request_InvalidVoiceOrFormat_IsRefusedBeforeSending(string name, TTSVoice voice, string format, string expectedError)
    {
        using var scope = new SpeechScope();
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio([1, 2, 3]));
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var (client, _, _, _) = scope.Rig();
        client.outputFormat = format;

        var task = client.RequestTextToSpeech("Hello", TTSModel.TTS_1, voice, 1f);
        scope.PumpFor(0.2);

        Assert.True(task.IsCompletedSuccessfully, name);
        Assert.Null(SpeechScope.ResultOf(task));
        Assert.Empty(server.Received);
        Assert.True(scope.Logged(LogLevel.Error, expectedError), name);
        Assert.False(scope.Logged(LogLevel.Info, "Sending new request"), name);
        scope.AssertKeyNeverLogged();
    }

    [Fact]
    public void Request_ModelWithNoMember_IsLoggedByItsNumber()
    {
        using var scope = new SpeechScope();
        Assert.Equal("tts-1", ((TTSModel)7).EnumToString());
        Assert.Equal("tts-1-hd", TTSModel.TTS_1_HD.EnumToString());
        Assert.Contains("7 is not a valid TTSModel.", scope.Logs.Messages(LogLevel.Info));
    }

    public static TheoryData<int, string> ErrorStatuses => new()
    {
        { 401, "Error: Unauthorized" },
        { 429, "Error: TooManyRequests" },
        { 500, "Error: InternalServerError" },
        { 599, "Error: 599" },
    };

    [Theory]
    [MemberData(nameof(ErrorStatuses))]
    public void Request_ErrorStatus_IsLoggedByNameAndGivesNull(int status, string expectedLog)
    {
        using var scope = new SpeechScope();
        using var server = new SpeechTestServer(_ => new ServerAnswer(status, Encoding.UTF8.GetBytes("{\"error\":\"no\"}")));
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var (client, _, _, _) = scope.Rig();

        var task = client.RequestTextToSpeech("Hello", TTSModel.TTS_1, TTSVoice.Alloy, 1f);
        scope.Pump(() => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(SpeechScope.ResultOf(task));
        Assert.Contains(expectedLog, scope.Logs.Messages(LogLevel.Info));
        scope.AssertKeyNeverLogged();
    }

    [Fact]
    public void Request_KeyChangedWhileUnderWay_KeepsTheKeyItStartedWith()
    {
        using var scope = new SpeechScope();
        var mp3 = SpeechScope.Mp3;
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio(mp3) with { Delay = TimeSpan.FromMilliseconds(100) });
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress);
        var (client, _, _, _) = scope.Rig();

        var first = client.RequestTextToSpeech("one", TTSModel.TTS_1, TTSVoice.Alloy, 1f);
        client.SetAPIKey("second-key");
        var second = client.RequestTextToSpeech("two", TTSModel.TTS_1, TTSVoice.Alloy, 1f);
        scope.Pump(() => first.IsCompleted && second.IsCompleted);

        var byText = server.Received.ToDictionary(r => r.BodyText.Contains("\"one\"") ? "one" : "two", r => r.Authorization);
        Assert.Equal("Bearer " + SpeechScope.Key, byText["one"]);
        Assert.Equal("Bearer second-key", byText["two"]);
        scope.AssertKeyNeverLogged();
        scope.AssertKeyNeverLogged("second-key");
    }

    [Fact]
    public void Request_RefusedConnection_EndsTheTaskWithItsException()
    {
        using var scope = new SpeechScope();
        scope.WriteSettings(SpeechScope.Key, $"http://127.0.0.1:{SpeechTestServer.UnusedPort()}");
        var (client, _, _, _) = scope.Rig();

        var task = client.RequestTextToSpeech("Hello", TTSModel.TTS_1, TTSVoice.Alloy, 1f);
        scope.Pump(() => task.IsCompleted);

        Assert.True(task.IsFaulted);
        Assert.IsType<HttpRequestException>(task.Exception!.InnerException);
        scope.AssertKeyNeverLogged();
    }

    [Fact]
    public void Request_BaseAddressWithAPath_KeepsItBeforeTheSpeechPath()
    {
        using var scope = new SpeechScope();
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio([1, 2, 3]));
        scope.WriteSettings(SpeechScope.Key, server.BaseAddress + "/relay");
        var (client, _, _, _) = scope.Rig();

        var task = client.RequestTextToSpeech("Hello", TTSModel.TTS_1, TTSVoice.Alloy, 1f);
        scope.Pump(() => task.IsCompleted);

        Assert.Equal("/relay/v1/audio/speech", Assert.Single(server.Received).Path);
        Assert.Equal([1, 2, 3], SpeechScope.ResultOf(task));
    }

    /// <summary>Settings that must stop a request before anything is sent.</summary>
    public static TheoryData<string, string?, string?, string?, int, string> Refusals => new()
    {
        { "no key anywhere", null, null, "", 0b110_000_000, "No speech service key is set" },
        { "placeholder key", SpeechServiceWrapper.PlaceholderKey, null, "", 0b110_000_000, "No speech service key is set" },
        { "blank key in the environment", null, "   ", "", 0b110_000_000, "No speech service key is set" },
        { "key with a line break", null, "abc\r\nX-Other: 1", "", 0b110_000_000, "cannot go in a header" },
        { "settings file others can read", SpeechScope.Key, null, "", 0b110_100_100, "other users can read or change it" },
        { "settings file others can change", SpeechScope.Key, null, "", 0b110_000_010, "other users can read or change it" },
        { "plain http to another machine", SpeechScope.Key, null, "http://speech.invalid", 0b110_000_000, "only https addresses are used" },
        { "not a web address", SpeechScope.Key, null, "ftp://127.0.0.1/", 0b110_000_000, "only https addresses are used" },
        { "no address", SpeechScope.Key, null, null, 0b110_000_000, "No speech service address is set" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Request_RefusedBySettings_LogsWhyAndSendsNothing(string name, string? fileKey, string? environmentKey, string? url, int fileMode, string expectedError)
    {
        if (OperatingSystem.IsWindows() && name.StartsWith("settings file", StringComparison.Ordinal))
        {
            return;
        }
        using var scope = new SpeechScope();
        using var server = new SpeechTestServer(_ => ServerAnswer.Audio([1, 2, 3]));
        // An empty address stands for the test server, so that a request wrongly let through would be seen.
        scope.WriteSettings(fileKey, url == "" ? server.BaseAddress : url, (UnixFileMode)fileMode);
        if (environmentKey is not null)
        {
            Environment.SetEnvironmentVariable(SpeechServiceSettings.KeyVariable, environmentKey);
        }
        var (client, manager, source, _) = scope.Rig();

        var task = client.RequestTextToSpeech("Hello", TTSModel.TTS_1, TTSVoice.Alloy, 1f);
        manager.SynthesizeAndPlay("Hello");
        scope.PumpFor(0.2);

        Assert.True(task.IsCompletedSuccessfully, name);
        Assert.Null(SpeechScope.ResultOf(task));
        Assert.Empty(server.Received);
        Assert.True(scope.Logged(LogLevel.Error, expectedError), name);
        Assert.True(scope.Logged(LogLevel.Error, "Failed to get audio data from the TTS service."), name);
        Assert.False(scope.Logged(LogLevel.Info, "Sending new request"), name);
        Assert.False(source.IsPlaying);
        scope.AssertKeyNeverLogged();
        scope.AssertKeyNeverLogged("abc\r\nX-Other");
    }

    [Fact]
    public void Settings_EnvironmentComesBeforeTheFile_AndTheKeyIsTrimmed()
    {
        using var scope = new SpeechScope();
        using var used = new SpeechTestServer(_ => ServerAnswer.Audio([7]));
        using var unused = new SpeechTestServer(_ => ServerAnswer.Audio([8]));
        scope.WriteSettings("file-key", unused.BaseAddress);
        Environment.SetEnvironmentVariable(SpeechServiceSettings.KeyVariable, "  env-key \n");
        Environment.SetEnvironmentVariable(SpeechServiceSettings.AddressVariable, used.BaseAddress);
        var (client, _, _, _) = scope.Rig();

        var task = client.RequestTextToSpeech("Hello", TTSModel.TTS_1, TTSVoice.Alloy, 1f);
        scope.Pump(() => task.IsCompleted);

        Assert.Equal("Bearer env-key", Assert.Single(used.Received).Authorization);
        Assert.Empty(unused.Received);
    }

    [Fact]
    public void Settings_DamagedFile_IsReportedWithoutQuotingIt()
    {
        using var scope = new SpeechScope();
        scope.WriteSettingsText("{\"key\": \"" + SpeechScope.Key + "\" \"url\": 5");

        var settings = SpeechServiceSettings.Load(scope.DataFolder);

        Assert.Null(settings.Key);
        Assert.True(scope.Logged(LogLevel.Error, "is not valid JSON (line 1"));
        scope.AssertKeyNeverLogged();
    }

    public static TheoryData<string, bool, string> Addresses => new()
    {
        { "https://speech.test", true, "https://speech.test/v1/audio/speech" },
        { "https://speech.test/base/", true, "https://speech.test/base/v1/audio/speech" },
        { "http://localhost:8080", true, "http://localhost:8080/v1/audio/speech" },
        { "http://127.0.0.1:5000", true, "http://127.0.0.1:5000/v1/audio/speech" },
        { "http://[::1]:5000", true, "http://[::1]:5000/v1/audio/speech" },
        { "http://speech.test", false, "only https" },
        { "http://user:hidden-secret@speech.test", false, "'http://speech.test'" },
        { "ws://127.0.0.1", false, "only https" },
        { "speech.test/v1", false, "not an absolute web address" },
        { "", false, "No speech service address is set" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Settings_ServiceAddress_IsHttpsOrLoopbackOnly(string text, bool accepted, string expected)
    {
        var ok = SpeechServiceSettings.TryGetServiceAddress(text, out var address, out var error);

        Assert.Equal(accepted, ok);
        if (accepted)
        {
            Assert.Equal(expected, SpeechServiceWrapper.SpeechAddress(address).AbsoluteUri);
        }
        else
        {
            Assert.Contains(expected, error, StringComparison.Ordinal);
            Assert.DoesNotContain("hidden-secret", error, StringComparison.Ordinal);
        }
    }
}
