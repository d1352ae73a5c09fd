using Ostrel.Shop;
using Ostrel.Utils;
using Quorvex.Engine;

namespace Quorvex.Game.Examples;

using Label = Ostrel.Shop.Label;

/// <summary>
/// The shop example's host: links pages 0 to 3 by tags (Male or Female, Common or Rare), initialises the shop,
/// answers its hooks from an in-memory purse and shows the shop when it starts.
/// </summary>
public sealed class ShopExampleHost : Behaviour
{
    private static readonly (int PageId, Label[] Tags)[] s_pages =
    [
        (0, [Label.Male, Label.Common]),
        (1, [Label.Male, Label.Rare]),
        (2, [Label.Female, Label.Common]),
        (3, [Label.Female, Label.Rare]),
    ];

    public ShopStructureAsset? structure;

    public Items? itemList;

    /// <summary>Coins in the purse.</summary>
    public double coins = 2000;

    /// <summary>Videos the purse can pay with (pages priced in rewarded videos).</summary>
    public double videos = 2;

    private bool _attached;

    protected override void Start()
    {
        if (structure is null || itemList is null)
        {
            Log.Error($"{SceneObject.Path}: the shop example needs its structure and item list.", this);
            return;
        }
        var links = new Dictionary<int, List<ItemConfig>>();
        foreach (var (pageId, tags) in s_pages)
        {
            links[pageId] = itemList.items.FindAll(config => config.tags.ContainsAll(tags));
        }
        Shop.Initialize(structure.shopStructure, links);
        Shop.askToPay += Pay;
        Shop.askToReward += Reward;
        Shop.askForCurrency += Currency;
        _attached = true;
        Shop.Show(null);
    }

    protected override void OnDestroy()
    {
        if (_attached)
        {
            _attached = false;
            Shop.askToPay -= Pay;
            Shop.askToReward -= Reward;
            Shop.askForCurrency -= Currency;
        }
    }

    private bool Pay(PaymentType type, double price)
    {
        ref var purse = ref type == PaymentType.RV ? ref videos : ref coins;
        if (purse < price)
        {
            return false;
        }
        purse -= price;
        return true;
    }

    private bool Reward(RewardType type, double amount)
    {
        if (type == RewardType.Coin)
        {
            coins += amount;
        }
        return true;
    }

    private double Currency(PaymentType type) => type == PaymentType.RV ? videos : coins;
}
