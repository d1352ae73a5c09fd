using System.Runtime.CompilerServices;
using Quorvex.Engine;

[assembly: InternalsVisibleTo("Quorvex.Publisher.Tests")]
[assembly: InternalsVisibleTo("Quorvex.Game.Tests")]

namespace Ostrel.Shop;

/// <summary>
/// The item shop's only entry point. The host initialises it, answers its three hooks (pay, reward, how much
/// currency) and hears unlocks and selections through its events; the shop's screens follow the same events.
/// Every change of an item's amount or use is written to the save files at once.
/// </summary>
public static class Shop
{
    public const string NotInitializedMessage = "The Shop hasn't been initialized yet. Please initialize it before trying to access its data.";

    private static Func<PaymentType, double, bool>? s_askToPay;
    private static Func<RewardType, double, bool>? s_askToReward;
    private static Func<PaymentType, double>? s_askForCurrency;
    private static ShopRuntimeData? shopRuntimeData;

    // Saves asked for while an unlock is under way are made once, when it ends.
    private static int s_changeDepth;

    /// <summary>An item gained one step.</summary>
    public static event Action<Item, bool>? itemUnlocked;

    /// <summary>An item was put in use (true) or out of use.</summary>
    public static event Action<Item, bool>? selectionChanged;

    public static event Action<Page, Category>? pageChanged;

    /// <summary>The category shown changed, with its page index; a null category means the shop was hidden.</summary>
    public static event Action<Category?, int>? categoryChanged;

    /// <summary>The screen is asked to show on that category, or on the current one for null.</summary>
    public static event Action<Category?>? askToShow;

    /// <summary>
    /// The screen is asked to hide. The host raises it itself (<c>Shop.askToHide?.Invoke()</c>), so it is a plain
    /// callback rather than an event; listeners add and remove themselves with += and -=.
    /// </summary>
    public static Action? askToHide;

    public static event Action<bool>? askForInteractivityUpdate;

    public static event Action<Page>? paymentSucceeded;

    public static event Action<Page>? rewardSucceeded;

    /// <summary>The host's currency display is asked to animate a reward coming from that screen position.</summary>
    public static event Action<Transform, double, RewardType>? askForRewardAnimation;

    /// <summary>True when the host took the price (or showed the video). The last callable's answer counts.</summary>
    public static event Func<PaymentType, double, bool> askToPay
    {
        add => Attach(ref s_askToPay, value);
        remove => Detach(ref s_askToPay, value);
    }

    /// <summary>True when the host granted the reward. The last callable's answer counts.</summary>
    public static event Func<RewardType, double, bool> askToReward
    {
        add => Attach(ref s_askToReward, value);
        remove => Detach(ref s_askToReward, value);
    }

    /// <summary>The amount of that currency the player owns. The last callable's answer counts.</summary>
    public static event Func<PaymentType, double> askForCurrency
    {
        add => Attach(ref s_askForCurrency, value);
        remove => Detach(ref s_askForCurrency, value);
    }

    public static bool IsInit { get; private set; }

    private static ShopRuntimeData ShopRuntimeData => shopRuntimeData ?? throw new InvalidOperationException(NotInitializedMessage);

    /// <summary>
    /// Builds the run-time data from the layout and the host's links (page identifier to the configurations
    /// sold there, in sale order). A later call first writes the current progress (and fails, keeping the
    /// current data, when it cannot), then replaces the data and its saver; screens built before keep their items.
    /// </summary>
    public static void Initialize(ShopStructure structure, IReadOnlyDictionary<int, List<ItemConfig>> links)
    {
        ArgumentNullException.ThrowIfNull(structure);
        ArgumentNullException.ThrowIfNull(links);
        var previous = shopRuntimeData;
        previous?.SaveProgression();
        var data = new ShopRuntimeData(structure, links);
        previous?.RetireSaver();
        shopRuntimeData = data;
        IsInit = true;
    }

    public static void Show(Category? category) => askToShow?.Invoke(category);

    /// <summary>The host's answer, or -1 without a hook.</summary>
    public static double GetCurrencyAmount(PaymentType paymentType) => s_askForCurrency?.Invoke(paymentType) ?? -1;

