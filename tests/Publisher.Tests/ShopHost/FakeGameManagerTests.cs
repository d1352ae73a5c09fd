/*
 * Checks the example host that stands between the shop and a game: its wallet, the saving of that
 * wallet to an XML file, and the links from pages to items for each test layout. Start builds a
 * rig with a host and runs a frame, after which the tests call the host directly or through Shop.
 * Tests about saving relaunch the rig, or send it pause notices, and then read the file in the
 * rig's data folder.
 */
using System.Xml.Linq;
using Ostrel.Shop;
using Ostrel.Shop.Demo;
using Quorvex.Engine;
using Quorvex.Publisher.Tests.ShopScreens;

namespace Quorvex.Publisher.Tests.ShopHost;

public class FakeGameManagerTests
{
    /// <summary>
    /// The caller takes over the rig and must dispose it, which the tests do with a using variable.
    /// The host is made inside the callback and is assigned by the time Start returns.
    /// </summary>
    private static (ShopUiRig Rig, FakeGameManager Host) Start(AbTests test = AbTests.Variant2Pages)
    {
        FakeGameManager host = null!;
        var rig = ShopUiRig.Start(() => host = HostKit.Host(test));
        rig.Frame();
        return (rig, host);
    }

    private static string WalletFile(ShopUiRig rig) => Path.Combine(rig.DataFolder, "Fake-Currencies.xml");

