/*
 * Checks the item tiles of a shop page: their look, how they react to unlocks and clicks, how the
 * grid sizes them and how a random locked tile is picked for the highlight. The shared helper
 * starts a rig, fills the static Shop facade with one category of one page, builds the page and
 * runs two frames so that the tiles have started. Tests then act through the facade, a toggle or
 * the page and read the tiles back. Each test disposes its rig, which resets the facade for the
 * next one.
 */
using Ostrel.Shop;
using Ostrel.Shop.UI;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.ItemShop;

namespace Quorvex.Publisher.Tests.ShopScreens;

public class TileTests
{
    /// <summary>
    /// Every item gets this one picture, so a sprite named "own icon" means the item's icon is
    /// shown and "locked" means the placeholder is.
    /// </summary>
    private static readonly Quorvex.Engine.Rendering.Sprite s_icon = ShopScreenKit.Picture("own icon");

    /// <summary>One category of one page selling <paramref name="configs"/>; the tiles built and started.</summary>
    private static (ShopUiRig Rig, PageVisual Page, Transform Holder) Page(bool shadows, params ItemConfig[] configs)
    {
        // The rig has to come first: starting it resets the facade, which would wipe a shop
        // initialised earlier.
        var rig = ShopUiRig.Start();
        foreach (var config in configs)
        {
            config.icon = s_icon;
        }
        // The single page has number 0, the same key its items are linked under, so facade calls
        // such as GetSelectedItem(0) refer to it.
        Shop.Initialize(ShopBuilder.Structure(ShopBuilder.Category("outfits", ShopBuilder.Page(0))), ShopBuilder.Links((0, configs)));
        var (holder, pages) = ShopScreenKit.Pages(ShopScreenKit.Page(ShopScreenKit.Tile(ShopScreenKit.TileLook())), Shop.GetCategories()[0], shadows);
        rig.Frames(2);
        return (rig, pages[0], holder);
    }

    /// <summary>
    /// Single throws when no tile or more than one carries the id, so a missing or doubled tile
    /// fails the test at the lookup.
    /// </summary>
    private static ItemVisual Tile(PageVisual page, int id) => page.items.Single(t => t.Item!.Id == id);

