using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvex.Engine.Services;

/// <summary>
/// The publisher's analytics and consent service. The three events are fire-and-forget: each call hands
/// its event over and returns, and never throws into the caller (a failure is logged). Each event is
/// recorded (<see cref="Recorded"/>), logged at information level and appended as one JSON line to
/// <see cref="FileName"/> in the data folder. An event is dropped when the player has declined analytics.
/// <see cref="ShowPrivacyScreen"/> asks the player for consents through the <see cref="IPrivacyScreen"/>
/// and stores the answer in the preferences.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";
    public const string AnalyticsConsentKey = "privacy.consent.analytics";
    public const string AdvertisingConsentKey = "privacy.consent.advertising";

    public static void GameStarted(int level) => Send(static l => new GameStartedEvent(l), level);

    public static void GameFinished(bool completed, float score, int level)
        => Send(static a => new GameFinishedEvent(a.completed, a.score, a.level), (completed, score, level));

    public static void CurrencyGiven(string currency, int amount, string itemType, string itemId)
        => Send(static a => new CurrencyGivenEvent(a.currency ?? "", a.amount, a.itemType ?? "", a.itemId ?? ""), (currency, amount, itemType, itemId));

    /// <summary>The events handed over so far in this run, in order (for tests and debug views).</summary>
    public static IReadOnlyList<AnalyticsEvent> Recorded => Engine.Current.GetSystem<AnalyticsService>().Recorded;

    public static Consents Consents => new(ReadAnswer(AnalyticsConsentKey), ReadAnswer(AdvertisingConsentKey));

    /// <summary>The privacy screen in use: the platform's, else the engine's <see cref="PrivacyPanel"/>.</summary>
    public static IPrivacyScreen PrivacyScreen => Engine.Current.Backends.GetOrAdd<IPrivacyScreen>(static () => new PrivacyPanel());

    /// <summary>Opens the privacy screen with the current answers; the player's answer is stored when it comes.</summary>
    public static void ShowPrivacyScreen() => PrivacyScreen.Show(Consents, StoreConsents);

    /// <summary>Stores the player's answers in the preferences.</summary>
    public static void StoreConsents(Consents consents)
    {
        WriteAnswer(AnalyticsConsentKey, consents.Analytics);
        WriteAnswer(AdvertisingConsentKey, consents.Advertising);
    }

    private static ConsentAnswer ReadAnswer(string key)
        => !Preferences.HasKey(key) ? ConsentAnswer.NotAsked : Preferences.GetInt(key, 0) == 1 ? ConsentAnswer.Granted : ConsentAnswer.Declined;

    private static void WriteAnswer(string key, ConsentAnswer answer)
    {
        if (answer == ConsentAnswer.NotAsked)
        {
            Preferences.DeleteKey(key);
        }
        else
        {
            Preferences.SetInt(key, answer == ConsentAnswer.Granted ? 1 : 0);
        }
    }

    private static void Send<TArgs>(Func<TArgs, AnalyticsEvent> make, TArgs args)
    {
        try
        {
            if (ReadAnswer(AnalyticsConsentKey) == ConsentAnswer.Declined)
            {
                Log.Info("Analytics event dropped: the player declined analytics.");
                return;
            }
            Engine.Current.GetSystem<AnalyticsService>().Record(make(args));
        }
        catch (Exception e)
        {
            Log.Fault("An analytics event could not be handed over.", e);
        }
    }
}

/// <summary>The per-engine record of analytics events and the writer of the JSON-lines file.</summary>
public sealed class AnalyticsService : EngineSystem
{
    private readonly List<AnalyticsEvent> _recorded = [];
    private readonly Lock _lock = new();

    public IReadOnlyList<AnalyticsEvent> Recorded
    {
        get
        {
            lock (_lock)
            {
                return [.. _recorded];
            }
        }
    }

    public string FilePath => System.IO.Path.Combine(Engine.DataFolder, Analytics.FileName);

    protected override void OnAttached(FrameSchedule schedule)
    {
        // Events are written when they are sent.
    }

    internal void Record(AnalyticsEvent e)
    {
        var line = ToJsonLine(e);
        lock (_lock)
        {
            _recorded.Add(e);
            try
            {
                File.AppendAllText(FilePath, line + "\n", Encoding.UTF8);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Log.Fault($"The analytics event could not be written to '{FilePath}'.", error);
            }
        }
        Log.Info("Analytics: " + line);
    }

    internal static string ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", e.Name);
            switch (e)
            {
                case GameStartedEvent s:
                    json.WriteNumber("level", s.Level);
                    break;
                case GameFinishedEvent f:
                    json.WriteBoolean("completed", f.Completed);
                    if (float.IsFinite(f.Score))
                    {
                        json.WriteNumber("score", f.Score);
                    }
                    else
                    {
                        json.WriteNull("score");
                    }
                    json.WriteNumber("level", f.Level);
                    break;
                case CurrencyGivenEvent c:
                    json.WriteString("currency", c.Currency);
                    json.WriteNumber("amount", c.Amount);
                    json.WriteString("itemType", c.ItemType);
                    json.WriteString("itemId", c.ItemId);
                    break;
            }
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
