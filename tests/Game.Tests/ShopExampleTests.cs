/*
 * Plays the shop as a customer would and compares three sides of the same state: the Shop facade,
 * the host's coins and what the widgets show. ShopScenePlay holds the engine, pointer, log and
 * data folder, and the short helpers forward to it. Launch must come before any lookup. A second
 * Launch replaces the engine but keeps the folder, which is how purchases can return, and widgets
 * found earlier then belong to the closed engine.
 */
using Ostrel;
using Ostrel.Shop;
using Ostrel.Shop.UI;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Game.Examples;

namespace Quorvex.Game.Tests;

using Label = Quorvex.Engine.UI.Label;

/// <summary>The shop example on the shipped content, played headless frame by frame as a player would.</summary>
public sealed class ShopExampleTests : IDisposable
{
    private const string Scene = "ShopExample";

    /// <summary>
    /// Points on the 540 by 960 screen: where a flick starts, then the pay and video buttons side
    /// by side at the bottom.
    /// </summary>
    private static readonly Vector2 s_pager = new(400f, 350f);
    private static readonly Vector2 s_pay = new(140f, 59f);
    private static readonly Vector2 s_reward = new(400f, 59f);

    /// <summary>
    /// The number seeds the engine's random generator at each launch, so random picks repeat from
    /// one test run to the next.
    /// </summary>
    private readonly ShopScenePlay _play = new(Scene, 26);

    public void Dispose() => _play.Dispose();

    private void Launch() => _play.Launch();

    private void Frames(int count) => _play.Frames(count);

    private void Seconds(float seconds) => _play.Seconds(seconds);

    private void Tap(Vector2 at) => _play.Tap(at);

    /// <summary>
    /// Drags for five frames by dx each, then waits a second for the page to settle. A dx of -40
    /// takes the finger from x 400 to 200 and turns to the next page; 40 takes it to 600, past the
    /// screen's edge, and turns back.
    /// </summary>
    private void Flick(float dx)
    {
        var at = s_pager;
        _play.Input.PressPointerAt(at);
        Frames(1);
        for (var i = 0; i < 5; i++)
        {
            at.X += dx;
            _play.Input.MovePointer(at);
            Frames(1);
        }
        _play.Input.ReleasePointer();
        Seconds(1f);
    }

    private static T Find<T>() where T : class => EngineObject.FindFirstOfType<T>(includeInactive: true)!;

    private static ShopVisual Screen => Find<ShopVisual>();

    private static PageVisual PageView(int category, int page) => Screen.categories[category].PageVisualList[page];

    /// <summary>
    /// Single throws unless exactly one tile of the page carries the id.
    /// </summary>
    private static ItemVisual Tile(int category, int page, int id) => PageView(category, page).items.Single(t => t.Item!.Id == id);

    private static string Text(string path) => UiExampleTests.At("Shop Screen/" + path).GetComponent<Label>()!.Text;

