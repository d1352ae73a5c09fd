using System.Text.Json;
using Quorvex.Engine;

namespace Quorvex.Tts;

/// <summary>
/// Where the speech service is and the key it takes. Each value comes from its environment variable
/// (<see cref="KeyVariable"/>, <see cref="AddressVariable"/>), else from <see cref="FileName"/> in the data
/// folder: <c>{"key": "...", "url": "https://..."}</c>. On Unix the file is read only while no other user can
/// read or change it. Nothing is built in; the key is never logged.
/// </summary>
public sealed class SpeechServiceSettings
{
    public const string KeyVariable = "QUORVEX_TTS_KEY";
    public const string AddressVariable = "QUORVEX_TTS_URL";
    public const string FileName = "tts-settings.json";

    private const UnixFileMode OthersMayTouch =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private SpeechServiceSettings(string filePath, string? key, string? baseAddress)
    {
        FilePath = filePath;
        Key = key;
        BaseAddress = baseAddress;
    }

    /// <summary>The settings file these settings were looked for in.</summary>
    public string FilePath { get; }

    /// <summary>The service key, trimmed; null when none is set.</summary>
    public string? Key { get; }

    /// <summary>The service's base address as written; null when none is set.</summary>
    public string? BaseAddress { get; }

    /// <summary>Reads the environment and the settings file of <paramref name="dataFolder"/>; problems with the file are logged.</summary>
    public static SpeechServiceSettings Load(string dataFolder)
    {
        var path = System.IO.Path.Combine(dataFolder, FileName);
        var key = FromEnvironment(KeyVariable);
        var address = FromEnvironment(AddressVariable);
        if ((key is null || address is null) && ReadFile(path) is { } file)
        {
            key ??= file.Key;
            address ??= file.Address;
        }
        return new SpeechServiceSettings(path, key, address);
    }

    /// <summary>
    /// The address requests go to: absolute, https, or http on a loopback address (local testing). The error
    /// names the scheme and host only, never the whole text, which might hold credentials.
    /// </summary>
    public static bool TryGetServiceAddress(string? text, out Uri address, out string error)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = $"No speech service address is set: set {AddressVariable} or \"url\" in the settings file.";
            return false;
        }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            error = $"The speech service address in {AddressVariable} or the settings file is not an absolute web address.";
            return false;
        }
        var server = uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped);
        var secure = uri.Scheme == Uri.UriSchemeHttps;
        var localPlain = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!secure && !localPlain)
        {
            error = $"The speech service address '{server}' is refused: only https addresses are used (plain http only on this machine's loopback address).";
            return false;
        }
        address = uri;
        error = string.Empty;
        return true;
    }

    private static string? FromEnvironment(string variable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static (string? Key, string? Address)? ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & OthersMayTouch) != 0)
            {
                Log.Error($"The speech service settings file '{path}' is ignored: other users can read or change it " +
                          $"(mode {Convert.ToString((int)mode, 8)}). Make it readable by you alone, for example with 'chmod 600'.");
                return null;
            }
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"The speech service settings file '{path}' is ignored: it must hold one JSON object.");
                return null;
            }
            return (Member(document.RootElement, "key", path), Member(document.RootElement, "url", path));
        }
        catch (JsonException e)
        {
            // The parser's message may quote the file's text; only the place is reported.
            Log.Error($"The speech service settings file '{path}' is ignored: it is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}).");
            return null;
        }
        catch (InvalidOperationException)
        {
            // Raised when a text is read; the message is not passed on, as it could quote the key.
            Log.Error($"The speech service settings file '{path}' is ignored: it holds text that is not valid UTF-8 or has an unpaired surrogate escape.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The speech service settings file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static string? Member(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            Log.Error($"The speech service settings file '{path}': \"{name}\" must be a text; it is ignored.");
            return null;
        }
        var text = value.GetString();
        return string.IsNullOrWhiteSpace(text) ? null : text.Trim();
    }
}
