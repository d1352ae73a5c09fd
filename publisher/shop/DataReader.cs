using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Xml;
using System.Xml.Serialization;
using Quorvex.Engine;

namespace Ostrel.Shop;

/// <summary>
/// The shop's files in the data folder: lists of records as JSON (<c>{"listName":[record,record]}</c>, each
/// record pretty-printed) and objects as XML. Every file is written atomically. A list file that is not such a
/// list is reported, moved aside and read as empty, so the next save cannot overwrite it.
/// <para>List files carry no version: one without is of the first format. A later format marks itself with a
/// top-level <c>"version"</c> number; a file whose version is above <see cref="ListFormatVersion"/> is a newer
/// build's: it is reported, read as empty and left untouched, and writes to it are dropped for the run.</para>
/// </summary>
public static class DataReader
{
    public const string JsonExtension = ".json";

    /// <summary>The list file format this build reads and writes (written without a version member).</summary>
    public const int ListFormatVersion = 1;

    private const string VersionMember = "version";

    // List files this run must not write: a newer build's, or unreadable, or damaged and impossible to move aside.
    private static readonly HashSet<string> s_writeBlocked = new(StringComparer.Ordinal);
    private static readonly Lock s_blockedLock = new();

    private static readonly JsonSerializerOptions s_recordOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    private static readonly XmlReaderSettings s_xmlReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>The whole text of the JSON-side file, or "" when it does not exist.</summary>
    public static string ReadFile(string fileName)
    {
        var path = JsonPath(fileName);
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : string.Empty;
    }

    /// <summary>Replaces the JSON-side file with <paramref name="content"/>, atomically, creating the folder.</summary>
    public static void WriteFile(string content, string fileName)
    {
        ArgumentNullException.ThrowIfNull(content);
        var path = JsonPath(fileName);
        if (IsWriteBlocked(path))
        {
            // Reported when the file was read; it stays as it is.
            return;
        }
        AtomicFile.WriteAllText(path, content);
    }

