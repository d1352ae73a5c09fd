using System.Globalization;
using Ostrel.Utils;
using Quorvex.Engine;

namespace Ostrel.Shop;

/// <summary>
/// The shop's state while the application runs: the authored layout joined with the host's links (which item
/// configurations each page sells) and the saved progress; which item is in use in each category; which item
/// the next purchase on each page unlocks. Built once per <see cref="Shop.Initialize"/>.
/// </summary>
public sealed class ShopRuntimeData
{
    public const string ItemSaveFileName = "ITEM_SAVE";
    public const string ItemSaveListName = "itemProgresses";
    public const string PreSelectionSaveFileName = "PRESELECTED_ITEM_SAVE";
    public const string PreSelectionSaveListName = "preSelectedItemDataList";
    public const string SaverName = "ShopSaver";

    /// <summary>Formulas are checked for every step count up to this many; beyond it, only at the page's last step.</summary>
    private const int FormulaStepsChecked = 1000;

    /// <summary>Copies of the layout's categories; each has its own page list holding the layout's page objects.</summary>
    public List<Category> categories = [];

    private OrderedDictionary<int, List<Item>> _links = [];
    private List<PreSelectedItem> _preSelectedItems = [];
    private readonly List<ItemInfo> itemInfos = [];

    // Records as read from the progress file. Those no item holds now (disabled or unlinked items) are
    // written back unchanged, so a layout change never erases a purchase.
    private readonly List<ItemProgress> _storedProgress;
    private SceneObject? _saver;

    public ShopRuntimeData(ShopStructure shopStructure, IReadOnlyDictionary<int, List<ItemConfig>> links)
    {
        ArgumentNullException.ThrowIfNull(shopStructure);
        ArgumentNullException.ThrowIfNull(links);
        var saved = DataReader.ReadJsonListFromFile<ItemProgress>(ItemSaveFileName);
        _storedProgress = [.. saved];
        var loaded = LoadItems(links, saved);
        Init(shopStructure, loaded);
        CheckFormulas();
        _saver = CreateSaver();
    }

    /// <summary>Re-picks the pre-selection of the page whose pre-selected item is this very item.</summary>
    public void UpdatePreSelectedItem(Item? item)
    {
        if (item is null)
        {
            return;
        }
        for (var i = 0; i < _preSelectedItems.Count; i++)
        {
            if (ReferenceEquals(_preSelectedItems[i].item, item))
            {
                var page = _preSelectedItems[i].page;
                _preSelectedItems[i] = new PreSelectedItem(page, PreSelectItem(page));
                return;
            }
        }
    }

    /// <summary>The category position of the item; -1 when it is shown in no category.</summary>
    public int GetCategoryIndex(Item? item)
    {
        foreach (var info in itemInfos)
        {
            if (ReferenceEquals(info.item, item))
            {
                return info.categoryIndex;
            }
        }
        return -1;
    }

    /// <summary>
    /// The item in use in each category that has one: the first used item in index order. Any other item of
    /// that category flagged as used has its flag cleared.
    /// </summary>
    public Dictionary<Category, Item> GetUsedItems()
    {
        var used = new Dictionary<Category, Item>(ReferenceEqualityComparer.Instance);
        foreach (var info in itemInfos)
        {
            if (!info.item.IsUsed)
            {
                continue;
            }
            if (!used.TryAdd(info.category!, info.item))
            {
                info.item.IsUsed = false;
            }
        }
        return used;
    }

    /// <summary>The owned items of the category, in index order.</summary>
    public List<Item> GetUnlockedItems(int categoryIndex)
        => GetUnlockedItems(info => info.item.IsMaxedOut && info.categoryIndex == categoryIndex);

    /// <summary>The item the page's next purchase unlocks; null when none is left or the page has no pre-selection.</summary>
    public Item? GetPreSelectedItem(int pageId)
    {
        foreach (var entry in _preSelectedItems)
        {
            if (entry.page.identifier == pageId)
            {
                return entry.item;
            }
        }
        return null;
    }

    /// <summary>The item in use in that category, or null.</summary>
    public Item? GetSelectedItem(int categoryIndex)
        => GetUsedItems().TryGetValue(categories[categoryIndex], out var item) ? item : null;

    /// <summary>The page's live list of items, in sale order.</summary>
    public List<Item> GetItems(int pageId) => _links[pageId];

