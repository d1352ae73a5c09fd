/*
 * Tests a swipe pager, a scroll view that stops on whole pages, together with the way it shares
 * drags with scroll views above and inside it. PagerScene builds the canvas, the pages and an
 * optional outer list, and records each announced page in Pages. Start puts such a scene in a rig
 * and runs a frame; Drag then plays a pointer gesture frame by frame, or a test calls ChangePage
 * directly. Tests compare the announced pages, CurrentPage and the content's x position, which is
 * minus the page index times the page width when all pages are active.
 */
using Ostrel.Visual.UI;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Publisher.Tests.ShopScreens;

public class PagerTests
{
    /// <summary>
    /// Pages are as wide as the screen. The drag helper presses at x 270 as the centre, so a page
    /// is 540 units wide.
    /// </summary>
    private const float PageWidth = ShopUiRig.Width;

    /// <summary>A full-screen pager with <paramref name="pages"/> coloured pages side by side, under an optional list that scrolls both ways.</summary>
    private sealed class PagerScene
    {
        public ScrollRectSwipe Pager = null!;
        public ScrollRect? Parent;
        public readonly List<int> Pages = [];

        /// <summary>
        /// Must run inside the rig's start callback. The default is a horizontal pager directly
        /// under the canvas; withParent puts a list between the two.
        /// </summary>
        public static PagerScene Build(int pages, bool horizontal = true, bool vertical = false, bool withParent = false, MovementType movement = MovementType.Elastic)
        {
            var scene = new PagerScene();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            Transform holder = canvas.Transform;
            if (withParent)
            {
                var list = Stretch("List", holder);
                var listContent = Stretch("List Content", list);
                scene.Parent = list.SceneObject.AddComponent<ScrollRect>();
                scene.Parent.Content = listContent;
                // The list's content is just as big as the list, so there is no range to scroll.
                // Unrestricted movement lets it follow a drag all the same, and without inertia it
                // moves only by the drag.
                scene.Parent.MovementType = MovementType.Unrestricted;
                scene.Parent.Inertia = false;
                holder = listContent;
            }
            var pagerRect = Stretch("Pager", holder);
            var content = Stretch("Content", pagerRect);
            // Anchored and pivoted at the left edge, the content shows page 0 at x 0 and page i at
            // -i times the page width. The pages below use the same left edge, so each one's
            // offset is its index times the width.
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = new Vector2(pages * PageWidth, 0f);
            for (var i = 0; i < pages; i++)
            {
                var page = Stretch("Page " + i, content);
                page.AnchorMax = new Vector2(0f, 1f);
                page.Pivot = new Vector2(0f, 0.5f);
                page.AnchoredPosition = new Vector2(i * PageWidth, 0f);
                page.SizeDelta = new Vector2(PageWidth, 0f);
                page.SceneObject.AddComponent<Image>().Color = new Color(0.2f + (0.2f * i), 0.3f, 0.4f);
            }
            scene.Pager = pagerRect.SceneObject.AddComponent<ScrollRectSwipe>();
            scene.Pager.Content = content;
            scene.Pager.Horizontal = horizontal;
            scene.Pager.Vertical = vertical;
            scene.Pager.MovementType = movement;
            // Added while building, so announcements made during the first frame are recorded as
            // well.
            scene.Pager.OnPageChanged.AddListener(scene.Pages.Add);
            return scene;
        }

        public RectTransform Content => Pager.Content!;
    }

    /// <summary>
    /// Fills the parent: with the anchors at opposite corners, a SizeDelta of zero means the same
    /// size as the parent. Callers then change the anchors or pivot where they need a fixed size.
    /// </summary>
    private static RectTransform Stretch(string name, Transform parent)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorldPlacement: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// The caller must dispose the rig. The frame lets the layout and the pager start before a test
    /// asks for pages.
    /// </summary>
    private static (ShopUiRig Rig, PagerScene Scene) Start(int pages, bool horizontal = true, bool vertical = false, bool withParent = false, MovementType movement = MovementType.Elastic)
    {
        PagerScene? scene = null;
        var rig = ShopUiRig.Start(() => scene = PagerScene.Build(pages, horizontal, vertical, withParent, movement));
        rig.Frame();
        return (rig, scene!);
    }