    /// <summary>The list file's text: the list name around the records, separated by single commas.</summary>
    public static string ToJson<T>(List<T> list, string listName)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(listName);
        var text = new StringBuilder();
        text.Append("{\"").Append(JsonEncodedText.Encode(listName)).Append("\":[");
        for (var i = 0; i < list.Count; i++)
        {
            var record = list[i] ?? throw new ArgumentException($"Record {i} of '{listName}' is null.", nameof(list));
            if (i > 0)
            {
                text.Append(',');
            }
            text.Append(JsonSerializer.Serialize(record, s_recordOptions));
        }
        return text.Append("]}").ToString();
    }

    /// <summary>
    /// The records of a list file's text, each read by member name (a missing member keeps its default,
    /// an unknown one is ignored); the list name plays no part. "" gives an empty list.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not such a list of <typeparamref name="T"/> records, or is
    /// of a newer format version.</exception>
    public static List<T> FromJson<T>(string json)
    {
        try
        {
            return ParseList<T>(json);
        }
        catch (NewerFormatException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static List<T> ParseList<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length == 0)
        {
            return [];
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            var records = FindList(document.RootElement);
            var known = KnownMembers(typeof(T));
            var result = new List<T>(records.GetArrayLength());
            var index = 0;
            foreach (var element in records.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"record {index} is not an object");
                }
                if (!element.EnumerateObject().Any(member => known.Contains(member.Name)))
                {
                    throw new InvalidDataException($"record {index} has none of the members of {typeof(T).Name}");
                }
                result.Add(element.Deserialize<T>(s_recordOptions)!);
                index++;
            }
            return result;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8 or UTF-16 (an unpaired surrogate), in a name or a value.
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>
    /// The records of the list file, or an empty list when it does not exist. A damaged file is reported,
    /// kept aside under a new name and read as an empty list. A file of a newer format version, or one that
    /// cannot be read, is reported, read as an empty list and left untouched: this run does not write it.
    /// </summary>
    public static List<T> ReadJsonListFromFile<T>(string filename)
    {
        var path = JsonPath(filename);
        string text;
        try
        {
            AtomicFile.RemoveStaleTemporaries(path);
            text = ReadFile(filename);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BlockWrites(path, true);
            Log.Fault($"Shop file '{path}' could not be read; read as an empty list, and it is not written this run.", e);
            return [];
        }
        try
        {
            var records = ParseList<T>(text);
            BlockWrites(path, false);
            return records;
        }
        catch (NewerFormatException e)
        {
            BlockWrites(path, true);
            Log.Fault($"Shop file '{path}' has format version {e.Version}, newer than this build reads ({ListFormatVersion}); it is left untouched, read as an empty list, and not written this run.");
            return [];
        }
        catch (InvalidDataException e)
        {
            KeepAside(path, e.Message);
            return [];
        }
    }

    public static void WriteJsonListToFile<T>(List<T> list, string listName, string filename)
        => WriteFile(ToJson(list, listName), filename);

    /// <summary>The whole text of the file at that path, or "" when it does not exist.</summary>
    public static string GetContentXMLFile(string xmlFilePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(xmlFilePath);
        return File.Exists(xmlFilePath) ? File.ReadAllText(xmlFilePath, Encoding.UTF8) : string.Empty;
    }

    /// <summary>
    /// The object in the XML file; a warning and the default value when the file is missing or empty. What an
    /// interrupted write of the file left is deleted first.
    /// </summary>
    public static T? LoadXML<T>(string xmlFilePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(xmlFilePath);
        AtomicFile.RemoveStaleTemporaries(xmlFilePath);
        var content = GetContentXMLFile(xmlFilePath);
        if (content.Length == 0)
        {
            Log.Warning(xmlFilePath + " is empty");
            return default;
        }
        return LoadXMLContent<T>(content);
    }

    /// <summary>The object read from XML text; document type definitions are refused and nothing outside is resolved.</summary>
    /// <exception cref="InvalidOperationException">The text is not the XML of a <typeparamref name="T"/>.</exception>
    public static T? LoadXMLContent<T>(string contentXMlFile)
    {
        ArgumentNullException.ThrowIfNull(contentXMlFile);
        var serializer = new XmlSerializer(typeof(T));
        using var text = new StringReader(contentXMlFile);
        using var reader = XmlReader.Create(text, s_xmlReaderSettings);
        return (T?)serializer.Deserialize(reader);
    }

    /// <summary>Replaces the file at <paramref name="path"/> with the object's XML, atomically, creating the folder.</summary>
    public static void SaveXML<T>(string path, T saveObj)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        AtomicFile.WriteAllText(path, ToXML(saveObj));
    }

    /// <summary>The XML text of the object, by the serializer of its actual type.</summary>
    public static string ToXML<T>(T saveObj)
    {
        ArgumentNullException.ThrowIfNull(saveObj);
        var serializer = new XmlSerializer(saveObj.GetType());
        using var writer = new Utf8StringWriter();
        serializer.Serialize(writer, saveObj);
        return writer.ToString();
    }

    /// <summary>The data folder joined with a plain file name, ".json" appended unless already there.</summary>
    private static string JsonPath(string fileName)
    {
        CheckFileName(fileName);
        var path = Path.Combine(Application.DataFolder, fileName);
        return path.EndsWith(JsonExtension, StringComparison.Ordinal) ? path : path + JsonExtension;
    }

    /// <summary>Only a plain name inside the data folder: no folder part, no root, no "." or "..".</summary>
    private static void CheckFileName(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName.IndexOfAny(['/', '\\', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]) >= 0
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || Path.IsPathRooted(fileName)
            || fileName is "." or "..")
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name in the data folder.", nameof(fileName));
        }
    }

    private static JsonElement FindList(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the file does not hold a JSON object");
        }
        JsonElement? list = null;
        var members = 0;
        foreach (var member in root.EnumerateObject())
        {
            if (member.NameEquals(VersionMember) && member.Value.ValueKind == JsonValueKind.Number)
            {
                if (!member.Value.TryGetInt32(out var version) || version < 1)
                {
                    throw new InvalidDataException("\"version\" is not a format version");
                }
                if (version > ListFormatVersion)
                {
                    throw new NewerFormatException(version);
                }
                continue;
            }
            members++;
            if (member.Value.ValueKind == JsonValueKind.Array)
            {
                list = member.Value;
            }
        }
        if (members != 1 || list is null)
        {
            throw new InvalidDataException("the file does not hold one named list");
        }
        return list.Value;
    }

    private static HashSet<string> KnownMembers(Type type)
        => s_recordOptions.GetTypeInfo(type).Properties.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);

    private static bool IsWriteBlocked(string path)
    {
        lock (s_blockedLock)
        {
            return s_writeBlocked.Contains(Path.GetFullPath(path));
        }
    }

    private static void BlockWrites(string path, bool blocked)
    {
        var full = Path.GetFullPath(path);
        lock (s_blockedLock)
        {
            if (blocked)
            {
                s_writeBlocked.Add(full);
            }
            else
            {
                s_writeBlocked.Remove(full);
            }
        }
    }

    private static void KeepAside(string path, string reason)
    {
        string aside;
        try
        {
            aside = DamagedFile.SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading it as empty and then saving would overwrite it.
            BlockWrites(path, true);
            Log.Fault($"Shop file '{path}' is damaged ({reason}) and could not be moved aside; read as an empty list, and it is not written this run.", e);
            return;
        }
        BlockWrites(path, false);
        Log.Fault($"Shop file '{path}' is damaged ({reason}); kept as '{aside}', read as an empty list.");
    }

    private sealed class NewerFormatException(int version) : Exception($"format version {version} is newer than this build reads ({ListFormatVersion})")
    {
        public int Version { get; } = version;
    }

    private sealed class Utf8StringWriter : StringWriter
    {
        public Utf8StringWriter()
            : base(CultureInfo.InvariantCulture)
        {
        }

        public override Encoding Encoding => Encoding.UTF8;
    }
}