    /// <summary>
    /// An item is owned once its amount reaches maxValue, and 4 of 3 counts as owned too. Until
    /// then silhouettes decide between the locked picture and the item's own icon in black. The
    /// counter shows only for items of several steps that are not yet owned: 2 of 3 gives "2/3",
    /// while 0 of 1 gives none.
    /// </summary>
    public static TheoryData<double, double, bool, string, bool, bool, string?> Looks => new()
    {
        // maxValue, amount, silhouettes, picture, black icon, toggle takes input, counter (null: hidden)
        { 1, 0, false, "locked", false, false, null },
        { 1, 0, true, "own icon", true, false, null },
        { 1, 1, false, "own icon", false, true, null },
        { 1, 1, true, "own icon", false, true, null },
        { 3, 0, false, "locked", false, false, "0/3" },
        { 3, 2, false, "locked", false, false, "2/3" },
        { 3, 2, true, "own icon", true, false, "2/3" },
        { 3, 3, true, "own icon", false, true, null },
        { 3, 4, false, "own icon", false, true, null },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Look_FollowsOwnershipSilhouettesAndSteps(double maxValue, double amount, bool shadows, string picture, bool black, bool takesInput, string? counter)
    {
        // Item 2 is owned and later in sale order, so it is the one in use in every row. Tile 1 is
        // therefore always read as a tile that is not in use, even where it is owned.
        var (rig, page, _) = Page(shadows, ShopBuilder.Config(1, baseValue: amount, maxValue: maxValue), ShopBuilder.Config(2, baseValue: 1));
        using var _ = rig;
        var tile = Tile(page, 1);

        Assert.Equal(picture, tile.icon!.Sprite!.Name);
        Assert.Equal(black ? Color.Black : Color.White, tile.icon.Color);
        Assert.Equal(takesInput, tile.toggle!.Interactable);
        // The label's parent is what gets switched, so the whole counter goes away and not just
        // its text.
        Assert.Equal(counter is not null, tile.quantity!.Transform.Parent!.SceneObject.ActiveSelf);
        if (counter is not null)
        {
            Assert.Equal(counter, tile.quantity.Text);
        }
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), tile.background!.Color);
        Assert.Equal(new Color(1f, 0.8f, 0.1f), tile.outline!.Color);
        Assert.Equal("item 1", tile.SceneObject.Name);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Unlocks_CountStepsPlayShardsAndTurnTheOwnedTileOn()
    {
        // Item 1 starts at one step of three, so the first unlock leaves it locked at 2/3 and the
        // second completes it.
        var (rig, page, _) = Page(false, ShopBuilder.Config(1, baseValue: 1, maxValue: 3), ShopBuilder.Config(2, baseValue: 1));
        using var _ = rig;
        var stepped = Tile(page, 1);
        var worn = Tile(page, 2);
        var item = stepped.Item!;
        Assert.True(worn.isSelected);
        var selections = new List<string>();
        Shop.selectionChanged += (i, on) => selections.Add($"{i.Id} {(on ? "on" : "off")}");

        // Auto-select is asked for here as well, but the item is still a step short, so the shard
        // animation plays and the tile stays off.
        Shop.UnlockItem(item, autoSelect: true, updatePreSelectedItem: true);
        Assert.Equal("2/3", stepped.quantity!.Text);
        Assert.True(stepped.shardAnimation!.IsPlaying);
        Assert.False(stepped.toggle!.IsOn);

        // The third step makes the item owned: the counter disappears and the same auto-select
        // request now takes effect.
        Shop.UnlockItem(item, autoSelect: true, updatePreSelectedItem: true);
        Assert.False(stepped.quantity.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.True(stepped.toggle.IsOn);
        Assert.True(item.IsUsed);
        Assert.False(worn.toggle!.IsOn);
        Assert.False(worn.Item!.IsUsed);
        // The old tile goes off before the new one comes on.
        Assert.Equal(["2 off", "1 on"], selections);
        Assert.True(stepped.outline!.SceneObject.ActiveSelf);
        // The tile in use is drawn a tenth larger in x and y, and the one it replaces must be back
        // at normal size.
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), stepped.Transform.LocalScale);
        Assert.Equal(Vector3.One, worn.Transform.LocalScale);
    }

    [Fact]
    public void Unlock_WithoutAutoSelectOwnsTheItemButLeavesItOff_AndOtherTilesIgnoreIt()
    {
        // Item 3 is owned and in use from the start, so a wrongly moved selection would show on
        // it.
        var (rig, page, _) = Page(false, ShopBuilder.Config(1), ShopBuilder.Config(2), ShopBuilder.Config(3, baseValue: 1));
        using var _ = rig;
        var other = Tile(page, 2);

        Shop.UnlockItem(Tile(page, 1).Item!, autoSelect: false, updatePreSelectedItem: false);

        // Owned but not in use: the toggle accepts input now, yet only a click or a select would
        // turn it on.
        Assert.True(Tile(page, 1).toggle!.Interactable);
        Assert.False(Tile(page, 1).toggle!.IsOn);
        Assert.Equal("locked", other.icon!.Sprite!.Name);
        Assert.True(Tile(page, 3).isSelected);
    }

    [Fact]
    public void Clicks_PutOwnedItemsInUse_TheTileInUseAndLockedTilesRefuse()
    {
        var (rig, page, _) = Page(false, ShopBuilder.Config(1, baseValue: 1), ShopBuilder.Config(2, baseValue: 1), ShopBuilder.Config(3));
        using var _ = rig;
        var selections = new List<string>();
        Shop.selectionChanged += (i, on) => selections.Add($"{i.Id} {(on ? "on" : "off")}");
        var data = new PointerEventData(EventSystem.Current);

        // Of two owned items the later in sale order starts in use.
        Assert.True(Tile(page, 2).toggle!.IsOn);
        // Item 1 is owned but idle, so the click moves the use over to it, and the old tile is
        // reported off first.
        Tile(page, 1).toggle!.OnPointerClick(data);
        Assert.Equal(["2 off", "1 on"], selections);
        Assert.Equal(1, Shop.GetSelectedItem(0)!.Id);

        // The tile in use stays on; the locked tile takes no click.
        Tile(page, 1).toggle!.OnPointerClick(data);
        Tile(page, 3).toggle!.OnPointerClick(data);
        // The list is unchanged, so neither refused click raised an event, not even an off and on
        // pair for the tile already in use.
        Assert.Equal(["2 off", "1 on"], selections);
        Assert.True(Tile(page, 1).toggle!.IsOn);
        Assert.False(Tile(page, 3).Item!.IsUsed);
    }

    [Fact]
    public void NoOwnedItem_NoTileIsTurnedOnByTheGroup()
    {
        // A group that must keep one toggle on turns its first member on when it starts; that tile is locked.
        var (rig, page, _) = Page(false, ShopBuilder.Config(1), ShopBuilder.Config(2));
        using var _ = rig;

        Assert.All(page.items, t => Assert.False(t.Item!.IsUsed));
        Assert.All(page.items, t => Assert.False(t.isSelected));
        // With nothing owned both the facade and the page answer null instead of handing out a
        // locked item.
        Assert.Null(Shop.GetSelectedItem(0));
        Assert.Null(page.GetUsedSkin());
    }

    /// <summary>
    /// The side is the smaller of the two that fit, after padding and the gaps between cells. For
    /// 900 x 1200 with 4 rows, 3 columns and spacing 10, the width gives (900 - 20) / 3 = 293.33
    /// and the height (1200 - 30) / 4 = 292.5, so 292.5 wins. With padding 20 and height 600 it is
    /// (600 - 40 - 20) / 3 = 180.
    /// </summary>
    public static TheoryData<float, float, int, int, int, float, float> Cells => new()
    {
        // width, height, rows, columns, padding (each side), spacing, side
        { 900f, 1200f, 3, 3, 0, 0f, 300f },
        { 900f, 1200f, 3, 3, 0, 10f, 293.3333f },
        { 900f, 1200f, 4, 3, 0, 10f, 292.5f },
        { 900f, 600f, 3, 3, 20, 10f, 180f },
        // Counts below 1 are taken as 1.
        { 300f, 400f, 0, -2, 0, 10f, 300f },
        // Too little room, or none: no negative or NaN cell.
        { 10f, 1200f, 3, 3, 0, 10f, 0f },
        { float.NaN, 1200f, 3, 3, 0, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void CellSide_IsTheLargestSquareThatFits(float width, float height, int rows, int columns, int padding, float spacing, float side)
    {
        // The same padding goes on all four sides and the same spacing on both axes, so each row
        // of the table needs one number for each.
        var actual = DynamicGridLayoutGroupCanvas.CellSide(width, height, rows, columns, new RectOffset(padding, padding, padding, padding), new Vector2(spacing));

        Assert.Equal(side, actual, 3);
    }

    [Fact]
    public void Grid_TakesTheCellFromItsContainerAndABadCountIsReported()
    {
        var (rig, page, _) = Page(false, ShopBuilder.Config(1), ShopBuilder.Config(2));
        using var _ = rig;
        var grid = page.dynamicGridLayoutGroupCanvas!;
        // The grid measures this container and not its own rectangle, so the test can set the room
        // exactly.
        var container = ShopScreenKit.Rect("Container", page.Transform.Parent, new Vector2(900f, 1200f));
        grid.containerRectTransform = container;

        rig.Frame();
        // Three columns with two gaps of 10 in 900 leave 880 / 3, which is smaller than what the
        // height of 1200 allows.
        Assert.Equal(new Vector2(293.3333f), grid.gridLayoutGroup!.CellSize, new Vector2Comparer());

        // A line count of 0 is taken as 1, so the height of 900 no longer limits the cell and the
        // width decides: (300 - 20) / 3 = 93.33.
        grid.line = 0;
        container.SizeDelta = new Vector2(300f, 900f);
        rig.Frames(2);
        Assert.Equal(new Vector2(93.3333f), grid.gridLayoutGroup.CellSize, new Vector2Comparer());
        // Two frames ran with the bad count but there is one message, so the error is not repeated
        // each frame.
        Assert.Single(rig.Errors, e => e.Contains("below 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_TakesRowsAndColumnsFromThePage_BelowOneIsAnErrorTakenAsOne()
    {
        // The rig is started by hand because the page's row and column must be changed before the
        // shop is initialised and the page built.
        using var rig = ShopUiRig.Start();
        var structure = ShopBuilder.Structure(ShopBuilder.Category("outfits", ShopBuilder.Page(0)));
        structure.categories[0].pages[0].row = 0;
        structure.categories[0].pages[0].column = 4;
        Shop.Initialize(structure, ShopBuilder.Links((0, [ShopBuilder.Config(1)])));

        var (_, pages) = ShopScreenKit.Pages(ShopScreenKit.Page(ShopScreenKit.Tile(ShopScreenKit.TileLook())), Shop.GetCategories()[0], false);

        Assert.Equal((1, 4), (pages[0].row, pages[0].column));
        // The corrected row has to reach the grid as well as the page, since the grid works out
        // the cells from its own line and column.
        Assert.Equal((1, 4), (pages[0].dynamicGridLayoutGroupCanvas!.line, pages[0].dynamicGridLayoutGroupCanvas!.column));
        Assert.Single(rig.Errors, e => e.Contains("row 0", StringComparison.Ordinal));
        Assert.Equal("page 0", pages[0].SceneObject.Name);
    }

    [Fact]
    public void RandomHighlight_PicksALockedTileThatIsNotOn_SeededAndAlone()
    {
        // Only item 1 is owned, which leaves items 2 to 6 as candidates.
        var configs = Enumerable.Range(1, 6).Select(id => ShopBuilder.Config(id, baseValue: id == 1 ? 1 : 0)).ToArray();
        var (rig, page, _) = Page(false, configs);
        using var _ = rig;

        var picks = new List<int>();
        Random.InitState(42);
        for (var i = 0; i < 60; i++)
        {
            page.HighlightTile(null);
            var lit = page.items.Where(t => t.outline!.SceneObject.ActiveSelf).ToList();
            // Each call must put out the previous highlight, including the outline of the tile in
            // use, or more than one would be lit.
            Assert.Single(lit);
            picks.Add(lit[0].Item!.Id);
        }
        Random.InitState(42);
        // Replaying the seed through the method that only picks must give the same ids. This holds
        // as long as HighlightTile(null) takes its tile from the same draw and uses no other
        // random numbers.
        var again = Enumerable.Range(0, 60).Select(_ => page.GetRandomUnselectedLockedItem()!.Item!.Id).ToList();

        Assert.DoesNotContain(1, picks);
        // Sixty draws over five candidates must reach every locked item, so the pick is not stuck
        // on a few tiles.
        Assert.Equal([2, 3, 4, 5, 6], picks.Distinct().Order());
        Assert.Equal(picks, again);
        // Takes the highlight away from the last random pick and returns it to the tile in use.
        page.HighlightCurrentItem();
        Assert.True(Tile(page, 1).outline!.SceneObject.ActiveSelf);
        Assert.Equal(1, page.items.Count(t => t.outline!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void RandomHighlight_FallsBackToTheFirstLockedTile_AndNoneWhenAllOwned()
    {
        var (rig, page, _) = Page(false, ShopBuilder.Config(1, baseValue: 1), ShopBuilder.Config(2), ShopBuilder.Config(3));
        using var _ = rig;
        // Both locked tiles are marked as selected by hand, which leaves no tile that is locked
        // and unselected. The pick then falls back to the first locked one, item 2.
        Tile(page, 2).isSelected = true;
        Tile(page, 3).isSelected = true;
        Assert.Equal(2, page.GetRandomUnselectedLockedItem()!.Item!.Id);

        Shop.UnlockItem(Tile(page, 2).Item!, false, false);
        Shop.UnlockItem(Tile(page, 3).Item!, false, false);
        Assert.Null(page.GetRandomUnselectedLockedItem());
        // With nothing left to pick, the call still clears the outlines, that of the tile in use
        // included.
        page.HighlightTile(null);
        Assert.All(page.items, t => Assert.False(t.outline!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void DestroyedTilesAndAMissingTemplate_AreSkippedOrReported()
    {
        var (rig, page, _) = Page(false, ShopBuilder.Config(1), ShopBuilder.Config(2), ShopBuilder.Config(3, baseValue: 1));
        using var _ = rig;
        // With tile 1 destroyed and item 3 owned, tile 2 is the one candidate left, so every draw
        // below must return it whatever the seed.
        EngineObject.DestroyImmediate(Tile(page, 1).SceneObject);
        Random.InitState(3);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(2, page.GetRandomUnselectedLockedItem()!.Item!.Id);
            page.HighlightTile(null);
        }
        Assert.Equal(3, page.GetUsedSkin()!.Id);

        var bare = ShopScreenKit.Page(ShopScreenKit.Tile(ShopScreenKit.TileLook()));
        // The template is removed from the prototype before it is cloned, so the new page has none
        // when Init runs.
        bare.GetComponent<PageVisual>()!.itemTemplate = null;
        var view = EngineObject.Instantiate(bare.GetComponent<PageVisual>()!, page.Transform.Parent);
        view.Init(Shop.GetCategories()[0].pages[0], Shop.GetItems(0), false);
        Assert.Empty(view.items);
        Assert.Contains(rig.Errors, e => e.Contains("no itemTemplate", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cell sizes are thirds such as 293.3333, so they are compared by distance with a tolerance of
    /// a thousandth.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Two vectors that count as equal here can differ in their bits, so a constant is the
        /// simple way to give equal ones equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
