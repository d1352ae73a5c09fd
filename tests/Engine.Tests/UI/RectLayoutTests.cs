/*
 * Checks how a rectangle's anchors, pivot, anchored position and size delta turn into screen
 * corners, and how canvas scaling, reparenting, direct position writes and screen-point conversion
 * fit that arithmetic. The tests build a small tree through UIFixture's static helpers, change
 * fields, usually run a frame so that layout takes place, then compare the outcome with numbers
 * worked out by hand. UIFixture.Place starts an element with anchors and pivot at the lower left,
 * so a test overrides just the fields it is about.
 */
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

public class RectLayoutTests
{
    // Parent: 400 x 300 with its lower-left corner at the screen origin.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, (float, float, float, float)> Rects => new()
    {
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), (150, 125, 250, 175) },
        { "stretched", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, (0, 0, 400, 300) },
        { "stretched with insets", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), (10, 20, 390, 280) },
        { "stretched, off-centre pivot", Vector2.Zero, Vector2.One, new(0, 1), new(5, -5), new(-20, -40), (5, 35, 385, 295) },
        { "top right corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 50), (340, 240, 390, 290) },
        { "bottom left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(10, 10), (5, 5, 15, 15) },
        { "horizontal band", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 10), new(0, 40), (0, 140, 400, 180) },
        { "pivot top left at centre anchor", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), Vector2.Zero, new(100, 100), (200, 50, 300, 150) },
        { "partial anchors", new(0.25f, 0.25f), new(0.75f, 0.75f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10), (95, 70, 305, 230) },
    };

    /// <summary>
    /// The size is the anchor span plus SizeDelta, and the pivot lands at its own fraction of the
    /// anchor span plus the anchored position. For "partial anchors" the span is 200 x 150, so the
    /// size is 210 x 160 around (200, 150), giving 95 to 305 and 70 to 230. For the off-centre
    /// pivot (0, 1) the pivot lands at (5, 295), the top left of a 380 x 260 rectangle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rects))]
    public void Rect_FromAnchorsPivotAndSize(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, (float, float, float, float) expected)
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.Place("parent", canvas.Transform, 0, 0, 400, 300);
        var child = UIFixture.Place(name, parent, 0, 0, 0, 0);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.SizeDelta = sizeDelta;
        ui.Frame();

        // Exact comparison of the tuples works because Corners rounds to thousandths.
        Assert.Equal(expected, UIFixture.Corners(child));
        // Position is where the pivot sits in the world, so it is rebuilt from the expected
        // corners: pivot (0, 1) on 5 to 385 by 35 to 295 gives (5, 295).
        var (x0, y0, x1, y1) = expected;
        Assert.Equal(new Vector2(x1 - x0, y1 - y0), child.Rect.Size);
        // The transform follows the fields at the frame's layout step too, not only when corners are asked for.
        Assert.Equal(x0 + ((x1 - x0) * pivot.X), child.Position.X, 3);
        Assert.Equal(y0 + ((y1 - y0) * pivot.Y), child.Position.Y, 3);
    }

    /// <summary>
    /// After the name come screen width and height, mode, match, expected canvas scale, and the
    /// ScaleFactor given to the scaler. The reference resolution is not set, so the rows rely on a
    /// default of 1080 x 1920. A 540 x 1920 screen has ratios 0.5 and 1: match 0 takes the first,
    /// match 1 the second, and 0.5 gives 0.7071, their geometric mean, where a plain average would
    /// give 0.75.
    /// </summary>
    public static TheoryData<string, int, int, CanvasScaleMode, float, float, float> Scalers => new()
    {
        { "window, match width", 540, 960, CanvasScaleMode.ScaleWithScreenSize, 0f, 0.5f, 0f },
        { "reference size", 1080, 1920, CanvasScaleMode.ScaleWithScreenSize, 0f, 1f, 0f },
        { "narrow, match width", 540, 1920, CanvasScaleMode.ScaleWithScreenSize, 0f, 0.5f, 0f },
        { "narrow, match height", 540, 1920, CanvasScaleMode.ScaleWithScreenSize, 1f, 1f, 0f },
        { "narrow, blend", 540, 1920, CanvasScaleMode.ScaleWithScreenSize, 0.5f, 0.7071068f, 0f },
        { "constant pixel size", 540, 960, CanvasScaleMode.ConstantPixelSize, 0f, 2f, 2f },
    };

    [Theory]
    [MemberData(nameof(Scalers))]
    public void Scaler_SetsCanvasScaleAndSize(string name, int width, int height, CanvasScaleMode mode, float match, float expectedScale, float constant)
    {
        using var ui = new UIFixture(width, height);
        var canvas = UIFixture.MakeCanvas(name);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = mode;
        scaler.MatchWidthOrHeight = match;
        // Zero in the ScaleWithScreenSize rows, which still expect a positive scale, so that mode
        // has to work without this field.
        scaler.ScaleFactor = constant;
        var panel = UIFixture.Place("panel", canvas.Transform, 0, 0, 0, 0);
        // Place left AnchorMin and SizeDelta at zero, so raising AnchorMax alone stretches the
        // panel over the canvas.
        panel.AnchorMax = Vector2.One;
        ui.Frame();

        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        // The canvas measures itself in units, not pixels: at scale 0.5 a 540 x 960 screen is 1080
        // x 1920 units.
        var size = canvas.RectTransform.Size;
        Assert.Equal(width / expectedScale, size.X, 2);
        Assert.Equal(height / expectedScale, size.Y, 2);
        // A panel stretched over the canvas covers the screen, whatever the scale.
        Assert.Equal((0f, 0f, (float)width, (float)height), UIFixture.Corners(panel));
    }

    /// <summary>
    /// Offsets run from the anchor corners to the rectangle's corners, so under full stretch the
    /// edges are 0 + 10, 0 + 20, 400 - 30 and 300 - 40. No frame runs before the reads: the setters
    /// must take effect at once.
    /// </summary>
    [Fact]
    public void Offsets_ReadAndWriteTheEdges()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.Place("parent", canvas.Transform, 0, 0, 400, 300);
        var child = UIFixture.Place("child", parent, 0, 0, 0, 0);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // With an uneven pivot, moving one edge changes both size and anchored position, so the
        // second offset write has to compensate or OffsetMin would no longer read (10, 20).
        child.Pivot = new Vector2(0.25f, 0.75f);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Assert.Equal((10f, 20f, 370f, 260f), UIFixture.Corners(child));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetParent_KeepsLocalOrWorldPlacement(bool keepWorld)
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var small = UIFixture.Place("small", canvas.Transform, 0, 0, 100, 100);
        var large = UIFixture.Place("large", canvas.Transform, 200, 200, 300, 300);
        var child = UIFixture.Place("child", small, 0, 0, 20, 20);
        // The small parent's centre is (50, 50), so the 20 x 20 child ends up centred on (60, 50).
        child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
        child.Pivot = new Vector2(0.5f, 0.5f);
        child.AnchoredPosition = new Vector2(10, 0);
        ui.Frame();
        Assert.Equal((50f, 40f, 70f, 60f), UIFixture.Corners(child));

        child.SetParent(large, keepWorld);
        ui.Frame();

        if (keepWorld)
        {
            Assert.Equal((50f, 40f, 70f, 60f), UIFixture.Corners(child));
            // The anchors stay in the middle, now that of the large parent at (350, 350), so
            // keeping the centre at (60, 50) takes an offset of 60 - 350 and 50 - 350.
            Assert.Equal(new Vector2(-290, -300), child.AnchoredPosition);
        }
        else
        {
            // Same place relative to the new parent: 10 right of its centre.
            Assert.Equal(new Vector2(10, 0), child.AnchoredPosition);
            Assert.Equal((350f, 340f, 370f, 360f), UIFixture.Corners(child));
        }
    }

    [Fact]
    public void WritingThePosition_MovesTheAnchoredPosition()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.Place("parent", canvas.Transform, 0, 0, 400, 300);
        var child = UIFixture.Place("child", parent, 0, 0, 10, 10);
        child.AnchorMin = child.AnchorMax = Vector2.One;
        ui.Frame();

        // This places the pivot, here the child's lower-left corner, in world space. The anchor is
        // the parent's top right at (400, 300), hence 100 - 400 and 50 - 300.
        child.Position = new Vector3(100, 50, 0);

        Assert.Equal(new Vector2(-300, -250), child.AnchoredPosition);
        // Layout places the child from its anchored position, so this frame would undo the write
        // if the two disagreed.
        ui.Frame();
        Assert.Equal((100f, 50f, 110f, 60f), UIFixture.Corners(child));
    }

    /// <summary>
    /// Adding the component replaces the object's transform: obj.Transform must afterwards be the
    /// new RectTransform, with the old parent and local position carried over.
    /// </summary>
    [Fact]
    public void AddingARectTransform_KeepsThePlacementOfThePlainTransform()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.Place("parent", canvas.Transform, 0, 0, 400, 300);
        var obj = new SceneObject("plain");
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = new Vector3(30, 40, 0);

        var rt = obj.AddComponent<RectTransform>();
        ui.Frame();

        Assert.Same(rt, obj.Transform);
        Assert.Same(parent, rt.Parent);
        Assert.Equal(new Vector3(30, 40, 0), rt.LocalPosition);
        Assert.Equal(parent.Position + new Vector3(30, 40, 0), rt.Position);
    }

    /// <summary>
    /// A null expectation means the point lies outside; the conversion must still succeed there,
    /// and only ContainsScreenPoint turns false. Local points are measured from the pivot at the
    /// centre. Under the quarter turn, screen offset (0, 50) becomes local (50, 0), and (60, 0)
    /// becomes (0, -60), past the edge at -50. The corner row shows that the border counts as
    /// inside.
    /// </summary>
    public static TheoryData<string, float, Vector2, Vector2?> ScreenPoints => new()
    {
        { "inside, unrotated", 0f, new(150, 120), new Vector2(-50, -30) },
        { "corner, unrotated", 0f, new(250, 200), new Vector2(50, 50) },
        { "rotated a quarter turn", 90f, new(200, 200), new Vector2(50, 0) },
        { "outside rotated", 90f, new(260, 150), null },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenPoint_ConvertsToLocalRectanglePoint(string name, float degrees, Vector2 screen, Vector2? expected)
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        // A 100 x 100 rectangle centred at (200, 150).
        var rt = UIFixture.Place(name, canvas.Transform, 150, 100, 100, 100);
        // With the pivot in the middle, the anchored position has to be the centre to cover the
        // same pixels, and the rotation turns about that centre.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(200, 150);
        rt.LocalRotation = MathX.FromEuler(0, 0, degrees);
        ui.Frame();

        Assert.True(rt.ScreenPointToLocalPoint(screen, null, out var local));
        if (expected is { } e)
        {
            Assert.Equal(e.X, local.X, 3);
            Assert.Equal(e.Y, local.Y, 3);
            Assert.True(rt.ContainsScreenPoint(screen));
        }
        else
        {
            Assert.False(rt.ContainsScreenPoint(screen));
        }
    }
}
