/*
 * Runs a shop screen for a test from start to finish, with a Purse playing the host that pays and
 * rewards. Open builds the screen inside the rig, initialises the shop, attaches the purse and
 * then shows the shop. The purse answers through the shop's static hooks and records the requests,
 * so a test can check both balances and calls.
 */
using Ostrel.Shop;
using Quorvex.Engine;

namespace Quorvex.Publisher.Tests.ShopScreens;

/// <summary>A host's in-memory purse answering the shop's three hooks, with a record of what it was asked.</summary>
internal sealed class Purse
{
    public double Coins = 2000;
    public double Videos = 2;
    /// <summary>
    /// Set to false to make the purse refuse payments and rewards whatever the balance.
    /// </summary>
    public bool Answer = true;
    public readonly List<string> Asked = [];
    public readonly List<string> Animations = [];

    public void Attach()
    {
        Shop.askToPay += Pay;
        Shop.askToReward += Reward;
        Shop.askForCurrency += Amount;
        Shop.askForRewardAnimation += (source, amount, type) => Animations.Add($"{source.SceneObject.Name} {amount} {type}");
    }

    public void Detach()
    {
        Shop.askToPay -= Pay;
        Shop.askToReward -= Reward;
        Shop.askForCurrency -= Amount;
    }

    private bool Pay(PaymentType type, double price)
    {
        Asked.Add($"pay {type} {price}");
        // A ref to the chosen field, so the subtraction below changes the purse itself. With 2
        // videos, a price of 3 is refused and leaves 2, while a price of 2 is accepted and leaves
        // 0. The request is recorded in both cases.
        ref var wallet = ref type == PaymentType.Coin ? ref Coins : ref Videos;
        if (!Answer || wallet < price)
        {
            return false;
        }
        wallet -= price;
        return true;
    }

    private bool Reward(RewardType type, double amount)
    {
        Asked.Add($"reward {type} {amount}");
        // Only coins change a balance; other reward types are just recorded and answered.
        if (Answer && type == RewardType.Coin)
        {
            Coins += amount;
        }
        return Answer;
    }

    private double Amount(PaymentType type) => type == PaymentType.Coin ? Coins : Videos;
}

/// <summary>A shop screen on a headless run: built, the shop initialised with the given layout, a purse attached, shown.</summary>
internal sealed class ShopScreenSession : IDisposable
{
    private ShopScreenSession(ShopUiRig rig, ShopScreenBuilder screen, Purse purse)
    {
        Rig = rig;
        Screen = screen;
        Purse = purse;
    }

    public ShopUiRig Rig { get; }

    public ShopScreenBuilder Screen { get; }

    public Purse Purse { get; }

    public List<string> Interactivity { get; } = [];

    public static ShopScreenSession Open(ShopStructure structure, Dictionary<int, List<ItemConfig>> links, Func<ShopScreenBuilder>? build = null, bool show = true)
    {
        ShopScreenBuilder? screen = null;
        // The callback stores the screen while the rig starts, so it is set by the time the
        // session is created below.
        var rig = ShopUiRig.Start(() => screen = (build ?? (() => ShopScreenBuilder.Build()))());
        Shop.Initialize(structure, links);
        var session = new ShopScreenSession(rig, screen!, new Purse());
        session.Purse.Attach();
        Shop.askForInteractivityUpdate += on => session.Interactivity.Add(on ? "on" : "off");
        // With show set to false, the test gets a prepared shop and can choose when to show it.
        if (show)
        {
            Shop.Show(null);
            // Runs one frame, so the test begins with a screen that has been through an update.
            rig.Frame();
        }
        return session;
    }

    public void Frames(int count) => Rig.Frames(count);

    public void Dispose() => Rig.Dispose();
}
