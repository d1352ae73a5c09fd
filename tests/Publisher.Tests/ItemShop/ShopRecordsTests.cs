/*
 * Pins down the shop's plain data types: default field values, enumeration numbers, and how Item
 * and Category share the objects they are given. Defaults are checked through a table of factories
 * and reflection on field names, so a changed default or a renamed field fails a test. The
 * remaining tests cover the maxed-out rule, copying and the text forms.
 */
using System.Collections;
using Ostrel.Shop;

namespace Quorvex.Publisher.Tests.ItemShop;

public class ShopRecordsTests
{
    /// <summary>
    /// Markers for defaults that have no constant to compare with: a list that must be empty, or an
    /// object that must merely exist. They are const so that the switch can use them as case
    /// labels, and neither text is a real default.
    /// </summary>
    private const string Empty = "<empty list>";
    private const string Present = "<present>";

    /// <summary>
    /// Factories, not instances, so that a case cannot see changes made by another. The keys must
    /// match the first column of Defaults, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> s_records = new()
    {
        ["ItemConfig"] = () => new ItemConfig(),
        ["ItemProgress"] = () => new ItemProgress(),
        ["Payment"] = () => new Payment(),
        ["Reward"] = () => new Reward(),
        ["Message"] = () => new Message(),
        ["Page"] = () => new Page(),
        ["Category"] = () => new Category(),
        ["ShopStructure"] = () => new ShopStructure(),
        ["ShopStructureAsset"] = () => new ShopStructureAsset(),
        ["Items"] = () => new Items(),
        ["PreSelectedItemData"] = () => default(PreSelectedItemData),
    };

