/*
 * Plays the game headless through two wins and watches the coin burst each time. Win forces the
 * victory and waits for the end screen, and Coins collects the burst's coins from its children.
 * The coins from the first win are kept and compared with those of the second, so the steps depend
 * on one another and must run in this order.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Game.Tests.Levels;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Looks;

/// <summary>The coin burst on the win panel of the real game, headless.</summary>
public class WinCoinBurstTests
{
    /// <summary>
    /// The object in m_Coin is left out by identity, so the count can be compared with m_Count.
    /// </summary>
    private static List<RectTransform> Coins(kui_CoinBurst burst)
        => [.. burst.Transform.Children.OfType<RectTransform>().Where(c => !ReferenceEquals(c.SceneObject, burst.m_Coin))];

    private static void Win(GameRun run)
    {
        KEnemyManager.s_Instance.TestWinLevel();
        run.Until(() => kui_EndMission.s_Instance.m_Status == kui_EndMission.STATUS.WIN, 2f, "the win");
    }

    [Fact]
    public void EachWin_BurstsItsCoinsOutFromTheStar_ThenHidesThem_WithTheSameCoinsEveryTime()
    {
        using var run = new GameRun();
        run.Until(() => Kui_DailyRewards.s_Instance.IsAlive() && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "the first level");
        Kui_DailyRewards.s_Instance.OnBtnCollectClick();
        run.Until(() => !KGameManager.s_Instance.PauseInGame, 2f, "the play");
        var burst = EngineObject.FindFirstOfType<kui_CoinBurst>(includeInactive: true)!;
        Assert.False(burst.SceneObject.ActiveInHierarchy, "no burst before a win");

        Win(run);
        // A few steps let the coins travel: each must be over 10 units from the origin.
        run.Steps(6);
        var coins = Coins(burst);
        Assert.Equal(burst.m_Count, coins.Count);
        Assert.True(burst.IsPlaying);
        Assert.All(coins, c => Assert.True(c.SceneObject.ActiveSelf && c.AnchoredPosition.Length() > 10f, $"a coin on its way out at {c.AnchoredPosition}"));
        // Spread around the star, to both sides and upwards.
        Assert.Contains(coins, c => c.AnchoredPosition.X < -10f);
        Assert.Contains(coins, c => c.AnchoredPosition.X > 10f);
        Assert.Contains(coins, c => c.AnchoredPosition.Y > 10f);

        // Six steps have already run, so a full duration more carries the burst past its end.
        run.Seconds(burst.m_DurationSeconds);
        Assert.False(burst.IsPlaying);
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf, "the coins are hidden after the burst"));

        kui_EndMission.s_Instance.Continue();
        run.Until(() => !KGameManager.s_Instance.PauseInGame && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "the next level");
        Win(run);
        run.Steps(2);
        Assert.True(burst.IsPlaying, "the next win bursts again");
        // Compares number and order too, so a second win that added coins would fail.
        Assert.Equal(coins, Coins(burst));
        Assert.All(coins, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.Empty(run.Faults);
    }
}
