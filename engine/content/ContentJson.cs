/*
 * Turns parse failures, JSON values and misspelt names into the wording of error messages, and
 * checks strings, hex colours and paths written in content. The methods hold no state and can be
 * called in any order. Describe falls back to the raw bytes when TryGetString refuses a string,
 * and DidYouMean wraps Suggest, which ranks candidates by EditDistance. IsSafeContentPath is the
 * gate for paths: the content index leaves out files that fail it, and object reading applies it
 * to template names.
 */
using System.Text.Json;

namespace Quorvex.Engine.Content;

/// <summary>How content JSON is parsed, and how values are named in error messages.</summary>
internal static class ContentJson
{
    /// <summary>"invalid JSON at line 3, column 7: ..." for a file the JSON reader rejected.</summary>
    public static string SyntaxError(JsonException e)
    {
        var reason = e.Message;
        // The reader appends its own zero-based position to the message; it is cut off here
        // because the returned text gives the position in front, counted from one.
        var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0)
        {
            reason = reason[..cut];
        }
        return e.LineNumber is { } line
            ? $"invalid JSON at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {reason}"
            : $"invalid JSON: {reason}";
    }

    /// <summary>A string element's text; false when it is not valid UTF-8 or escapes an unpaired surrogate.</summary>
    public static bool TryGetString(JsonElement json, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        try
        {
            // A JSON null gives empty text and true; an element that is neither string nor null
            // throws just as a damaged string does, and gives false.
            text = json.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" as UTF-8.</summary>
    public static bool TryParseHexColor(ReadOnlySpan<byte> text, out Color color)
    {
        color = default;
        if ((text.Length != 7 && text.Length != 9) || text[0] != (byte)'#')
        {
            return false;
        }
        uint value = 0;
        foreach (var c in text[1..])
        {
            var digit = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0)
            {
                return false;
            }
            // Each digit shifts the earlier ones up by four bits, so the first pair of digits ends
            // up highest.
            value = (value << 4) | (uint)digit;
        }
        // Without an alpha pair the colour is opaque: "#FF8000" gives 0xFF8000, then 0xFF8000FF,
        // so the bytes passed on are 255, 128, 0, 255.
        if (text.Length == 7)
        {
            value = (value << 8) | 0xFF;
        }
        color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>A short description of a JSON value for "expected ..., found ..." messages.</summary>
    public static string Describe(JsonElement json)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.String:
                // Text that cannot be decoded is still shown: escapes stay as written and invalid
                // bytes become replacement characters, so that describing a bad value does not
                // throw.
                var text = TryGetString(json, out var valid) ? valid : System.Text.Encoding.UTF8.GetString(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(json));
                return text.Length <= 40 ? $"\"{text}\"" : $"\"{text[..37]}...\"";
            case JsonValueKind.Number:
                var raw = json.GetRawText();
                return raw.Length <= 24 ? raw : raw[..24] + "...";
            case JsonValueKind.True:
                return "true";
            case JsonValueKind.False:
                return "false";
            case JsonValueKind.Null:
                return "null";
            case JsonValueKind.Array:
                var count = json.GetArrayLength();
                return count == 0 ? "an empty array" : $"an array of {count}";
            case JsonValueKind.Object:
                return "an object";
            default:
                return "nothing";
        }
    }

    /// <summary>The closest of <paramref name="candidates"/> to a misspelt <paramref name="name"/>, if one is close.</summary>
    public static string? Suggest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var candidate in candidates)
        {
            // A name that differs in case alone is returned at once, whatever the distance limit.
            if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase))
            {
                return candidate;
            }
            var distance = EditDistance(name, candidate);
            // The strict comparison keeps the earlier of two equally close candidates, so their
            // order matters.
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }
        // Short names get less room, or nearly any short candidate would match: one edit up to 3
        // letters, two up to 6, three beyond. "positon" may thus differ from "position" by up to 3
        // and needs 1.
        var allowed = name.Length <= 3 ? 1 : name.Length <= 6 ? 2 : 3;
        return best is not null && bestDistance <= allowed ? best : null;
    }

    public static string DidYouMean(string name, IEnumerable<string> candidates)
        => Suggest(name, candidates) is { } suggestion ? $" (did you mean '{suggestion}'?)" : string.Empty;

    /// <summary>Edits (insert, delete, replace, swap of neighbours) between two names, ignoring case.</summary>
    private static int EditDistance(string a, string b)
    {
        // d[i, j] is the number of edits between the first i letters of a and the first j of b;
        // row and column 0 stand for the empty prefix.
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }
        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // Swapped neighbours count as one edit instead of two replacements: "tga" is 1
                // from "tag", which the limit for three letters still allows.
                if (i > 1 && j > 1 && char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 2]) && char.ToLowerInvariant(a[i - 2]) == char.ToLowerInvariant(b[j - 1]))
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }
        return d[a.Length, b.Length];
    }

    /// <summary>
    /// A name or path below a content folder: '/'-separated, no empty, "." or ".." segments, no backslash,
    /// colon or control character, so that it can never reach outside the content folder.
    /// </summary>
    public static bool IsSafeContentPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512)
        {
            return false;
        }
        foreach (var c in path)
        {
            if (char.IsControl(c) || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
            {
                return false;
            }
        }
        foreach (var segment in path.Split('/'))
        {
            // A leading, trailing or doubled '/' yields an empty segment, so "/a", "a/" and "a//b"
            // are refused as well as "a/../b".
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim().Length == 0)
            {
                return false;
            }
        }
        return true;
    }
}