    /// <summary>Writes the progress file, then the pre-selection file.</summary>
    public void SaveProgression()
    {
        var progress = new List<ItemProgress>();
        var written = new HashSet<ItemProgress>(ReferenceEqualityComparer.Instance);
        foreach (var (_, items) in _links)
        {
            foreach (var item in items)
            {
                if (written.Add(item.progress))
                {
                    progress.Add(item.progress);
                }
            }
        }
        foreach (var record in _storedProgress)
        {
            if (written.Add(record))
            {
                progress.Add(record);
            }
        }
        DataReader.WriteJsonListToFile(progress, ItemSaveListName, ItemSaveFileName);

        var preSelections = new List<PreSelectedItemData>();
        foreach (var entry in _preSelectedItems)
        {
            if (entry.page is not null && entry.item is not null)
            {
                preSelections.Add(new PreSelectedItemData { pageId = entry.page.identifier, itemId = entry.item.Id });
            }
        }
        DataReader.WriteJsonListToFile(preSelections, PreSelectionSaveListName, PreSelectionSaveFileName);
    }

    /// <summary>Stops this data's saver; the data that replaces it has its own.</summary>
    internal void RetireSaver()
    {
        if (_saver.IsAlive())
        {
            // Inactive at once, so it hears no pause or quit before it is gone.
            _saver!.SetActive(false);
            EngineObject.Destroy(_saver);
        }
        _saver = null;
    }

    private static SceneObject CreateSaver()
    {
        var saver = new SceneObject(SaverName);
        Scenes.KeepAcrossLoads(saver);
        saver.AddComponent<ShopSaver>();
        return saver;
    }

    /// <summary>Joins each linked configuration with its saved record; the first configuration of an id wins.</summary>
    private static OrderedDictionary<int, List<Item>> LoadItems(IReadOnlyDictionary<int, List<ItemConfig>> links, List<ItemProgress> saved)
    {
        var result = new OrderedDictionary<int, List<Item>>();
        var heldRecords = new HashSet<ItemProgress>(ReferenceEqualityComparer.Instance);
        foreach (var (pageId, configs) in links)
        {
            var pageItems = new List<Item>();
            result.Add(pageId, pageItems);
            foreach (var config in configs)
            {
                var record = saved.Find(r => r.configId == config.id);
                if (record is null)
                {
                    record = new ItemProgress { configId = config.id, currentValue = config.baseValue, isUsed = false };
                    saved.Add(record);
                }
                if (!heldRecords.Add(record))
                {
                    continue;
                }
                pageItems.Add(new Item(config, record));
            }
        }
        return result;
    }

    private void Init(ShopStructure structure, OrderedDictionary<int, List<Item>> links)
    {
        categories = structure.categories.Select(c => c.Copy()).ToList();

        // Drop what cannot be shown: disabled items, then empty links, then pages without a link.
        var kept = new OrderedDictionary<int, List<Item>>();
        foreach (var (pageId, items) in links)
        {
            items.RemoveAll(item => !item.Enable);
            if (items.Count > 0)
            {
                kept.Add(pageId, items);
            }
        }
        _links = kept;
        foreach (var category in categories)
        {
            for (var p = category.pages.Count - 1; p >= 0; p--)
            {
                if (!_links.ContainsKey(category.pages[p].identifier))
                {
                    category.pages.RemoveAt(p);
                }
            }
        }

        BuildIndex();
        SettleUsedItems();
        _preSelectedItems = RestorePreSelectedItems();
        AddMissingPreSelections();
    }

    /// <summary>By category; within one, the reverse of link order and item order. Items of pages in no category get no entry.</summary>
    private void BuildIndex()
    {
        var collected = new List<ItemInfo>();
        foreach (var (pageId, items) in _links)
        {
            foreach (var item in items)
            {
                collected.Add(new ItemInfo(item, pageId));
            }
        }
        for (var i = 0; i < categories.Count; i++)
        {
            var category = categories[i];
            for (var e = collected.Count - 1; e >= 0; e--)
            {
                var info = collected[e];
                var page = category.pages.Find(p => p.identifier == info.pageId);
                if (page is null)
                {
                    continue;
                }
                info.page = page;
                info.category = category;
                info.categoryIndex = i;
                itemInfos.Add(info);
                collected.RemoveAt(e);
            }
        }
    }

    /// <summary>A category with no item in use puts its first owned item (in index order) in use.</summary>
    private void SettleUsedItems()
    {
        for (var i = 0; i < categories.Count; i++)
        {
            var entries = itemInfos.Where(info => info.categoryIndex == i).ToList();
            if (entries.Any(info => info.item.IsUsed))
            {
                continue;
            }
            var owned = entries.Find(info => info.item.IsMaxedOut);
            if (owned is not null)
            {
                owned.item.IsUsed = true;
            }
        }
    }

