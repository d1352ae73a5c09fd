/*
 * Turns a label's text into a flat list of styled characters. Parse hands tagged text to TryParse,
 * a single left-to-right pass that tracks open tags on small stacks and resolves names, quotes and
 * colours through the helpers. The pass gives up at the first tag it cannot accept, and Parse then
 * emits the whole source in the base style. The caller's list is cleared at the start of a call,
 * so it can be reused.
 */
using System.Globalization;

namespace Quorvex.Engine.UI;

/// <summary>A character to show with its style, after rich-text tags are taken out.</summary>
internal struct StyledChar
{
    public char Char;
    public bool Bold;
    public bool HasColor;
    public Color Color;

    /// <summary>Font size in canvas units.</summary>
    public float Size;
}

/// <summary>
/// The rich-text tags labels understand: &lt;b&gt;, &lt;color=#RRGGBB[AA] or name&gt; and &lt;size=N&gt;, each
/// closed by its end tag, nested properly. Text with any other tag, a tag left open, or tags out of order is
/// shown as written, tags included.
/// </summary>
internal static class RichText
{
    private enum Tag
    {
        Bold,
        Color,
        Size,
    }

    /// <summary>
    /// Matched by TryColor ignoring case. "green" is the half-strength green; full Color.Green is
    /// named "lime".
    /// </summary>
    private static readonly (string Name, Color Color)[] s_namedColors =
    [
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", new Color(0f, 0.5f, 0f)),
        ("lime", Color.Green), ("blue", Color.Blue), ("yellow", new Color(1f, 1f, 0f)), ("orange", new Color(1f, 0.65f, 0f)),
        ("grey", Color.Gray), ("gray", Color.Gray), ("cyan", new Color(0f, 1f, 1f)), ("magenta", new Color(1f, 0f, 1f)),
    ];

    /// <summary>Fills <paramref name="output"/>; returns false (and the plain text) when the tags are broken.</summary>
    public static bool Parse(string text, bool richText, bool bold, float size, List<StyledChar> output)
    {
        output.Clear();
        if (richText && text.Contains('<') && TryParse(text, bold, size, output))
        {
            return true;
        }
        // A failed pass may already have added characters, so they are dropped before the plain
        // copy.
        output.Clear();
        foreach (var c in text)
        {
            output.Add(new StyledChar { Char = c, Bold = bold, Size = size });
        }
        // Plain output counts as success when there was nothing to parse: "<b>" with richText off
        // returns true.
        return !richText || !text.Contains('<');
    }

    private static bool TryParse(string text, bool bold, float size, List<StyledChar> output)
    {
        // The first stack holds open tags in nesting order, the other two only the values of their
        // own kind. Neither value stack can outgrow the first, so the one depth check below bounds
        // all three.
        Span<Tag> stack = stackalloc Tag[32];
        Span<Color> colors = stackalloc Color[32];
        Span<float> sizes = stackalloc float[32];
        var depth = 0;
        var boldDepth = 0;
        var colorDepth = 0;
        var sizeDepth = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c != '<')
            {
                // The innermost open colour and size win, while bold is a count, so nested bold
                // tags end only with the outermost one.
                output.Add(new StyledChar
                {
                    Char = c,
                    Bold = bold || boldDepth > 0,
                    HasColor = colorDepth > 0,
                    Color = colorDepth > 0 ? colors[colorDepth - 1] : default,
                    Size = sizeDepth > 0 ? sizes[sizeDepth - 1] : size,
                });
                i++;
                continue;
            }
            // A bare '<' with no '>' after it, as in "a < b", fails the whole text.
            var end = text.IndexOf('>', i + 1);
            if (end < 0)
            {
                return false;
            }
            var tag = text.AsSpan(i + 1, end - i - 1).Trim();
            i = end + 1;
            if (tag.Length > 0 && tag[0] == '/')
            {
                // Only the tag opened last may close: in "<b><color=red>x</b>" the top of the
                // stack is Color, so the pass fails.
                if (depth == 0 || !TryName(tag[1..].Trim(), out var closing) || stack[depth - 1] != closing)
                {
                    return false;
                }
                depth--;
                switch (closing)
                {
                    case Tag.Bold:
                        boldDepth--;
                        break;
                    case Tag.Color:
                        colorDepth--;
                        break;
                    default:
                        sizeDepth--;
                        break;
                }
                continue;
            }
            if (depth == stack.Length)
            {
                return false;
            }
            var equals = tag.IndexOf('=');
            var name = equals < 0 ? tag : tag[..equals].Trim();
            var value = equals < 0 ? [] : Unquote(tag[(equals + 1)..].Trim());
            if (!TryName(name, out var opening))
            {
                return false;
            }
            switch (opening)
            {
                // The guards reject "<b=1>", "<color>" and sizes that are zero, negative or not
                // numbers. Invariant culture makes "12.5" read the same in any locale.
                case Tag.Bold when equals < 0:
                    boldDepth++;
                    break;
                case Tag.Color when equals >= 0 && TryColor(value, out var color):
                    colors[colorDepth++] = color;
                    break;
                case Tag.Size when equals >= 0 && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f:
                    sizes[sizeDepth++] = s;
                    break;
                default:
                    return false;
            }
            stack[depth++] = opening;
        }
        return depth == 0;
    }

    /// <summary>
    /// On failure the tag is left at its default, which equals Tag.Bold, so callers must check the
    /// result first.
    /// </summary>
    private static bool TryName(ReadOnlySpan<char> name, out Tag tag)
    {
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Bold;
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Color;
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Size;
            return true;
        }
        tag = default;
        return false;
    }

    /// <summary>
    /// Strips one matching pair of quotes; mismatched ones stay. The length check stops a lone
    /// quote from counting as both ends, which would make the slice invalid.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
        => value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            return Color.TryParseHex(value.ToString(), out color);
        }
        foreach (var (name, named) in s_namedColors)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = named;
                return true;
            }
        }
        color = default;
        return false;
    }
}
