using Quorvex.Engine;

namespace Ostrel.Shop.Demo;

/// <summary>
/// The example host with a wallet: answers the shop's money hooks from a list of currencies kept in
/// "Fake-Currencies.xml" in the data folder (written at every pause and resume, and at quit), and picks one of
/// four shop layouts. It starts before the demo components that read the shop.
/// </summary>
[ExecutionOrder(ManagerExample.c_ExecutionOrder)]
public class FakeGameManager : Behaviour
{
    public const string currenciesFileName = "Fake-Currencies";

    public List<FakePlayer> players = [];
    public Items? itemAbTest1;
    public ItemsCustom? itemAbTest2;
    public ShopStructureAsset? struct1;
    public ShopStructureAsset? struct2;
    public ShopStructureAsset? struct3;
    public AbTests ABTest = AbTests.Variant2Pages;

    /// <summary>The wallet.</summary>
    [NotAuthored]
    public List<FakeCurrency>? currencies;

    [NotAuthored]
    public Dictionary<int, List<ItemConfig>> links = [];

    [NotAuthored]
    public ShopStructure? currentStructure;

    private bool _subscribed;

    // Set when a damaged wallet could not be moved aside: writing would destroy it.
    private bool _writeBlocked;

    /// <summary>The wallet file's path.</summary>
    public static string CurrenciesPath => Path.Combine(Application.DataFolder, currenciesFileName + ".xml");

    protected override void Start()
    {
        Subscribe();
        ReadCurrencies();
        var structure = ABTest switch
        {
            AbTests.Variant2Pages => struct2,
            AbTests.TEST => struct3,
            _ => struct1,
        };
        links = ABTest switch
        {
            AbTests.Variant2Pages => itemAbTest1 is null ? [] : ShopHostLinks.ByTags(itemAbTest1.items, ShopHostLinks.s_FourPages),
            AbTests.TEST => itemAbTest1 is null ? [] : ShopHostLinks.ByTags(itemAbTest1.items, ShopHostLinks.s_TwoPages),
            AbTests.Variant1Page => new() { [0] = itemAbTest1 is null ? [] : [.. itemAbTest1.items] },
            _ => new() { [0] = itemAbTest2 is null ? [] : [.. itemAbTest2.items.Cast<ItemConfig>()] },
        };
        var items = ABTest == AbTests.Variant1PageSpecials ? (object?)itemAbTest2 : itemAbTest1;
        if (structure is null || items is null)
        {
            Log.Error($"{SceneObject.Path}: layout {ABTest} needs its structure and item list; the shop is not initialised.", this);
            return;
        }
        currentStructure = structure.shopStructure;
        Shop.Initialize(currentStructure, links);
    }

    protected override void OnDestroy() => UnSubscribe();

    protected override void OnApplicationPause(bool paused) => WriteCurrencies();

    protected override void OnApplicationQuit() => WriteCurrencies();

    public void Subscribe()
    {
        if (_subscribed)
        {
            return;
        }
        _subscribed = true;
        Shop.askToPay += Pay;
        Shop.askToReward += Reward;
        Shop.selectionChanged += OnItemSelectionChanged;
        Shop.askForCurrency += UpdateCurrency;
    }

    public void UnSubscribe()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        Shop.askToPay -= Pay;
        Shop.askToReward -= Reward;
        Shop.selectionChanged -= OnItemSelectionChanged;
        Shop.askForCurrency -= UpdateCurrency;
    }

    /// <summary>Takes the cost from the first record of that currency; false, changing nothing, when it cannot.</summary>
    public bool Pay(PaymentType paymentType, double cost)
    {
        if (!double.IsFinite(cost) || cost < 0)
        {
            Log.Error($"{SceneObject.Path}: refused to pay {cost} {paymentType}; a price is a finite amount of 0 or more.", this);
            return false;
        }
        var record = Find(paymentType);
        if (record is null || record.quantity < cost)
        {
            return false;
        }
        record.quantity -= cost;
        return true;
    }

    /// <summary>Adds a coin reward to the first coin record; items and boosts change nothing here.</summary>
    public bool Reward(RewardType rewardType, double quantity)
    {
        if (!double.IsFinite(quantity) || quantity < 0)
        {
            Log.Error($"{SceneObject.Path}: refused a reward of {quantity} {rewardType}; a reward is a finite amount of 0 or more.", this);
            return false;
        }
        if (rewardType == RewardType.Coin && Find(PaymentType.Coin) is { } coins)
        {
            coins.quantity += quantity;
        }
        return true;
    }

    /// <summary>The quantity of the first record of that currency, or -1 when there is none.</summary>
    public double UpdateCurrency(PaymentType paymentType) => Find(paymentType)?.quantity ?? -1;

    public void OnItemSelectionChanged(Item item, bool isSelected) => ShopHostLinks.ShowOnPlayers(players, item, isSelected);

    /// <summary>
    /// Loads the wallet; a missing file gives the default wallet (200 coins, no videos). A damaged file is
    /// logged and kept aside under a name of its own, and the default wallet takes its place.
    /// </summary>
    public void ReadCurrencies()
    {
        var path = CurrenciesPath;
        try
        {
            currencies = DataReader.LoadXML<List<FakeCurrency>>(path);
        }
        catch (InvalidOperationException e)
        {
            currencies = null;
            try
            {
                var aside = DamagedFile.SetAside(path);
                Log.Fault($"The wallet file '{path}' is damaged; kept as '{aside}', the default wallet is used.", e);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _writeBlocked = true;
                Log.Fault($"The wallet file '{path}' is damaged and could not be moved aside; the default wallet is used and not written this run.", moveError);
            }
        }
        if (currencies is not null)
        {
            currencies.RemoveAll(c => c is null);
        }
        currencies ??= [new FakeCurrency(PaymentType.Coin, 200), new FakeCurrency(PaymentType.RV, 0)];
    }

    /// <summary>Saves the wallet, when there is one.</summary>
    public void WriteCurrencies()
    {
        if (currencies is null || _writeBlocked)
        {
            return;
        }
        DataReader.SaveXML(CurrenciesPath, currencies);
    }

    private FakeCurrency? Find(PaymentType paymentType)
    {
        if (currencies is null)
        {
            return null;
        }
        foreach (var record in currencies)
        {
            if (record.paymentType == paymentType)
            {
                return record;
            }
        }
        return null;
    }
}
