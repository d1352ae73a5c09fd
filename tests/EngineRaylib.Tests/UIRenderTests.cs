/*
 * Builds small UI scenes in a render harness, renders each to a picture and reads pixels to check
 * where images, borders, text and a camera's viewport end up. Both tests take the same path:
 * h.Scene runs a callback that creates the objects, h.Render returns the picture, and
 * Pixels.AssertNear compares chosen points with expected colours. Sample points follow from the
 * rectangles given to Place, with y growing upwards.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Color = Quorvex.Engine.Color;
using Image = Quorvex.Engine.UI.Image;
using Texture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.EngineRaylib.Tests;

/// <summary>A panel with a half-filled image, a sliced image and a line of text, drawn by the desktop renderer.</summary>
public class UIRenderTests
{
    private static readonly Color Panel = new(0.2f, 0.2f, 0.2f);
    private static readonly Color Border = new(0f, 0f, 1f);
    private static readonly Color Centre = new(0f, 1f, 0f);

    /// <summary>
    /// Anchors and pivot sit at the parent's lower left corner, so x and y offset the element's own
    /// lower left corner. The frame placed at 140, 80 with size 100 x 80 therefore covers x 140 to
    /// 240 and y 80 to 160.
    /// </summary>
    private static RectTransform Place(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorldPlacement: false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>12 x 12 pixels: a 4-pixel blue border round a green middle.</summary>
    private static Sprite SlicedSprite()
    {
        // Without bilinear filtering the two colours do not blend when the sprite is enlarged, so
        // samples close to the border still read as pure blue or green.
        var texture = new Texture2D(12, 12, "frame") { FilterBilinear = false };
        for (var y = 0; y < 12; y++)
        {
            for (var x = 0; x < 12; x++)
            {
                // Indices 0 to 3 and 8 to 11 are border and 4 to 7 centre; these limits must agree
                // with the border of 4 given to the sprite below.
                var edge = x < 4 || y < 4 || x >= 8 || y >= 8;
                texture.SetPixel(x, y, edge ? Border : Centre);
            }
        }
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), new Vector4(4, 4, 4, 4));
    }

    [RenderFact]
    public void Panel_ShowsFilledSlicedAndTextPixelsWhereExpected()
    {
        using var h = new RenderHarness();
        h.Engine.Backends.Set<IFontRasterizer>(new RaylibFontRasterizer());
        // Declared outside the callback because its PreferredWidth is needed after rendering, to
        // find where the text ends.
        Label label = null!;
        h.Scene(() =>
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var panel = Place("Panel", canvas.Transform, 0, 0, RenderHarness.Width, RenderHarness.Height).SceneObject.AddComponent<Image>();
            panel.Color = Panel;

            var fill = Place("Fill", panel.Transform, 20, 180, 160, 40).SceneObject.AddComponent<Image>();
            fill.Color = Color.Red;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            // The element spans x 20 to 180, so half of its 160 pixels puts the cut at x = 100,
            // between the samples at 98 and 102.
            fill.FillAmount = 0.5f;

            var frame = Place("Frame", panel.Transform, 140, 80, 100, 80).SceneObject.AddComponent<Image>();
            frame.Sprite = SlicedSprite();
            frame.Type = ImageType.Sliced;

            label = Place("Text", panel.Transform, 10, 10, 120, 50).SceneObject.AddComponent<Label>();
            label.Text = "HELLO";
            label.FontSize = 32;
            label.Color = Color.White;
            label.Alignment = TextAnchor.MiddleLeft;
        });

        var shot = h.Render();

        // The filled image: red over its first half only.
        Pixels.AssertNear(Color.Red, shot.GetPixel(40, 200), what: "filled half");
        Pixels.AssertNear(Color.Red, shot.GetPixel(98, 200), what: "filled half, near the cut");
        Pixels.AssertNear(Panel, shot.GetPixel(102, 200), what: "unfilled half");
        Pixels.AssertNear(Panel, shot.GetPixel(170, 200), what: "unfilled half");

        // The sliced image keeps its 4-pixel border at 100 x 80 and stretches the green middle.
        Pixels.AssertNear(Border, shot.GetPixel(141, 120), what: "left border");
        Pixels.AssertNear(Border, shot.GetPixel(190, 158), what: "top border");
        Pixels.AssertNear(Border, shot.GetPixel(238, 82), what: "bottom right corner");
        Pixels.AssertNear(Centre, shot.GetPixel(190, 120), what: "middle");
        // The border ends at x = 144 and y = 84. If it were scaled with the image it would be
        // about 33 pixels wide (4 * 100 / 12) and this point would be blue.
        Pixels.AssertNear(Centre, shot.GetPixel(146, 86), what: "middle, just inside the border");
        Pixels.AssertNear(Panel, shot.GetPixel(136, 120), what: "outside the frame");

        // The text: bright glyph pixels inside the line's extent, none to its right.
        var textRight = 10 + (int)MathF.Ceiling(label.PreferredWidth);
        // The text box ends at x = 130. The upper bound also keeps the strip checked for emptiness
        // below at least three columns wide.
        Assert.InRange(textRight, 60, 130);
        var lit = CountBright(shot, 10, 10, textRight, 60);
        Assert.True(lit > 80, $"only {lit} bright pixels where the text is");
        Assert.Equal(0, CountBright(shot, textRight + 2, 10, 135, 60));
        Assert.Empty(h.Log.Messages(LogLevel.Error));
    }

    [RenderFact]
    public void CameraCanvas_DrawsInItsCamerasViewport_ClippedToIt()
    {
        using var h = new RenderHarness();
        Camera camera = null!;
        h.Scene(() =>
        {
            camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Panel;
            // The right half of the window: pixels 128..256 by 0..256.
            camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.PlaneDistance = 5f;
            // Positions count from the viewport's corner, so this image covers window pixels 128 +
            // 16 = 144 to 176 across and 32 to 96 up.
            Place("Red", canvas.Transform, 16, 32, 32, 64).SceneObject.AddComponent<Image>().Color = Color.Red;
            // Reaches 40 pixels past the viewport's left edge, where it must not show.
            Place("Green", canvas.Transform, -40, 160, 80, 40).SceneObject.AddComponent<Image>().Color = Centre;
        });

        var shot = h.Render();

        Pixels.AssertNear(Color.Red, shot.GetPixel(146, 34), what: "red image, lower left");
        Pixels.AssertNear(Color.Red, shot.GetPixel(174, 94), what: "red image, upper right");
        Pixels.AssertNear(Panel, shot.GetPixel(142, 60), what: "left of the red image");
        Pixels.AssertNear(Panel, shot.GetPixel(160, 98), what: "above the red image");
        Pixels.AssertNear(Centre, shot.GetPixel(130, 180), what: "green image inside the viewport");
        Pixels.AssertNear(Centre, shot.GetPixel(166, 180), what: "green image's right end");
        // x = 124 is within the green rectangle (88 to 168) but left of the viewport, where the
        // camera's grey background must not appear either.
        Pixels.AssertNear(Color.Black, shot.GetPixel(124, 180), what: "green image outside the viewport");
        Assert.Empty(h.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Counts pixels whose three channels all exceed 0.7, so the 0.2 grey of the panel is left out.
    /// x1 and y1 are exclusive, and an empty range gives 0.
    /// </summary>
    private static int CountBright(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 0.7f && c.G > 0.7f && c.B > 0.7f)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
