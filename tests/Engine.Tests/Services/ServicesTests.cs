/*
 * Checks the static haptics, analytics, privacy and platform services against a running engine.
 * Each test opens an EngineHost for its own duration, calls the static facades, and reads the
 * outcome back through a recording backend, the analytics file, the preferences or the captured
 * log. xUnit builds a new instance per test, so the log sink added in the constructor and removed
 * in Dispose collects one test's entries. A fake backend has to be set on the host's engine before
 * the service call that should use it.
 */
using System.Text.Json.Nodes;
using Quorvex.Engine.Services;

namespace Quorvex.Engine.Tests.Services;

public sealed class ServicesTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public ServicesTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    public static TheoryData<HapticPreset> Presets => new(Enum.GetValues<HapticPreset>());

    /// <summary>
    /// The middle call runs with the switch off and must leave no record. The closing Selection
    /// call proves that switching back on works, so the Selection row expects that preset twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presets))]
    public void Haptic_presets_are_recorded_and_logged_while_the_switch_is_on(HapticPreset preset)
    {
        using var host = new EngineHost();
        var backend = Assert.IsType<RecordingHapticsBackend>(Haptics.Backend);
        Haptics.Play(preset);
        Haptics.Enabled = false;
        Haptics.Play(preset);
        Haptics.Enabled = true;
        Haptics.Play(HapticPreset.Selection);
        Assert.Equal([preset, HapticPreset.Selection], backend.Played);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Info && e.Message == $"Haptic: {preset}");
    }

    [Fact]
    public void The_three_events_land_in_order_as_json_lines_in_the_data_folder()
    {
        using var host = new EngineHost();
        Analytics.GameStarted(3);
        Analytics.GameFinished(true, 100f, 7);
        Analytics.CurrencyGiven("Coins", 12, "", "");

        Assert.Equal<AnalyticsEvent>(
            [new GameStartedEvent(3), new GameFinishedEvent(true, 100f, 7), new CurrencyGivenEvent("Coins", 12, "", "")],
            Analytics.Recorded);
        // The host is still open here, so the lines must already be on disk by the time the
        // analytics calls have returned.
        var lines = File.ReadAllLines(Path.Combine(host.Engine.DataFolder, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        var events = lines.Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();
        Assert.Equal(["game_started", "game_finished", "currency_given"], events.Select(e => e["event"]!.GetValue<string>()));
        Assert.Equal(3, events[0]["level"]!.GetValue<int>());
        Assert.True(events[1]["completed"]!.GetValue<bool>());
        Assert.Equal(100.0, events[1]["score"]!.GetValue<double>());
        Assert.Equal(7, events[1]["level"]!.GetValue<int>());
        Assert.Equal("Coins", events[2]["currency"]!.GetValue<string>());
        Assert.Equal(12, events[2]["amount"]!.GetValue<int>());
        Assert.Equal("", events[2]["itemType"]!.GetValue<string>());
        Assert.Equal("", events[2]["itemId"]!.GetValue<string>());
        Assert.All(events, e => Assert.True(DateTime.TryParse(e["time"]!.GetValue<string>(), out _)));
        // The prefix also fixes "event" as the first property of the written object.
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("Analytics: {\"event\":\"game_finished\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_never_throw_into_the_caller_even_when_they_cannot_be_written()
    {
        using var host = new EngineHost();
        // A directory that already has the file's name makes writing the file fail.
        Directory.CreateDirectory(Path.Combine(host.Engine.DataFolder, "analytics.jsonl"));
        Analytics.GameStarted(1);
        Analytics.CurrencyGiven(null!, 5, null!, null!);
        Analytics.GameFinished(true, float.NaN, 2);
        // Recording does not depend on the write: all three events are kept, including the one
        // with null strings and the one whose score is NaN, for which JSON has no number.
        Assert.Equal(3, Analytics.Recorded.Count);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("analytics.jsonl", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the callback instead of calling it, so the test decides when and how the player
    /// answers.
    /// </summary>
    private sealed class FakePrivacyScreen : IPrivacyScreen
    {
        public Consents? Shown;
        public Action<Consents>? Answer;

        public void Show(Consents current, Action<Consents> answered)
        {
            Shown = current;
            Answer = answered;
        }
    }

    [Fact]
    public void The_privacy_screen_asks_and_the_answers_are_stored_in_the_preferences()
    {
        using var host = new EngineHost();
        var screen = new FakePrivacyScreen();
        host.Engine.Backends.Set<IPrivacyScreen>(screen);

        Analytics.ShowPrivacyScreen();
        Assert.Equal(new Consents(ConsentAnswer.NotAsked, ConsentAnswer.NotAsked), screen.Shown);
        screen.Answer!(new Consents(ConsentAnswer.Granted, ConsentAnswer.Declined));
        // The fallback of -1 tells a missing key apart from a stored refusal, which is 0.
        Assert.Equal(1, Preferences.GetInt(Analytics.AnalyticsConsentKey, -1));
        Assert.Equal(0, Preferences.GetInt(Analytics.AdvertisingConsentKey, -1));

        Analytics.ShowPrivacyScreen();
        Assert.Equal(new Consents(ConsentAnswer.Granted, ConsentAnswer.Declined), screen.Shown);
    }

    /// <summary>
    /// Event 1 is accepted before any answer exists. Event 2 is dropped for good, not queued,
    /// because the later grant does not bring it back; the granted advertising consent does not let
    /// it through either.
    /// </summary>
    [Fact]
    public void Events_are_dropped_once_the_player_declines_analytics()
    {
        using var host = new EngineHost();
        Analytics.GameStarted(1);
        Analytics.StoreConsents(new Consents(ConsentAnswer.Declined, ConsentAnswer.Granted));
        Analytics.GameStarted(2);
        Analytics.StoreConsents(new Consents(ConsentAnswer.Granted, ConsentAnswer.Granted));
        Analytics.GameStarted(3);
        Assert.Equal<AnalyticsEvent>([new GameStartedEvent(1), new GameStartedEvent(3)], Analytics.Recorded);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(host.Engine.DataFolder, "analytics.jsonl")).Length);
    }

    private sealed class FixedFacts(long bytes) : IPlatformFacts
    {
        public long AvailableMemoryBytes => bytes;
    }

    [Fact]
    public void Available_memory_comes_from_the_system_and_reads_in_whole_mebibytes()
    {
        using (var host = new EngineHost())
        {
            var bytes = Platform.AvailableMemoryBytes;
            // The real figure differs by machine, so it is only bounded, between 16 MiB and 2^50
            // bytes.
            Assert.True(bytes > 16L * 1024 * 1024, $"{bytes} bytes");
            Assert.True(bytes < 1L << 50);
        }
        using (var host = new EngineHost())
        {
            host.Engine.Backends.Set<IPlatformFacts>(new FixedFacts(1_597_000_000));
            // 1523 * 1,048,576 is 1,596,981,248, and the 18,752 bytes left over do not show in the
            // result.
            Assert.Equal(1523, Platform.AvailableMemoryMebibytes);
        }
    }
}
