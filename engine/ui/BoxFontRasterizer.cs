using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>
/// Draws every visible character as a box of fixed proportions (advance 0.6 em, box 0.5 by 0.7 em on the
/// baseline; spaces are empty). It needs no font data: headless runs lay text out with it, and a font that
/// could not be loaded shows as these boxes.
/// </summary>
public sealed class BoxFontRasterizer : IFontRasterizer
{
    public static readonly BoxFontRasterizer Instance = new();

    public FontAtlas Rasterize(string fontName, ReadOnlySpan<byte> fontData, TrueTypeInfo info, int emPixels, ReadOnlySpan<int> codepoints)
        => Make(fontName, emPixels, codepoints);

    public static FontAtlas Make(string fontName, int emPixels, ReadOnlySpan<int> codepoints)
    {
        var em = Math.Max(1, emPixels);
        var width = Math.Max(1, (int)MathF.Round(em * 0.5f));
        var height = Math.Max(1, (int)MathF.Round(em * 0.7f));
        var advance = MathF.Round(em * 0.6f);
        var texture = new Texture2D(width + 2, height + 2, fontName + " boxes");
        for (var y = 1; y <= height; y++)
        {
            for (var x = 1; x <= width; x++)
            {
                texture.SetPixel(x, y, Color.White);
            }
        }
        texture.Apply();
        var box = new GlyphMetrics(advance, MathF.Round(em * 0.05f), height, width, height, new Rect(1, 1, width, height));
        var space = new GlyphMetrics(advance, 0f, 0f, 0f, 0f, default);
        var glyphs = new Dictionary<int, GlyphMetrics>(codepoints.Length);
        foreach (var c in codepoints)
        {
            glyphs[c] = IsBlank(c) ? space : box;
        }
        var ascent = MathF.Round(em * 0.8f);
        return new FontAtlas(texture, em, ascent, em - ascent, em, glyphs);
    }

    private static bool IsBlank(int codepoint) => codepoint <= 32 || codepoint == 0xA0 || (codepoint < 0x10000 && char.IsWhiteSpace((char)codepoint));
}
