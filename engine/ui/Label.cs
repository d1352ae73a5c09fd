/*
 * Lays text out into glyph quads and answers size and caret questions from the same layout. The
 * public settings are plain fields, so changes are found by comparison: CurrentKey takes a
 * snapshot of the inputs, and work is redone when it differs from the one stored with a cached
 * result. RunLayout first has EnsureParsed refresh the styled characters, then fills a TextLayout.
 * One layout serves drawing and caret lookup, a second serves measuring, so asking for a preferred
 * size leaves the drawn lines intact.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>
/// A line or block of text in a TrueType font (<see cref="Font"/>, else <see cref="UI.Font.Default"/>), sized
/// in canvas units and rasterised at the screen's pixel size. With <see cref="RichText"/> the tags &lt;b&gt;,
/// &lt;color=…&gt; and &lt;size=…&gt; style parts of it; text with unknown or broken tags is shown as written.
/// Its preferred size (for layout) is the text's unwrapped width and its height at the current width.
/// </summary>
public class Label : MaskableGraphic, ILayoutElement
{
    public string Text = string.Empty;

    public Font? Font;

    /// <summary>Em size in canvas units.</summary>
    public int FontSize = 32;

    public FontStyle FontStyle;

    public TextAnchor Alignment = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;

    public float LineSpacing = 1f;

    public bool RichText = true;

    /// <summary>
    /// Parsed characters, refilled in place by EnsureParsed and shared by the drawn and measured
    /// layouts.
    /// </summary>
    private readonly List<StyledChar> _chars = [];
    private readonly TextLayout _layout = new();
    /// <summary>
    /// Scratch layout for both preferred sizes. Each run overwrites it, so the getters copy the
    /// number they need straight away.
    /// </summary>
    private readonly TextLayout _measure = new();
    /// <summary>
    /// The keys start with a null Text, while CurrentKey yields a non-null one, so the first
    /// comparison fails and the first result is computed even for empty text.
    /// </summary>
    private LayoutKey _layoutKey;
    private LayoutKey _preferredWidthKey;
    private LayoutKey _preferredHeightKey;
    private LayoutKey _parsedKey;
    private LayoutKey _polledKey;
    private float _preferredWidth;
    private float _preferredHeight;
    private bool _tagsBroken;
    private bool _parsed;

    /// <summary>
    /// Snapshot of the inputs a layout depends on. A new input must be added here, to Equals and to
    /// CurrentKey, or changing it will leave old results in use.
    /// </summary>
    private struct LayoutKey : IEquatable<LayoutKey>
    {
        public string? Text;
        public Font? Font;
        public int FontVersion;
        public int BoldVersion;
        public int FontSize;
        public FontStyle Style;
        public TextAnchor Alignment;
        public HorizontalWrapMode Horizontal;
        public VerticalWrapMode Vertical;
        public float LineSpacing;
        public bool RichText;
        public float PixelsPerUnit;
        public Vector2 Size;
        public Vector2 Pivot;

        public readonly bool Equals(LayoutKey o)
            => string.Equals(Text, o.Text, StringComparison.Ordinal) && ReferenceEquals(Font, o.Font) && FontVersion == o.FontVersion && BoldVersion == o.BoldVersion
               && FontSize == o.FontSize && Style == o.Style && Alignment == o.Alignment && Horizontal == o.Horizontal
               && Vertical == o.Vertical && LineSpacing == o.LineSpacing && RichText == o.RichText
               && PixelsPerUnit == o.PixelsPerUnit && Size == o.Size && Pivot == o.Pivot;

        public override readonly bool Equals(object? obj) => obj is LayoutKey k && Equals(k);

        /// <summary>
        /// Hashes three of the compared members, which is enough for equal keys to give equal
        /// hashes.
        /// </summary>
        public override readonly int GetHashCode() => HashCode.Combine(Text, FontSize, Size);
    }

    /// <summary>The font used: <see cref="Font"/> when alive, else the default font.</summary>
    public Font ActiveFont => Font.IsAlive() ? Font : UI.Font.Default;

    /// <summary>True when the rich-text tags could not be read and the text is shown as written.</summary>
    public bool HasBrokenTags
    {
        get
        {
            // Parses on demand, so the answer fits the present text even before it has been drawn.
            EnsureParsed(CurrentKey(PixelsPerUnit, RectTransform.Size));
            return _tagsBroken;
        }
    }

    public virtual float MinWidth => 0f;

    public virtual float PreferredWidth
    {
        get
        {
            // Infinite space makes the width independent of the current rectangle. Infinities
            // compare equal to themselves, so the cached key still matches.
            var key = CurrentKey(PixelsPerUnit, new Vector2(float.PositiveInfinity, float.PositiveInfinity));
            if (!key.Equals(_preferredWidthKey))
            {
                _preferredWidthKey = key;
                RunLayout(_measure, key, overflow: true);
                _preferredWidth = _measure.TextWidth;
            }
            return _preferredWidth;
        }
    }

    public virtual float FlexibleWidth => -1f;

    public virtual float MinHeight => 0f;

    public virtual float PreferredHeight
    {
        get
        {
            var size = RectTransform.Size;
            // The real width is kept because wrapping depends on it: a narrower rectangle gives a
            // different key and a new measurement. The open height lets lines be counted that the
            // rectangle would cut off.
            var key = CurrentKey(PixelsPerUnit, new Vector2(size.X, float.PositiveInfinity));
            if (!key.Equals(_preferredHeightKey))
            {
                _preferredHeightKey = key;
                RunLayout(_measure, key, overflow: false);
                _preferredHeight = _measure.TextHeight;
            }
            return _preferredHeight;
        }
    }

    public virtual float FlexibleHeight => -1f;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The lines last drawn, for editing controls (local space).</summary>
    internal TextLayout CurrentLayout
    {
        get
        {
            EnsureLayout(PixelsPerUnit);
            return _layout;
        }
    }

    /// <summary>The caret's place before character <paramref name="index"/> of the shown text: x, and the line's bottom and top.</summary>
    public bool TryGetCaret(int index, out float x, out float bottom, out float top)
    {
        var layout = CurrentLayout;
        x = bottom = top = 0f;
        if (layout.CaretX.Count == 0)
        {
            return false;
        }
        // Indices outside the text are moved to the nearest valid one, so an index past the end
        // gives the last caret place.
        index = Math.Clamp(index, 0, layout.CaretX.Count - 1);
        var line = layout.CaretLine[index];
        // A negative line marks a character that was placed on no line, so there is nowhere to
        // show a caret.
        if (line < 0)
        {
            return false;
        }
        x = layout.CaretX[index];
        bottom = layout.Lines[line].Bottom;
        top = layout.Lines[line].Top;
        return true;
    }

    /// <summary>The character index nearest a point in local space (for placing the caret with the pointer).</summary>
    public int GetCharacterIndexAt(Vector2 localPoint)
    {
        var layout = CurrentLayout;
        if (layout.Lines.Count == 0)
        {
            return 0;
        }
        // Picks the first line whose bottom is at or below the point. With bottoms at -40 and -80,
        // Y = -50 gives the second line; a point above the text gives the first, and one below it
        // keeps this default, the last.
        var lineIndex = layout.Lines.Count - 1;
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            if (localPoint.Y >= layout.Lines[l].Bottom)
            {
                lineIndex = l;
                break;
            }
        }
        var line = layout.Lines[lineIndex];
        var best = line.FirstChar;
        var bestDistance = float.MaxValue;
        var last = Math.Min(line.EndChar, layout.CaretX.Count - 1);
        for (var i = line.FirstChar; i <= last; i++)
        {
            // On a line other than the last, the end index is no candidate: on a line holding 0 to
            // 5, a press far to the right gives 4. On the last line the end index can be chosen,
            // so the caret can go after the final character.
            if (i > line.FirstChar && i == line.EndChar && lineIndex < layout.Lines.Count - 1)
            {
                break;
            }
            var d = MathF.Abs(layout.CaretX[i] - localPoint.X);
            // The strict comparison keeps the lower index when two are equally near.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    internal override bool LayoutInputsChanged()
    {
        // The size is left out as zero, so resizing the rectangle alone doesn't report a changed
        // layout input. The call stores the new key, so a change is reported once.
        var key = CurrentKey(PixelsPerUnit, Vector2.Zero);
        if (key.Equals(_polledKey))
        {
            return false;
        }
        _polledKey = key;
        return true;
    }

    /// <summary>
    /// Unlike the layout poll, this includes the rectangle's size, since wrapping and alignment
    /// depend on it.
    /// </summary>
    protected override bool MeshInputsChanged() => !CurrentKey(PixelsPerUnit, RectTransform.Size).Equals(_layoutKey);

    // Every mesh input but the size is a layout input too, which the UI polls anyway.
    internal override bool MeshOutdated() => false;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        EnsureLayout(PixelsPerUnit);
        var glyphs = _layout.Glyphs;
        // One screen pixel in canvas units, for example 0.5 at 2 pixels per unit; the lower bound
        // prevents division by zero.
        var fauxOffset = new Vector2(1f / MathF.Max(PixelsPerUnit, 1e-3f), 0f);
        // One mesh part per atlas texture; most text has one.
        Texture? done1 = null;
        Texture? done2 = null;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var texture = glyphs[i].Texture;
            // The last two textures are checked first to save the scan, which is still needed for
            // correctness: with textures A, B, C, A, the two hold C and B at the fourth glyph, and
            // the scan finds A. Without it, A's glyphs would be drawn twice.
            if (ReferenceEquals(texture, done1) || ReferenceEquals(texture, done2) || IsEarlierTexture(glyphs, i))
            {
                continue;
            }
            vh.SetTexture(texture);
            for (var j = i; j < glyphs.Count; j++)
            {
                var g = glyphs[j];
                if (!ReferenceEquals(g.Texture, texture))
                {
                    continue;
                }
                // A colour from a tag replaces the label's colour but is still faded by its alpha:
                // 0.5 times 0.5 gives 0.25.
                var color = g.HasColor ? g.Color with { A = g.Color.A * Color.A } : Color;
                vh.AddQuad(g.Min, g.Max, color, g.UvMin, g.UvMax);
                if (g.FauxBold)
                {
                    // Bold is imitated by drawing the glyph again one pixel to the right.
                    vh.AddQuad(g.Min + fauxOffset, g.Max + fauxOffset, color, g.UvMin, g.UvMax);
                }
            }
            done2 = done1;
            done1 = texture;
        }
    }

    private static bool IsEarlierTexture(List<TextLayout.Glyph> glyphs, int index)
    {
        var texture = glyphs[index].Texture;
        for (var i = 0; i < index; i++)
        {
            if (ReferenceEquals(glyphs[i].Texture, texture))
            {
                return true;
            }
        }
        return false;
    }

    private void EnsureLayout(float pixelsPerUnit)
    {
        var key = CurrentKey(pixelsPerUnit, RectTransform.Size);
        if (key.Equals(_layoutKey))
        {
            return;
        }
        _layoutKey = key;
        RunLayout(_layout, key, overflow: false);
    }

    private void RunLayout(TextLayout layout, in LayoutKey key, bool overflow)
    {
        EnsureParsed(key);
        var size = key.Size;
        var pivot = key.Pivot;
        // Local space has its origin at the pivot: a 200 by 50 rectangle with pivot (0.5, 0.5)
        // starts at (-100, -25).
        var rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        // An infinite size times the pivot gives an infinite or NaN origin, so an open axis is
        // replaced by one that starts at 0 with the largest finite length.
        if (float.IsInfinity(size.X))
        {
            rect = new Rect(0f, 0f, float.MaxValue, rect.Height);
        }
        if (float.IsInfinity(size.Y))
        {
            rect = new Rect(rect.X, 0f, rect.Width, float.MaxValue);
        }
        var settings = new TextLayout.Settings
        {
            Font = key.Font ?? UI.Font.Default,
            PixelsPerUnit = key.PixelsPerUnit,
            Rect = rect,
            Alignment = key.Alignment,
            Horizontal = overflow ? HorizontalWrapMode.Overflow : key.Horizontal,
            Vertical = float.IsInfinity(size.Y) ? VerticalWrapMode.Overflow : key.Vertical,
            LineSpacing = key.LineSpacing,
            BaseSize = Math.Max(1, key.FontSize),
        };
        layout.Run(_chars, settings);
    }

    /// <summary>
    /// Parses again when the text, tag setting, base size or style has changed; the other inputs,
    /// such as width or alignment, don't affect the styled characters. A base size below 1 is
    /// raised to 1, as in RunLayout.
    /// </summary>
    private void EnsureParsed(in LayoutKey key)
    {
        if (_parsed && string.Equals(_parsedKey.Text, key.Text, StringComparison.Ordinal) && _parsedKey.RichText == key.RichText
            && _parsedKey.FontSize == key.FontSize && _parsedKey.Style == key.Style)
        {
            return;
        }
        _parsed = true;
        _parsedKey = key;
        _tagsBroken = !UI.RichText.Parse(key.Text ?? string.Empty, key.RichText, key.Style == FontStyle.Bold, Math.Max(1, key.FontSize), _chars);
    }

    /// <summary>
    /// Reads the live fields into a key. The caller supplies the size because drawing, measuring
    /// and polling each use a different one. Null text becomes empty, and a font without a bold
    /// face counts as bold version 0.
    /// </summary>
    private LayoutKey CurrentKey(float pixelsPerUnit, Vector2 size)
    {
        var font = ActiveFont;
        return new LayoutKey
        {
            Text = Text ?? string.Empty,
            Font = font,
            FontVersion = font.Version,
            BoldVersion = font.Bold?.Version ?? 0,
            FontSize = FontSize,
            Style = FontStyle,
            Alignment = Alignment,
            Horizontal = HorizontalOverflow,
            Vertical = VerticalOverflow,
            LineSpacing = LineSpacing,
            RichText = RichText,
            PixelsPerUnit = pixelsPerUnit,
            Size = size,
            Pivot = RectTransform.Pivot,
        };
    }
}