    /// <summary>The saved pre-selections that still fit; none when the file does not match the links.</summary>
    private List<PreSelectedItem> RestorePreSelectedItems()
    {
        var saved = DataReader.ReadJsonListFromFile<PreSelectedItemData>(PreSelectionSaveFileName);
        var restored = new List<PreSelectedItem>();
        if (saved.Count == 0 || saved.Count != _links.Count)
        {
            return restored;
        }
        foreach (var record in saved)
        {
            var entries = itemInfos.Where(info => info.pageId == record.pageId).ToList();
            if (entries.Count == 0)
            {
                continue;
            }
            var match = entries.Find(info => info.item.Id == record.itemId);
            var page = (match ?? entries[0]).page!;
            var item = match is not null && !match.item.IsMaxedOut ? match.item : PreSelectItem(page);
            restored.Add(new PreSelectedItem(page, item));
        }
        return restored;
    }

    /// <summary>
    /// Every shown page gets a pre-selection, in link order: all of them after a fresh start, and any page the
    /// saved list did not cover (otherwise its items could not be bought until a later launch).
    /// </summary>
    private void AddMissingPreSelections()
    {
        foreach (var (pageId, _) in _links)
        {
            if (_preSelectedItems.Exists(entry => entry.page.identifier == pageId))
            {
                continue;
            }
            var info = itemInfos.Find(entry => entry.pageId == pageId);
            if (info is null)
            {
                continue;
            }
            _preSelectedItems.Add(new PreSelectedItem(info.page!, PreSelectItem(info.page!)));
        }
    }

    /// <summary>The item the page's next purchase unlocks: a random locked one, or the first locked one.</summary>
    private Item? PreSelectItem(Page page)
    {
        var items = _links[page.identifier];
        if (page.unlockRandomly)
        {
            return items.Where(item => !item.IsMaxedOut).ToList().GetRandomValue();
        }
        return items.Find(item => !item.IsMaxedOut);
    }

    private List<Item> GetUnlockedItems(Func<ItemInfo, bool> predicate)
        => itemInfos.Where(predicate).Select(info => info.item).ToList();

    /// <summary>
    /// A price or reward that is not a finite number at a step the page can reach is a content error: it is
    /// reported here, and such a step can never be paid or rewarded.
    /// </summary>
    private void CheckFormulas()
    {
        var checkedPages = new HashSet<Page>(ReferenceEqualityComparer.Instance);
        foreach (var category in categories)
        {
            foreach (var page in category.pages)
            {
                if (!checkedPages.Add(page))
                {
                    continue;
                }
                var lastStep = LastStep(_links[page.identifier]);
                if (page.payment.usePayment)
                {
                    CheckFormula(page, "payment", page.payment.equation, lastStep);
                }
                if (page.reward.useReward)
                {
                    CheckFormula(page, "reward", page.reward.equation, lastStep);
                }
            }
        }
    }

    /// <summary>The step count once every item of the page is owned (the largest <c>x</c> its formulas see).</summary>
    private static long LastStep(List<Item> items)
    {
        long steps = 0;
        foreach (var item in items)
        {
            var final = item.Amount;
            if (final < item.MaxAmount)
            {
                final += Math.Ceiling(item.MaxAmount - final);
            }
            if (final > 0 && double.IsFinite(final))
            {
                steps += (long)Math.Min(Math.Truncate(final), int.MaxValue);
            }
        }
        return steps;
    }

    private static void CheckFormula(Page page, string kind, string equation, long lastStep)
    {
        var last = Math.Min(lastStep, FormulaStepsChecked);
        for (long x = 0; x <= last; x++)
        {
            if (!CheckStep(page, kind, equation, x))
            {
                return;
            }
        }
        if (lastStep > last)
        {
            CheckStep(page, kind, equation, lastStep);
        }
    }

    private static bool CheckStep(Page page, string kind, string equation, long x)
    {
        string outcome;
        try
        {
            var value = Page.GetValue(equation ?? string.Empty, x);
            if (double.IsFinite(value))
            {
                return true;
            }
            outcome = "gives " + value.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is System.Data.DataException or ArithmeticException or InvalidCastException
            or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            outcome = "cannot be computed (" + e.Message + ")";
        }
        Log.Fault($"Shop page \"{page.name}\" (identifier {page.identifier}): the {kind} formula \"{equation}\" {outcome} for x = {x}; that step cannot be {(kind == "payment" ? "paid" : "rewarded")}.");
        return false;
    }
}
