/*
 * Runs the static Shop facade and checks what it asks the host, which events it raises and in what
 * order. A test opens a ShopTestBed, usually calls InitializeSmallShop, subscribes to Shop's
 * delegates and then acts. RecordEvents turns raised events into strings, so order and arguments
 * are compared as one list; it must run before the call under test, since nothing raised earlier
 * is recorded. Hooks such as askToPay return an answer, while events such as paymentSucceeded only
 * announce. Some tests skip Initialize to pin down which operations need shop data.
 */
using Ostrel.Shop;
using Quorvex.Engine;
using static Quorvex.Publisher.Tests.ItemShop.ShopBuilder;

namespace Quorvex.Publisher.Tests.ItemShop;

public class ShopFacadeTests
{
    private const int OpenPage = 1;
    private const int OwnedPage = 2;

    /// <summary>Page 1 sells one owned and two locked items; every item of page 2 is owned.</summary>
    private static void InitializeSmallShop()
    {
        var structure = Structure(Category("all", Page(OpenPage), Page(OwnedPage)));
        // RV differs from the default payment type, Coin, so a hook that is asked "RV 150" proves
        // that the type was read from the page.
        structure.categories[0].pages[0].payment.paymentType = PaymentType.RV;
        Shop.Initialize(structure, Links(
            (OpenPage, [Config(1, baseValue: 1), Config(2), Config(3)]),
            (OwnedPage, [Config(4, baseValue: 1)])));
    }

    private static Page PageOf(int identifier) => Shop.GetCategories()[0].pages.Single(p => p.identifier == identifier);

    /// <summary>Every event of the facade, written down as it is raised.</summary>
    private static List<string> RecordEvents()
    {
        // The handlers keep adding to this list after the method returns, so the caller's list
        // grows as the test goes on. A null category is written as "none".
        var events = new List<string>();
        Shop.itemUnlocked += (item, autoSelect) => events.Add($"itemUnlocked {item.Id} {autoSelect}");
        Shop.selectionChanged += (item, selected) => events.Add($"selectionChanged {item.Id} {selected}");
        Shop.pageChanged += (page, category) => events.Add($"pageChanged {page.identifier} {category.name}");
        Shop.categoryChanged += (category, index) => events.Add($"categoryChanged {category?.name ?? "none"} {index}");
        Shop.askToShow += category => events.Add($"askToShow {category?.name ?? "none"}");
        Shop.askToHide += () => events.Add("askToHide");
        Shop.askForInteractivityUpdate += enable => events.Add($"askForInteractivityUpdate {enable}");
        Shop.paymentSucceeded += page => events.Add($"paymentSucceeded {page.identifier}");
        Shop.rewardSucceeded += page => events.Add($"rewardSucceeded {page.identifier}");
        Shop.askForRewardAnimation += (source, amount, type) => events.Add($"askForRewardAnimation {source.SceneObject.Name} {amount} {type}");
        return events;
    }

