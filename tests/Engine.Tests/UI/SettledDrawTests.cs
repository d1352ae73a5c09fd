/*
 * Guards the reuse of the overlay draw list: frames without changes must not rebuild it, while a
 * change to a graphic, transform, group, canvas or layout input must reach drawing and hit
 * testing. Tests on the nested Screen start from a state its constructor has already settled,
 * alter something, run frames and inspect the list, often through ColourAt and HitTest. The two
 * layout tests build their own tree on a bare UIFixture and rely on hit tests. Sample points are
 * picked so that what covers them, or its colour, differs once the change has come through.
 */
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

/// <summary>A settled screen keeps its draw list; every kind of change after settling still shows in it.</summary>
public class SettledDrawTests
{
    private static readonly Color Backdrop = new(0.1f, 0.1f, 0.1f);
    /// <summary>
    /// Shared by the tile, its label and the held tile, so a glyph lying over a sample point does
    /// not alter the colour found before a change.
    /// </summary>
    private static readonly Color TileColour = new(0f, 0f, 1f);

    /// <summary>
    /// A 540 x 960 backdrop; a tile at (100, 100, 100, 100) with a label inside, under a canvas group; a plain
    /// (not rectangle) holder at the canvas's centre carrying a second tile at (320, 680); an empty "Shelf"
    /// rectangle at (100, 400).
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly UIFixture Fixture = new();
        public readonly Canvas Canvas;
        public readonly Image Tile;
        public readonly Label Label;
        public readonly CanvasGroup Group;
        public readonly Transform Holder;
        public readonly Image HeldTile;
        public readonly RectTransform Shelf;

        /// <summary>
        /// Siblings draw in order, so the backdrop has to be added first to lie under the rest. The
        /// closing frames let layout and the draw list settle, and the tests measure against that
        /// state.
        /// </summary>
        public Screen()
        {
            Canvas = UIFixture.MakeCanvas();
            UIFixture.Add<Image>("Backdrop", Canvas.Transform, 0, 0, 540, 960).Color = Backdrop;
            var groupRect = UIFixture.Place("Group", Canvas.Transform, 0, 0, 540, 960);
            Group = groupRect.SceneObject.AddComponent<CanvasGroup>();
            Tile = UIFixture.Add<Image>("Tile", groupRect, 100, 100, 100, 100);
            Tile.Color = TileColour;
            Label = UIFixture.Add<Label>("Label", Tile.Transform, 0, 0, 100, 100);
            Label.Text = "1";
            Label.Color = TileColour;
            // Otherwise a hit on the tile could return the label lying over it.
            Label.RaycastTarget = false;
            Holder = new SceneObject("Holder").Transform;
            // Without keeping world placement the holder stays at local zero, the canvas's centre
            // (270, 480), so the tile placed at (50, 200) under it starts at (320, 680).
            Holder.SetParent(Canvas.Transform, keepWorldPlacement: false);
            HeldTile = UIFixture.Add<Image>("Held", Holder, 50, 200, 100, 100);
            HeldTile.Color = TileColour;
            Shelf = UIFixture.Place("Shelf", Canvas.Transform, 100, 400, 100, 100);
            Fixture.Frame(3);
        }

