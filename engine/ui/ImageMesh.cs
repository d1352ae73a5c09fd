/*
 * Builds the vertices of nine-slice and partly filled images into a VertexHelper, adding to what
 * it already holds. AddSliced cuts the rectangle and its texture area along the sprite's borders
 * into up to nine quads. AddFilled emits one cropped quad for straight fills and hands the radial
 * ones to AddRadial, which fans triangles around a centre in the unit square. Lerp maps
 * unit-square points to both the rectangle and the texture area, which keeps shape and picture in
 * step. The class holds no mutable state.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>Mesh builders for sliced and filled images.</summary>
internal static class ImageMesh
{
    /// <summary>Canvas units per sprite pixel: a sprite of 100 pixels per unit maps one pixel to one unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    /// <summary>
    /// A sprite of 200 pixels per unit gives 0.5 units per pixel; a density of zero or less falls
    /// back to 1 instead of dividing by it.
    /// </summary>
    public static float UnitsPerPixel(Sprite sprite) => sprite.PixelsPerUnit > 0f ? ReferencePixelsPerUnit / sprite.PixelsPerUnit : 1f;

    /// <summary>The sprite's rectangle in its texture; an empty one (a sprite made in code) is the whole texture.</summary>
    public static Rect PixelRect(Sprite sprite)
    {
        var r = sprite.RectPixels;
        if ((r.Width <= 0f || r.Height <= 0f) && sprite.Texture is { } texture)
        {
            return new Rect(0f, 0f, texture.Width, texture.Height);
        }
        // An empty rectangle without a texture comes back unchanged, so callers must cope with
        // zero sizes.
        return r;
    }

    public static void AddSliced(VertexHelper vh, Rect rect, Color color, Sprite sprite, Rect uv, bool fillCenter)
    {
        // Border is left, bottom, right, top in sprite pixels.
        var border = sprite.Border;
        var unitsPerPixel = UnitsPerPixel(sprite);
        float left = border.X * unitsPerPixel, bottom = border.Y * unitsPerPixel, right = border.Z * unitsPerPixel, top = border.W * unitsPerPixel;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (left + right > rect.Width && left + right > 0f)
        {
            // Borders of 30 and 30 in a width of 40 are scaled by 2/3 to 20 each, which leaves no
            // room for the middle column.
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > rect.Height && bottom + top > 0f)
        {
            var k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        // Falling back to 1 for a missing or zero-sized texture keeps the divisions below defined.
        var texSize = new Vector2(Math.Max(1, sprite.Texture?.Width ?? 1), Math.Max(1, sprite.Texture?.Height ?? 1));
        var pixels = PixelRect(sprite);
        // Four lines per direction bound three slices. Positions use the scaled borders, whereas
        // the texture lines below use the sprite's own border pixels, so a shrunk border still
        // shows its whole picture, squeezed.
        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        // For a sprite 64 pixels wide at the left of a 256-pixel texture with borders of 16, the
        // inner lines are 16 / 256 = 0.0625 and 48 / 256 = 0.1875.
        Span<float> us = [uv.XMin, (pixels.X + border.X) / texSize.X, (pixels.XMax - border.Z) / texSize.X, uv.XMax];
        Span<float> vs = [uv.YMin, (pixels.Y + border.Y) / texSize.Y, (pixels.YMax - border.W) / texSize.Y, uv.YMax];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (!fillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                // A side without a border, or a middle squeezed out by the borders, has no area
                // and gets no quad.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    public static void AddFilled(VertexHelper vh, Rect rect, Color color, Rect uv, FillMethod method, float amount, int origin, bool clockwise)
    {
        amount = MathX.Clamp01(amount);
        if (amount <= 0f)
        {
            return;
        }
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var fromRight = origin == 1;
                // An amount of 0.25 from the right covers 0.75 to 1. The same range is applied to
                // the texture, so the picture is cropped and not squeezed.
                var a = fromRight ? 1f - amount : 0f;
                var b = fromRight ? 1f : amount;
                AddPart(vh, rect, color, uv, new Vector2(a, 0f), new Vector2(b, 1f));
                return;
            }
            case FillMethod.Vertical:
            {
                var fromTop = origin == 1;
                var a = fromTop ? 1f - amount : 0f;
                var b = fromTop ? 1f : amount;
                AddPart(vh, rect, color, uv, new Vector2(0f, a), new Vector2(1f, b));
                return;
            }
            default:
                AddRadial(vh, rect, color, uv, method, amount, origin, clockwise);
                return;
        }
    }

    private static void AddPart(VertexHelper vh, Rect rect, Color color, Rect uv, Vector2 min, Vector2 max)
        => vh.AddQuad(Lerp(rect, min), Lerp(rect, max), color, Lerp(uv, min), Lerp(uv, max));

    /// <summary>
    /// A triangle fan from the turn's centre over the part of the unit square it sweeps. Angles live in the
    /// unit square, so half of a quarter turn always reaches the opposite corner, whatever the aspect.
    /// </summary>
    private static void AddRadial(VertexHelper vh, Rect rect, Color color, Rect uv, FillMethod method, float amount, int origin, bool clockwise)
    {
        // Brings any origin into 0 to 3, negative ones too, since % keeps the sign: -1 becomes 3
        // and 5 becomes 1.
        origin = ((origin % 4) + 4) % 4;
        (Vector2 centre, float clockwiseStart, float range) = method switch
        {
            FillMethod.Radial90 => origin switch
            {
                0 => (new Vector2(0f, 0f), 90f, 90f),
                1 => (new Vector2(0f, 1f), 0f, 90f),
                2 => (new Vector2(1f, 1f), 270f, 90f),
                _ => (new Vector2(1f, 0f), 180f, 90f),
            },
            FillMethod.Radial180 => origin switch
            {
                0 => (new Vector2(0.5f, 0f), 180f, 180f),
                1 => (new Vector2(0f, 0.5f), 90f, 180f),
                2 => (new Vector2(0.5f, 1f), 0f, 180f),
                _ => (new Vector2(1f, 0.5f), 270f, 180f),
            },
            _ => origin switch
            {
                0 => (new Vector2(0.5f, 0.5f), 270f, 360f),
                1 => (new Vector2(0.5f, 0.5f), 0f, 360f),
                2 => (new Vector2(0.5f, 0.5f), 90f, 360f),
                _ => (new Vector2(0.5f, 0.5f), 180f, 360f),
            },
        };
        // Angles are in degrees and grow counterclockwise from the positive X direction, so a
        // clockwise sweep runs downwards. A counterclockwise one begins at the other end of the
        // range: Radial90 at origin 0 goes from 90 to 0 clockwise and from 0 to 90 otherwise.
        var direction = clockwise ? -1f : 1f;
        var start = clockwise ? clockwiseStart : clockwiseStart - range;
        var sweep = amount * range;

        // At most six are used: the start, four corners and the end.
        Span<Vector2> points = stackalloc Vector2[8];
        var count = 0;
        points[count++] = BoundaryPoint(centre, start);
        Span<Vector2> corners = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        Span<float> offsets = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        var cornerCount = 0;
        for (var i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            // A corner that is itself the centre, as in Radial90, has no direction and is already
            // the fan's hub.
            if (d.LengthSquared() < 1e-10f)
            {
                continue;
            }
            var angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // How far into the sweep the corner lies, whichever way it turns. Clockwise from 90
            // about (0, 0), corner (1, 1) at 45 degrees has offset 45: a full quarter includes it,
            // but an amount of 0.25 sweeps just 22.5 and leaves it out.
            var offset = Wrap360((angle - start) * direction);
            // The margins drop corners that coincide with the start or end point, which are added
            // separately; keeping them would produce triangles without area.
            if (offset > 1e-4f && offset < sweep - 1e-4f)
            {
                // Insertion by offset keeps the corners in sweep order.
                var j = cornerCount++;
                while (j > 0 && offsets[j - 1] > offset)
                {
                    offsets[j] = offsets[j - 1];
                    order[j] = order[j - 1];
                    j--;
                }
                offsets[j] = offset;
                order[j] = i;
            }
        }
        for (var i = 0; i < cornerCount; i++)
        {
            points[count++] = corners[order[i]];
        }
        // After a full turn this is the start point again, which closes the fan.
        points[count++] = BoundaryPoint(centre, start + (direction * sweep));

        // The helper may already hold vertices, so the triangle indices count from here.
        var first = vh.CurrentVertCount;
        vh.AddVert(Lerp(rect, centre), color, Lerp(uv, centre));
        for (var i = 0; i < count; i++)
        {
            vh.AddVert(Lerp(rect, points[i]), color, Lerp(uv, points[i]));
        }
        for (var i = 0; i + 1 < count; i++)
        {
            vh.AddTriangle(first, first + 1 + i, first + 2 + i);
        }
    }

    /// <summary>Where the ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 BoundaryPoint(Vector2 centre, float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        // The nearest side in the ray's direction gives the distance. Components close to zero are
        // skipped, as that side is never reached and the division would blow up. From (0, 0) at 90
        // degrees just the top side counts, giving t = 1 and the point (0, 1).
        var t = float.MaxValue;
        if (d.X > 1e-6f)
        {
            t = MathF.Min(t, (1f - centre.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = MathF.Min(t, -centre.X / d.X);
        }
        if (d.Y > 1e-6f)
        {
            t = MathF.Min(t, (1f - centre.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = MathF.Min(t, -centre.Y / d.Y);
        }
        var p = centre + (d * t);
        // Removes rounding errors that would put the point slightly outside the square.
        return new Vector2(MathX.Clamp01(p.X), MathX.Clamp01(p.Y));
    }

    private static float Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input, so -45 stays -45 and has to be raised to 315.
        var r = degrees % 360f;
        return r < 0f ? r + 360f : r;
    }

    private static Vector2 Lerp(Rect r, Vector2 t) => new(r.X + (r.Width * t.X), r.Y + (r.Height * t.Y));
}