    /// <summary>
    /// A new field needs its own row here; fields that are not listed go unchecked. The JSON save
    /// files use field names such as configId and currentValue, so renaming those affects more than
    /// this table.
    /// </summary>
    public static TheoryData<string, string, object?> Defaults => new()
    {
        { "ItemConfig", "name", "" },
        { "ItemConfig", "id", 0 },
        { "ItemConfig", "tags", Empty },
        { "ItemConfig", "icon", null },
        { "ItemConfig", "preview3D", null },
        { "ItemConfig", "baseValue", 0d },
        { "ItemConfig", "maxValue", 1d },
        { "ItemConfig", "enable", true },
        { "ItemProgress", "configId", 0 },
        { "ItemProgress", "currentValue", 0d },
        { "ItemProgress", "isUsed", false },
        { "Payment", "usePayment", false },
        { "Payment", "paymentType", PaymentType.Coin },
        { "Payment", "paymentIcon", null },
        { "Payment", "equation", "150*x + 150" },
        { "Reward", "useReward", false },
        { "Reward", "rewardType", RewardType.Coin },
        { "Reward", "rewardIcon", null },
        { "Reward", "equation", "150*x + 150" },
        { "Message", "useMessage", false },
        { "Message", "text", "" },
        { "Page", "name", "" },
        { "Page", "identifier", 0 },
        { "Page", "unlockRandomly", true },
        { "Page", "payment", Present },
        { "Page", "reward", Present },
        { "Page", "message", Present },
        { "Page", "row", 3 },
        { "Page", "column", 3 },
        { "Category", "name", "" },
        { "Category", "icon", null },
        { "Category", "pages", Empty },
        { "ShopStructure", "categories", Empty },
        { "ShopStructureAsset", "uniqueId", 0 },
        { "ShopStructureAsset", "shopStructure", Present },
        { "Items", "id", 0 },
        { "Items", "items", Empty },
        { "PreSelectedItemData", "pageId", 0 },
        { "PreSelectedItemData", "itemId", 0 },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Record_StartsWithItsDefault(string record, string field, object? expected)
    {
        var instance = s_records[record]();
        // GetField finds public fields only. A field that is renamed or turned into a property
        // gives null, and the test fails here.
        var value = instance.GetType().GetField(field)!.GetValue(instance);
        switch (expected)
        {
            // The constant patterns match by value, so an expected "" or null falls through to the
            // plain comparison.
            case Empty:
                Assert.Empty(Assert.IsAssignableFrom<IEnumerable>(value));
                break;
            case Present:
                Assert.NotNull(value);
                break;
            default:
                Assert.Equal(expected, value);
                break;
        }
    }

    /// <summary>
    /// Moving or inserting a member would shift the numbers behind it and fail here. The parameter
    /// is a plain Enum, so one test serves three enumerations.
    /// </summary>
    [Theory]
    [InlineData(Label.Common, 0)]
    [InlineData(Label.Rare, 1)]
    [InlineData(Label.Male, 2)]
    [InlineData(Label.Female, 3)]
    [InlineData(PaymentType.Coin, 0)]
    [InlineData(PaymentType.RV, 1)]
    [InlineData(RewardType.Coin, 0)]
    [InlineData(RewardType.Item, 1)]
    [InlineData(RewardType.Boost, 2)]
    public void Enumeration_KeepsItsValue(Enum member, int value) => Assert.Equal(value, Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The limit itself counts as maxed out, and so does any amount above it: 3 of 3 and 2 of 1 are
    /// true, 0.5 of 1 is false.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(0.5, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, true)]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, true)]
    public void Item_IsMaxedOutFromItsMaximumOn(double amount, double maxValue, bool maxedOut)
    {
        var item = new Item(new ItemConfig { maxValue = maxValue }, new ItemProgress { currentValue = amount });
        Assert.Equal(maxedOut, item.IsMaxedOut);
    }

    /// <summary>
    /// Item keeps references to both records and copies nothing, so setting Amount or IsUsed
    /// changes the progress object that others may hold.
    /// </summary>
    [Fact]
    public void Item_ReadsAndWritesThroughTheSharedRecords()
    {
        var config = new ItemConfig { id = 7, name = "Cloak", maxValue = 3, enable = false };
        var progress = new ItemProgress { configId = 7, currentValue = 1 };
        var item = new Item(config, progress);

        item.Amount = 2;
        item.IsUsed = true;

        Assert.Same(config, item.config);
        Assert.Same(progress, item.progress);
        Assert.Equal((2d, true), (progress.currentValue, progress.isUsed));
        Assert.Equal((7, "Cloak", 3d, false), (item.Id, item.Name, item.MaxAmount, item.Enable));
    }

    /// <summary>
    /// The copy has its own list but the same Page objects. Removing a page from the copy leaves
    /// the source with 2, while renaming a page through the copy renames it in the source too.
    /// </summary>
    [Fact]
    public void CategoryCopy_SharesThePagesButNotTheList()
    {
        var first = new Page { identifier = 1 };
        var source = new Category { name = "Hats", pages = [first, new Page { identifier = 2 }] };

        var copy = source.Copy();
        copy.pages.RemoveAt(1);
        copy.pages[0].name = "renamed";

        Assert.Equal("Hats", copy.name);
        Assert.Equal(2, source.pages.Count);
        Assert.Same(first, copy.pages[0]);
        Assert.Equal("renamed", source.pages[0].name);
    }

    [Fact]
    public void TextForms_ReadTheSameInEveryCulture()
    {
        using var culture = new CultureScope();
        // 0.5 here and 1.5 below would be printed with a comma in cultures that use one, so they
        // reveal formatting that follows the current culture.
        var config = new ItemConfig { id = 4, name = "Cloak", tags = [Label.Male, Label.Rare], baseValue = 0.5, maxValue = 3 };
        var progress = new ItemProgress { configId = 4, currentValue = 1.5, isUsed = true };

        Assert.Equal("id 4, name Cloak, tags [Male, Rare] baseValue 0.5, maxValue 3, enable True", config.ToString());
        Assert.Equal("currentValue 1.5, isUsed True", progress.ToString());
        // Item adds nothing of its own: its text is the config's, a comma and space, then the
        // progress's.
        Assert.Equal(config + ", " + progress, new Item(config, progress).ToString());
    }
}
