using Ostrel.Utils;
using Quorvex.Engine;

namespace Ostrel.Shop.Demo;

/// <summary>The page links the example hosts build, and the selection step they share.</summary>
internal static class ShopHostLinks
{
    /// <summary>Pages 0 to 3: male common, male rare, female common, female rare.</summary>
    public static readonly (int PageId, Label[] Tags)[] s_FourPages =
    [
        (0, [Label.Male, Label.Common]),
        (1, [Label.Male, Label.Rare]),
        (2, [Label.Female, Label.Common]),
        (3, [Label.Female, Label.Rare]),
    ];

    /// <summary>Pages 0 and 1: male, female.</summary>
    public static readonly (int PageId, Label[] Tags)[] s_TwoPages =
    [
        (0, [Label.Male]),
        (1, [Label.Female]),
    ];

    /// <summary>Each page takes, in list order, the configurations tagged with all of its labels.</summary>
    public static Dictionary<int, List<ItemConfig>> ByTags<T>(IEnumerable<T> configs, (int PageId, Label[] Tags)[] pages) where T : ItemConfig
    {
        var links = new Dictionary<int, List<ItemConfig>>();
        foreach (var (pageId, tags) in pages)
        {
            var page = new List<ItemConfig>();
            foreach (var config in configs)
            {
                if (config is not null && config.tags.ContainsAll(tags))
                {
                    page.Add(config);
                }
            }
            links[pageId] = page;
        }
        return links;
    }

    /// <summary>On a selection (not a deselection), every player of the item's category wears it.</summary>
    public static void ShowOnPlayers(List<FakePlayer>? players, Item item, bool isSelected)
    {
        if (!isSelected || item is null || players is null)
        {
            return;
        }
        var category = Shop.GetCategoryIndex(item);
        foreach (var player in players)
        {
            if (player.IsAlive() && player.category == category)
            {
                player.UpdateDisplayedItem(item);
            }
        }
    }
}
