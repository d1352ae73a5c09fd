/*
 * Opens a full shop screen with one piece removed at a time, and checks that the gap is logged and
 * that buying still works. Each case names the piece and a part of the expected error; the build
 * callback removes the piece before the session starts. After opening, the test counts the errors,
 * buys one item, unlocks another and runs frames, and the count must not have grown.
 */
using Ostrel.Shop;
using Ostrel.Shop.UI;
using Quorvex.Engine;
using Quorvex.Publisher.Tests.ItemShop;

namespace Quorvex.Publisher.Tests.ShopScreens;

/// <summary>Screens with pieces missing or broken: each is reported once with a clear error and play goes on.</summary>
public class BadContentTests
{
    public static TheoryData<string, string> Faults => new()
    {
        // what is broken, part of the error
        { "no pay button", "paymentButton" },
        { "no reward button", "rewardButton" },
        { "no message box", "message" },
        { "no preview camera", "no preview camera" },
        { "no tile icon", "no icon image" },
        { "no preview parent", "no parent3DInstance" },
        { "no tile look", "no itemVisualData" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void MissingPieces_AreReportedAndTheShopStillSells(string fault, string error)
    {
        // Items unlock in order and not at random, so the purchase below is known to give item 2.
        // Payment, reward and message are all switched on, so that each of their widgets is needed
        // and its absence noticed.
        var page = ShopBuilder.Page(0, unlockRandomly: false);
        page.payment = new Payment { usePayment = true, equation = "100" };
        page.reward = new Reward { useReward = true, rewardType = RewardType.Item, equation = "1" };
        page.message = new Message { useMessage = true, text = "hello" };
        var worn = ShopBuilder.Config(1, baseValue: 1);
        // The worn item needs a 3D model, otherwise the cases without a preview camera or parent
        // would have nothing to show and nothing to report.
        worn.preview3D = PreviewTests.Model("Tunic");
        using var session = ShopScreenSession.Open(
            ShopBuilder.Structure(ShopBuilder.Category("outfits", page)),
            ShopBuilder.Links((0, [worn, ShopBuilder.Config(2), ShopBuilder.Config(3)])),
            build: () =>
            {
                var screen = ShopScreenBuilder.Build();
                // This is the template that tiles are made from, so a piece removed here is
                // missing from the tiles as well.
                var tile = screen.Data.categoryTemplate!.pageTemplate!.itemTemplate!;
                switch (fault)
                {
                    case "no pay button":
                        screen.Payment.paymentButton = null;
                        break;
                    case "no reward button":
                        screen.Payment.rewardButton = null;
                        break;
                    case "no message box":
                        screen.Payment.message = null;
                        break;
                    case "no preview camera":
                        EngineObject.DestroyImmediate(screen.PreviewCamera.SceneObject);
                        // The camera is also held in a static field, which has to be cleared too,
                        // or the destroyed camera would still be referred to.
                        FillScreen.cam = null;
                        break;
                    case "no tile icon":
                        tile.icon = null;
                        break;
                    case "no preview parent":
                        screen.Preview.parent3DInstance = null;
                        break;
                    case "no tile look":
                        tile.itemVisualData = null;
                        break;
                }
                return screen;
            });

        Assert.Contains(session.Rig.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // Several errors may have been logged while opening; what matters is that this number
        // stays the same through the refreshes that follow.
        var reported = session.Rig.Errors.Count();
        // A purchase still goes through, from code when the pay button is missing.
        Shop.Pay(page, 100);
        session.Frames(30);
        // Item 1 was owned from the start, so the purchase goes to item 2.
        Assert.Equal(1, ShopBuilder.ItemOf(0, 2).Amount);
        Shop.UnlockItem(ShopBuilder.ItemOf(0, 3), true, true);
        session.Frames(30);
        // Unlocking with automatic selection also exercises the change of worn item, which
        // refreshes the tiles and the preview again.
        Assert.True(ShopBuilder.ItemOf(0, 3).IsUsed);
        // Reported once, not on every refresh.
        Assert.Equal(reported, session.Rig.Errors.Count());
    }
}
