/*
 * Turns a list of styled characters into positioned glyph quads, shown lines and caret places. Run
 * clears the previous results, then calls Measure, BreakLines and Place in that order, since each
 * needs what the one before it stored. Measure fills _measured, indexed like the characters;
 * BreakLines sums those advances into _allLines; Place stacks the lines, copies the shown ones to
 * Lines and has EmitGlyphsAndCarets walk them. The result lists are reused, so their contents last
 * only until the next Run.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>
/// Lays styled characters out in a rectangle: line breaking, alignment and truncation, glyph quads in the
/// rectangle's local space, and caret positions for editing. Reused across layouts without allocating once
/// its lists have grown.
/// </summary>
internal sealed class TextLayout
{
    public struct Glyph
    {
        public Vector2 Min;
        public Vector2 Max;
        public Vector2 UvMin;
        public Vector2 UvMax;
        public Texture Texture;
        public bool HasColor;
        public Color Color;
        public bool FauxBold;
    }

    /// <summary>
    /// A run of characters from FirstChar up to, not including, EndChar. Lines are contiguous: the
    /// EndChar of one is the FirstChar of the next, so spaces and line breaks at the end belong to
    /// the line they finish. Width leaves out trailing spaces.
    /// </summary>
    public struct Line
    {
        public int FirstChar;
        public int EndChar;
        public float Width;
        public float Top;
        public float Baseline;
        public float Bottom;
        public float X;
    }

    public struct Settings
    {
        public Font Font;
        public float PixelsPerUnit;
        public Rect Rect;
        public TextAnchor Alignment;
        public HorizontalWrapMode Horizontal;
        public VerticalWrapMode Vertical;
        public float LineSpacing;

        /// <summary>Font size of unstyled text, canvas units (sets the height of empty lines).</summary>
        public float BaseSize;
    }

    private struct Measured
    {
        public float Advance;
        public float Ascent;
        public float Descent;
        public float LineHeight;
        public GlyphMetrics Metrics;
        public FontAtlas Atlas;
        public bool FauxBold;
        /// <summary>
        /// False for line breaks and for characters with no glyph. Metrics may then be left over
        /// from an earlier layout, so test this before reading it.
        /// </summary>
        public bool Found;
    }

    /// <summary>
    /// Only the first chars.Count entries belong to the current layout; the array grows but is not
    /// cleared.
    /// </summary>
    private Measured[] _measured = new Measured[64];
    private readonly List<Line> _allLines = [];

    public List<Glyph> Glyphs { get; } = [];

    /// <summary>The lines shown, top to bottom.</summary>
    public List<Line> Lines { get; } = [];

    /// <summary>Caret x for each character index (and one past the end), in local units.</summary>
    public List<float> CaretX { get; } = [];

    /// <summary>The shown line of each caret index; -1 for characters cut off by truncation.</summary>
    public List<int> CaretLine { get; } = [];

    /// <summary>
    /// Width of the widest shown line; lines cut off by truncation do not count.
    /// </summary>
    public float TextWidth { get; private set; }

    public float TextHeight { get; private set; }

    public void Run(List<StyledChar> chars, in Settings settings)
    {
        Glyphs.Clear();
        Lines.Clear();
        _allLines.Clear();
        CaretX.Clear();
        CaretLine.Clear();
        var count = chars.Count;
        if (_measured.Length < count)
        {
            // Growing at least twofold keeps resizes rare: 100 characters take the array from 64
            // to 128, and 200 take it to 200.
            Array.Resize(ref _measured, Math.Max(count, _measured.Length * 2));
        }
        Measure(chars, settings);
        BreakLines(chars, settings);
        Place(chars, settings);
    }

    private void Measure(List<StyledChar> chars, in Settings s)
    {
        var ppu = s.PixelsPerUnit > 0f ? s.PixelsPerUnit : 1f;
        FontAtlas? lastAtlas = null;
        var lastSize = -1f;
        var lastBold = false;
        Font? lastFace = null;
        var lastFaux = false;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            // Neighbouring characters mostly share a style, so the atlas is looked up again only
            // when size or boldness differs from the previous character.
            if (lastAtlas is null || c.Size != lastSize || c.Bold != lastBold)
            {
                var bold = c.Bold ? s.Font.Bold : null;
                lastFace = bold ?? s.Font;
                // Without a bold face the regular one is used and marked, so that the glyph
                // carries FauxBold.
                lastFaux = c.Bold && bold is null;
                lastAtlas = lastFace.GetAtlas((int)MathF.Round(c.Size * ppu));
                lastSize = c.Size;
                lastBold = c.Bold;
            }
            // Divides by the atlas's own em size, not the requested one, so rounding to whole
            // pixels does not alter the text size. Size 10.4 on a 10 pixel em gives 1.04 units per
            // pixel.
            var unitsPerPixel = c.Size / lastAtlas.EmPixels;
            ref var m = ref _measured[i];
            m.Atlas = lastAtlas;
            m.FauxBold = lastFaux;
            m.Ascent = lastAtlas.Ascent * unitsPerPixel;
            m.Descent = lastAtlas.Descent * unitsPerPixel;
            m.LineHeight = lastAtlas.LineHeight * unitsPerPixel;
            if (c.Char == '\n' || c.Char == '\r')
            {
                // A line break keeps the height set above, which gives a blank line its height,
                // but has no glyph and no width.
                m.Found = false;
                m.Advance = 0f;
                continue;
            }
            var codepoint = (int)c.Char;
            if (c.Char == '\t')
            {
                codepoint = ' ';
            }
            // Request returns true whatever happens, so the chain goes on to try "?". When that is
            // missing too, the character is left blank and half its size wide.
            if (lastAtlas.TryGetGlyph(codepoint, out var glyph) || (Request(lastFace!, codepoint) && lastAtlas.TryGetGlyph('?', out glyph)))
            {
                m.Found = true;
                m.Metrics = ScaleMetrics(glyph, unitsPerPixel);
                // A tab is four spaces wide, and faux bold adds one atlas pixel to the advance.
                m.Advance = m.Metrics.Advance * (c.Char == '\t' ? 4f : 1f) + (lastFaux ? unitsPerPixel : 0f);
            }
            else
            {
                m.Found = false;
                m.Advance = c.Size * 0.5f;
            }
        }
    }

    /// <summary>Asks the font for a character it lacks (drawn from the next layout on); "?" stands in meanwhile.</summary>
    private static bool Request(Font face, int codepoint)
    {
        // Halves of characters beyond the basic plane are not drawn.
        if (codepoint is < 0xD800 or > 0xDFFF)
        {
            face.RequestCharacter(codepoint);
        }
        return true;
    }

    /// <summary>
    /// Scales the distances from atlas pixels to local units. AtlasRect stays in pixels because the
    /// texture coordinates are computed from it.
    /// </summary>
    private static GlyphMetrics ScaleMetrics(GlyphMetrics g, float k)
        => new(g.Advance * k, g.Left * k, g.Top * k, g.Width * k, g.Height * k, g.AtlasRect);

    private void BreakLines(List<StyledChar> chars, in Settings s)
    {
        var wrap = s.Horizontal == HorizontalWrapMode.Wrap;
        var maxWidth = s.Rect.Width;
        var count = chars.Count;
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var i = 0;
        while (i < count)
        {
            var c = chars[i].Char;
            if (c == '\n')
            {
                // The line break is counted in EndChar but not in the visible part, so it gets a
                // caret place and adds no width.
                AddLine(chars, lineStart, i, i + 1);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                i++;
                continue;
            }
            var advance = _measured[i].Advance;
            // The small tolerance stops rounding errors from wrapping text that fits exactly. A
            // line takes at least one character however narrow the rectangle is, which keeps the
            // loop moving. Spaces do not cause a break; they may run past the edge.
            if (wrap && width + advance > maxWidth + 1e-3f && i > lineStart && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    // Break after the last space; the spaces end the line and are not counted.
                    AddLine(chars, lineStart, lastSpace, lastSpace + 1);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(chars, lineStart, i, i);
                    lineStart = i;
                }
                lastSpace = -1;
                width = 0f;
                // Characters after the break were already passed, so their advances start the new
                // line. With advances of 10 and a width of 50, "aaa bbb" overflows at index 5: the
                // first line takes indices 0 to 3, and the new one starts at width 10.
                for (var j = lineStart; j < i; j++)
                {
                    width += _measured[j].Advance;
                }
                // Leaves i alone, so the same character is tested again on the new line.
                continue;
            }
            if (c == ' ')
            {
                lastSpace = i;
            }
            width += advance;
            i++;
        }
        // Runs even when nothing is left, so empty text has one line and text ending in a line
        // break has an empty last line for the caret.
        AddLine(chars, lineStart, count, count);
    }

    private void AddLine(List<StyledChar> chars, int first, int visibleEnd, int end)
    {
        var width = 0f;
        var trimmed = visibleEnd;
        while (trimmed > first && chars[trimmed - 1].Char == ' ')
        {
            trimmed--;
        }
        for (var j = first; j < trimmed; j++)
        {
            width += _measured[j].Advance;
        }
        _allLines.Add(new Line { FirstChar = first, EndChar = end, Width = width });
    }

    private void Place(List<StyledChar> chars, in Settings s)
    {
        var rect = s.Rect;
        var spacing = s.LineSpacing > 0f ? s.LineSpacing : 1f;
        var total = 0f;
        var maxWidth = 0f;
        var shown = 0;
        for (var l = 0; l < _allLines.Count; l++)
        {
            var line = _allLines[l];
            float descent = 0f, height = 0f;
            // The tallest character sets the line's height and the deepest one its descent, so
            // mixed sizes share a baseline.
            for (var j = line.FirstChar; j < line.EndChar && j < chars.Count; j++)
            {
                ref var m = ref _measured[j];
                descent = MathF.Max(descent, m.Descent);
                height = MathF.Max(height, m.LineHeight);
            }
            if (height <= 0f)
            {
                // An empty line is as tall as the character before it, or as the base style.
                var k = Math.Min(line.FirstChar, chars.Count) - 1;
                if (k >= 0)
                {
                    descent = _measured[k].Descent;
                    height = _measured[k].LineHeight;
                }
                else
                {
                    var atlas = s.Font.GetAtlas((int)MathF.Round(s.BaseSize * (s.PixelsPerUnit > 0f ? s.PixelsPerUnit : 1f)));
                    var k2 = s.BaseSize / atlas.EmPixels;
                    descent = atlas.Descent * k2;
                    height = atlas.LineHeight * k2;
                }
            }
            var lineBox = height * spacing;
            // Lines of 20 in a height of 50 stop after the second, since a third would need 60.
            // The first is exempt.
            if (s.Vertical == VerticalWrapMode.Truncate && l > 0 && total + lineBox > rect.Height + 1e-3f)
            {
                break;
            }
            // Positions are first counted down from zero. The final top depends on the total
            // height of the shown lines, known only after this loop.
            line.Top = -total;
            total += lineBox;
            line.Bottom = -total;
            // Measured up from the bottom, so extra line spacing goes above the text.
            line.Baseline = line.Bottom + descent;
            // Line is a struct and the indexer returned a copy, so it has to be written back.
            _allLines[l] = line;
            maxWidth = MathF.Max(maxWidth, line.Width);
            shown++;
        }
        TextWidth = maxWidth;
        TextHeight = total;

        // Relies on TextAnchor being declared row by row with three columns: MiddleRight is 5,
        // giving row 1 and column 2.
        var row = (int)s.Alignment / 3;
        var column = (int)s.Alignment % 3;
        // Y grows upwards. For 40 units of text in a rectangle from 0 to 100, the top is 100, 70
        // or 40.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (total * 0.5f),
            _ => rect.YMin + total,
        };
        for (var l = 0; l < shown; l++)
        {
            var line = _allLines[l];
            line.Top += top;
            line.Baseline += top;
            line.Bottom += top;
            line.X = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - (line.Width * 0.5f),
                _ => rect.XMax - line.Width,
            };
            Lines.Add(line);
        }
        EmitGlyphsAndCarets(chars);
    }

    private void EmitGlyphsAndCarets(List<StyledChar> chars)
    {
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            var pen = line.X;
            // Characters of cut-off lines before this one have no caret place.
            while (CaretX.Count < line.FirstChar)
            {
                CaretX.Add(pen);
                CaretLine.Add(-1);
            }
            for (var j = line.FirstChar; j < line.EndChar; j++)
            {
                CaretX.Add(pen);
                CaretLine.Add(l);
                if (j >= chars.Count)
                {
                    break;
                }
                ref var m = ref _measured[j];
                // A glyph with no area, such as a space, gets no quad but still moves the pen.
                if (m.Found && m.Metrics.Width > 0f && m.Metrics.Height > 0f)
                {
                    var g = m.Metrics;
                    var texture = m.Atlas.Texture;
                    var texSize = new Vector2(texture.Width, texture.Height);
                    // Top is the distance from the baseline up to the glyph's upper edge, so
                    // taking off the height gives the lower edge.
                    var min = new Vector2(pen + g.Left, line.Baseline + g.Top - g.Height);
                    Glyphs.Add(new Glyph
                    {
                        Min = min,
                        Max = min + new Vector2(g.Width, g.Height),
                        UvMin = g.AtlasRect.Min / texSize,
                        UvMax = g.AtlasRect.Max / texSize,
                        Texture = texture,
                        HasColor = chars[j].HasColor,
                        Color = chars[j].Color,
                        FauxBold = m.FauxBold,
                    });
                }
                if (chars[j].Char != '\n')
                {
                    pen += m.Advance;
                }
            }
            // The caret past the last character goes on the last line, but only if that line
            // reaches the end of the text. For "a\n" it is caret 2, on the empty second line.
            if (l == Lines.Count - 1 && line.EndChar >= chars.Count)
            {
                CaretX.Add(pen);
                CaretLine.Add(l);
            }
        }
        // Fills both caret lists to chars.Count + 1 entries, so each caret index can be looked up
        // even when lines were cut off.
        while (CaretX.Count <= chars.Count)
        {
            CaretX.Add(Lines.Count > 0 ? Lines[^1].X + Lines[^1].Width : 0f);
            CaretLine.Add(-1);
        }
    }
}
