/*
 * Checks where layout groups put their children, how a content size fitter resizes its parent, and
 * when layout runs at all. A test builds a canvas, a parent with a group and some children, then
 * runs a frame, because positions and sizes are worked out there and not when a property is set.
 * Results are read with UIFixture.Corners as left, bottom, right and top, with y growing upwards,
 * so a list that starts at the top has its largest y first.
 */
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>A layout group that counts its layout passes.</summary>
    private sealed class CountingGroup : LayoutGroup
    {
        public int Passes;

        public override void CalculateLayoutInputVertical()
        {
        }

        /// <summary>
        /// One layout pass calls this once, so counting here counts passes. The other overrides are
        /// empty, which leaves the children where they are and keeps the group from causing further
        /// changes.
        /// </summary>
        public override void SetLayoutHorizontal() => Passes++;

        public override void SetLayoutVertical()
        {
        }
    }

    /// <summary>
    /// All children start at the same spot, so any difference in position after a frame comes from
    /// the group.
    /// </summary>
    private static RectTransform[] Children(Transform parent, int count, float w = 100, float h = 50)
        => Enumerable.Range(0, count).Select(i => UIFixture.Place($"child{i}", parent, 0, 0, w, h)).ToArray();

    [Fact]
    public void VerticalGroup_StacksChildrenInsidePaddingWithSpacing_SkippingInactiveAndIgnored()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.Place("list", canvas.Transform, 0, 0, 300, 400);
        var group = parent.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom. The first child's top is therefore 400 - 30 = 370
        // and its bottom 320; after a spacing of 5 the next one starts at 315.
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        // Without forced expansion the children keep their own 100 x 50 and sit close together at
        // the top.
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var c = Children(parent, 4);
        ui.Frame();
        Assert.Equal((10f, 320f, 110f, 370f), UIFixture.Corners(c[0]));
        Assert.Equal((10f, 265f, 110f, 315f), UIFixture.Corners(c[1]));
        Assert.Equal((10f, 210f, 110f, 260f), UIFixture.Corners(c[2]));

        c[1].SceneObject.SetActive(false);
        c[2].SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ui.Frame();

        // With the second child inactive and the third ignored, the fourth moves up into the
        // second place.
        Assert.Equal((10f, 265f, 110f, 315f), UIFixture.Corners(c[3]));
    }

    /// <summary>
    /// The columns are name, alignment, forced expansion, preferred widths and expected left and
    /// right edges in a row 300 wide. With -1 no child prefers a width, so each gets 100. Widths of
    /// 50, 100 and 50 leave 100 over: centring starts at 50 and right alignment at 100. Forced
    /// expansion adds a third of the surplus to each child, so the first ends at 50 + 33.333 =
    /// 83.333.
    /// </summary>
    public static TheoryData<string, TextAnchor, bool, float[], (float X0, float X1)[]> Rows => new()
    {
        { "forced to share", TextAnchor.UpperLeft, true, [-1, -1, -1], [(0, 100), (100, 200), (200, 300)] },
        { "preferred, centred", TextAnchor.MiddleCenter, false, [50, 100, 50], [(50, 100), (100, 200), (200, 250)] },
        { "preferred, right", TextAnchor.UpperRight, false, [50, 100, 50], [(100, 150), (150, 250), (250, 300)] },
        { "preferred plus shared surplus", TextAnchor.UpperLeft, true, [50, 100, 50], [(0, 83.333f), (83.333f, 216.667f), (216.667f, 300)] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void HorizontalGroup_ControllingWidths(string name, TextAnchor alignment, bool forceExpand, float[] preferred, (float X0, float X1)[] expected)
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas(name);
        var parent = UIFixture.Place("row", canvas.Transform, 0, 0, 300, 60);
        var group = parent.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = alignment;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = forceExpand;
        var c = Children(parent, preferred.Length);
        for (var i = 0; i < c.Length; i++)
        {
            c[i].SceneObject.AddComponent<LayoutElement>().PreferredWidth = preferred[i];
        }
        ui.Frame();

        for (var i = 0; i < c.Length; i++)
        {
            var (x0, y0, x1, y1) = UIFixture.Corners(c[i]);
            Assert.Equal(expected[i].X0, x0, 2);
            Assert.Equal(expected[i].X1, x1, 2);
            // The group controls the heights too, so the children fill the row's 60 whatever the
            // alignment, although they were placed with 50.
            Assert.Equal((0f, 60f), (y0, y1));
        }
    }

    /// <summary>
    /// The pairs are lower left corners in child order. The step is 100 + 10 = 110, so rows lie at
    /// 300, 190 and 80. From the upper right, two columns still occupy x 0 to 210 but fill from
    /// right to left. The flexible grid fits three columns, which take 320 of the 400; a fourth
    /// would need 430.
    /// </summary>
    public static TheoryData<GridCorner, GridAxis, GridConstraint, int, (float, float)[]> Grids => new()
    {
        // Five 100 x 100 cells with 10 spacing in a 400 x 400 grid whose top is y = 400.
        { GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, [(0, 300), (110, 300), (0, 190), (110, 190), (0, 80)] },
        { GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedRowCount, 2, [(0, 300), (0, 190), (110, 300), (110, 190), (220, 300)] },
        { GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, [(110, 300), (0, 300), (110, 190), (0, 190), (110, 80)] },
        { GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, 0, [(0, 300), (110, 300), (220, 300), (0, 190), (110, 190)] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void GridGroup_PlacesCells(GridCorner corner, GridAxis axis, GridConstraint constraint, int count, (float, float)[] expectedMins)
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.Place("grid", canvas.Transform, 0, 0, 400, 400);
        var grid = parent.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        // The children start at 30 x 30, so the size check at the end shows that the grid gave
        // them the size of its cells.
        var c = Children(parent, 5, 30, 30);
        ui.Frame();

        var mins = c.Select(rt => UIFixture.Corners(rt)).Select(k => (k.Item1, k.Item2)).ToArray();
        Assert.Equal(expectedMins, mins);
        Assert.All(c, rt => Assert.Equal(new Vector2(100, 100), rt.Size));
    }

    [Fact]
    public void ContentSizeFitter_GrowsWithTheGroup_AndTheText()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var list = UIFixture.Place("list", canvas.Transform, 0, 0, 200, 10);
        // The pivot is the point that stays fixed when the size changes. At the top left corner,
        // and placed at y 900, it makes the list grow downwards.
        list.Pivot = new Vector2(0, 1);
        list.AnchoredPosition = new Vector2(0, 900);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The label is created with no size, so the group has to take its preferred height for the
        // fitter to have something to measure.
        group.ChildControlHeight = true;
        group.ChildControlWidth = true;
        group.ChildForceExpandHeight = false;
        group.Padding = new RectOffset(0, 0, 5, 5);
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var label = UIFixture.Add<Label>("text", list, 0, 0, 0, 0);
        label.FontSize = 10;
        label.Text = "one";
        ui.Frame();
        // One line of 10 plus 5 of padding above and below gives 20; the two lines later give 30.
        var oneLine = list.Size.Y;

        // 20 characters of 6 pixels do not fit 200 wide on one line... 40 do: two lines.
        label.Text = new string('x', 40);
        ui.Frame();

        Assert.Equal(10f + label.PreferredHeight, list.Size.Y, 3);
        Assert.True(list.Size.Y > oneLine, $"{list.Size.Y} after {oneLine}");
        // The top stays put: the list grows downwards from its top pivot.
        Assert.Equal(900f, UIFixture.Corners(list).Item4);
    }

    [Fact]
    public void Layout_RunsOnlyWhenSomethingChanged()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.Place("group", canvas.Transform, 0, 0, 300, 300);
        var group = parent.SceneObject.AddComponent<CountingGroup>();
        var c = Children(parent, 3);
        ui.Frame();
        // The number of passes at the start is not fixed, so the later checks count from here.
        var afterStart = group.Passes;
        Assert.True(afterStart >= 1);

        ui.Frame(10);
        Assert.Equal(afterStart, group.Passes);

        c[0].SizeDelta = new Vector2(120, 50);
        // Three frames show that one change costs a single pass and that the layout then settles.
        ui.Frame(3);
        Assert.Equal(afterStart + 1, group.Passes);

        c[1].SceneObject.SetActive(false);
        ui.Frame(3);
        Assert.Equal(afterStart + 2, group.Passes);

        // This changes a value inside the padding without assigning Padding itself, and the group
        // has to notice it all the same.
        group.Padding.Left = 7;
        ui.Frame(3);
        Assert.Equal(afterStart + 3, group.Passes);

        // Nothing has changed since the last frame, and no frame follows: the forced rebuild makes
        // its pass at once.
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        Assert.Equal(afterStart + 4, group.Passes);
    }
}
