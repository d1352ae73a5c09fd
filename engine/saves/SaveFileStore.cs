using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvex.Engine.Saves;

/// <summary>
/// One save file: a JSON object of values under string keys, read on first use and written again, whole
/// and atomically, on every change. A change that cannot be written is undone and reported. A file that
/// cannot be read is moved aside (never overwritten) and the store starts empty.
/// </summary>
internal sealed class SaveFileStore(string path)
{
    private const int FormatVersion = 1;
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private readonly Lock _lock = new();
    private Dictionary<string, JsonNode>? _values;

    public string FilePath { get; } = path;

    /// <summary>Where a damaged file was moved to, when that happened.</summary>
    public string? SetAsidePath { get; private set; }

    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null)
        {
            throw new ArgumentNullException(nameof(value), $"Cannot save a missing value under '{key}'.");
        }
        CheckType(typeof(T));
        // Kept as parsed JSON so that values read back the same before and after a reload.
        var node = JsonNode.Parse(SaveValueCodec.Write(value, typeof(T), key).ToJsonString())!;
        lock (_lock)
        {
            var values = Values();
            var had = values.TryGetValue(key, out var old);
            values[key] = node;
            try
            {
                Write(values);
            }
            catch
            {
                if (had)
                {
                    values[key] = old!;
                }
                else
                {
                    values.Remove(key);
                }
                throw;
            }
        }
    }

    public T Load<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckType(typeof(T));
        lock (_lock)
        {
            if (!Values().TryGetValue(key, out var node))
            {
                var note = SetAsidePath is null ? "" : $" (the damaged save file was set aside as '{SetAsidePath}')";
                throw new SaveKeyNotFoundException(key, $"The save file '{FilePath}' has no key '{key}'{note}.");
            }
            return (T)SaveValueCodec.Read(node, typeof(T), key);
        }
    }

    public T Load<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return Values().ContainsKey(key) ? Load<T>(key) : defaultValue;
        }
    }

    public bool KeyExists(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return Values().ContainsKey(key);
        }
    }

    /// <summary>Removes a key; true when it was there.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            var values = Values();
            if (!values.Remove(key, out var old))
            {
                return false;
            }
            try
            {
                Write(values);
            }
            catch
            {
                values[key] = old;
                throw;
            }
            return true;
        }
    }

    private static void CheckType(Type type)
    {
        if (!SaveValueCodec.IsSupported(type))
        {
            throw new SaveFileException($"{type.Name} values cannot be saved: use int, float, string, bool, an enum, a vector, a data asset, or a one-dimensional array of these.");
        }
    }

    private void Write(Dictionary<string, JsonNode> values)
    {
        var root = new JsonObject { ["version"] = FormatVersion };
        var table = new JsonObject();
        foreach (var (key, node) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            table[key] = node.DeepClone();
        }
        root["values"] = table;
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(s_indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException($"The save file '{FilePath}' could not be written; it keeps its previous content.", e);
        }
    }

    private Dictionary<string, JsonNode> Values()
    {
        if (_values is not null)
        {
            return _values;
        }
        _values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        if (!File.Exists(FilePath))
        {
            return _values;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            if (root["values"] is not JsonObject table)
            {
                throw new JsonException("\"values\" is missing");
            }
            foreach (var (key, node) in table)
            {
                _values[key] = node?.DeepClone() ?? throw new JsonException($"key '{key}' holds null");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            _values.Clear();
            SetAside(e);
        }
        return _values;
    }

    private void SetAside(Exception reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".damaged-" + stamp;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = FilePath + ".damaged-" + stamp + "-" + n;
        }
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            SetAsidePath = aside;
            Log.Fault($"The save file '{FilePath}' is damaged ({reason.Message}); it was kept as '{aside}' and saving starts from an empty file.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            Log.Fault($"The save file '{FilePath}' is damaged ({reason.Message}) and could not be moved aside; saving starts from an empty file.", moveError);
        }
    }
}
