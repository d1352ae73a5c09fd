/*
 * Checks how a label breaks, aligns, measures and styles its text, and what it draws when its font
 * cannot be read. Most tests build a label with MakeLabel and read CurrentLayout without running a
 * frame; those about drawn colours, sizes or fallback boxes run frames and count vertices or
 * indices in the draw list. The expected numbers follow from the fixed headless character size, so
 * a change to those metrics alters nearly all of them. The tests that lay out text create the
 * fixture first.
 */
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

/// <summary>
/// Headless text uses the box rasteriser: at size 10 every character advances 6 units, a visible one draws
/// a 5 x 7 box on the baseline, and a line is 10 tall.
/// </summary>
public class LabelTests
{
    /// <summary>
    /// The default width of 40 holds six characters, 6 * 6 = 36; a seventh would need 42.
    /// </summary>
    private static Label MakeLabel(string text, float width = 40, float height = 100, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var label = UIFixture.Add<Label>("Label", UIFixture.MakeCanvas().Transform, 0, 0, width, height);
        label.FontSize = 10;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    private static string[] Lines(Label label, string text)
    {
        var layout = label.CurrentLayout;
        // Each line is cut from the source text by its character range. Min keeps the end inside
        // the string, and TrimEnd drops the space or line break on which the line ended, so the
        // expected lists need not contain it.
        return layout.Lines.Select(l => text[l.FirstChar..Math.Min(l.EndChar, text.Length)].TrimEnd(' ', '\n')).ToArray();
    }

    /// <summary>
    /// The columns are case name, text, horizontal mode, vertical mode, height and expected lines,
    /// for a width of 40. A height of 25 has room for two lines of 10, so the third is cut. A
    /// height of 4 has room for none, yet the first line stays.
    /// </summary>
    public static TheoryData<string, string, HorizontalWrapMode, VerticalWrapMode, float, string[]> Wrapping => new()
    {
        { "fits", "ab cd", HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 100, ["ab cd"] },
        { "breaks at the space", "aaaa bbbb", HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 100, ["aaaa", "bbbb"] },
        { "breaks inside a long word", "aaaaaaaaaa", HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 100, ["aaaaaa", "aaaa"] },
        { "line breaks", "a\nb\nc", HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 100, ["a", "b", "c"] },
        { "overflow keeps one line", "aaaa bbbb", HorizontalWrapMode.Overflow, VerticalWrapMode.Truncate, 100, ["aaaa bbbb"] },
        { "truncated to the height", "a\nb\nc", HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 25, ["a", "b"] },
        { "first line always shows", "a\nb", HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 4, ["a"] },
        { "vertical overflow shows all", "a\nb\nc", HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 15, ["a", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Lines_BreakAndTruncate(string name, string text, HorizontalWrapMode horizontal, VerticalWrapMode vertical, float height, string[] expected)
    {
        using var ui = new UIFixture();
        var label = MakeLabel(text, 40, height);
        label.HorizontalOverflow = horizontal;
        label.VerticalOverflow = vertical;

        // The name is used in the failure message, together with the lines that were really
        // produced.
        Assert.True(expected.SequenceEqual(Lines(label, text)), $"{name}: [{string.Join("|", Lines(label, text))}]");
    }

    /// <summary>
    /// The free space is 40 - 12 = 28 across and 100 - 10 = 90 up. Right alignment uses all 28, the
    /// centre half of it, 14, and the middle row half of 90, 45. Upper rows have the line's bottom
    /// at 90 because y grows upwards.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Alignments => new()
    {
        // "ab" is 12 wide, 10 tall, in a 40 x 100 rectangle.
        { TextAnchor.UpperLeft, 0f, 90f },
        { TextAnchor.UpperRight, 28f, 90f },
        { TextAnchor.MiddleCenter, 14f, 45f },
        { TextAnchor.LowerCenter, 14f, 0f },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Alignment_PlacesTheBlock(TextAnchor alignment, float firstGlyphX, float lineBottom)
    {
        using var ui = new UIFixture();
        var label = MakeLabel("ab", alignment: alignment);
        // A pivot at the lower left corner makes layout coordinates start at 0, as the expected
        // values assume.
        label.RectTransform.Pivot = Vector2.Zero;

        var layout = label.CurrentLayout;

        Assert.Equal(firstGlyphX, layout.Glyphs[0].Min.X, 3);
        Assert.Equal(lineBottom, layout.Lines[0].Bottom, 3);
    }

    [Fact]
    public void PreferredSize_IsTheUnwrappedWidthAndTheWrappedHeight()
    {
        using var ui = new UIFixture();
        var label = MakeLabel("aaaa bbbb");

        // The width counts all nine characters on one line, 9 * 6 = 54, although the label is 40
        // wide. The height does use the 40: two lines of 10.
        Assert.Equal(54f, label.PreferredWidth, 3);
        Assert.Equal(20f, label.PreferredHeight, 3);
    }

    /// <summary>
    /// One broken or unknown tag makes the whole text appear as written, so its tags are counted as
    /// characters: "&lt;i&gt;x&lt;/i&gt;" gives 8 boxes. Spaces draw no box, which is why the
    /// second column is written without them.
    /// </summary>
    public static TheoryData<string, string, int, bool> Tags => new()
    {
        // text, what shows (visible characters), boxes drawn, tags broken
        { "<b>B</b><color=#FF0000>R</color><size=20>S</size>", "BRS", 3, false },
        { "<color=red>nested <b>bold</b></color>", "nestedbold", 10, false },
        { "<i>x</i>", "<i>x</i>", 8, true },
        { "<b>open", "<b>open", 7, true },
        { "<b>x</color>", "<b>x</color>", 12, true },
        { "<color=nocolour>x</color>", "<color=nocolour>x</color>", 25, true },
        { "a < b", "a<b", 3, true },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void RichText_StylesKnownTags_AndShowsBrokenOnesAsWritten(string text, string shown, int boxes, bool broken)
    {
        using var ui = new UIFixture();
        // The longest text needs 25 * 6 = 150, so at a width of 1000 no line breaks and the glyph
        // count depends on the tags alone.
        var label = MakeLabel(text, 1000);

        Assert.Equal(boxes, label.CurrentLayout.Glyphs.Count);
        Assert.Equal(shown.Length, boxes);
        Assert.Equal(broken, label.HasBrokenTags);
    }

    [Fact]
    public void RichText_ColourAndSizeReachTheGlyphs()
    {
        using var ui = new UIFixture();
        var label = MakeLabel("<b>B</b><color=#FF0000>R</color><size=20>S</size>", 1000);
        label.Color = new Color(0, 1, 0, 0.5f);
        ui.Frame();

        var list = ui.UI.DrawList;
        // A glyph has four vertices, so glyph q starts at vertex q * 4. The first two are the
        // lower and upper end of one side, and their difference in y is the height of the box.
        var colours = Enumerable.Range(0, list.VertexCount / 4).Select(q => list.Vertices[q * 4].Color).ToArray();
        var heights = Enumerable.Range(0, list.VertexCount / 4).Select(q => list.Vertices[(q * 4) + 1].Position.Y - list.Vertices[q * 4].Position.Y).ToArray();

        Assert.Equal(new Color(0, 1, 0, 0.5f), colours[0]);
        // The colour tag replaces red, green and blue, while the alpha of 0.5 still comes from the
        // label.
        Assert.Equal(new Color(1, 0, 0, 0.5f), colours[1]);
        Assert.Equal(7f, heights[0], 3);
        // The size tag doubles the size from 10 to 20, so the box of 7 becomes 14.
        Assert.Equal(14f, heights[2], 3);
    }

    [Fact]
    public void MissingFont_LogsAndDrawsBoxes()
    {
        using var ui = new UIFixture();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // Nothing is thrown for a missing file: the font is returned, marked as missing, and
            // the label can still use it.
            var font = Font.FromFile(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"));
            var label = MakeLabel("Hi", 100);
            label.Font = font;
            ui.Frame();

            Assert.True(font.IsMissing);
            Assert.True(sink.Contains("no-such-font.ttf"));
            // Two characters at six indices each show that both boxes were drawn.
            Assert.Equal(2 * 6, ui.UI.DrawList.IndexCount);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void BrokenFontData_LogsAndDrawsBoxes()
    {
        using var ui = new UIFixture();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var font = Font.FromData("junk", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);

            Assert.True(font.IsMissing);
            Assert.True(sink.Contains("not a TrueType or OpenType font"));
            // Even a font made from unreadable data has to hand out glyphs, since a label using it
            // still draws boxes.
            Assert.True(font.GetAtlas(10).TryGetGlyph('A', out _));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void CharacterFirstMet_IsAddedToTheFont_AndDrawnFromTheNextLayout()
    {
        using var ui = new UIFixture();
        var font = Font.FromFile(Path.Combine(Font.ContentFolder, Font.DefaultFontPath));
        var label = MakeLabel("A\u03A9", 100);
        label.Font = font;
        // The atlas is asked for at size 10, the label's font size. No layout has run yet, so the
        // character is not in it.
        Assert.False(font.GetAtlas(10).TryGetGlyph(0x3A9, out _));

        // The first frame's layout meets the character and has it added; the second lays the text
        // out with the new glyph.
        ui.Frame(2);

        Assert.True(font.GetAtlas(10).TryGetGlyph(0x3A9, out _));
        Assert.Equal(2, label.CurrentLayout.Glyphs.Count);
    }

    [Fact]
    public void ShippedFont_ReadsAsAFont()
    {
        var data = File.ReadAllBytes(Path.Combine(Font.ContentFolder, Font.DefaultFontPath));

        Assert.True(TrueTypeInfo.TryRead(data, out var info));
        // This number belongs to the shipped font file, so replacing that file can change it. The
        // ascender is above the baseline and the descender below, hence the opposite signs.
        Assert.Equal(2048, info.UnitsPerEm);
        Assert.True(info.Ascender > 0 && info.Descender < 0);
        Assert.False(Font.Default.IsMissing);
        Assert.NotNull(Font.Default.Bold);
    }
}