    /// <summary>Presses at the centre, moves by <paramref name="step"/> on each of <paramref name="moves"/> frames, then releases.</summary>
    private static void Drag(ShopUiRig rig, Vector2 step, int moves, bool release = true)
    {
        var at = new Vector2(270f, 480f);
        rig.Input.PressPointerAt(at);
        rig.Frame();
        // One move per frame gives the pager one sample per frame, so step sets the speed of the
        // gesture and moves sets its length.
        for (var i = 0; i < moves; i++)
        {
            at += step;
            rig.Input.MovePointer(at);
            rig.Frame();
        }
        // Without the release the pointer stays down, so a test can look at the state in the
        // middle of a drag; it must then release the pointer itself.
        if (release)
        {
            rig.Input.ReleasePointer();
            rig.Frame();
        }
    }

    public static TheoryData<int, int, int> Clamps => new()
    {
        // asked, expected page, pages
        { 5, 2, 3 },
        { -1, 0, 3 },
        { 1, 1, 3 },
        { 2, 0, 1 },
    };

    /// <summary>
    /// The recorded page is the clamped one: asking for 5 of 3 pages announces 2 and moves the
    /// content to -1080.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clamps))]
    public void ChangePage_ClampsToTheActivePagesAndAnnouncesTheClampedIndex(int asked, int expected, int pages)
    {
        var (rig, scene) = Start(pages);
        using var _ = rig;

        scene.Pager.ChangePage(asked, _instant: true);

        Assert.Equal([expected], scene.Pages);
        Assert.Equal(expected, scene.Pager.CurrentPage);
        Assert.Equal(-expected * PageWidth, scene.Content.AnchoredPosition.X);
    }

