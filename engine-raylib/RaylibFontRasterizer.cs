/*
 * Turns a font's bytes and a list of codepoints into a glyph atlas texture with metrics for each
 * glyph. Raylib draws the glyphs and packs them into a native image, whose pixels are copied into
 * an engine texture and whose rectangles become the metrics. Empty input or a failed native step
 * gives null. The native memory is freed before returning, so the atlas holds nothing of Raylib's.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Image = Raylib_cs.Image;
using Raylib_cs;
using EngineTexture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.EngineRaylib;

/// <summary>
/// Rasterises TrueType outlines with Raylib's CPU-side font loading (no window needed) into one RGBA atlas
/// of white glyphs with coverage in alpha.
/// </summary>
public sealed unsafe class RaylibFontRasterizer : IFontRasterizer
{
    private const int Padding = 2;

    public FontAtlas? Rasterize(string fontName, ReadOnlySpan<byte> fontData, TrueTypeInfo info, int emPixels, ReadOnlySpan<int> codepoints)
    {
        if (fontData.IsEmpty || codepoints.IsEmpty)
        {
            return null;
        }
        // Raylib sizes a font by its ascender-to-descender height: ask for the height that gives the em wanted.
        var height = info.Ascender - info.Descender;
        // With ascender 1000, descender -250 and 1000 units per em, an em of 40 pixels asks for 40
        // x 1250 / 1000 = 50. At least 1 is asked for, however small the em.
        var pixelHeight = Math.Max(1, (int)MathF.Round(emPixels * height / (float)info.UnitsPerEm));
        // Taken from the rounded height, so the metrics match the glyphs as drawn: 50 / 1250 =
        // 0.04 in that example, which puts the ascent at 40.
        var scale = pixelHeight / (float)height;
        // Raylib measures glyph tops from the line top, the ascender truncated to whole pixels.
        var ascent = (int)(info.Ascender * scale);
        fixed (byte* data = fontData)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, fontData.Length, pixelHeight, wanted, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                return null;
            }
            Rectangle* recs = null;
            var image = default(Image);
            try
            {
                image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelHeight, Padding, 0);
                if (image.Data is null || recs is null || image.Width <= 0 || image.Height <= 0)
                {
                    return null;
                }
                // Gives the four bytes per pixel that the row copy counts on. It can replace the
                // image's data, so the span is taken after it.
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                var texture = new EngineTexture2D(image.Width, image.Height, $"{fontName} {emPixels}px");
                // Raylib rows run top down; the engine's run bottom up.
                var rowBytes = image.Width * 4;
                var source = new ReadOnlySpan<byte>(image.Data, rowBytes * image.Height);
                for (var y = 0; y < image.Height; y++)
                {
                    source.Slice(y * rowBytes, rowBytes).CopyTo(texture.Pixels.AsSpan((image.Height - 1 - y) * rowBytes, rowBytes));
                }
                texture.Apply();
                var metrics = new Dictionary<int, GlyphMetrics>(codepoints.Length);
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var glyph = glyphs[i];
                    var rect = recs[i];
                    // Spaces, no-break spaces and glyphs without a picture keep their advance, so
                    // text still moves on past them.
                    var blank = glyph.Value is 32 or 0xA0 || rect.Width <= 0 || rect.Height <= 0;
                    // Tops turn from below the line top to above the baseline: ascent 40 and
                    // offset 12 give 28. Rectangles are flipped like the rows: y 10, height 20 in
                    // a 128-pixel atlas gives 98. A repeated codepoint overwrites its entry.
                    metrics[glyph.Value] = blank
                        ? new GlyphMetrics(glyph.AdvanceX, 0f, 0f, 0f, 0f, default)
                        : new GlyphMetrics(
                            glyph.AdvanceX,
                            glyph.OffsetX,
                            ascent - glyph.OffsetY,
                            rect.Width,
                            rect.Height,
                            new Rect(rect.X, image.Height - rect.Y - rect.Height, rect.Width, rect.Height));
                }
                return new FontAtlas(texture, emPixels, info.Ascender * scale, -info.Descender * scale, (height + info.LineGap) * scale, metrics);
            }
            finally
            {
                // Runs on the early null return and on exceptions too; the checks cover an atlas
                // that was only partly made.
                if (recs is not null)
                {
                    Raylib.MemFree(recs);
                }
                if (image.Data is not null)
                {
                    Raylib.UnloadImage(image);
                }
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }
}
