/*
 * Checks the geometry and batches that images and custom graphics produce. Fill, slicing and
 * aspect tests call GetMesh and measure the vertices directly, without running a frame. The other
 * tests run frames through the fixture and read its draw list, where the texture or vertex colour
 * of a batch tells which image was drawn and how. Each test creates its UIFixture before any
 * canvas or graphic and disposes it at the end, and the draw list has to be read after the frame
 * that should show a change.
 */
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// The sprite covers its whole texture and has its pivot in the centre. The name goes to the
    /// texture, which is where the drawing order test and the missing sprite message read it back.
    /// Without a border argument the border is zero on all sides.
    /// </summary>
    private static Sprite MakeSprite(int width, int height, Vector4 border = default, string name = "sprite")
    {
        var texture = new Texture2D(width, height, name);
        texture.Fill(Color.White);
        return new Sprite(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), border);
    }

    /// <summary>Area and bounds of a mesh's triangles, as fractions of the rectangle.</summary>
    private static (float Area, Rect Bounds) Cover(VertexHelper mesh, Rect rect)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var area = 0f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Three indices make one triangle, so the loop walks the index list and not the vertices;
        // a vertex that no triangle uses does not count.
        for (var i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position;
            var b = v[idx[i + 1]].Position;
            var c = v[idx[i + 2]].Position;
            // Half the cross product of two edges is the triangle's area, and Abs makes the
            // winding irrelevant. For (0,0), (0,100), (200,100) the product is 0 * 100 - 200 * 100
            // = -20000, which gives 10000, half of a 200 x 100 rectangle.
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) * 0.5f;
            min = Vector2.Min(min, Vector2.Min(a, Vector2.Min(b, c)));
            max = Vector2.Max(max, Vector2.Max(a, Vector2.Max(b, c)));
        }
        // With no triangles, min and max still hold their float extremes, so the bounds would be
        // meaningless. The row with a fill of 0 relies on getting a default rectangle here.
        if (idx.Length == 0)
        {
            return (0f, default);
        }
        var size = rect.Size;
        // Subtracting the rectangle's corner removes the effect of the pivot, and dividing by the
        // size gives fractions. In a 200 x 100 rectangle, a strip from 75 to 100 above the lower
        // edge becomes y 0.75 with height 0.25.
        return (area / (size.X * size.Y), Rect.FromMinMax((min - rect.Min) / size, (max - rect.Min) / size));
    }

    /// <summary>
    /// The columns are method, amount, origin, clockwise, expected area and expected bounds, with y
    /// growing upwards. Area and bounds are both needed: Radial90 at 0.5 still touches all four
    /// sides, so its bounds equal those of a full image and the area of 0.5 tells them apart.
    /// Radial360 at 0.125 likewise covers half of one quadrant while its bounds are the whole
    /// quadrant.
    /// </summary>
    public static TheoryData<FillMethod, float, int, bool, float, Rect> Fills => new()
    {
        { FillMethod.Horizontal, 0.5f, 0, true, 0.5f, new Rect(0, 0, 0.5f, 1) },
        { FillMethod.Horizontal, 0.25f, 1, true, 0.25f, new Rect(0.75f, 0, 0.25f, 1) },
        { FillMethod.Vertical, 0.25f, 1, true, 0.25f, new Rect(0, 0.75f, 1, 0.25f) },
        { FillMethod.Vertical, 0f, 0, true, 0f, default },
        { FillMethod.Radial90, 0.5f, 0, true, 0.5f, new Rect(0, 0, 1, 1) },
        { FillMethod.Radial180, 0.5f, 0, true, 0.5f, new Rect(0, 0, 0.5f, 1) },
        { FillMethod.Radial180, 0.5f, 0, false, 0.5f, new Rect(0.5f, 0, 0.5f, 1) },
        { FillMethod.Radial360, 0.25f, 2, true, 0.25f, new Rect(0.5f, 0.5f, 0.5f, 0.5f) },
        { FillMethod.Radial360, 0.25f, 2, false, 0.25f, new Rect(0, 0.5f, 0.5f, 0.5f) },
        { FillMethod.Radial360, 0.25f, 0, true, 0.25f, new Rect(0, 0, 0.5f, 0.5f) },
        { FillMethod.Radial360, 0.125f, 1, true, 0.125f, new Rect(0.5f, 0, 0.5f, 0.5f) },
        { FillMethod.Radial360, 0.75f, 2, true, 0.75f, new Rect(0, 0, 1, 1) },
        { FillMethod.Radial360, 1f, 3, false, 1f, new Rect(0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledImage_CoversTheFilledPart(FillMethod method, float amount, int origin, bool clockwise, float expectedArea, Rect expectedBounds)
    {
        using var ui = new UIFixture();
        // The rectangle is twice as wide as it is high, so the radial rows also hold for a shape
        // that is not square.
        var image = UIFixture.Add<Image>("Fill", UIFixture.MakeCanvas().Transform, 0, 0, 200, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;

        var (area, bounds) = Cover(image.GetMesh(1f), image.RectTransform.Rect);

        Assert.Equal(expectedArea, area, 3);
        Assert.Equal(expectedBounds.X, bounds.X, 3);
        Assert.Equal(expectedBounds.Y, bounds.Y, 3);
        Assert.Equal(expectedBounds.Width, bounds.Width, 3);
        Assert.Equal(expectedBounds.Height, bounds.Height, 3);
    }

    /// <summary>
    /// Two cuts in each direction give a 3 x 3 grid of nine quads, and leaving out the centre gives
    /// eight.
    /// </summary>
    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 8)]
    public void SlicedImage_KeepsItsBorders(bool fillCenter, int quads)
    {
        using var ui = new UIFixture();
        var image = UIFixture.Add<Image>("Sliced", UIFixture.MakeCanvas().Transform, 0, 0, 200, 100);
        // Borders of 10 on a 30 pixel sprite cut the texture into equal thirds, hence the expected
        // u values of 0.3333 and 0.6667.
        image.Sprite = MakeSprite(30, 30, new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;
        image.FillCenter = fillCenter;
        // With the pivot at the lower left corner, local x runs from 0 to 200, so the borders end
        // at 10 and at 200 - 10 = 190.
        image.RectTransform.Pivot = Vector2.Zero;

        var mesh = image.GetMesh(1f);

        // A quad is two triangles, six indices: 54 with the centre and 48 without.
        Assert.Equal(quads * 6, mesh.CurrentIndexCount);
        // Distinct merges the corners that lie on the same grid line. The outer quads touch all
        // four lines, so the same positions are expected without the centre. The u values are
        // rounded first because thirds are not exact in a float.
        var xs = mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        var us = mesh.Vertices.ToArray().Select(v => MathF.Round(v.Uv.X, 4)).Distinct().Order().ToArray();
        Assert.Equal([0f, 10f, 190f, 200f], xs);
        Assert.Equal([0f, 0.3333f, 0.6667f, 1f], us);
    }

    [Fact]
    public void PreserveAspect_FitsTheSpriteByThePivot()
    {
        using var ui = new UIFixture();
        var image = UIFixture.Add<Image>("Wide", UIFixture.MakeCanvas().Transform, 0, 0, 100, 100);
        image.Sprite = MakeSprite(100, 50);
        image.PreserveAspect = true;
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);

        // A 100 x 50 sprite in a 100 x 100 rectangle fills the width and needs a height of 50. The
        // centred pivot is the local origin, so that height lies between -25 and 25.
        var ys = image.GetMesh(1f).Vertices.ToArray().Select(v => v.Position.Y).Distinct().Order().ToArray();

        Assert.Equal([-25f, 25f], ys);
    }

    [Fact]
    public void OverrideSprite_IsShownInsteadOfTheSprite()
    {
        using var ui = new UIFixture();
        var image = UIFixture.Add<Image>("Icon", UIFixture.MakeCanvas().Transform, 0, 0, 10, 10);
        var authored = MakeSprite(4, 4, name: "authored");
        var shown = MakeSprite(4, 4, name: "shown");
        image.Sprite = authored;
        image.OverrideSprite = shown;
        ui.Frame();

        Assert.Same(shown.Texture, ui.UI.DrawList.Batches[0].Texture);
        // The override changes what is drawn and leaves Sprite as it was, which is why setting it
        // back to null brings the first texture back in the next frame.
        Assert.Same(authored, image.Sprite);
        image.OverrideSprite = null;
        ui.Frame();
        Assert.Same(authored.Texture, ui.UI.DrawList.Batches[0].Texture);
    }

    /// <summary>Each image gets its own texture, so the batches show the drawing order.</summary>
    private static Image Tagged(string name, Transform parent)
    {
        var image = UIFixture.Add<Image>(name, parent, 0, 0, 10, 10);
        image.Sprite = MakeSprite(2, 2, name: name);
        return image;
    }

    [Fact]
    public void Canvases_DrawBySortingOrder_NestedOverridesInTheirPlace_WorldSpaceFirst()
    {
        using var ui = new UIFixture();
        // High is created before Low, so creation order cannot produce the expected result by
        // chance.
        var high = UIFixture.MakeCanvas("High", sortingOrder: 10);
        Tagged("h1", high.Transform);
        var low = UIFixture.MakeCanvas("Low", sortingOrder: -5);
        Tagged("l1", low.Transform);
        var popup = UIFixture.Place("Popup", low.Transform, 0, 0, 10, 10).SceneObject.AddComponent<Canvas>();
        // OverrideSorting takes the popup out of its parent's order: its own 20 puts it above High
        // at 10, although Low is at -5.
        popup.OverrideSorting = true;
        popup.SortingOrder = 20;
        Tagged("p1", popup.Transform);
        Tagged("l2", low.Transform);
        var nested = UIFixture.Place("Nested", low.Transform, 0, 0, 10, 10).SceneObject.AddComponent<Canvas>();
        // Without OverrideSorting the nested canvas keeps its place among Low's children, so n1
        // follows l2.
        Tagged("n1", nested.Transform);
        var hidden = UIFixture.Place("Hidden", low.Transform, 0, 0, 10, 10).SceneObject.AddComponent<Canvas>();
        Tagged("x1", hidden.Transform);
        // A disabled canvas draws none of its content, so x1 is absent from the expected order.
        hidden.Enabled = false;
        var world = UIFixture.MakeCanvas("World", sortingOrder: 99);
        // The sorting order of 99 is the highest here, yet w1 is expected first: world space
        // canvases are drawn before the screen ones.
        world.RenderMode = RenderMode.WorldSpace;
        world.WorldCamera = FlatCamera();
        Tagged("w1", world.Transform);
        ui.Frame();

        var order = ui.UI.DrawList.Batches.ToArray().Select(b => b.Texture!.Name).ToArray();

        Assert.Equal(["w1", "l1", "l2", "n1", "h1", "p1"], order);
    }

    /// <summary>An orthographic camera that maps world x and y straight to pixels of the 540 x 960 screen.</summary>
    private static Camera FlatCamera()
    {
        var obj = new SceneObject("Camera");
        // The camera stands over the middle of the screen, and its size is half the visible
        // height. The view spans 480 - 480 = 0 to 960 in y and 270 - 270 = 0 to 540 in x.
        obj.Transform.Position = new Vector3(270, 480, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 480;
        return camera;
    }

    [Fact]
    public void CanvasGroups_MultiplyAlphaDownTheHierarchy()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var outer = UIFixture.Place("outer", canvas.Transform, 0, 0, 100, 100);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIFixture.Place("inner", outer, 0, 0, 100, 100);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var a = Tagged("a", inner);
        a.Color = new Color(1, 1, 1, 0.8f);
        var fresh = UIFixture.Place("fresh", outer, 0, 0, 100, 100).SceneObject.AddComponent<CanvasGroup>();
        fresh.Alpha = 0.9f;
        // Ignoring the parent groups leaves b at 0.9; with the outer group it would be 0.9 * 0.5 =
        // 0.45.
        fresh.IgnoreParentGroups = true;
        Tagged("b", fresh.Transform);
        ui.Frame();

        var list = ui.UI.DrawList;
        // The two images have different textures and so separate batches. Going from a batch's
        // first index to its vertex gives the final alpha, which for a is 0.5 * 0.5 * 0.8 = 0.2.
        var alphas = list.Batches.ToArray().Select(b => list.Vertices[list.Indices[b.FirstIndex]].Color.A).ToArray();
        Assert.Equal(0.2f, alphas[0], 4);
        Assert.Equal(0.9f, alphas[1], 4);
    }

    [Fact]
    public void MissingSprite_LogsOnce_AndDrawsThePlaceholder()
    {
        using var ui = new UIFixture();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var image = UIFixture.Add<Image>("Broken", UIFixture.MakeCanvas().Transform, 0, 0, 10, 10);
            var sprite = MakeSprite(4, 4);
            // The texture is destroyed before the sprite is assigned, so the image meets a sprite
            // whose texture is already gone.
            EngineObject.DestroyImmediate(sprite.Texture);
            image.Sprite = sprite;
            // Three frames give a repeated message the chance to appear; Single fails unless
            // exactly one matches.
            ui.Frame(3);

            Assert.Same(Texture2D.Placeholder, ui.UI.DrawList.Batches[0].Texture);
            Assert.Single(sink.Messages(LogLevel.Error), m => m.Contains("sprite 'sprite' is missing"));
        }
        finally
        {
            // Log is static, so a sink left behind would go on collecting messages from later
            // tests.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void CustomGraphic_BuildsItsOwnMesh_OnlyWhenItsInputsChange()
    {
        using var ui = new UIFixture();
        var panel = UIFixture.Add<GradientQuad>("Gradient", UIFixture.MakeCanvas().Transform, 0, 0, 200, 100);
        ui.Frame(5);
        Assert.Equal(1, panel.Builds);

        panel.RectTransform.SizeDelta = new Vector2(300, 100);
        ui.Frame(2);
        panel.SetVerticesDirty();
        ui.Frame();

        // One build at the start, one for the new size and one for SetVerticesDirty, which forces
        // a build although nothing else changed. The additional frames add none.
        Assert.Equal(3, panel.Builds);
        var list = ui.UI.DrawList;
        Assert.Equal([Color.Red, Color.Blue, Color.Blue, Color.Red], list.Vertices.ToArray().Select(v => v.Color));
        Assert.Equal(new Vector2(300, 100), list.Vertices[2].Position);
    }

    /// <summary>Bottom edge red, top edge blue, its own colour unused.</summary>
    private sealed class GradientQuad : MaskableGraphic
    {
        public int Builds;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Builds++;
            var r = RectTransform.Rect;
            // The triangles below name vertices 0 to 3, so the mesh has to be empty before the
            // corners are added.
            vh.Clear();
            vh.AddVert(new Vector2(r.XMin, r.YMin), Color.Red, new Vector2(0, 0));
            vh.AddVert(new Vector2(r.XMin, r.YMax), Color.Blue, new Vector2(0, 1));
            vh.AddVert(new Vector2(r.XMax, r.YMax), Color.Blue, new Vector2(1, 1));
            vh.AddVert(new Vector2(r.XMax, r.YMin), Color.Red, new Vector2(1, 0));
            // The corners run lower left, upper left, upper right, lower right, and both triangles
            // share the diagonal from 0 to 2. The test reads the colours in this order and takes
            // vertex 2 as the upper right corner.
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }
}
