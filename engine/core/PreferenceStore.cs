using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvex.Engine;

/// <summary>
/// Typed key-value preferences kept in one JSON file, written atomically (temp file, then rename) at the end
/// of a frame that changed them and at shutdown. A file that cannot be read is moved aside, reported, and the
/// game goes on from defaults; it is never overwritten. A file of a newer format version than this build reads
/// is left untouched and reported once: the game runs on defaults and changes stay in memory for the session.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;
    // Set when the file on disk could be neither read nor moved aside: writing would overwrite it.
    private bool _writeBlocked;
    // A failed write is retried every dirty frame; it is reported once until a write succeeds.
    private bool _writeFailureReported;

    public PreferenceStore(string path)
    {
        FilePath = path;
    }

    public string FilePath { get; }

    public bool IsDirty => _dirty;

    public bool TryGet<T>(string key, out T value)
    {
        EnsureLoaded();
        if (_values.TryGetValue(key, out var stored) && stored is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }
        _values[key] = value;
        _dirty = true;
    }

    public void Delete(string key)
    {
        EnsureLoaded();
        _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        if (_values.Count > 0)
        {
            _values.Clear();
            _dirty = true;
        }
    }

    public void FlushIfDirty()
    {
        if (_dirty)
        {
            Flush();
        }
    }

    public void Flush()
    {
        if (!_dirty || _writeBlocked)
        {
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
            _dirty = false;
            _writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                Log.Fault($"Preferences could not be written to '{FilePath}'; they stay in memory and are retried.", e);
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        writer.WriteNumber("int", i);
                        break;
                    case float f when float.IsFinite(f):
                        writer.WriteNumber("float", f);
                        break;
                    case float f:
                        // JSON has no NaN or infinities; they are kept as their names.
                        writer.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string text:
                        writer.WriteString("string", text);
                        break;
                    default:
                        throw new InvalidOperationException($"Unsupported preference type {value.GetType().Name}.");
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        string text;
        try
        {
            AtomicFile.RemoveStaleTemporaries(FilePath);
            if (!File.Exists(FilePath))
            {
                return;
            }
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but perhaps intact (permissions, a lock): leave it where it is and never write over it.
            _writeBlocked = true;
            Log.Fault($"Preferences file '{FilePath}' could not be read; starting from defaults, and changes are not saved this session.", e);
            return;
        }
        try
        {
            Parse(text);
        }
        catch (NewerFormatException e)
        {
            // Written by a newer build: it is that build's data, so it is neither read nor replaced.
            _values.Clear();
            _writeBlocked = true;
            Log.Fault($"Preferences file '{FilePath}' has format version {e.Version}, newer than this build reads ({FormatVersion}); it is left untouched, the game starts from defaults, and changes are not saved this session.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject
            ?? throw new JsonException("the file does not hold a JSON object");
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
        if (root["values"] is not JsonObject values)
        {
            throw new JsonException("\"values\" is missing");
        }
        foreach (var (key, node) in values)
        {
            if (node is not JsonObject entry || entry.Count != 1)
            {
                throw new JsonException($"entry '{key}' is not a typed value");
            }
            var (kind, raw) = entry.First();
            if (raw is not JsonValue scalar)
            {
                throw new JsonException($"entry '{key}' has no value");
            }
            _values[key] = kind switch
            {
                "int" => scalar.GetValue<int>(),
                "float" when scalar.TryGetValue<string>(out var named) => float.Parse(named, NumberStyles.Float, CultureInfo.InvariantCulture),
                "float" => scalar.GetValue<float>(),
                "string" => scalar.GetValue<string>(),
                _ => throw new JsonException($"entry '{key}' has unknown type '{kind}'"),
            };
        }
    }

    // Moves the damaged file to a name of its own (never over an earlier one) so that nothing is lost.
    private void SetAside(string problem)
    {
        try
        {
            var aside = DamagedFile.SetAside(FilePath);
            Log.Fault($"Preferences file '{FilePath}' is damaged ({problem}); kept as '{aside}', starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeBlocked = true;
            Log.Fault($"Preferences file '{FilePath}' is damaged ({problem}) and could not be moved aside; starting from defaults, and changes are not saved this session.", e);
        }
    }

    private sealed class NewerFormatException(int version) : Exception
    {
        public int Version { get; } = version;
    }
}
