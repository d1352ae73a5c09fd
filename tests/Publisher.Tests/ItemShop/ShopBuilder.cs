/*
 * Builds small shop layouts, item links and save files for the tests, and reads the save files
 * back. The Save and Read helpers share the names ITEM_SAVE and PRESELECTED_ITEM_SAVE, so a test
 * can plant a file before Shop.Initialize and inspect one after it. The links are keyed by the
 * page identifiers used in the layout, so both must be built from the same numbers.
 */
using Ostrel.Shop;

namespace Quorvex.Publisher.Tests.ItemShop;

/// <summary>Small layouts and links for the tests.</summary>
internal static class ShopBuilder
{
    public static ItemConfig Config(int id, double baseValue = 0, double maxValue = 1, bool enable = true)
        => new() { id = id, name = "item " + id, baseValue = baseValue, maxValue = maxValue, enable = enable };

    public static Page Page(int identifier, bool unlockRandomly = true)
        => new() { identifier = identifier, name = "page " + identifier, unlockRandomly = unlockRandomly };

    public static Category Category(string name, params Page[] pages) => new() { name = name, pages = [.. pages] };

    public static ShopStructure Structure(params Category[] categories) => new() { categories = [.. categories] };

    /// <summary>One category holding one page per identifier.</summary>
    public static ShopStructure OneCategory(bool unlockRandomly, params int[] pageIds)
        => Structure(Category("all", pageIds.Select(id => Page(id, unlockRandomly)).ToArray()));

    /// <summary>
    /// ToDictionary throws on a repeated page id, so a page's configs must be given in one entry.
    /// </summary>
    public static Dictionary<int, List<ItemConfig>> Links(params (int PageId, ItemConfig[] Configs)[] links)
        => links.ToDictionary(l => l.PageId, l => l.Configs.ToList());

    /// <summary>
    /// Looks the item up afresh, which matters because a new Initialize builds new Item objects.
    /// Single throws if the page lacks the id or holds it twice.
    /// </summary>
    public static Item ItemOf(int pageId, int id) => Shop.GetItems(pageId).Single(i => i.Id == id);

    /// <summary>Writes a progress file as a previous launch would have.</summary>
    public static void SaveProgress(params ItemProgress[] records)
        => DataReader.WriteJsonListToFile(records.ToList(), "itemProgresses", "ITEM_SAVE");

    public static void SavePreSelections(params (int PageId, int ItemId)[] records)
        => DataReader.WriteJsonListToFile(
            records.Select(r => new PreSelectedItemData { pageId = r.PageId, itemId = r.ItemId }).ToList(),
            "preSelectedItemDataList",
            "PRESELECTED_ITEM_SAVE");

    /// <summary>
    /// Throws when the file does not exist, so a test that reads progress also proves that it was
    /// written.
    /// </summary>
    public static List<ItemProgress> ReadProgress() => DataReader.FromJson<ItemProgress>(File.ReadAllText(System.IO.Path.Combine(Quorvex.Engine.Application.DataFolder, "ITEM_SAVE.json")));

    public static List<PreSelectedItemData> ReadPreSelections() => DataReader.FromJson<PreSelectedItemData>(File.ReadAllText(System.IO.Path.Combine(Quorvex.Engine.Application.DataFolder, "PRESELECTED_ITEM_SAVE.json")));
}
