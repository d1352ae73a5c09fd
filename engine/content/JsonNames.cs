using System.Text;

namespace Quorvex.Engine.Content;

/// <summary>Keys, type names and enum names decoded onto the stack, so that matching them makes no string.</summary>
internal static class JsonNames
{
    public const int MaxStackChars = 256;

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
