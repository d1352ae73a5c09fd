/*
 * Checks how the static Shop turns a layout, links from pages to item configs and any saved
 * records into its runtime state: items, owned items, the selected item of a category and the
 * pre-selected item of a page. The tests share one path: open a test bed, save records if the case
 * needs them, call Shop.Initialize, then query Shop. The bed comes first because it resets Shop
 * and seeds the random source, and records must be saved before Initialize to count. Disposing the
 * bed resets Shop again, so no state reaches the next test.
 */
using Ostrel.Shop;
using static Quorvex.Publisher.Tests.ItemShop.ShopBuilder;

namespace Quorvex.Publisher.Tests.ItemShop;

public class ShopRuntimeDataTests
{
    /// <summary>
    /// A null entry becomes "none", so a missing pick shows up in the compared text instead of
    /// throwing.
    /// </summary>
    private static string Ids(IEnumerable<Item?> items) => string.Join(",", items.Select(i => i?.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"));

    [Fact]
    public void FreshStart_StartsItemsAtBaseValue_UsesTheFirstOwnedInIndexOrder_AndPicksEveryPage()
    {
        using var bed = new ShopTestBed();
        var structure = Structure(Category("A", Page(10), Page(11)), Category("B", Page(20)));
        Shop.Initialize(structure, Links(
            (10, [Config(1, baseValue: 1), Config(2, baseValue: 1), Config(3, baseValue: 0.5, maxValue: 2)]),
            (11, [Config(4)]),
            (20, [Config(5), Config(6)])));

        // Item 3 starts at 0.5, which is not yet owned: it is absent from the unlocked list below
        // and is still the pick of page 10.
        Assert.Equal([1d, 1d, 0.5d], Shop.GetItems(10).Select(i => i.Amount));
        // Index order within a category is the reverse of link and item order.
        Assert.Equal("2,1", Ids(Shop.GetUnlockedItems(0)));
        // Items 1 and 2 are both owned, and 2 comes first in index order, so it alone is put in
        // use.
        Assert.Equal("2", Ids([Shop.GetSelectedItem(0)]));
        Assert.False(ItemOf(10, 1).IsUsed);
        Assert.Null(Shop.GetSelectedItem(1));
        Assert.Equal("3,4", Ids([Shop.GetPreSelectedItem(10), Shop.GetPreSelectedItem(11)]));
        // Either item is accepted here, so the test does not depend on which one the seed yields.
        Assert.Contains(Shop.GetPreSelectedItem(20)!.Id, new[] { 5, 6 });
        Assert.Equal([0, 0, 1], new[] { ItemOf(10, 3), ItemOf(11, 4), ItemOf(20, 5) }.Select(Shop.GetCategoryIndex));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SharedId_GivesOneItem_OnTheFirstPageThatListsIt(bool onTwoPages)
    {
        using var bed = new ShopTestBed();
        // Two config objects with the same id, so the Assert.Same at the end can tell which of
        // them the item was built from.
        var first = Config(7);
        var twin = Config(7);
        var links = onTwoPages
            ? Links((1, [first, Config(8)]), (2, [twin, Config(9)]))
            : Links((1, [first, twin, Config(8)]), (2, [Config(9)]));

        Shop.Initialize(OneCategory(false, 1, 2), links);

        // The twin is dropped wherever it stands: with two pages, page 2 keeps only 9; with one
        // page, page 1 still lists 7 once.
        Assert.Equal("7,8", Ids(Shop.GetItems(1)));
        Assert.Equal("9", Ids(Shop.GetItems(2)));
        Assert.Same(first, ItemOf(1, 7).config);
    }

    [Fact]
    public void DisabledItems_AreNotSold_AndAPageLeftEmptyLeavesItsCategoryCopy()
    {
        using var bed = new ShopTestBed();
        var structure = Structure(Category("A", Page(1), Page(2)), Category("B", Page(3)));
        Shop.Initialize(structure, Links(
            (1, [Config(1), Config(2, enable: false)]),
            (2, [Config(3, enable: false)]),
            (3, [Config(4, enable: false)])));

        Assert.Equal("1", Ids(Shop.GetItems(1)));
        // A page whose items are all disabled gets no item list at all, so the lookup throws
        // instead of returning an empty list.
        Assert.Throws<KeyNotFoundException>(() => Shop.GetItems(2));
        Assert.Equal([1], Shop.GetCategories()[0].pages.Select(p => p.identifier));
        Assert.Empty(Shop.GetCategories()[1].pages);
        // Category B stays in the copy without pages, which keeps category indexes in step with
        // the layout passed in. That layout itself must not be changed, hence the counts on
        // structure below.
        Assert.Equal(2, Shop.GetCategories().Count);
        Assert.Equal(2, structure.categories[0].pages.Count);
        Assert.Single(structure.categories[1].pages);
    }

    [Fact]
    public void LinksAndPages_ThatDoNotMeet()
    {
        using var bed = new ShopTestBed();
        var structure = Structure(Category("A", Page(1), Page(2)));
        Shop.Initialize(structure, Links((1, [Config(1)]), (9, [Config(9, baseValue: 1)])));

        // A page without a link leaves the copy; a link without a page sells items that no category shows.
        Assert.Equal([1], Shop.GetCategories()[0].pages.Select(p => p.identifier));
        Assert.Equal(2, structure.categories[0].pages.Count);
        Assert.Equal("9", Ids(Shop.GetItems(9)));
        // Item 9 is owned through its base value of 1, yet its page is in no category, so its
        // index is -1 and it is neither listed as unlocked in category 0 nor put in use.
        Assert.Equal(-1, Shop.GetCategoryIndex(ItemOf(9, 9)));
        Assert.Null(Shop.GetPreSelectedItem(9));
        Assert.Empty(Shop.GetUnlockedItems(0));
        Assert.False(ItemOf(9, 9).IsUsed);
    }

    [Fact]
    public void SavedRecord_WinsOverTheBaseValue()
    {
        using var bed = new ShopTestBed();
        SaveProgress(new ItemProgress { configId = 1, currentValue = 2, isUsed = true });

        // Item 1 takes 2 from its record although its base value is 1; item 2 has no record and
        // starts at its base value of 5.
        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1, baseValue: 1, maxValue: 3), Config(2, baseValue: 5)])));

        Assert.Equal((2d, true), (ItemOf(1, 1).Amount, ItemOf(1, 1).IsUsed));
        Assert.Equal("1", Ids([Shop.GetSelectedItem(0)]));
        Assert.Equal(5, ItemOf(1, 2).Amount);
    }

    /// <summary>
    /// A page without a usable record falls back to its first locked item, 1 on page 10 and 4 on
    /// page 20. If the number of records differs from the number of links, all records are dropped:
    /// "10:2" alone gives "1,4", although 2 would still fit. With equal counts each page is judged
    /// by itself, and the first record for a page counts.
    /// </summary>
    public static TheoryData<string, int?, int?, int?, string> SavedPreSelections => new()
    {
        // saved "page:item" records, item disabled, item left out of the links, item owned since, then the picks of pages 10 and 20
        { "10:2,20:5", null, null, null, "2,5" }, // still valid
        { "10:2,20:5", null, null, 2, "1,5" }, // owned since
        { "10:2,20:5", 2, null, null, "1,5" }, // disabled since
        { "10:2,20:5", null, 2, null, "1,5" }, // taken off the page
        { "10:99,20:5", null, null, null, "1,5" }, // unknown item
        { "10:2", null, null, null, "1,4" }, // fewer records than links
        { "10:2,20:5,30:6", null, null, null, "1,4" }, // more records than links
        { "10:2,30:6", null, null, null, "2,4" }, // a page that is gone
        { "10:2,10:3", null, null, null, "2,4" }, // a page recorded twice
    };

    [Theory]
    [MemberData(nameof(SavedPreSelections))]
    public void SavedPreSelection_IsRestoredWhenItStillFits(string saved, int? disabled, int? unlinked, int? owned, string expected)
    {
        using var bed = new ShopTestBed();
        // Turns "10:2,20:5" into the pairs (10, 2) and (20, 5), page first.
        SavePreSelections(saved.Split(',').Select(r => r.Split(':')).Select(p => (int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray());
        if (owned is { } ownedId)
        {
            SaveProgress(new ItemProgress { configId = ownedId, currentValue = 1 });
        }
        // With a null argument the comparison holds for every id, so nothing is left out or
        // disabled. An unlinked item is missing from the page, while a disabled one is still
        // linked.
        var page10 = new[] { 1, 2, 3 }.Where(id => id != unlinked).Select(id => Config(id, enable: id != disabled)).ToArray();

        Shop.Initialize(OneCategory(false, 10, 20), Links((10, page10), (20, [Config(4), Config(5)])));

        Assert.Equal(expected, Ids([Shop.GetPreSelectedItem(10), Shop.GetPreSelectedItem(20)]));
    }

    [Fact]
    public void RandomPage_PicksEveryLockedItemOnce_ThenHasNone()
    {
        using var bed = new ShopTestBed();
        Shop.Initialize(OneCategory(true, 1), Links((1, [Config(1), Config(2, baseValue: 1), Config(3, maxValue: 2), Config(4)])));
        var picks = new List<int>();

        // The guard ends the loop after 10 picks, so a page that never runs out fails the
        // assertions below instead of hanging the test.
        for (var guard = 0; guard < 10 && Shop.GetPreSelectedItem(1) is { } next; guard++)
        {
            Assert.False(next.IsMaxedOut);
            picks.Add(next.Id);
            Shop.UnlockPreSelectedItem(1, true);
        }

        // Item 2 starts at its maximum and is never picked; item 3 has a maximum of 2 and comes up
        // twice. The picks are sorted because their order is random.
        Assert.Equal([1, 3, 3, 4], picks.Order());
        Assert.All(Shop.GetItems(1), item => Assert.True(item.IsMaxedOut));
        Assert.Null(Shop.GetPreSelectedItem(1));
    }

    [Fact]
    public void RandomPicks_FollowTheSeed()
    {
        // Each launch opens its own bed, which seeds the random source anew. The ids are read
        // before the bed is disposed and Shop is reset.
        static string Launch()
        {
            using var bed = new ShopTestBed();
            Shop.Initialize(OneCategory(true, 1, 2, 3), Links(
                (1, Enumerable.Range(10, 8).Select(id => Config(id)).ToArray()),
                (2, Enumerable.Range(20, 8).Select(id => Config(id)).ToArray()),
                (3, Enumerable.Range(30, 8).Select(id => Config(id)).ToArray())));
            return Ids([Shop.GetPreSelectedItem(1), Shop.GetPreSelectedItem(2), Shop.GetPreSelectedItem(3)]);
        }

        Assert.Equal(Launch(), Launch());
    }

    [Fact]
    public void TwoItemsInUse_TheFirstInIndexOrderStays_TheOtherIsCleared()
    {
        using var bed = new ShopTestBed();
        SaveProgress(
            new ItemProgress { configId = 1, currentValue = 1, isUsed = true },
            new ItemProgress { configId = 2, currentValue = 1, isUsed = true });

        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1), Config(2)])));

        // Index order is the reverse of item order, so item 2 is met first and keeps its use, and
        // item 1 loses its saved flag.
        Assert.Same(ItemOf(1, 2), Shop.GetSelectedItem(0));
        Assert.False(ItemOf(1, 1).IsUsed);
    }

    [Fact]
    public void Queries_OutsideTheLayout_FailWithTheListsErrors()
    {
        using var bed = new ShopTestBed();
        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1)])));

        // An unknown page and a category index out of range throw, but asking for the pre-selected
        // item of an unknown page gives null.
        Assert.Throws<KeyNotFoundException>(() => Shop.GetItems(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => Shop.GetSelectedItem(3));
        Assert.Null(Shop.GetPreSelectedItem(5));
    }
}
