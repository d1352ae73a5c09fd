/*
 * Checks how items are bought on the shop screen, with coins or by a rewarded video, and what the
 * pay button, reward button and message box show. Shop0 opens a session on a two-page category;
 * tests then press buttons, advance frames and compare the shop's items with the logs kept by the
 * session. The purse stands for the host: it holds the coins, answers requests and lists them in
 * Asked, while Interactivity records input being taken away and given back. A purchase unlocks at
 * once or after a timed highlight effect, so many tests run 140 frames to get past its end.
 */
using Ostrel.Events;
using Ostrel.Shop;
using Ostrel.Shop.UI;
using Quorvex.Engine;
using Quorvex.Publisher.Tests.ItemShop;
using Timer = Ostrel.Events.Timer;

namespace Quorvex.Publisher.Tests.ShopScreens;

public class PurchaseTests
{
    /// <summary>One category: page 0 sells <paramref name="locked"/> locked items and one owned one; page 1 sells three more.</summary>
    private static ShopScreenSession Shop0(int locked, bool unlockRandomly = true, Func<ShopScreenBuilder>? build = null, Action<Page>? page0 = null)
    {
        var first = ShopBuilder.Page(0, unlockRandomly);
        first.payment = new Payment { usePayment = true, equation = "100*x + 100" };
        first.reward = new Reward { useReward = true, rewardType = RewardType.Item, equation = "1" };
        // Runs after the defaults are set and before the session opens, so a test can replace the
        // payment, reward or message and the screen is built with its version.
        page0?.Invoke(first);
        var second = ShopBuilder.Page(1);
        second.payment = new Payment { usePayment = true, equation = "150*x + 150" };
        // Locked items take ids 1 up to the count and the owned one is 50, so tests can tell it
        // apart by id. A count of 0 leaves only the owned item, a page with nothing left to buy.
        var configs = Enumerable.Range(1, locked).Select(id => ShopBuilder.Config(id)).Append(ShopBuilder.Config(50, baseValue: 1)).ToArray();
        return ShopScreenSession.Open(
            ShopBuilder.Structure(ShopBuilder.Category("outfits", first, second)),
            ShopBuilder.Links((0, configs), (1, [ShopBuilder.Config(61), ShopBuilder.Config(62), ShopBuilder.Config(63)])),
            build);
    }

    /// <summary>
    /// Finds the page by identifier and throws unless exactly one matches.
    /// </summary>
    private static Page Page(int pageId) => Shop.GetCategories()[0].pages.Single(p => p.identifier == pageId);

    /// <summary>
    /// Counts fully unlocked items only; one that still has steps left does not count.
    /// </summary>
    private static double Owned(int pageId) => Shop.GetItems(pageId).Count(i => i.IsMaxedOut);

