using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvex.Engine;

/// <summary>
/// Typed key-value preferences kept in one JSON file, written atomically (temp file, then rename) at the end
/// of a frame that changed them and at shutdown. A file that cannot be read is moved aside, reported, and the
/// game goes on from defaults; it is never overwritten.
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
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var aside = FilePath + ".damaged-" + stamp + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside))
            {
                continue;
            }
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                Log.Fault($"Preferences file '{FilePath}' is damaged ({problem}); kept as '{aside}', starting from defaults.");
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the check and the move: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _writeBlocked = true;
                Log.Fault($"Preferences file '{FilePath}' is damaged ({problem}) and could not be moved aside; starting from defaults, and changes are not saved this session.", e);
                return;
            }
        }
        _writeBlocked = true;
        Log.Fault($"Preferences file '{FilePath}' is damaged ({problem}) and no free name was found to keep it; starting from defaults, and changes are not saved this session.");
    }
}

/// <summary>Writes a file so that readers see the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(contents));

    public static void WriteAllBytes(string path, byte[] contents)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // A half-written temporary file is of no use to anyone.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next write replaces it.
        }
    }
}
