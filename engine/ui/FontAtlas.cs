using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>
/// One glyph in an atlas, in pixels: the pen advances by <see cref="Advance"/>; the bitmap's left edge is
/// <see cref="Left"/> right of the pen and its top <see cref="Top"/> above the baseline; <see cref="AtlasRect"/>
/// is where it lies in the atlas texture (bottom-left origin).
/// </summary>
public readonly record struct GlyphMetrics(float Advance, float Left, float Top, float Width, float Height, Rect AtlasRect);

/// <summary>
/// A font rasterised at one size: a texture of white glyphs with coverage in alpha, and the metrics to
/// place them. <see cref="Ascent"/> and <see cref="Descent"/> are pixels above and below the baseline.
/// </summary>
public sealed class FontAtlas
{
    private readonly Dictionary<int, GlyphMetrics> _glyphs;

    public FontAtlas(Texture2D texture, int emPixels, float ascent, float descent, float lineHeight, Dictionary<int, GlyphMetrics> glyphs)
    {
        Texture = texture;
        EmPixels = emPixels;
        Ascent = ascent;
        Descent = descent;
        LineHeight = lineHeight;
        _glyphs = glyphs;
    }

    public Texture2D Texture { get; }

    /// <summary>The em size it was rasterised at, in pixels.</summary>
    public int EmPixels { get; }

    public float Ascent { get; }

    public float Descent { get; }

    /// <summary>Baseline to baseline, in pixels.</summary>
    public float LineHeight { get; }

    public int GlyphCount => _glyphs.Count;

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    internal IFontRasterizer? Source { get; set; }
}

/// <summary>
/// Turns font data into a glyph atlas. The desktop backend rasterises the outlines; headless runs and fonts
/// that failed to load use <see cref="BoxFontRasterizer"/>.
/// </summary>
public interface IFontRasterizer
{
    /// <summary>
    /// Rasterises <paramref name="codepoints"/> at an em size of <paramref name="emPixels"/>; null when the data
    /// cannot be read. Codepoints the font lacks may be drawn as its missing-glyph shape.
    /// </summary>
    FontAtlas? Rasterize(string fontName, ReadOnlySpan<byte> fontData, TrueTypeInfo info, int emPixels, ReadOnlySpan<int> codepoints);
}