    /// <summary>
    /// Asks the host to take <paramref name="quantity"/> for the page's next item and announces the payment when it
    /// does. Nothing is asked when the page has nothing left to unlock or the price is not a finite number.
    /// </summary>
    public static void Pay(Page page, double quantity)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!double.IsFinite(quantity) || GetPreSelectedItem(page.identifier) is null)
        {
            return;
        }
        if (s_askToPay?.Invoke(page.payment.paymentType, quantity) == true)
        {
            paymentSucceeded?.Invoke(page);
        }
    }

    /// <summary>
    /// Asks the host to grant the page's reward and announces it when granted; returns whether it was granted.
    /// Nothing is asked (false) for an amount that is not a finite number, nor for an item reward when the page
    /// has nothing left to unlock.
    /// </summary>
    public static bool Reward(Page page, double quantity)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!double.IsFinite(quantity))
        {
            return false;
        }
        if (page.reward.rewardType == RewardType.Item && GetPreSelectedItem(page.identifier) is null)
        {
            return false;
        }
        if (s_askToReward?.Invoke(page.reward.rewardType, quantity) != true)
        {
            return false;
        }
        rewardSucceeded?.Invoke(page);
        return true;
    }

    public static void ChangeShopInteractivity(bool enable) => askForInteractivityUpdate?.Invoke(enable);

    public static void NotifyCategoryChanged(Category? category, int pageIndex) => categoryChanged?.Invoke(category, pageIndex);

    public static void NotifyPageChanged(Page page, Category category) => pageChanged?.Invoke(page, category);

    /// <summary>Unlocks a step of the page's pre-selected item; nothing when the page has none.</summary>
    public static void UnlockPreSelectedItem(int pageId, bool autoSelect)
    {
        var item = GetPreSelectedItem(pageId);
        if (item is not null)
        {
            UnlockItem(item, autoSelect, true);
        }
    }

    /// <summary>
    /// Adds one step to the item (even past its maximum), announces it, optionally picks the page's next item,
    /// and saves. Fails before changing anything when the pick needs data the shop does not have yet.
    /// </summary>
    public static void UnlockItem(Item item, bool autoSelect, bool updatePreSelectedItem)
    {
        ArgumentNullException.ThrowIfNull(item);
        var data = updatePreSelectedItem ? ShopRuntimeData : null;
        s_changeDepth++;
        try
        {
            item.Amount += 1;
            itemUnlocked?.Invoke(item, autoSelect);
            data?.UpdatePreSelectedItem(item);
        }
        finally
        {
            s_changeDepth--;
        }
        SaveAfterChange();
    }

    /// <summary>Puts the item in use or out of use, announces it, and saves a change.</summary>
    public static void UpdateItemSelectionState(Item item, bool isSelected)
    {
        ArgumentNullException.ThrowIfNull(item);
        var changed = item.IsUsed != isSelected;
        item.IsUsed = isSelected;
        selectionChanged?.Invoke(item, isSelected);
        if (changed)
        {
            SaveAfterChange();
        }
    }

    public static void LaunchRewardAnimation(Transform source, double amount, RewardType rewardType)
        => askForRewardAnimation?.Invoke(source, amount, rewardType);

    public static List<Item> GetItems(int pageId) => ShopRuntimeData.GetItems(pageId);

    public static List<Item> GetUnlockedItems(int categoryIndex) => ShopRuntimeData.GetUnlockedItems(categoryIndex);

    public static Item? GetPreSelectedItem(int pageId) => ShopRuntimeData.GetPreSelectedItem(pageId);

    public static Item? GetSelectedItem(int categoryIndex) => ShopRuntimeData.GetSelectedItem(categoryIndex);

    public static int GetCategoryIndex(Item item) => ShopRuntimeData.GetCategoryIndex(item);

    /// <summary>The live list of category copies.</summary>
    public static List<Category> GetCategories() => ShopRuntimeData.categories;

    public static void SaveProgression() => ShopRuntimeData.SaveProgression();

    /// <summary>Forgets every listener, hook and the run-time data (between tests: one process, many engines).</summary>
    internal static void Reset()
    {
        itemUnlocked = null;
        selectionChanged = null;
        pageChanged = null;
        categoryChanged = null;
        askToShow = null;
        askToHide = null;
        askForInteractivityUpdate = null;
        paymentSucceeded = null;
        rewardSucceeded = null;
        askForRewardAnimation = null;
        s_askToPay = null;
        s_askToReward = null;
        s_askForCurrency = null;
        shopRuntimeData = null;
        IsInit = false;
        s_changeDepth = 0;
    }

    /// <summary>A failed write keeps the progress in memory for the next save rather than breaking the purchase.</summary>
    private static void SaveAfterChange()
    {
        if (s_changeDepth > 0 || shopRuntimeData is null)
        {
            return;
        }
        try
        {
            shopRuntimeData.SaveProgression();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Fault("The shop's progress could not be saved; it stays in memory and is written at the next save.", e);
        }
    }

    private static void Attach<T>(ref T? hook, T value) where T : Delegate
    {
        var current = Volatile.Read(ref hook);
        while (true)
        {
            var combined = (T?)Delegate.Combine(current, value);
            var seen = Interlocked.CompareExchange(ref hook, combined, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }
            current = seen;
        }
    }

    private static void Detach<T>(ref T? hook, T value) where T : Delegate
    {
        var current = Volatile.Read(ref hook);
        while (true)
        {
            var remaining = (T?)Delegate.Remove(current, value);
            var seen = Interlocked.CompareExchange(ref hook, remaining, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }
            current = seen;
        }
    }
}