    /// <summary>
    /// The rows trace where a call stops. NaN and infinity end it before the hook is asked. A fully
    /// owned page stops Pay and an Item reward, as there is nothing left to unlock, but Coin and
    /// Boost rewards still go through there. Without a hook, or with the answer false, nothing is
    /// announced.
    /// </summary>
    public static TheoryData<string, string, bool?, int, double, string, string> Purchases => new()
    {
        // operation, reward kind, hook answer (null: no hook), page, amount, what the hook was asked, events
        { "Pay", "Coin", null, OpenPage, 150, "", "" },
        { "Pay", "Coin", false, OpenPage, 150, "RV 150", "" },
        { "Pay", "Coin", true, OpenPage, 150, "RV 150", "paymentSucceeded 1" },
        { "Pay", "Coin", true, OwnedPage, 150, "", "" },
        { "Pay", "Coin", true, OpenPage, double.NaN, "", "" },
        { "Pay", "Coin", true, OpenPage, double.PositiveInfinity, "", "" },
        { "Reward", "Coin", null, OpenPage, 300, "", "" },
        { "Reward", "Coin", false, OpenPage, 300, "Coin 300", "" },
        { "Reward", "Coin", true, OpenPage, 300, "Coin 300", "rewardSucceeded 1" },
        { "Reward", "Coin", true, OwnedPage, 300, "Coin 300", "rewardSucceeded 2" },
        { "Reward", "Coin", true, OpenPage, double.NaN, "", "" },
        { "Reward", "Item", true, OpenPage, 1, "Item 1", "rewardSucceeded 1" },
        { "Reward", "Item", true, OwnedPage, 1, "", "" },
        { "Reward", "Boost", true, OwnedPage, 2, "Boost 2", "rewardSucceeded 2" },
        { "Reward", "Boost", false, OpenPage, 2, "Boost 2", "" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void PayAndReward_AskTheHostThenAnnounce(string operation, string rewardKind, bool? answer, int pageId, double amount, string asked, string announced)
    {
        using var bed = new ShopTestBed();
        InitializeSmallShop();
        var page = PageOf(pageId);
        page.reward.rewardType = Enum.Parse<RewardType>(rewardKind);
        var questions = new List<string>();
        // A null answer leaves both hooks unsubscribed. Otherwise both are attached whichever
        // operation runs, so a Pay that wrongly asked about a reward would show up in the
        // questions.
        if (answer is { } hostAnswer)
        {
            Shop.askToPay += (type, price) =>
            {
                questions.Add($"{type} {price}");
                return hostAnswer;
            };
            Shop.askToReward += (type, quantity) =>
            {
                questions.Add($"{type} {quantity}");
                return hostAnswer;
            };
        }
        var events = RecordEvents();
        // ToList reads the amounts now. A lazy Select would read them after the call, and the
        // comparison below could not fail.
        var before = Shop.GetItems(pageId).Select(i => i.Amount).ToList();

        if (operation == "Pay")
        {
            Shop.Pay(page, amount);
        }
        else
        {
            // The answer is the host's: granted exactly when the reward was announced.
            Assert.Equal(announced != "", Shop.Reward(page, amount));
        }

        // Joining an empty list gives "", so an empty expectation means that no question was asked
        // or no event raised.
        Assert.Equal(asked, string.Join(", ", questions));
        Assert.Equal(announced, string.Join(", ", events));
        Assert.Equal(before, Shop.GetItems(pageId).Select(i => i.Amount));
    }

    /// <summary>
    /// A delegate with several subscribers calls them in order and returns the last one's result.
    /// The first Pay asks yes, then no, and is refused; once no is removed, the second Pay asks
    /// only yes and succeeds. That gives three questions and one payment.
    /// </summary>
    [Fact]
    public void Hooks_AreAskedInOrder_TheLastAnswerCounts()
    {
        using var bed = new ShopTestBed();
        InitializeSmallShop();
        var asked = new List<string>();
        // The handlers are kept in variables because -= must be given an equal delegate; a second
        // lambda with the same body would not remove the first.
        Func<PaymentType, double, bool> yes = (_, _) => { asked.Add("yes"); return true; };
        Func<PaymentType, double, bool> no = (_, _) => { asked.Add("no"); return false; };
        Func<PaymentType, double> hundred = _ => 100;
        Func<PaymentType, double> twenty = _ => 20;
        var payments = 0;
        Shop.paymentSucceeded += _ => payments++;

        // With no subscriber to askForCurrency the amount is -1, which tells an unknown balance
        // from an empty one.
        Assert.Equal(-1, Shop.GetCurrencyAmount(PaymentType.Coin));
        Shop.askForCurrency += hundred;
        Shop.askForCurrency += twenty;
        Assert.Equal(20, Shop.GetCurrencyAmount(PaymentType.Coin));
        Shop.askForCurrency -= twenty;
        Assert.Equal(100, Shop.GetCurrencyAmount(PaymentType.Coin));

        Shop.askToPay += yes;
        Shop.askToPay += no;
        Shop.Pay(PageOf(OpenPage), 10);
        Shop.askToPay -= no;
        Shop.Pay(PageOf(OpenPage), 10);

        Assert.Equal(["yes", "no", "yes"], asked);
        Assert.Equal(1, payments);
    }

    [Fact]
    public void Events_CarryTheirArguments()
    {
        using var bed = new ShopTestBed();
        InitializeSmallShop();
        var events = RecordEvents();
        var category = Shop.GetCategories()[0];
        var source = new SceneObject("reward button");

        Shop.Show(category);
        Shop.Show(null);
        // Raised here by the test itself through the public delegate; the null check covers the
        // case of no subscribers.
        Shop.askToHide?.Invoke();
        Shop.ChangeShopInteractivity(false);
        Shop.NotifyCategoryChanged(category, 1);
        Shop.NotifyCategoryChanged(null, 1);
        Shop.NotifyPageChanged(PageOf(OwnedPage), category);
        // Passes the Transform, and the recorder gets back to the button's name through its
        // SceneObject.
        Shop.LaunchRewardAnimation(source.Transform, 250, RewardType.Coin);

        Assert.Equal(
            [
                "askToShow all", "askToShow none", "askToHide", "askForInteractivityUpdate False",
                "categoryChanged all 1", "categoryChanged none 1", "pageChanged 2 all",
                "askForRewardAnimation reward button 250 Coin",
            ],
            events);
    }

    /// <summary>
    /// Page 1 starts with item 1 owned and items 2 and 3 locked, so two unlocks empty it. The pick
    /// is random here, which is why the test compares with first and second instead of fixed ids.
    /// </summary>
    [Fact]
    public void UnlockPreSelectedItem_AddsAStep_Announces_ThenPicksTheNext()
    {
        using var bed = new ShopTestBed();
        InitializeSmallShop();
        var events = RecordEvents();
        var first = Shop.GetPreSelectedItem(OpenPage)!;
        var picksSeenByListener = new List<Item?>();
        // Reads the pick while the event is being raised. Both times it is still the item just
        // unlocked, so the next pick is made only after the listeners have run; a listener that
        // wants the new pick must ask later.
        Shop.itemUnlocked += (_, _) => picksSeenByListener.Add(Shop.GetPreSelectedItem(OpenPage));

        Shop.UnlockPreSelectedItem(OpenPage, true);
        var second = Shop.GetPreSelectedItem(OpenPage)!;
        Shop.UnlockPreSelectedItem(OpenPage, false);

        Assert.Equal([$"itemUnlocked {first.Id} True", $"itemUnlocked {second.Id} False"], events);
        Assert.NotSame(first, second);
        Assert.Collection(picksSeenByListener, pick => Assert.Same(first, pick), pick => Assert.Same(second, pick));
        Assert.All(Shop.GetItems(OpenPage), item => Assert.True(item.IsMaxedOut));
        Assert.Null(Shop.GetPreSelectedItem(OpenPage));

        // With no pick left the call does nothing and does not throw: the event count stays at 2.
        Shop.UnlockPreSelectedItem(OpenPage, true);
        Assert.Equal(2, events.Count);
    }

    /// <summary>
    /// Item 4 starts at 1 with a maximum of 1. UnlockItem does not stop at the maximum, so the
    /// amount becomes 2, both in memory and in the progress file.
    /// </summary>
    [Fact]
    public void UnlockItem_OnAnOwnedItem_GoesPastItsMaximum()
    {
        using var bed = new ShopTestBed();
        InitializeSmallShop();
        var owned = ItemOf(OwnedPage, 4);

        Shop.UnlockItem(owned, false, true);

        Assert.Equal(2, owned.Amount);
        Assert.Equal(2, ReadProgress().Single(r => r.configId == 4).currentValue);
    }

    [Fact]
    public void UpdateItemSelectionState_SetsTheFlagThenAnnounces()
    {
        using var bed = new ShopTestBed();
        InitializeSmallShop();
        var item = ItemOf(OpenPage, 1);
        var seen = new List<bool>();
        // Compares the flag with the announced value inside the handler. If the event came before
        // the flag was set, a change of state would record false.
        Shop.selectionChanged += (changed, selected) => seen.Add(changed.IsUsed == selected);

        Shop.UpdateItemSelectionState(item, false);
        Shop.UpdateItemSelectionState(item, true);

        Assert.Equal([true, true], seen);
        Assert.True(item.IsUsed);
    }

    /// <summary>
    /// The rows hold actions, not results, so nothing touches Shop until Assert.Throws runs them
    /// inside the test. Only the Item reward is listed, since a Coin reward works without shop
    /// data.
    /// </summary>
    public static TheoryData<string, Action> DataQueries => new()
    {
        { "GetItems", () => Shop.GetItems(1) },
        { "GetUnlockedItems", () => Shop.GetUnlockedItems(0) },
        { "GetPreSelectedItem", () => Shop.GetPreSelectedItem(1) },
        { "GetSelectedItem", () => Shop.GetSelectedItem(0) },
        { "GetCategoryIndex", () => Shop.GetCategoryIndex(new Item(new ItemConfig(), new ItemProgress())) },
        { "GetCategories", () => Shop.GetCategories() },
        { "SaveProgression", Shop.SaveProgression },
        { "UnlockPreSelectedItem", () => Shop.UnlockPreSelectedItem(1, true) },
        { "UnlockItem", () => Shop.UnlockItem(new Item(new ItemConfig(), new ItemProgress()), true, true) },
        { "Pay", () => Shop.Pay(new Page(), 150) },
        { "Reward of an item", () => Shop.Reward(new Page { reward = { rewardType = RewardType.Item } }, 1) },
    };

    [Theory]
    [MemberData(nameof(DataQueries))]
    public void DataQuery_BeforeInitialize_FailsWithTheMessage(string name, Action query)
    {
        using var bed = new ShopTestBed();
        var asked = false;
        // The assignment both records the question and answers true. It must never run: the
        // missing data has to be noticed before the host is asked to charge or grant anything.
        Shop.askToPay += (_, _) => asked = true;
        Shop.askToReward += (_, _) => asked = true;

        var error = Assert.Throws<InvalidOperationException>(query);

        Assert.Equal("The Shop hasn't been initialized yet. Please initialize it before trying to access its data.", error.Message);
        // The row's name is passed as the failure message, to tell which query broke the rule.
        Assert.False(Shop.IsInit, name);
        Assert.False(asked);
    }

    [Fact]
    public void UnlockItem_BeforeInitialize_FailsBeforeChangingAnything()
    {
        using var bed = new ShopTestBed();
        var item = new Item(new ItemConfig(), new ItemProgress());
        var events = RecordEvents();

        // With the last argument true the call needs an initialized shop. It must throw before the
        // amount rises, or the item would be changed without being saved.
        Assert.Throws<InvalidOperationException>(() => Shop.UnlockItem(item, true, true));
        Assert.Equal(0, item.Amount);
        Assert.Empty(events);

        // With the last argument false the same call needs no shop: the amount goes from 0 to 1,
        // the event is raised and no shop file appears. The 0 in the event is the default id of
        // ItemConfig.
        Shop.UnlockItem(item, true, false);
        Assert.Equal(1, item.Amount);
        Assert.Equal(["itemUnlocked 0 True"], events);
        Assert.Empty(bed.ShopFiles);
    }

    /// <summary>
    /// Showing, interactivity, a Coin reward and selection work from their arguments alone, so they
    /// must not demand Initialize. The new Page keeps its defaults, which gives a Coin reward and
    /// identifier 0.
    /// </summary>
    [Fact]
    public void Operations_WithoutData_WorkBeforeInitialize()
    {
        using var bed = new ShopTestBed();
        var events = RecordEvents();
        Shop.askToReward += (_, _) => true;

        Shop.Show(null);
        Shop.ChangeShopInteractivity(true);
        Shop.Reward(new Page(), 150);
        Shop.UpdateItemSelectionState(new Item(new ItemConfig { id = 5 }, new ItemProgress()), true);

        Assert.Equal(["askToShow none", "askForInteractivityUpdate True", "rewardSucceeded 0", "selectionChanged 5 True"], events);
        Assert.Equal(-1, Shop.GetCurrencyAmount(PaymentType.Coin));
    }

    [Fact]
    public void SecondInitialize_LeavesOneSaver_AndStartsFromTheFirstOnesProgress()
    {
        using var bed = new ShopTestBed();
        InitializeSmallShop();
        var earlier = ItemOf(OpenPage, 2);
        // Changed on the item with no save call, so the second Initialize has to carry the value
        // over by itself.
        earlier.Amount = 1;

        InitializeSmallShop();
        bed.Host.Frame();

        // Searches whole object trees, inactive objects included, so that a saver left over but
        // switched off would still be counted.
        var savers = bed.Host.Engine.Scenes.LoadedScenes
            .SelectMany(scene => scene.RootObjects)
            .SelectMany(root => root.GetComponentsInChildren<ShopSaver>(includeInactive: true))
            .ToList();
        Assert.Equal("ShopSaver", Assert.Single(savers).SceneObject.Name);
        Assert.True(Shop.IsInit);
        // Items fetched before a second Initialize are no longer the shop's own, so callers must
        // fetch them again. Only the amount carries over.
        Assert.NotSame(earlier, ItemOf(OpenPage, 2));
        Assert.Equal(1, ItemOf(OpenPage, 2).Amount);
    }
}
