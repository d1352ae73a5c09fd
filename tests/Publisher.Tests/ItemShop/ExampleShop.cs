/*
 * Builds the example shop as new objects on each call, so a test may change what it gets without
 * affecting another. Initialize puts the parts together: Structure gives the pages, Items the
 * configurations, and Links joins the two through PageTags before both go to Shop.Initialize. The
 * page ids in PageTags must therefore match the identifiers in Structure. ExampleContentTests
 * compares Structure and Items with the asset files, so a change here needs the same change there.
 */
using Ostrel.Shop;
using Ostrel.Utils;

namespace Quorvex.Publisher.Tests.ItemShop;

/// <summary>
/// The example shop of game/content/assets/shop built in code: two categories, four pages, a dozen items,
/// linked by tags as the example host links them.
/// </summary>
internal static class ExampleShop
{
    /// <summary>
    /// Each item carries one of Male and Female and one of Common and Rare, so these four pairs
    /// split the dozen into groups of three with no overlap.
    /// </summary>
    public static readonly (int PageId, Label[] Tags)[] PageTags =
    [
        (0, [Label.Male, Label.Common]),
        (1, [Label.Male, Label.Rare]),
        (2, [Label.Female, Label.Common]),
        (3, [Label.Female, Label.Rare]),
    ];

    public static ShopStructure Structure() => new()
    {
        categories =
        [
            new Category
            {
                name = "Heroes",
                pages =
                [
                    Page("Hero outfits", 0, true, Pay(PaymentType.Coin, "150*x + 150"), Give(true, RewardType.Coin, "50*x + 100"), Say(false, "")),
                    Page("Rare hero outfits", 1, false, Pay(PaymentType.Coin, "300*x + 500"), Give(true, RewardType.Item, "1"), Say(true, "Rare outfits unlock in order.")),
                ],
            },
            new Category
            {
                name = "Heroines",
                pages =
                [
                    Page("Heroine outfits", 2, true, Pay(PaymentType.Coin, "150*x + 150"), Give(false, RewardType.Coin, "150*x + 150"), Say(true, "A new outfit at random with every purchase.")),
                    Page("Rare heroine outfits", 3, true, Pay(PaymentType.RV, "1"), Give(true, RewardType.Item, "1"), Say(false, "")),
                ],
            },
        ],
    };

    /// <summary>
    /// The two numbers are the base and the maximum value. Items 1 and 7 start at their maximum,
    /// and items 4 and 10 need to reach 3 instead of 1. The order matters, since the content tests
    /// match icons to items by index.
    /// </summary>
    public static List<ItemConfig> Items() =>
    [
        Config(1, "Plain Tunic", 1, 1, Label.Male, Label.Common),
        Config(2, "Leather Vest", 0, 1, Label.Male, Label.Common),
        Config(3, "Red Cloak", 0, 1, Label.Male, Label.Common),
        Config(4, "Knight Armour", 0, 3, Label.Male, Label.Rare),
        Config(5, "Dragon Scale", 0, 1, Label.Male, Label.Rare),
        Config(6, "Shadow Garb", 0, 1, Label.Male, Label.Rare),
        Config(7, "Plain Dress", 1, 1, Label.Female, Label.Common),
        Config(8, "Green Hood", 0, 1, Label.Female, Label.Common),
        Config(9, "Traveller Coat", 0, 1, Label.Female, Label.Common),
        Config(10, "Silver Mail", 0, 3, Label.Female, Label.Rare),
        Config(11, "Phoenix Robe", 0, 1, Label.Female, Label.Rare),
        Config(12, "Moon Veil", 0, 1, Label.Female, Label.Rare),
    ];

    /// <summary>Each page sells, in list order, the configurations carrying all of its tags.</summary>
    public static Dictionary<int, List<ItemConfig>> Links(List<ItemConfig> items)
        => PageTags.ToDictionary(p => p.PageId, p => items.Where(c => c.tags.ContainsAll(p.Tags)).ToList());

    public static void Initialize()
    {
        Shop.Initialize(Structure(), Links(Items()));
    }

    private static Page Page(string name, int identifier, bool unlockRandomly, Payment payment, Reward reward, Message message)
        => new() { name = name, identifier = identifier, unlockRandomly = unlockRandomly, payment = payment, reward = reward, message = message };

    /// <summary>
    /// The formula is priced by step: "150*x + 150" gives 150 for x = 0 and 300 for x = 1.
    /// </summary>
    private static Payment Pay(PaymentType type, string equation) => new() { usePayment = true, paymentType = type, equation = equation };

    /// <summary>
    /// Type and formula are kept even when the reward is switched off, as on page 2, because the
    /// comparison with the asset covers them too.
    /// </summary>
    private static Reward Give(bool use, RewardType type, string equation) => new() { useReward = use, rewardType = type, equation = equation };

    private static Message Say(bool use, string text) => new() { useMessage = use, text = text };

    private static ItemConfig Config(int id, string name, double baseValue, double maxValue, params Label[] tags)
        => new() { id = id, name = name, tags = [.. tags], baseValue = baseValue, maxValue = maxValue };
}