        public OverlayDrawList DrawList => Fixture.UI.DrawList;

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>The colour of the last triangle drawn over <paramref name="point"/> (clips ignored), or null.</summary>
    private static Color? ColourAt(OverlayDrawList list, Vector2 point)
    {
        // Later triangles paint over earlier ones, so the search keeps overwriting instead of
        // stopping at the first match. It reports the vertex colour with its alpha and does no
        // blending: a half-faded tile reads as A = 0.5, not as a mix with the backdrop.
        Color? found = null;
        var vertices = list.Vertices;
        var indices = list.Indices;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            if (InTriangle(point, a.Position, b.Position, c.Position))
            {
                found = a.Color;
            }
        }
        return found;
    }

    /// <summary>
    /// Compares which side of each edge the point is on: mixed signs mean outside and zero takes
    /// neither side, so both windings work and points on an edge count as inside. For (0, 0), (10,
    /// 0), (0, 10), the point (2, 2) gives 20, 60, 20 and is inside; (12, 2) gives 20, -40, 120 and
    /// is outside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => ((u.X - o.X) * (v.Y - o.Y)) - ((u.Y - o.Y) * (v.X - o.X));
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    [Fact]
    public void SettledScreen_KeepsItsDrawList_AndStillHandsItToTheBackend()
    {
        using var screen = new Screen();
        // Two counters tell reuse from skipping: the builds must stand still while the submissions
        // rise by one a frame.
        var builds = screen.Fixture.UI.DrawListBuilds;
        var submitted = screen.Fixture.Screen.OverlayDrawCount;
        var vertices = screen.DrawList.VertexCount;

        screen.Fixture.Frame(10);

        Assert.Equal(builds, screen.Fixture.UI.DrawListBuilds);
        Assert.Equal(submitted + 10, screen.Fixture.Screen.OverlayDrawCount);
        Assert.Equal(vertices, screen.DrawList.VertexCount);
        Assert.Equal(TileColour, ColourAt(screen.DrawList, new Vector2(110, 110)));
        Assert.Same(screen.Tile, screen.Fixture.UI.HitTest(new Vector2(110, 190)));
    }

    /// <summary>
    /// A name needs a case in the switch below, and a change that leaves the tile under the sample
    /// point must also be listed in tileThere, since the hit is otherwise expected on the backdrop.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "colour", "deactivate", "disable graphic", "destroy", "canvas group alpha", "anchored position", "size",
        "pivot", "reparent", "sibling order", "plain holder moved", "fill amount", "tint", "fade", "canvas scale",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangeAfterSettling_ShowsInTheNextDraw(string change)
    {
        using var screen = new Screen();
        var tile = (RectTransform)screen.Tile.Transform;
        var at = new Vector2(110, 110);
        var expected = (Color?)TileColour;
        var frames = 1;
        switch (change)
        {
            case "colour":
                screen.Tile.Color = Color.Red;
                expected = Color.Red;
                break;
            case "deactivate":
                screen.Tile.SceneObject.SetActive(false);
                expected = Backdrop;
                break;
            case "disable graphic":
                screen.Tile.Enabled = false;
                // Disabling the image leaves its child drawing, unlike deactivating the object, so
                // the label is switched off too.
                screen.Label.Enabled = false;
                expected = Backdrop;
                break;
            case "destroy":
                // Takes effect at the end of the frame.
                EngineObject.Destroy(screen.Tile.SceneObject);
                expected = Backdrop;
                frames = 2;
                break;
            case "canvas group alpha":
                screen.Group.Alpha = 0.5f;
                // The group's alpha multiplies into the vertex colours of what lies under it: 1 *
                // 0.5.
                expected = TileColour with { A = 0.5f };
                break;
            case "anchored position":
                tile.AnchoredPosition = new Vector2(100, 600);
                expected = Backdrop;
                break;
            case "size":
                // The lower-left corner stays at (100, 100) and the tile now ends at 105, short of
                // the sample at 110.
                tile.SizeDelta = new Vector2(5, 5);
                expected = Backdrop;
                break;
            case "pivot":
                // The pivot point stays at (100, 100), so the tile now extends left and down from
                // it, over 0 to 100.
                tile.Pivot = new Vector2(1f, 1f);
                expected = Backdrop;
                break;
            case "reparent":
                // The local placement is kept, so the tile lands at the shelf's corner plus its
                // own offset, (200, 500).
                tile.SetParent(screen.Shelf, keepWorldPlacement: false);
                expected = Backdrop;
                break;
            case "sibling order":
                // Behind the backdrop now.
                screen.Tile.Transform.Parent!.SetAsFirstSibling();
                expected = Backdrop;
                break;
            case "plain holder moved":
                // Confirms that the held tile was there first; without this, finding the backdrop
                // afterwards would prove nothing.
                Assert.Equal(TileColour, ColourAt(screen.DrawList, new Vector2(330, 690)));
                // The holder is no RectTransform, so this checks that moving a plain transform
                // also refreshes the rectangles under it: the held tile drops to (320, 180).
                screen.Holder.LocalPosition = new Vector3(0, -500, 0);
                at = new Vector2(330, 690);
                expected = Backdrop;
                break;
            case "fill amount":
                screen.Label.Enabled = false;
                screen.Tile.Type = ImageType.Filled;
                screen.Tile.FillMethod = FillMethod.Horizontal;
                screen.Tile.FillAmount = 0.05f;
                // A fill of 0.05 leaves a strip 5 pixels wide at one side, so the middle is bare.
                // Hits still use the full rectangle, which is why tileThere includes this case.
                at = new Vector2(150, 150);
                expected = Backdrop;
                break;
            case "tint":
                screen.Label.Enabled = false;
                // Tint multiplies the colour channel by channel: blue times green leaves nothing,
                // hence black.
                screen.Tile.TintColor = Color.Green;
                expected = new Color(0f, 0f, 0f);
                break;
            case "fade":
                screen.Tile.FadeAlpha = 0.5f;
                expected = TileColour with { A = 0.5f };
                break;
            case "canvas scale":
                screen.Canvas.ScaleFactor = 2f;
                // At scale 2 the tile covers 200 to 400; before the change this point showed the
                // backdrop.
                at = new Vector2(210, 210);
                break;
        }
        screen.Fixture.Frame(frames);

        Assert.Equal(expected, ColourAt(screen.DrawList, at));
        // What is hit follows what is drawn: the tile where it still covers the point, else what lies below.
        var tileThere = change is "colour" or "canvas group alpha" or "fill amount" or "tint" or "fade" or "canvas scale";
        var hit = screen.Fixture.UI.HitTest(at);
        Assert.Equal(tileThere ? "Tile" : "Backdrop", hit?.SceneObject.Name);
    }

    [Fact]
    public void TextChange_AfterSettling_RebuildsTheLabelsGlyphs()
    {
        using var screen = new Screen();
        var before = screen.DrawList.VertexCount;

        screen.Label.Text = "12345";
        screen.Fixture.Frame();

        // Four more characters at four vertices each.
        Assert.Equal(before + (4 * 4), screen.DrawList.VertexCount);
    }

    [Fact]
    public void EmptySpacerHidden_AfterSettling_MovesItsNeighbourInTheRow()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var row = UIFixture.Place("Row", canvas.Transform, 0, 0, 540, 100);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The children keep their own widths and the 240 spare pixels are not shared out, so the
        // item sits right after the 200-wide spacer.
        group.ChildControlWidth = false;
        group.ChildForceExpandWidth = false;
        var spacer = UIFixture.Place("Spacer", row, 0, 0, 200, 100);
        var item = UIFixture.Add<Image>("Item", row, 0, 0, 100, 100);
        ui.Frame(3);
        Assert.Same(item, ui.UI.HitTest(new Vector2(250, 50)));

        // The spacer has no graphic, so nothing drawn disappears with it; only a fresh layout can
        // carry this change, sliding the item from x 200 to 0.
        spacer.SceneObject.SetActive(false);
        ui.Frame();

        Assert.Same(item, ui.UI.HitTest(new Vector2(50, 50)));
        Assert.Null(ui.UI.HitTest(new Vector2(250, 50)));
    }

    [Fact]
    public void ResizedParent_AndChangedLayoutInput_AfterSettling_MoveWhatDependsOnThem()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var panel = UIFixture.Place("Panel", canvas.Transform, 300, 300, 100, 100);
        var filling = UIFixture.Add<Image>("Filling", panel, 0, 0, 0, 0);
        var fillingRect = (RectTransform)filling.Transform;
        fillingRect.AnchorMax = Vector2.One;
        var column = UIFixture.Place("Column", canvas.Transform, 0, 0, 100, 400);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Heights come from PreferredHeight and are not stretched to fill: from the top down, Top
        // takes y 300 to 400 and Below 200 to 300.
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        var top = UIFixture.Place("Top", column, 0, 0, 100, 100).SceneObject.AddComponent<LayoutElement>();
        top.PreferredHeight = 100;
        var below = UIFixture.Add<Image>("Below", column, 0, 0, 100, 100);
        below.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        ui.Frame(3);
        Assert.Null(ui.UI.HitTest(new Vector2(450, 350)));
        Assert.Same(below, ui.UI.HitTest(new Vector2(50, 250)));

        panel.SizeDelta = new Vector2(200, 100);
        // Top now fills y 100 to 400 and pushes Below to 0 to 100; having no graphic, it leaves
        // nothing to hit at 250. The panel widens to x 500, and its stretched child must follow
        // within the same single frame.
        top.PreferredHeight = 300;
        ui.Frame();

        Assert.Same(filling, ui.UI.HitTest(new Vector2(450, 350)));
        Assert.Null(ui.UI.HitTest(new Vector2(50, 250)));
        Assert.Same(below, ui.UI.HitTest(new Vector2(50, 50)));
    }

    [Fact]
    public void ShelfShown_AndSortingOrderChanged_AfterSettling_Show()
    {
        using var screen = new Screen();
        var front = UIFixture.MakeCanvas("Front", sortingOrder: 5);
        var cover = UIFixture.Add<Image>("Cover", front.Transform, 100, 100, 100, 100);
        cover.Color = Color.Yellow;
        screen.Fixture.Frame(3);
        Assert.Equal(Color.Yellow, ColourAt(screen.DrawList, new Vector2(110, 110)));

        // Puts the whole front canvas behind the screen's canvas, which has order 0, so the cover
        // disappears under the backdrop.
        front.SortingOrder = -5;
        var shelfItem = UIFixture.Add<Image>("Item", screen.Shelf, 0, 0, 100, 100);
        shelfItem.Color = Color.Red;
        // Hidden before a frame has drawn it, so the later activation has to bring in a graphic
        // that the settled list does not hold.
        screen.Shelf.SceneObject.SetActive(false);
        screen.Fixture.Frame(3);
        Assert.Equal(TileColour, ColourAt(screen.DrawList, new Vector2(110, 110)));
        Assert.Equal(Backdrop, ColourAt(screen.DrawList, new Vector2(110, 410)));

        screen.Shelf.SceneObject.SetActive(true);
        screen.Fixture.Frame();
        Assert.Equal(Color.Red, ColourAt(screen.DrawList, new Vector2(110, 410)));
    }
}
