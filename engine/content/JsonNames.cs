using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>
/// Property names and string values as UTF-8 straight from the parsed document, so that keys, type names and
/// enum names are matched without making a string for each. Escaped text (rare in content) is unescaped.
/// </summary>
internal static class JsonNames
{
    public const int MaxStackChars = 256;

    public static ReadOnlySpan<byte> Of(JsonProperty property)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(property);
        return raw.IndexOf((byte)'\\') < 0 ? raw : Encoding.UTF8.GetBytes(property.Name);
    }

    /// <summary>The text of a JSON string, without its quotes.</summary>
    public static ReadOnlySpan<byte> StringOf(JsonElement value)
    {
        var raw = JsonMarshal.GetRawUtf8Value(value)[1..^1];
        return raw.IndexOf((byte)'\\') < 0 ? raw : Encoding.UTF8.GetBytes(value.GetString()!);
    }

    /// <summary>A property name as characters, decoded into <paramref name="buffer"/> when it fits.</summary>
    public static ReadOnlySpan<char> Key(JsonProperty property, Span<char> buffer)
        => TryDecode(Of(property), buffer, out var chars) ? chars : property.Name;

    /// <summary>Decodes UTF-8 into <paramref name="buffer"/>; false when it does not fit.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> utf8, Span<char> buffer, out ReadOnlySpan<char> chars)
    {
        if (utf8.Length <= buffer.Length && Encoding.UTF8.TryGetChars(utf8, buffer, out var written))
        {
            chars = buffer[..written];
            return true;
        }
        chars = default;
        return false;
    }
}
