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
        if (!_dirty)
        {
            return;
        }
        try
        {
            var root = new JsonObject { ["version"] = FormatVersion };
            var values = new JsonObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                values[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    string s => new JsonObject { ["string"] = s },
                    _ => throw new InvalidOperationException($"Unsupported preference type {value.GetType().Name}."),
                };
            }
            root["values"] = values;
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Fault($"Preferences could not be written to '{FilePath}'; they stay in memory and are retried.", e);
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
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
                _values[key] = kind switch
                {
                    "int" => raw!.GetValue<int>(),
                    "float" => raw!.GetValue<float>(),
                    "string" => raw!.GetValue<string>(),
                    _ => throw new JsonException($"entry '{key}' has unknown type '{kind}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            _values.Clear();
            var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                Log.Fault($"Preferences file '{FilePath}' is damaged ({e.Message}); kept as '{aside}', starting from defaults.");
            }
            catch (IOException moveError)
            {
                Log.Fault($"Preferences file '{FilePath}' is damaged ({e.Message}) and could not be moved aside; starting from defaults.", moveError);
            }
        }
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
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(contents);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }
}