    /// <summary>
    /// The coins can be followed by hand: the price of 300 leaves 1700, the price of 450 leaves
    /// 1250, and the refused purchase in the second category must leave the 0 set for it.
    /// </summary>
    [Fact]
    public void ShopExample_BuysByCoinAndVideo_TurnsPages_AndKeepsItAllAcrossARelaunch()
    {
        Launch();
        var host = Find<ShopExampleHost>();
        var pay = Find<ButtonPayment>();
        var reward = Find<ButtonReward>();
        var payment = Find<ShopPayment>();

        // The first category opens on its page 0.
        Assert.Equal(1f, Screen.canvasGroup!.Alpha);
        Assert.Equal(0, Screen.currentCategoryIndex);
        Assert.Equal(0, Screen.CurrentCategory.CurrentPageIndex);
        Assert.Equal("Hero outfits", Text("Title"));
        Assert.Equal("300", pay.cost!.Text);
        Assert.True(pay.button!.Interactable);
        Assert.False(reward.button!.Interactable);
        // The video button is refused right after the launch and becomes usable within this wait.
        Seconds(1.1f);
        Assert.True(reward.button.Interactable);
        Assert.True(Tile(0, 0, 1).toggle!.IsOn);
        Assert.Equal("Plain Tunic", Screen.shopPreview!.previewInstance!.Name);

        // A flick turns to page 1 and sets the controls up for it.
        Flick(-40f);
        Assert.Equal(1, Screen.CurrentCategory.CurrentPageIndex);
        Assert.Equal("Rare hero outfits", Text("Title"));
        Assert.Equal("500", pay.cost.Text);
        Assert.Equal("FREE!", reward.cost!.Text);
        Assert.Equal("Rare outfits unlock in order.", Find<MessageViewer>().text!.Text);
        Flick(40f);
        Assert.Equal(0, Screen.CurrentCategory.CurrentPageIndex);

        // A purchase on page 0 runs the effect with input refused and unlocks its item once.
        var first = Shop.GetPreSelectedItem(0)!;
        Tap(s_pay);
        Assert.True(payment.IsRunningEffect);
        Assert.False(Screen.canvasGroup.Interactable);
        Assert.False(Screen.scrollRect!.m_Interactable);
        // The item is granted when the effect ends, not when it starts.
        Assert.Equal(0, first.Amount);
        // Taps meanwhile are refused.
        Tap(s_pay);
        Seconds(2.1f);
        Assert.False(payment.IsRunningEffect);
        Assert.True(Screen.canvasGroup.Interactable);
        Assert.Equal(1, first.Amount);
        Assert.True(Tile(0, 0, first.Id).toggle!.IsOn);
        Assert.True(first.IsUsed);
        Assert.Equal(first.Name, Screen.shopPreview.previewInstance!.Name);
        // The new model grows into the preview, so its full scale is checked only after a further
        // wait.
        Seconds(0.7f);
        Assert.Equal(Vector3.One, Screen.shopPreview.previewInstance.Transform.LocalScale);
        Assert.Equal(1700, host.coins);
        Assert.Equal("450", pay.cost.Text);

        // The last item of the page unlocks at once.
        var second = Shop.GetPreSelectedItem(0)!;
        Tap(s_pay);
        Assert.False(payment.IsRunningEffect);
        Assert.Equal(1, second.Amount);
        Assert.Equal(1250, host.coins);
        Assert.Equal("All items unlocked!", pay.cost.Text);
        Assert.False(pay.button.Interactable);

        // With the host answering no, nothing changes.
        Find<ShopCategoryButtons>().categoryButtons[1].ShowCategory();
        Frames(2);
        host.coins = 0;
        // ToList takes the amounts now. A lazy query would run only at the comparison and match
        // whatever had happened.
        var before = Shop.GetItems(2).Select(i => i.Amount).ToList();
        // Called directly, so the request reaches the host whatever state the button is in.
        pay.Pay();
        // 150 frames of 0.02 s make 3 s, longer than the effect of the first purchase, so a late
        // unlock would show.
        Frames(150);
        Assert.Equal(before, Shop.GetItems(2).Select(i => i.Amount));
        Assert.Equal(0, host.coins);
        pay.UpdateInteractivity();
        Assert.False(pay.button.Interactable);
        host.coins = 1250;
        Find<ShopCategoryButtons>().categoryButtons[0].ShowCategory();
        Frames(2);

        // A video on page 1 unlocks its free item (the first, three steps to own).
        Flick(-40f);
        Assert.Equal(1, Screen.CurrentCategory.CurrentPageIndex);
        Seconds(0.2f);
        Assert.True(reward.button.Interactable);
        Tap(s_reward);
        Seconds(0.6f);
        // The facade's index 1 is page 1 of the first category here, and index 2 belongs to the
        // second category. One video adds one of the three steps, hence "1/3".
        var armour = Shop.GetItems(1).Single(i => i.Id == 4);
        Assert.Equal(1, armour.Amount);
        Assert.Equal("1/3", Tile(0, 1, 4).quantity!.Text);
        Assert.False(reward.button.Interactable);
        // Ids are kept for the comparison because the launch below resets the shop.
        var used = Shop.GetSelectedItem(0)!.Id;
        var heroinePick = Shop.GetPreSelectedItem(2)!.Id;
        Assert.Empty(_play.Log.Messages(LogLevel.Error));

        // After a relaunch the owned and used items and the pre-selections return, and the tiles show them.
        Launch();
        // The item owned from the start and the two bought ones.
        Assert.Equal([1, 1, 1], Shop.GetItems(0).Select(i => i.Amount));
        Assert.Equal(1, Shop.GetItems(1).Single(i => i.Id == 4).Amount);
        Assert.Equal(used, Shop.GetSelectedItem(0)!.Id);
        Assert.Equal(heroinePick, Shop.GetPreSelectedItem(2)!.Id);
        Assert.True(Tile(0, 0, used).toggle!.IsOn);
        Assert.All(PageView(0, 0).items, t => Assert.Equal(t.Item!.Icon, t.icon!.Sprite));
        Assert.Equal("1/3", Tile(0, 1, 4).quantity!.Text);
        Assert.Empty(_play.Log.Messages(LogLevel.Error));
    }
}