    [Fact]
    public void Hooks_PayRewardAndAmounts()
    {
        var (rig, host) = Start();
        using var _ = rig;
        Assert.Equal(200, Shop.GetCurrencyAmount(PaymentType.Coin));
        Assert.Equal(0, Shop.GetCurrencyAmount(PaymentType.RV));
        Assert.True(host.Pay(PaymentType.Coin, 150));
        // Only 50 of the 200 coins are left, so the same price is refused and the balance stays as
        // it was.
        Assert.False(host.Pay(PaymentType.Coin, 150));
        Assert.Equal(50, host.UpdateCurrency(PaymentType.Coin));
        Assert.False(host.Pay(PaymentType.RV, 1));
        Assert.True(host.Reward(RewardType.Coin, 30));
        // Item and Boost rewards are accepted but add no coins, so the balance below is 50 + 30 =
        // 80 and not 140.
        Assert.True(host.Reward(RewardType.Item, 30));
        Assert.True(host.Reward(RewardType.Boost, 30));
        Assert.Equal(80, host.UpdateCurrency(PaymentType.Coin));
        host.currencies!.RemoveAll(c => c.paymentType == PaymentType.RV);
        // A currency missing from the wallet reads as -1, which sets it apart from an empty one at
        // 0. Even a price of 0 is refused for it.
        Assert.Equal(-1, host.UpdateCurrency(PaymentType.RV));
        Assert.False(host.Pay(PaymentType.RV, 0));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-10)]
    public void Hooks_RefuseAmountsThatAreNotPrices(double amount)
    {
        var (rig, host) = Start();
        using var _ = rig;
        Assert.False(host.Pay(PaymentType.Coin, amount));
        Assert.False(host.Reward(RewardType.Coin, amount));
        Assert.Equal(200, host.UpdateCurrency(PaymentType.Coin));
        // One error for the refused payment and one for the refused reward; neither touches the
        // 200 coins.
        Assert.Equal(2, rig.Errors.Count());
    }

    [Fact]
    public void Wallet_MissingFileGivesTheDefault_ThenRoundTripsAcrossALaunch()
    {
        var (rig, host) = Start();
        using var _ = rig;
        Assert.Contains(rig.Warnings, w => w.Contains("Fake-Currencies.xml"));
        Assert.True(Shop.IsInit);
        host.Pay(PaymentType.Coin, 120);
        // Entry 1 is the RV currency, after Coin; changing it directly shows that the save covers
        // the whole list and not just the coins.
        host.currencies![1].quantity = 3;
        FakeGameManager next = null!;
        rig.Relaunch(() => next = HostKit.Host());
        rig.Frame();
        Assert.Equal(80, next.UpdateCurrency(PaymentType.Coin));
        Assert.Equal(3, next.UpdateCurrency(PaymentType.RV));
        var xml = XDocument.Load(WalletFile(rig));
        Assert.Equal(["Coin", "RV"], xml.Descendants("paymentType").Select(e => e.Value));
    }

    [Fact]
    public void Wallet_DamagedFileIsKeptAside_DefaultWalletAndTheShopStillStart()
    {
        FakeGameManager host = null!;
        // Started without a host so that the data folder exists and the broken file can be put
        // there before a host first reads it.
        using var rig = ShopUiRig.Start();
        File.WriteAllText(WalletFile(rig), "<ArrayOfFakeCurrency><FakeCurrency><quantity>12");
        rig.Relaunch(() => host = HostKit.Host());
        rig.Frame();
        Assert.Equal(200, host.UpdateCurrency(PaymentType.Coin));
        Assert.True(Shop.IsInit);
        Assert.Contains(rig.Errors, e => e.Contains("damaged"));
        var aside = Directory.GetFiles(rig.DataFolder, "Fake-Currencies.xml.damaged-*");
        Assert.Single(aside);
        // The damaged text survives unchanged under a new name, so starting with the default
        // wallet doesn't destroy what the player had.
        Assert.Equal("<ArrayOfFakeCurrency><FakeCurrency><quantity>12", File.ReadAllText(aside[0]));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("quit")]
    public void Wallet_IsWrittenAtPauseResumeAndQuit(string moment)
    {
        var (rig, host) = Start();
        using var _ = rig;
        host.Pay(PaymentType.Coin, 20);
        switch (moment)
        {
            case "pause":
                rig.Host.Engine.NotifyPause(true);
                break;
            case "resume":
                rig.Host.Engine.NotifyPause(true);
                host.Pay(PaymentType.Coin, 20);
                // The pause has already written 180. Deleting that file means that the 160 found
                // below can only come from the write at resume.
                File.Delete(WalletFile(rig));
                rig.Host.Engine.NotifyPause(false);
                break;
            default:
                // Relaunching without a builder ends the running session, which is the quit being
                // tested, and puts no new host in its place.
                rig.Relaunch(null);
                break;
        }
        rig.Frame();
        var expected = moment == "resume" ? "160" : "180";
        Assert.Equal(expected, XDocument.Load(WalletFile(rig)).Descendants("quantity").First().Value);
    }

    /// <summary>
    /// Each text lists page:item ids. The eight tagged items are split over the pages of the
    /// layout: four pages take a tag pair each, two take four items each, and one takes all eight.
    /// The specials layout uses the other item list, with its single id 20.
    /// </summary>
    [Theory]
    [InlineData(AbTests.Variant2Pages, "0:1,2 1:3,4 2:5,6 3:7,8", 4)]
    [InlineData(AbTests.TEST, "0:1,2,3,4 1:5,6,7,8", 2)]
    [InlineData(AbTests.Variant1Page, "0:1,2,3,4,5,6,7,8", 1)]
    [InlineData(AbTests.Variant1PageSpecials, "0:20", 1)]
    public void Links_PerLayout(AbTests test, string links, int pages)
    {
        var (rig, host) = Start(test);
        using var _ = rig;
        // Pages are sorted by key so the text doesn't depend on dictionary order, while items keep
        // the order of their list.
        var text = string.Join(" ", host.links.OrderBy(l => l.Key).Select(l => l.Key + ":" + string.Join(",", l.Value.Select(c => c.id))));
        Assert.Equal(links, text);
        Assert.Equal(pages, host.currentStructure!.categories[0].pages.Count);
        Assert.True(Shop.IsInit);
    }

    [Fact]
    public void MissingStructure_LogsAndLeavesTheShopAlone()
    {
        // TEST uses struct3, and clearing it inside the callback works because the host hasn't
        // read its structures yet. The shop then stays uninitialised, and the error names the
        // layout.
        using var rig = ShopUiRig.Start(() => HostKit.Host(AbTests.TEST).struct3 = null);
        rig.Frame();
        Assert.False(Shop.IsInit);
        Assert.Contains(rig.Errors, e => e.Contains("TEST"));
    }
}