    /// <summary>
    /// The effect runs in the rows that have at least two locked items, random unlocking and a
    /// positive time. With a single locked item there is nothing to choose between, so it unlocks
    /// at once.
    /// </summary>
    public static TheoryData<int, bool, float, bool> Decisions => new()
    {
        // locked items, unlock randomly, effect seconds, effect runs
        { 4, true, 2f, true },
        { 2, true, 2f, true },
        { 1, true, 2f, false },
        { 4, false, 2f, false },
        // No effect time: the item unlocks at once and input is never taken away.
        { 4, true, 0f, false },
        { 4, true, -1f, false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Payment_UnlocksAtOnceOrAfterTheEffect(int locked, bool unlockRandomly, float seconds, bool effect)
    {
        using var session = Shop0(locked, unlockRandomly, () => ShopScreenBuilder.Build(effectSeconds: seconds));
        // Read before paying, since this is the item the purchase must unlock and the preselection
        // may move on afterwards.
        var next = Shop.GetPreSelectedItem(0)!;

        session.Screen.PayButton.Pay();

        Assert.Equal(effect, session.Screen.Payment.IsRunningEffect);
        Assert.Equal(effect ? ["off"] : [], session.Interactivity);
        // Straight after paying, a running effect leaves just item 50 owned; without one the new
        // item is already there as well.
        Assert.Equal(effect ? 1 : 2, Owned(0));
        // At 1/64 s a frame, 140 frames are about 2.19 s, enough to outlast the 2 s effect.
        session.Frames(140);
        Assert.Equal(2, Owned(0));
        Assert.Equal(1, next.Amount);
        Assert.Equal(effect ? ["off", "on"] : [], session.Interactivity);
        Assert.True(session.Screen.Screen.canvasGroup!.Interactable);
        Assert.True(session.Screen.Pager.m_Interactable);
        // The owned item counts as one step bought: x = 1.
        Assert.Equal(1800, session.Purse.Coins);
        Assert.Empty(session.Rig.Errors);
    }

    /// <summary>Runs the effect of a payment on page 0 and records, per tick, whether it was due a highlight and which tiles were lit.</summary>
    private static List<(int Step, bool Due, int[] Lit)> RunEffect(ShopScreenSession session, int steps)
    {
        var ticks = new List<(int, bool, int[])>();
        var step = 0;
        session.Screen.PayButton.Pay();
        // The timer is fetched after Pay, because it belongs to the effect that the payment
        // starts. A payment that unlocks at once is no use to this helper.
        var timer = session.Screen.Payment.effectTimer!;
        var view = session.Screen.View(0).PageVisualList[0];
        // The handler captures the step variable itself, so each tick records the frame being run
        // at that moment, counted from 0. Due repeats the rule for a highlight: more time left
        // than one interval.
        timer.Ticked += t => ticks.Add((step, t.Left > t.tickRate, [.. view.items.Where(i => i.outline!.SceneObject.ActiveSelf).Select(i => i.Item!.Id)]));
        for (; step < steps; step++)
        {
            session.Frames(1);
        }
        return ticks;
    }

    [Fact]
    public void Effect_OnAFlatCurve_HighlightsOneLockedTileEachTickButTheLast()
    {
        // A flat curve keeps the interval at 0.25 s throughout, so the tick count can be worked
        // out in advance.
        using var session = Shop0(4, build: () => ShopScreenBuilder.Build(tickRate: Curve.Linear(0f, 0.25f, 1f, 0.25f)));
        var paidFor = Shop.GetPreSelectedItem(0)!;

        var ticks = RunEffect(session, 140);

        // Ticks past 0.25, 0.5 ... 1.75 s; the last is within one interval of the end and lights nothing.
        Assert.Equal(7, ticks.Count);
        Assert.Equal([true, true, true, true, true, true, false], ticks.Select(t => t.Due));
        // Item 50 is already owned, so it must not be among the highlighted tiles.
        Assert.All(ticks.Take(6), t => Assert.True(t.Lit.Length == 1 && t.Lit[0] != 50, $"step {t.Step}: lit {string.Join(",", t.Lit)}"));
        // The last tick picks no new tile, so the one lit by the sixth stays lit.
        Assert.Equal(ticks[5].Lit, ticks[6].Lit);
        // The unlock goes to the item that was preselected before the payment, whichever tile the
        // highlight stopped on.
        Assert.Equal(1, paidFor.Amount);
        Assert.Equal(2, Owned(0));
        Assert.True(paidFor.IsUsed);
        // After the unlock only the newly owned tile, now on, is highlighted.
        var view = session.Screen.View(0).PageVisualList[0];
        Assert.Equal([paidFor.Id], view.items.Where(i => i.outline!.SceneObject.ActiveSelf).Select(i => i.Item!.Id));
        Assert.True(view.items.Single(i => i.Item == paidFor).toggle!.IsOn);
    }

    [Fact]
    public void Effect_OnARisingCurve_SlowsDownAndStillUnlocksOnce()
    {
        using var session = Shop0(5);
        // Amounts are kept by position and compared by position later, so both reads rely on
        // GetItems returning the same order.
        var before = Shop.GetItems(0).Select(i => i.Amount).ToList();

        var ticks = RunEffect(session, 140);

        // Pairs each tick with the one after it to get the number of frames between them.
        var gaps = ticks.Zip(ticks.Skip(1), (a, b) => b.Step - a.Step).ToList();
        // A tick comes when past time over the current rate passes the next whole count, so gaps widen as the rate rises.
        Assert.True(gaps.Count >= 6, $"{ticks.Count} ticks, gaps {string.Join(",", gaps)}");
        // The first gap is at most 4 frames, about 0.06 s, and no gap may be shorter than the one
        // before it.
        Assert.True(gaps[0] <= 4 && gaps.Zip(gaps.Skip(1)).All(g => g.Second >= g.First), $"gaps {string.Join(",", gaps)}");
        Assert.False(ticks[^1].Due);
        Assert.All(ticks.SkipLast(1), t => Assert.True(t.Due));
        var gained = Shop.GetItems(0).Select((i, n) => i.Amount - before[n]).ToList();
        // The sum covers the whole page, so it catches a second unlock on another item as well as
        // a double step on the same one.
        Assert.Equal(1, gained.Sum());
        Assert.Equal(["off", "on"], session.Interactivity);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("destroy")]
    public void Effect_EndsAtOnceWithItsUnlockOnPauseResumeOrDestruction(string what)
    {
        using var session = Shop0(4);
        var paidFor = Shop.GetPreSelectedItem(0)!;
        session.Screen.PayButton.Pay();
        // 20 frames are about 0.31 s, well inside the effect, and the amount of 0 proves that the
        // item is still pending when the interruption comes.
        session.Frames(20);
        Assert.Equal(0, paidFor.Amount);

        switch (what)
        {
            case "destroy":
                EngineObject.DestroyImmediate(session.Screen.Payment.SceneObject);
                break;
            default:
                SendPause(session, what == "pause");
                break;
        }

        // No frame runs between the interruption and these checks, so the unlock and the return of
        // input must happen within the call itself.
        Assert.Equal(1, paidFor.Amount);
        Assert.Equal(["off", "on"], session.Interactivity);
        // Runs past the time at which the effect would have ended, to show that it does not unlock
        // a second step.
        session.Frames(140);
        Assert.Equal(1, paidFor.Amount);
    }

    private static void SendPause(ShopScreenSession session, bool paused)
    {
        // The hook is not public, so it is called by reflection, and on the payment component
        // alone. If it were renamed, GetMethod would return null and the call below would throw.
        var method = typeof(Behaviour).GetMethod("OnApplicationPause", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        method.Invoke(session.Screen.Payment, [paused]);
    }

    [Fact]
    public void Effect_InterruptedByQuit_TheItemIsOwnedAfterTheRelaunch()
    {
        var session = Shop0(4);
        // Keeps the id and not the item, because the shop is initialised anew after the relaunch
        // and the item is looked up again there.
        var paidFor = Shop.GetPreSelectedItem(0)!.Id;
        session.Screen.PayButton.Pay();
        session.Frames(20);

        session.Rig.Relaunch(null);
        // The same ids are used as before the relaunch, so the saved progress can find its items.
        // Item 50 is owned through its base value, which makes the paid item the second one.
        Shop.Initialize(
            ShopBuilder.Structure(ShopBuilder.Category("outfits", ShopBuilder.Page(0), ShopBuilder.Page(1))),
            ShopBuilder.Links((0, [.. Enumerable.Range(1, 4).Select(id => ShopBuilder.Config(id)), ShopBuilder.Config(50, baseValue: 1)]), (1, [ShopBuilder.Config(61)])));

        Assert.Equal(1, ShopBuilder.ItemOf(0, paidFor).Amount);
        Assert.Equal(2, Owned(0));
        session.Dispose();
    }

    [Fact]
    public void Effect_UnlocksThePaidPageEvenWhenAnotherPageShowsAtItsEnd()
    {
        using var session = Shop0(4);
        var paidFor = Shop.GetPreSelectedItem(0)!;
        session.Screen.PayButton.Pay();
        session.Frames(10);
        // The player cannot swipe meanwhile, but the pager still turns from code.
        session.Screen.Pager.ChangePage(1, _instant: true);
        session.Frames(140);

        Assert.Equal(1, paidFor.Amount);
        Assert.Equal(0, Shop.GetItems(1).Sum(i => i.Amount));
        // The controls are those of the page shown.
        Assert.Same(Page(1), session.Screen.PayButton.currentPage);
        // Page 1 has no step bought, so its formula gives 150*0 + 150.
        Assert.Equal("150", session.Screen.PayButton.cost!.Text);
    }

    [Fact]
    public void Counting_StepsOfPartlyUnlockedItemsPriceTheNextPurchase()
    {
        var page = ShopBuilder.Page(0);
        page.payment = new Payment { usePayment = true, equation = "100*x + 100" };
        // Item 1 takes three steps to unlock, so two purchases raise its amount and leave it
        // unfinished.
        var configs = new[] { ShopBuilder.Config(1, maxValue: 3), ShopBuilder.Config(2, baseValue: 1) };
        using var session = ShopScreenSession.Open(ShopBuilder.Structure(ShopBuilder.Category("outfits", page)), ShopBuilder.Links((0, configs)));
        // The owned item's step counts: x = 1.
        Assert.Equal((1, 1), (session.Screen.Payment.boughtItems, session.Screen.Payment.unlockedItems));
        Assert.Equal("200", session.Screen.PayButton.cost!.Text);

        session.Screen.PayButton.Pay();
        session.Frames(140);
        session.Screen.PayButton.Pay();
        session.Frames(140);

        Assert.Equal(2, ShopBuilder.ItemOf(0, 1).Amount);
        // Steps and finished items part ways here: 1 + 2 = 3 steps are bought, but item 2 is still
        // the only one complete. The price follows the steps, 100*3 + 100 = 400, after payments of
        // 200 and 300.
        Assert.Equal((3, 1), (session.Screen.Payment.boughtItems, session.Screen.Payment.unlockedItems));
        Assert.Equal("400", session.Screen.PayButton.cost.Text);
        Assert.Equal(2000 - 200 - 300, session.Purse.Coins);
    }

    /// <summary>
    /// With one step bought the price is 200, so 199 coins fall just short. A price that cannot be
    /// worked out leaves the label empty, while a lack of coins or of a host still shows it.
    /// </summary>
    public static TheoryData<string, bool, string> PayButtons => new()
    {
        // case, takes input, label
        { "enough", true, "200" },
        { "short", false, "200" },
        { "no hook", false, "200" },
        { "nothing left", false, "All items unlocked!" },
        { "formula gives no number", false, "" },
        { "formula cannot be read", false, "" },
    };

    [Theory]
    [MemberData(nameof(PayButtons))]
    public void PayButton_TakesInputOnlyWhenTheHostCanPayForAnItemLeft(string name, bool interactable, string label)
    {
        var equation = name switch
        {
            "formula gives no number" => "1/0",
            "formula cannot be read" => "100 +* (",
            _ => "100*x + 100",
        };
        using var session = Shop0(name == "nothing left" ? 0 : 1, page0: p => p.payment.equation = equation);
        session.Purse.Coins = name == "short" ? 199 : 2000;
        if (name == "no hook")
        {
            session.Purse.Detach();
        }

        // Coins and hook were changed after the screen opened, so the button has to be refreshed
        // before it is checked.
        session.Screen.PayButton.UpdateVisual(Page(0), session.Screen.Payment.boughtItems);

        Assert.True(interactable == session.Screen.PayButton.button!.Interactable, name);
        Assert.Equal(label, session.Screen.PayButton.cost!.Text);
        // An error is expected for the two formula cases and for none of the others, which are
        // ordinary states of the button.
        Assert.Equal(name.StartsWith("formula", StringComparison.Ordinal), session.Rig.Errors.Any(e => e.Contains("pay button is disabled", StringComparison.Ordinal)));
        // Clicks through the pointer event and not through Pay, so that the button's own
        // Interactable flag decides whether the purse is asked.
        session.Screen.PayButton.button.OnPointerClick(new Quorvex.Engine.UI.PointerEventData(Quorvex.Engine.UI.EventSystem.Current));
        Assert.Equal(interactable ? 1 : 0, session.Purse.Asked.Count(a => a.StartsWith("pay", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The formula gives 1500 in all rows. An item reward ignores it in its label and hides the
    /// icon, while the other types shorten it to 1.50k and make room for the icon.
    /// </summary>
    public static TheoryData<string, string, float, float, float, float, bool> RewardLayouts => new()
    {
        // reward type, label, x, width change, height change, icon shown
        { "Item", "FREE!", 35f, -120f, -10f, 0f, false },
        { "Coin", "1.50k", 0f, -170f, -10f, 0f, true },
        { "Boost", "1.50k", 0f, -170f, -10f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(RewardLayouts))]
    public void RewardButton_ShowsFreeForItemsAndTheShortAmountOtherwise(string type, string label, float x, float w, float h, float y, bool icon)
    {
        // The type travels through the row as text and is parsed here; an unknown name would
        // throw.
        using var session = Shop0(2, page0: p => p.reward = new Reward { useReward = true, rewardType = Enum.Parse<RewardType>(type), equation = "1500" });
        var button = session.Screen.RewardButton;

        Assert.Equal(label, button.cost!.Text);
        Assert.Equal(new Vector2(x, y), button.cost.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(w, h), button.cost.RectTransform.SizeDelta);
        Assert.Equal(icon, button.icon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RewardButton_WaitsForEachVideoAndAnimatesOnlyGrantedRewards()
    {
        using var session = Shop0(2, page0: p => p.reward = new Reward { useReward = true, rewardType = RewardType.Coin, equation = "50" });
        var button = session.Screen.RewardButton;
        // Disabled until the host reports a loaded video, even though there is a reward to give.
        Assert.False(button.button!.Interactable);

        button.OnRVLoaded(true);
        Assert.True(button.button.Interactable);
        // A page change waits for the host's next report.
        session.Screen.Pager.ChangePage(1, true);
        session.Screen.Pager.ChangePage(0, true);
        Assert.False(button.button.Interactable);
        button.OnRVLoaded(true);

        // Grants 50 coins on top of 2000 and uses up the loaded video, so the button goes back to
        // waiting.
        button.OnRVCompleted(true);
        Assert.Equal(["Reward 50 Coin"], session.Purse.Animations);
        Assert.Equal(2050, session.Purse.Coins);
        Assert.False(button.button.Interactable);

        // A refused reward is not shown as granted.
        session.Purse.Answer = false;
        button.OnRVLoaded(true);
        button.OnRVCompleted(true);
        // The list still holds just the first reward: the refusal added no second entry.
        Assert.Equal(["Reward 50 Coin"], session.Purse.Animations);
        // A video not watched to the end asks for nothing.
        session.Purse.Answer = true;
        button.OnRVCompleted(false);
        // The two requests are the granted one and the refused one; the video that was cut short
        // never reached the purse.
        Assert.Equal(2, session.Purse.Asked.Count(a => a.StartsWith("reward", StringComparison.Ordinal)));
    }

    [Fact]
    public void ItemReward_UnlocksThroughTheEffectAndIsRefusedWhenNothingIsLeft()
    {
        using var session = Shop0(1);
        var button = session.Screen.RewardButton;
        var paidFor = Shop.GetPreSelectedItem(0)!;
        button.OnRVLoaded(true);
        Assert.True(button.button!.Interactable);

        button.OnRVCompleted(true);
        // Checked without running a frame: with one locked item there is no timed effect, so the
        // reward unlocks it immediately.
        Assert.Equal(1, paidFor.Amount);
        Assert.Equal(["Reward 1 Item"], session.Purse.Animations);

        button.OnRVLoaded(true);
        // The page is now sold out, so even a freshly loaded video does not enable the button.
        Assert.False(button.button.Interactable);
        // Called directly to get past the disabled button; the counts that follow show that the
        // refusal comes before the purse is asked.
        button.GiveReward();
        Assert.Single(session.Purse.Animations);
        Assert.Single(session.Purse.Asked, a => a.StartsWith("reward", StringComparison.Ordinal));
    }

    [Fact]
    public void CoinReward_RefreshesThePayButton()
    {
        using var session = Shop0(2, page0: p => p.reward = new Reward { useReward = true, rewardType = RewardType.Coin, equation = "150" });
        session.Purse.Coins = 50;
        // A count of 0 makes the price 100, so the 50 coins are too few and the button starts out
        // disabled.
        session.Screen.PayButton.UpdateVisual(Page(0), 0);
        Assert.False(session.Screen.PayButton.button!.Interactable);

        session.Screen.RewardButton.OnRVCompleted(true);

        // 50 + 150 = 200 coins cover the price at x = 0 as well as the 200 at x = 1. The button
        // must become usable without another UpdateVisual call from the test.
        Assert.Equal(200, session.Purse.Coins);
        Assert.True(session.Screen.PayButton.button.Interactable);
    }

    /// <summary>
    /// Each button shown takes its width off the message: 1000 - 2 * 350 = 300. In the last row 500
    /// - 700 would be negative, so the width stops at 0.
    /// </summary>
    public static TheoryData<bool, bool, float, float, float> MessageWidths => new()
    {
        // payment, reward, initial width, button width, width
        { false, false, 1000f, 350f, 1000f },
        { true, false, 1000f, 350f, 650f },
        { true, true, 1000f, 350f, 300f },
        { true, true, 500f, 350f, 0f },
    };

    [Theory]
    [MemberData(nameof(MessageWidths))]
    public void Message_NarrowsByAButtonForEachButtonOfThePage(bool payment, bool reward, float initial, float buttonWidth, float width)
    {
        using var session = Shop0(2, build: () => ShopScreenBuilder.Build(messageWidth: initial, buttonWidth: buttonWidth), page0: p =>
        {
            p.payment.usePayment = payment;
            p.reward.useReward = reward;
            p.message = new Message { useMessage = true, text = "Rare outfits unlock in order." };
        });

        Assert.Equal(width, session.Screen.Message.layoutElement!.PreferredWidth);
        // The initial width must stay untouched by the narrowing, as it is the value the
        // subtraction starts from.
        Assert.Equal(initial, session.Screen.Message.initialWidth);
        Assert.Equal("Rare outfits unlock in order.", session.Screen.Message.text!.Text);
        Assert.Equal((payment, reward), (session.Screen.PayButton.SceneObject.ActiveSelf, session.Screen.RewardButton.SceneObject.ActiveSelf));
        // The page without a message hides the box.
        session.Screen.Pager.ChangePage(1, true);
        Assert.False(session.Screen.Message.SceneObject.ActiveSelf);
    }

    [Fact]
    public void MissingEffectSettings_UnlockAtOnceWithAnError()
    {
        using var session = Shop0(4, build: () =>
        {
            var screen = ShopScreenBuilder.Build();
            // Four locked items with random unlocking would normally start the effect, so the
            // missing curve is what makes this purchase unlock at once.
            screen.Purchase.tickRateCurve = null;
            return screen;
        });
        var paidFor = Shop.GetPreSelectedItem(0)!;

        session.Screen.PayButton.Pay();

        Assert.Equal(1, paidFor.Amount);
        // No effect started, so input was never taken away and there is nothing to give back.
        Assert.Empty(session.Interactivity);
        Assert.Contains(session.Rig.Errors, e => e.Contains("tickRateCurve", StringComparison.Ordinal));
    }
}