    [Fact]
    public void ChangePage_CountsOnlyActivePagesAndWithNoneLeavesTheContentUnannounced()
    {
        var (rig, scene) = Start(3);
        using var _ = rig;
        // An inactive page drops out of the count, so two pages are left and the request for 5
        // ends at index 1.
        scene.Content.GetChild(2).SceneObject.SetActive(false);

        scene.Pager.ChangePage(5, _instant: true);
        Assert.Equal([1], scene.Pages);
        // The content is still three pages wide but is divided by the two active ones, so each
        // step is 1.5 page widths: page 1 lies at -810 and not at -540.
        Assert.Equal(-(3 * PageWidth / 2f), scene.Content.AnchoredPosition.X);

        scene.Content.GetChild(0).SceneObject.SetActive(false);
        scene.Content.GetChild(1).SceneObject.SetActive(false);
        var before = scene.Content.AnchoredPosition;
        scene.Pager.ChangePage(0, _instant: true);
        // Both the instant and the gliding way must do nothing without active pages. The frames
        // that follow would show a glide that had been started by mistake.
        scene.Pager.ChangePage(0, _instant: false);
        rig.Frames(5);

        Assert.Equal([1], scene.Pages);
        Assert.Equal(before, scene.Content.AnchoredPosition);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Glide_AnnouncesFirstThenEasesAndSnapsExactlyOntoThePage()
    {
        var (rig, scene) = Start(3);
        using var _ = rig;
        var seen = new List<float>();
        // Notes where the content is at the moment of the announcement; a recorded 0 proves that
        // listeners are told before the content moves.
        scene.Pager.OnPageChanged.AddListener(_ => seen.Add(scene.Content.AnchoredPosition.X));

        scene.Pager.ChangePage(1, _instant: false);
        Assert.Equal([0f], seen);
        var path = new List<float>();
        // From 540 units away, 0.865 of the distance is left after each frame. It drops below 5
        // after about 33 frames, so 40 are enough to land.
        for (var i = 0; i < 40; i++)
        {
            rig.Frame();
            path.Add(scene.Content.AnchoredPosition.X);
        }

        // Each frame goes 0.135 of the way, until closer than 5 units: then it lands on the page.
        Assert.Equal(-PageWidth * 0.135f, path[0], 2);
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second <= p.First), "the glide only moves towards the page");
        Assert.Equal(-PageWidth, path[^1]);
        Assert.Equal([1], scene.Pages);
    }

    /// <summary>
    /// Speed decides, not distance: 20 moves of 5 pixels cover 100 and return, while 5 moves of 40
    /// cover 200 and turn the page. Even 5 moves of 300, or 1500 pixels, turn only one page. A drag
    /// that ends where it began still announces its page, as long as there was a speed to measure.
    /// </summary>
    public static TheoryData<string, int, float, int, int, int?> Releases => new()
    {
        // case, starting page, pixels per frame (x), frames moved, expected page, page announced (null: none)
        { "slow drag returns", 0, -5f, 20, 0, 0 },
        { "flick left moves one page", 0, -40f, 5, 1, 1 },
        { "long fast flick moves one page, never two", 0, -300f, 5, 1, 1 },
        { "flick right from the first page stays", 0, 40f, 5, 0, 0 },
        { "flick left on the last page stays", 2, -40f, 5, 2, 2 },
        { "flick right from the middle", 1, 40f, 5, 0, 0 },
        // One movement past the threshold: one sample, nothing to measure.
        { "one sample stays unannounced", 1, -60f, 1, 1, null },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Release_PicksThePageFromTheReleaseSpeed(string name, int startPage, float dx, int frames, int expected, int? announced)
    {
        var (rig, scene) = Start(3);
        using var _ = rig;
        scene.Pager.ChangePage(startPage, _instant: true);
        // Drops the announcement from moving to the starting page, so that Pages holds only what
        // the release causes.
        scene.Pages.Clear();

        Drag(rig, new Vector2(dx, 0f), frames);
        rig.Frames(60);

        // The case name is the failure message, since the numbers alone don't tell which gesture
        // went wrong.
        Assert.True(expected == scene.Pager.CurrentPage, name);
        Assert.Equal(announced is null ? [] : [announced.Value], scene.Pages);
        Assert.Equal(-expected * PageWidth, scene.Content.AnchoredPosition.X);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void RefusedDrag_MovesNothingAndItsReleaseStaysUnannounced()
    {
        var (rig, scene) = Start(3);
        using var _ = rig;
        // An earlier accepted drag leaves its samples behind; a refused one must not reuse them.
        Drag(rig, new Vector2(-40f, 0f), 5);
        rig.Frames(60);
        scene.Pages.Clear();
        // The first drag has left the pager on page 1, which the refused gesture must keep.
        scene.Pager.m_Interactable = false;

        // The pointer is held so that the position can be checked during the drag; a check after
        // the release alone could miss a movement that had been undone.
        Drag(rig, new Vector2(-40f, 0f), 5, release: false);
        Assert.Equal(-PageWidth, scene.Content.AnchoredPosition.X);
        rig.Input.ReleasePointer();
        rig.Frames(30);

        Assert.Equal(1, scene.Pager.CurrentPage);
        Assert.Empty(scene.Pages);
        Assert.Equal(-PageWidth, scene.Content.AnchoredPosition.X);
        // Code still turns pages while input is refused.
        scene.Pager.ChangePage(2, _instant: true);
        Assert.Equal([2], scene.Pages);
    }

    [Fact]
    public void Release_SkipsSamplePairsWithNoTimeBetweenThem()
    {
        var (rig, scene) = Start(3);
        using var _ = rig;
        // The event is built by hand because a gesture through the rig gives one sample per frame,
        // and this test needs several in the same frame.
        var data = new PointerEventData(EventSystem.Current) { Delta = new Vector2(-10f, 0f), Position = new Vector2(270f, 480f) };
        scene.Pager.OnBeginDrag(data);
        // Three samples in one frame (no time between them), then two more a frame apart.
        for (var i = 0; i < 3; i++)
        {
            data.Position += new Vector2(-2f, 0f);
            scene.Pager.OnDrag(data);
        }
        rig.Frame();
        data.Position += new Vector2(-2f, 0f);
        scene.Pager.OnDrag(data);

        scene.Pager.OnEndDrag(data);
        rig.Frames(60);

        // The timed step is 2 pixels in a frame, too slow to turn the page, so page 0 is
        // announced. Dividing by the zero time between the first samples would give an endless
        // speed and turn to page 1.
        Assert.Equal([0], scene.Pages);
        Assert.Equal(0f, scene.Content.AnchoredPosition.X);
    }

    /// <summary>
    /// The pager keeps a drag along an axis it scrolls and passes on one that runs across it. With
    /// both axes on, nothing is passed on.
    /// </summary>
    public static TheoryData<bool, bool, float, float, string> Routes => new()
    {
        // pager horizontal, pager vertical, drag x, drag y per frame, what moves ("pager" or "parent")
        { true, false, -30f, 0f, "pager" },
        { true, false, 0f, -30f, "parent" },
        { false, true, 0f, -30f, "pager" },
        { false, true, -30f, 0f, "parent" },
        { true, true, 0f, -30f, "pager" },
        { true, true, -30f, 0f, "pager" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void CrossAxisDrags_GoToTheScrollViewsAbove(bool horizontal, bool vertical, float dx, float dy, string moves)
    {
        // The pager's content is no taller than its view, so unrestricted movement is used to make
        // a vertical drag visible as a change of position.
        var (rig, scene) = Start(3, horizontal, vertical, withParent: true, movement: MovementType.Unrestricted);
        using var _ = rig;

        Drag(rig, new Vector2(dx, dy), 4, release: false);

        var pagerMoved = scene.Content.AnchoredPosition != Vector2.Zero;
        var parentMoved = scene.Parent!.Content!.AnchoredPosition != Vector2.Zero;
        // Comparing both flags at once also proves that the other scroll view stayed still.
        Assert.Equal((moves == "pager", moves == "parent"), (pagerMoved, parentMoved));
        rig.Input.ReleasePointer();
        rig.Frame();
        // The release has to reach the parent and clear the routing, or the parent would remain in
        // its drag and the next gesture would start out misdirected.
        Assert.False(scene.Pager.routeToParent);
        Assert.False(scene.Parent.IsDragging);
    }

    /// <summary>Records the drag events it is given, under a name.</summary>
    private sealed class DragRecorder : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Shared by all recorders so that the order of calls between components can be seen. Being
        /// static it outlives a test, so it must be cleared before use.
        /// </summary>
        public static readonly List<string> Calls = [];
        public string Label = "";

        public void OnInitializePotentialDrag(PointerEventData eventData) => Calls.Add(Label + " potential");

        public void OnBeginDrag(PointerEventData eventData) => Calls.Add(Label + " begin");

        public void OnDrag(PointerEventData eventData) => Calls.Add(Label + " drag");

        public void OnEndDrag(PointerEventData eventData) => Calls.Add(Label + " end");
    }

    [Fact]
    public void RoutedDrag_CallsEveryHandlerOfEachAncestorFromTheParentUp()
    {
        DragRecorder.Calls.Clear();
        PagerScene? scene = null;
        using var rig = ShopUiRig.Start(() =>
        {
            scene = PagerScene.Build(3);
            // Two recorders on the same object show that every handler there is called, not just
            // the first one found.
            var parent = scene.Pager.Transform.Parent!.SceneObject;
            parent.AddComponent<DragRecorder>().Label = "canvas 1";
            parent.AddComponent<DragRecorder>().Label = "canvas 2";
        });
        rig.Frame();

        // A vertical drag runs across the horizontal pager and is therefore routed. Its two moves
        // give two rounds of drag calls, and the first move also brings the begin.
        Drag(rig, new Vector2(0f, -30f), 2);

        Assert.Equal(["canvas 1 potential", "canvas 2 potential", "canvas 1 begin", "canvas 2 begin", "canvas 1 drag", "canvas 2 drag", "canvas 1 drag", "canvas 2 drag", "canvas 1 end", "canvas 2 end"], DragRecorder.Calls);
        Assert.Equal(Vector2.Zero, scene!.Content.AnchoredPosition);
    }

    [Fact]
    public void PageChange_ScrollsTheOtherPagesNestedListsBackToTheirTop()
    {
        var nested = new List<ScrollRectSwipe>();
        PagerScene? scene = null;
        using var rig = ShopUiRig.Start(() =>
        {
            scene = PagerScene.Build(3);
            foreach (var page in scene.Content.Children)
            {
                var list = Stretch("List", page);
                var content = Stretch("List Content", list);
                // Anchored and pivoted at the top, with a height of 3000, the content is taller
                // than its view, so the normalised position has a real range in which 1 is the
                // top.
                content.AnchorMin = new Vector2(0f, 1f);
                content.Pivot = new Vector2(0.5f, 1f);
                content.SizeDelta = new Vector2(0f, 3000f);
                var swipe = list.SceneObject.AddComponent<ScrollRectSwipe>();
                swipe.Content = content;
                // Scrolling only vertically, the nested list passes horizontal drags upwards,
                // which is how the flick below reaches the outer pager although the press lands
                // inside a list.
                swipe.Horizontal = false;
                swipe.Vertical = true;
                nested.Add(swipe);
            }
        });
        rig.Frame();
        foreach (var list in nested)
        {
            list.VerticalNormalizedPosition = 0.5f;
        }

        scene!.Pager.ChangePage(1, _instant: true);

        // The list on the opened page 1 keeps its 0.5, while those on pages 0 and 2 return to the
        // top. Rounding to three places absorbs float error from the layout.
        Assert.Equal([1f, 0.5f, 1f], nested.Select(n => MathF.Round(n.VerticalNormalizedPosition, 3)));
        // A page change compares with where the last drag began: a flick back from page 1 resets pages 1 and 2.
        nested[1].VerticalNormalizedPosition = 0.25f;
        nested[0].VerticalNormalizedPosition = 0.25f;
        Drag(rig, new Vector2(40f, 0f), 5);
        rig.Frames(40);
        Assert.Equal(0, scene.Pager.CurrentPage);
        // Page 0, now opened, keeps the 0.25 it was given, while page 1, just left, goes back to
        // its top.
        Assert.Equal([0.25f, 1f, 1f], nested.Select(n => MathF.Round(n.VerticalNormalizedPosition, 3)));
    }
}
