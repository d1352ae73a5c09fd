using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>
/// Reads one file's JSON into plans in a single pass over the tokens, collecting every mistake with its place
/// instead of stopping at the first. It makes no engine object, so it may run on a worker thread.
/// <para>Reading methods take the reader on the first token of a value and leave it on that value's last
/// token, whether the value was good or not. Object paths are known only once a whole object has been read
/// (its "name" may come after its "children"), so errors keep their object and get their path at the end.</para>
/// </summary>
internal sealed partial class ContentReader
{
    private const int MaxListedNames = 24;

    private static readonly JsonReaderOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private readonly ContentDatabase _db;
    private readonly List<ContentError> _errors;
    private readonly List<PendingError> _pending = [];
    // Field, element, component and child lists being read (they nest), reused so that each costs one right-sized array.
    private readonly Stack<List<FieldPlan>> _fieldLists = new();
    private readonly Stack<List<object?>> _itemLists = new();
    private readonly Stack<List<ComponentEntry>> _componentLists = new();

    // The object (an index into the file's objects) whose keys are being read; -1 for none.
    private int _owner = -1;
    private string _ownerSuffix = string.Empty;

    public ContentReader(ContentDatabase db, string file, List<ContentError> errors)
    {
        _db = db;
        File = file;
        _errors = errors;
    }

    public string File { get; }

    private List<FieldPlan> RentFieldList() => Rent(_fieldLists);

    /// <summary>The fields read, as an array; the list goes back for the next component.</summary>
    private FieldPlan[] ReturnFieldList(List<FieldPlan> fields) => ToArrayAndReturn(fields, _fieldLists);

    private static List<T> Rent<T>(Stack<List<T>> lists) => lists.Count > 0 ? lists.Pop() : new List<T>(8);

    /// <summary>What <paramref name="list"/> holds as a right-sized array; the list goes back to <paramref name="lists"/>.</summary>
    private static T[] ToArrayAndReturn<T>(List<T> list, Stack<List<T>> lists)
    {
        T[] array = list.Count == 0 ? [] : [.. list];
        list.Clear();
        lists.Push(list);
        return array;
    }

    /// <summary>The component or asset type name put into errors.</summary>
    public string Component { get; set; } = string.Empty;

    public void Error(FieldName field, string message) => Error(field.ToString(), message);

    public void Error(string field, string message) => _pending.Add(new PendingError(_owner, _ownerSuffix, Component, field, message, null));

    /// <summary>An error whose message names objects whose paths are known only at the end of the file.</summary>
    private void LateError(string field, Func<FilePlan?, string> message) => _pending.Add(new PendingError(_owner, _ownerSuffix, Component, field, string.Empty, message));

    /// <summary>Turns the errors found so far into <see cref="ContentError"/>s, in the order found; <paramref name="objects"/> names the objects they are on.</summary>
    public List<ContentError> Finish(FilePlan? objects = null)
    {
        foreach (var pending in _pending)
        {
            var path = pending.Owner < 0 ? pending.Suffix.TrimStart('/') : objects!.PathOf(pending.Owner) + pending.Suffix;
            _errors.Add(new ContentError(File, path, pending.Component, pending.Field, pending.LateMessage?.Invoke(objects) ?? pending.Message));
        }
        _pending.Clear();
        return _errors;
    }

    /// <summary>Reads a whole file with <paramref name="readRoot"/>; a file that is not JSON throws <see cref="JsonException"/>.</summary>
    public static T ReadFile<T>(ReadOnlySpan<byte> utf8, ReadRoot<T> readRoot)
    {
        // A byte-order mark is allowed at the start of a file.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        var reader = new Utf8JsonReader(utf8, s_options);
        reader.Read();
        var result = readRoot(ref reader);
        // Anything after the root value is a syntax error, which the reader throws here.
        reader.Read();
        return result;
    }

    public delegate T ReadRoot<T>(ref Utf8JsonReader reader);

    /// <summary>Reads a value that has already been parsed (a converter's input, a handler's argument).</summary>
    public bool ReadValue(JsonElement json, Type type, FieldName field, out object? planned)
    {
        var reader = new Utf8JsonReader(JsonMarshal.GetRawUtf8Value(json), s_options);
        reader.Read();
        var read = ReadValue(ref reader, type, field, out planned);
        Finish();
        return read;
    }

    /// <summary>Consumes a value and describes it for "expected ..., found ..." messages.</summary>
    private static string Describe(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                var text = NameText(in reader);
                return text.Length <= 40 ? $"\"{text}\"" : $"\"{text[..37]}...\"";
            case JsonTokenType.Number:
                var raw = Encoding.UTF8.GetString(reader.ValueSpan);
                return raw.Length <= 24 ? raw : raw[..24] + "...";
            case JsonTokenType.True:
                return "true";
            case JsonTokenType.False:
                return "false";
            case JsonTokenType.Null:
                return "null";
            case JsonTokenType.StartArray:
                var count = CountRestOfArray(ref reader);
                return count == 0 ? "an empty array" : $"an array of {count}";
            case JsonTokenType.StartObject:
                reader.Skip();
                return "an object";
            default:
                return "nothing";
        }
    }

    /// <summary>From inside an array (on its start or on one of its elements), skips to its end counting the elements left.</summary>
    private static int CountRestOfArray(ref Utf8JsonReader reader)
    {
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            reader.Skip();
            count++;
        }
        return count;
    }

    /// <summary>Leaves the reader on the last token of the current value.</summary>
    private static void SkipValue(ref Utf8JsonReader reader) => reader.Skip();

    /// <summary>The current property name or string as characters, decoded into <paramref name="buffer"/> when it fits.
    /// Text that is not valid comes out with replacement characters, so that it matches no name and shows in errors.</summary>
    private static ReadOnlySpan<char> Text(in Utf8JsonReader reader, Span<char> buffer)
    {
        if (!reader.ValueIsEscaped && JsonNames.TryDecode(reader.ValueSpan, buffer, out var chars))
        {
            return chars;
        }
        return NameText(in reader);
    }

    /// <summary>What <see cref="InvalidText"/> is about: the reader cannot turn such a string into text.</summary>
    public const string InvalidTextMessage = "is not valid text (a byte that is not UTF-8, or an escaped half of a surrogate pair)";

    /// <summary>The current string or property name; false when its bytes are not valid UTF-8 or it escapes an unpaired surrogate.</summary>
    private static bool TryGetText(in Utf8JsonReader reader, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence && System.Text.Unicode.Utf8.IsValid(reader.ValueSpan))
        {
            text = reader.GetString()!;
            return true;
        }
        try
        {
            text = reader.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    /// <summary>The current string or property name, with replacement characters where it is not valid text: for names that are matched or shown.</summary>
    private static string NameText(in Utf8JsonReader reader)
        => TryGetText(in reader, out var text) ? text : Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);

    /// <summary>The current string value; null, with one error for <paramref name="field"/>, when it is not valid text.</summary>
    private string? StringValue(in Utf8JsonReader reader, string field)
    {
        if (TrySharedText(in reader, out var text) || TryGetText(in reader, out text))
        {
            return text;
        }
        Error(field, $"the string {InvalidTextMessage}");
        return null;
    }

    private string? StringValue(in Utf8JsonReader reader, FieldName field)
        => TrySharedText(in reader, out var text) || TryGetText(in reader, out text) ? text : StringValue(in reader, field.ToString());

    private readonly record struct PendingError(int Owner, string Suffix, string Component, string Field, string Message, Func<FilePlan?, string>? LateMessage);
}
