using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quorvex.Engine;

namespace Quorvex.Tts;

/// <summary>
/// The client of the speech service: one text, model, voice and speed become one POST of a JSON body with a
/// bearer key, answered with the audio bytes. It keeps nothing between requests but its two settings, which
/// each request reads once when it starts. The key and the service address come from
/// <see cref="SpeechServiceSettings"/> (or <see cref="SetAPIKey"/>); without a usable key nothing is sent.
/// </summary>
public sealed partial class SpeechServiceWrapper : Behaviour
{
    /// <summary>Stands in for the key until a real one is set; it is never sent.</summary>
    public const string PlaceholderKey = "<speech service key>";

    public const string SpeechPath = "v1/audio/speech";

    /// <summary>The one format the player plays (it keeps the answer as "audio.mp3").</summary>
    public const string PlayableFormat = "mp3";

    // A secret: kept out of content and of clones, filled from the settings.
    private string serviceKey = PlaceholderKey;

    /// <summary>The audio format asked for, sent as "response_format"; only "mp3" can be played.</summary>
    public string outputFormat = PlayableFormat;

    private string? _serviceAddress;
    private string _settingsFile = string.Empty;
    private bool _settingsRead;

    /// <summary>Lets tests bound a request that would otherwise wait for the HTTP client's own default time-out.</summary>
    internal TimeSpan? ClientTimeout { get; set; }

    protected override void Awake() => ReadSettings();

    /// <summary>Replaces the key for every later request; a request under way keeps the key it started with.</summary>
    public void SetAPIKey(string serviceKey) => this.serviceKey = serviceKey;

    /// <summary>
    /// Posts one request without blocking the caller. The result is the answer's body on a success status,
    /// or null on an error status (logged), or when the voice has no name, the format cannot be played or the
    /// settings do not allow sending (each logged as an error, nothing sent).
    /// A transport failure ends the task with its exception.
    /// </summary>
    public async Task<byte[]?> RequestTextToSpeech(string text, TTSModel model, TTSVoice voice, float speed)
    {
        ReadSettings();
        // Both settings are read now: a change while the request runs does not reach it.
        var key = serviceKey;
        var format = outputFormat;
        if (!IsValidRequest(voice, format))
        {
            return null;
        }
        if (!IsUsableKey(key))
        {
            return null;
        }
        if (!SpeechServiceSettings.TryGetServiceAddress(_serviceAddress, out var baseAddress, out var addressError))
        {
            Log.Error(addressError + " Nothing was sent.", this);
            return null;
        }

        Log.Info("Sending new request to the TTS service.", this);
        using var client = new HttpClient();
        if (ClientTimeout is { } timeout)
        {
            client.Timeout = timeout;
        }
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);

        var payload = new TTSPayload
        {
            model = model.EnumToString(),
            input = text,
            voice = voice.ToString().ToLowerInvariant(),
            response_format = format,
            speed = speed,
        };
        var json = payload.ToJson();
        Log.Info(json, this);

        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(SpeechAddress(baseAddress), content);
        var body = await response.Content.ReadAsByteArrayAsync();
        if (!response.IsSuccessStatusCode)
        {
            Log.Info("Error: " + StatusName(response.StatusCode), this);
            return null;
        }
        return body;
    }

    /// <summary>The speech path under the base address, keeping any path the base address has.</summary>
    internal static Uri SpeechAddress(Uri baseAddress)
    {
        var text = baseAddress.GetLeftPart(UriPartial.Path);
        return new Uri(new Uri(text.EndsWith('/') ? text : text + "/"), SpeechPath);
    }

    private static string StatusName(HttpStatusCode status)
        => Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void ReadSettings()
    {
        if (_settingsRead)
        {
            return;
        }
        _settingsRead = true;
        var settings = SpeechServiceSettings.Load(Application.DataFolder);
        _settingsFile = settings.FilePath;
        _serviceAddress = settings.BaseAddress;
        if (settings.Key is not null && serviceKey == PlaceholderKey)
        {
            serviceKey = settings.Key;
        }
    }

    /// <summary>A voice with a name on the wire, and a format the player can play.</summary>
    private bool IsValidRequest(TTSVoice voice, string? format)
    {
        if (!Enum.IsDefined(voice))
        {
            Log.Error(((int)voice).ToString(System.Globalization.CultureInfo.InvariantCulture) +
                      " is not a valid TTSVoice. Nothing was sent.", this);
            return false;
        }
        if (!string.Equals(format, PlayableFormat, StringComparison.Ordinal))
        {
            Log.Error($"The output format \"{format}\" cannot be played: only \"{PlayableFormat}\" is. Nothing was sent.", this);
            return false;
        }
        return true;
    }

    /// <summary>A key is usable when it is set, is not the placeholder and can go in a header as it is.</summary>
    private bool IsUsableKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key) || key.Trim() == PlaceholderKey)
        {
            Log.Error($"No speech service key is set: set the environment variable {SpeechServiceSettings.KeyVariable} " +
                      $"or \"key\" in '{_settingsFile}' (readable by you alone). Nothing was sent.", this);
            return false;
        }
        foreach (var c in key)
        {
            if (c is <= ' ' or > '~')
            {
                Log.Error("The speech service key holds spaces, line breaks or other characters that cannot go in a header; nothing was sent.", this);
                return false;
            }
        }
        return true;
    }
}
