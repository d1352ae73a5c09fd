using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvex.Engine.Saves;

/// <summary>
/// One save file: a JSON object of values under string keys, read on first use and written again, whole
/// and atomically, on every change. A change that cannot be written is undone and reported. A damaged file
/// is moved aside (never overwritten) and the store starts empty; a file of a newer format version, or one
/// that cannot be read or moved aside, is left untouched and changes stay in memory for the session.
/// </summary>
internal sealed class SaveFileStore(string path)
{
    private const int FormatVersion = 1;
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private readonly Lock _lock = new();
    private Dictionary<string, JsonNode>? _values;
    // Set when the file on disk must not be replaced: written by a newer build, unreadable, or damaged and
    // impossible to move aside. Changes then live in memory only.
    private bool _writeBlocked;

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
        if (_writeBlocked)
        {
            // The file on disk is not this build's to replace (reported when it was read); changes stay in memory.
            return;
        }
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
        string text;
        try
        {
            AtomicFile.RemoveStaleTemporaries(FilePath);
            if (!File.Exists(FilePath))
            {
                return _values;
            }
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but perhaps intact (permissions, a lock): left where it is and never written over.
            _writeBlocked = true;
            Log.Fault($"The save file '{FilePath}' could not be read; saving starts from an empty file, and changes are not written this session.", e);
            return _values;
        }
        try
        {
            Parse(text, _values);
        }
        catch (NewerFormatException e)
        {
            _values.Clear();
            _writeBlocked = true;
            Log.Fault($"The save file '{FilePath}' has format version {e.Version}, newer than this build reads ({FormatVersion}); it is left untouched, saving starts from an empty file, and changes are not written this session.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
        return _values;
    }

    /// <summary>
    /// Reads the whole file up front, so that damage shows now rather than at a later load or save: every text
    /// must be valid, every key unique, every number within what a save can hold.
    /// </summary>
    private static void Parse(string text, Dictionary<string, JsonNode> values)
    {
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
            ?? throw new JsonException("the file does not hold a JSON object");
        Check(root, "the file");
        // A file without a version is of the first format.
        if (root["version"] is { } versionNode)
        {
            if (versionNode is not JsonValue versionValue || !versionValue.TryGetValue<int>(out var version) || version < 1)
            {
                throw new JsonException("\"version\" is not a format version");
            }
            if (version > FormatVersion)
            {
                throw new NewerFormatException(version);
            }
        }
        if (root["values"] is not JsonObject table)
        {
            throw new JsonException("\"values\" is missing");
        }
        foreach (var (key, node) in table)
        {
            values[key] = node?.DeepClone() ?? throw new JsonException($"key '{key}' holds null");
        }
    }

    private static void Check(JsonNode? node, string where)
    {
        switch (node)
        {
            case JsonObject record:
                // Enumerating reads every member name and refuses a repeated one.
                foreach (var (name, member) in record)
                {
                    Check(member, $"key '{name}'");
                }
                break;
            case JsonArray list:
                foreach (var item in list)
                {
                    Check(item, where);
                }
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                _ = value.GetValue<string>();
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.Number:
                // Every number a save writes is an int or a finite float.
                if (!value.TryGetValue<double>(out var number) || !float.IsFinite((float)number))
                {
                    throw new JsonException($"{where} holds the number {value.ToJsonString()}, which is out of range");
                }
                break;
        }
    }

    private void SetAside(string problem)
    {
        try
        {
            var aside = DamagedFile.SetAside(FilePath);
            SetAsidePath = aside;
            Log.Fault($"The save file '{FilePath}' is damaged ({problem}); it was kept as '{aside}' and saving starts from an empty file.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // Writing now would replace the only copy of what it holds.
            _writeBlocked = true;
            Log.Fault($"The save file '{FilePath}' is damaged ({problem}) and could not be moved aside; saving starts from an empty file, and changes are not written this session.", moveError);
        }
    }

    private sealed class NewerFormatException(int version) : Exception
    {
        public int Version { get; } = version;
    }
}
