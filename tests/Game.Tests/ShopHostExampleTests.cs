/*
 * Follows one wallet through a video reward, a purchase and a relaunch: 200 + 150 = 350, then 350
 * - 300 = 50. Each balance is checked in the host and on the counter's label, and the outfit on
 * the hero must match the item bought. ShopScenePlay runs the engine and keeps the data folder
 * across both launches, so the second one has to restore the state from disk.
 */
using Ostrel;
using Ostrel.Shop;
using Ostrel.Shop.Demo;
using Ostrel.Shop.UI;
using Ostrel.Shop.UI.Demo;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;

namespace Quorvex.Game.Tests;

/// <summary>The shop host example on the shipped content, from a fresh data folder, played headless frame by frame.</summary>
public sealed class ShopHostExampleTests : IDisposable
{
    private const string Scene = "ShopHostExample";

    private static readonly Vector2 s_shopButton = new(270f, 75f);
    private static readonly Vector2 s_pay = new(140f, 59f);
    private static readonly Vector2 s_reward = new(400f, 59f);

    private readonly ShopScenePlay _play = new(Scene, 27);

    public void Dispose() => _play.Dispose();

    private void Launch() => _play.Launch();

    private void Frames(int count) => _play.Frames(count);

    private void Seconds(float seconds) => _play.Seconds(seconds);

    private void Tap(Vector2 at) => _play.Tap(at);

    private static T Find<T>() where T : class => EngineObject.FindFirstOfType<T>(includeInactive: true)!;

    /// <summary>
    /// Looked up at each use, so after a relaunch it gives the hero of the new scene. Single
    /// requires exactly one player of category 0.
    /// </summary>
    private static FakePlayer Hero => EngineObject.FindAllOfType<FakePlayer>(includeInactive: true).Single(p => p.category == 0);

    [Fact]
    public void Host_EarnsByVideo_BuysOnPageZero_AndKeepsWalletAndOutfitAcrossARelaunch()
    {
        Launch();
        var host = Find<FakeGameManager>();
        var counter = Find<CurrencyCounter>();
        // Called without an amount, this only reads the balance.
        Assert.Equal(200, host.UpdateCurrency(PaymentType.Coin));
        Assert.Equal("200", counter.amountLabel!.Text);
        Assert.Equal(1, Hero.currentItem!.Id);

        Tap(s_shopButton);
        // Gives the shop time to open and the video button time to become usable.
        Seconds(1.2f);
        var pay = Find<ButtonPayment>();
        var reward = Find<ButtonReward>();
        Assert.Equal("300", pay.cost!.Text);
        Assert.Equal("150", reward.cost!.Text);
        Assert.True(reward.button!.Interactable);

        // A video on page 0: its reward flies into the counter; the first coin brings all of it.
        Tap(s_reward);
        // Both lists gain an entry only when the value changes, so they hold the order of changes
        // and not one entry a frame. The first entries are read after the tap.
        var states = new List<AnimationState> { counter.state };
        var labels = new List<string> { counter.amountLabel.Text };
        var particles = 0;
        // 200 frames of 0.02 s cover 4 s, enough for the whole flight back to None.
        for (var i = 0; i < 200; i++)
        {
            Frames(1);
            // The peak is kept, as the count differs from frame to frame.
            particles = Math.Max(particles, counter.particles.Count);
            if (states[^1] != counter.state)
            {
                states.Add(counter.state);
            }
            if (labels[^1] != counter.amountLabel.Text)
            {
                labels.Add(counter.amountLabel.Text);
            }
        }
        Assert.Equal([AnimationState.None, AnimationState.Spread, AnimationState.Wait, AnimationState.Gather, AnimationState.None], states);
        Assert.Equal(17, particles);
        // Exactly two labels: the counter jumps from 200 to 350 with no partial sums between.
        Assert.Equal(["200", "350"], labels);
        Assert.Equal(350, host.UpdateCurrency(PaymentType.Coin));

        // A purchase on page 0: 300 taken, the hero wears the new outfit.
        var next = Shop.GetPreSelectedItem(0)!;
        Tap(s_pay);
        Seconds(3f);
        Assert.Equal(50, host.UpdateCurrency(PaymentType.Coin));
        Assert.Equal(1, next.Amount);
        Assert.Same(next, Hero.currentItem);
        Assert.Equal(next.Name, Hero.playerInstance!.Name);
        Assert.Equal("50", counter.amountLabel.Text);
        Assert.Empty(_play.Log.Messages(LogLevel.Error));

        // After a relaunch the wallet comes from its file and the hero wears the same outfit.
        Launch();
        Assert.True(File.Exists(Path.Combine(_play.DataFolder, "Fake-Currencies.xml")));
        Assert.Equal(50, Find<FakeGameManager>().UpdateCurrency(PaymentType.Coin));
        // The shop was reset by the launch, so the outfit is matched by id and not by reference as
        // above.
        Assert.Equal(next.Id, Hero.currentItem!.Id);
        Assert.Equal("50", Find<CurrencyCounter>().amountLabel!.Text);
        Assert.Empty(_play.Log.Messages(LogLevel.Error));
    }
}
