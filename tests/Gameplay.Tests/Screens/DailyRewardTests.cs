/*
 * Checks the daily reward card by simulating app launches at a chosen local time with chosen
 * stored values. Launch writes the stored date and count into a data folder, builds the HUD and
 * the card on a ScreensRig, and then records the pause and coin events that follow. The tests read
 * what the card shows and what is stored afterwards, or tap the collect button and let time run.
 * Two launches given the same folder stand for quitting and starting the app again.
 */
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Services;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Screens;

public class DailyRewardTests
{
    /// <summary>
    /// Returned when no date is stored, so that a missing key shows up as a plain mismatch with the
    /// expected text.
    /// </summary>
    private const string NoText = "-";

    /// <summary>A launch with what earlier launches stored: the HUD, then the card, as in the first scene.</summary>
    private sealed class Launch : IDisposable
    {
        public Launch(string? lastDate, int? daysPlayed, DateTime now, string? folder = null, bool testMode = false,
            bool alwaysShow = false, bool transition = true, bool withButton = true)
        {
            // A launch without a folder creates one and deletes it in Dispose. A folder passed in
            // belongs to the caller, who can hand it to a second launch.
            Folder = folder ?? EngineHost.CreateTemporaryDataFolder();
            OwnsFolder = folder is null;
            // With both values null nothing is written, so a shared folder keeps what the previous
            // launch left in it.
            if (lastDate is not null || daysPlayed is not null)
            {
                RewardFixtures.Store(Folder, lastDate, daysPlayed);
            }
            // Built after the values are stored, since the card reads them while the rig starts.
            // The HUD is made before the card, which gives the order of views that
            // Collect_GrantsOncePausedUntilTheHideCompletes expects.
            Rig = new ScreensRig(root =>
            {
                Hud = ScreenFixtures.Hud(root);
                Card = RewardFixtures.Daily(root, transition, withButton, alwaysShow);
            }, dataFolder: Folder, clock: new FakeLocalClock { Now = now }, testMode: testMode);
            // Hooked up once the rig has started, so events raised during the start are not in
            // these lists.
            KEventsManager.s_Instance.m_OnPause.AddListener(Pauses.Add);
            KEventsManager.s_Instance.m_OnEarnCoins.AddListener(Earned.Add);
        }

        public string Folder { get; }
        public bool OwnsFolder { get; }
        public ScreensRig Rig { get; }
        public kui_HUD Hud { get; private set; } = null!;
        public Kui_DailyRewards Card { get; private set; } = null!;
        public List<bool> Pauses { get; } = [];
        public List<int> Earned { get; } = [];

        public bool CardShown => Card.mRootCanvas!.mLstViewShowed!.Contains(Card);

        public string StoredDate => Preferences.GetString(Kui_DailyRewards.c_LastDateKey, NoText);

        /// <summary>
        /// The fallback of -99 is no count these tests expect, so a missing key cannot pass for a
        /// stored one.
        /// </summary>
        public int StoredCount => Preferences.GetInt(Kui_DailyRewards.c_DaysPlayedKey, -99);

        public void Dispose()
        {
            // The rig uses the folder as its data folder, so it has to be closed before the folder
            // is deleted.
            Rig.Dispose();
            if (OwnsFolder)
            {
                Directory.Delete(Folder, recursive: true);
            }
        }
    }

    private static DateTime At(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the round-trip form in which the card keeps its date, for example
    /// 2026-06-01T10:00:00.0000000. ParseExact leaves the kind unspecified here, so no zone suffix
    /// is added.
    /// </summary>
    private static string Stored(string text) => At(text).ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Stored date and count, the device's now → what shows and what is stored after.</summary>
    [Theory]
    // First launch: the first reward, whatever the clock says.
    [InlineData(null, null, "2026-06-01 10:00:00", true, "+10", "+12", "2026-06-01 10:00:00", 1)]
    // Same day: nothing shown, nothing stored.
    [InlineData("2026-06-01 08:00:00", 1, "2026-06-01 22:00:00", false, "", "", "2026-06-01 08:00:00", 1)]
    [InlineData("2026-06-01 23:55:00", 1, "2026-06-02 00:05:00", true, "+12", "+14", "2026-06-02 00:05:00", 2)]
    [InlineData("2026-12-31 20:00:00", 5, "2027-01-01 09:00:00", true, "+20", "+22", "2027-01-01 09:00:00", 6)]
    [InlineData("2026-06-01 10:00:00", 3, "2026-06-02 10:00:30", true, "+16", "+18", "2026-06-02 10:00:30", 4)]
    // Days missed: one reward, the next in the table, not one per day.
    [InlineData("2026-06-01 10:00:00", 2, "2026-06-09 10:00:00", true, "+14", "+16", "2026-06-09 10:00:00", 3)]
    // The clock set back before the stored date.
    [InlineData("2026-06-05 10:00:00", 4, "2026-06-03 10:00:00", false, "", "", "2026-06-05 10:00:00", 4)]
    // The 30th reward; the 31st follows the rule; the next round takes its own multiplier.
    [InlineData("2026-06-01 10:00:00", 29, "2026-06-02 10:00:00", true, "+68", "+70", "2026-06-02 10:00:00", 30)]
    [InlineData("2026-06-01 10:00:00", 30, "2026-06-02 10:00:00", true, "+70", "+20", "2026-06-02 10:00:00", 31)]
    [InlineData("2026-06-01 10:00:00", 31, "2026-06-02 10:00:00", true, "+20", "+24", "2026-06-02 10:00:00", 32)]
    [InlineData("2026-06-01 10:00:00", 61, "2026-06-02 10:00:00", true, "+140", "+30", "2026-06-02 10:00:00", 62)]
    [InlineData("2026-06-01 10:00:00", 62, "2026-06-02 10:00:00", true, "+30", "+36", "2026-06-02 10:00:00", 63)]
    public void Calendar_ShowsOneRewardPerNewDay(string? lastDate, int? count, string now, bool shown, string today, string next, string storedDate, int storedCount)
    {
        using var launch = new Launch(lastDate is null ? null : Stored(lastDate), count, At(now));
        launch.Rig.Run(0.5f);

        // Calendar dates decide, not elapsed hours: 23:55 to 00:05 is a new day after ten minutes,
        // while 08:00 to 22:00 is still the same one.
        Assert.Equal(shown, launch.CardShown);
        Assert.Equal(shown, KGameManager.s_Instance.PauseBySystem);
        // With c as the count before this launch, the rows fit (c / 31 + 1) * (10 + 2 * (c % 31))
        // in integer division. So c = 5 gives 20, c = 30 gives 70, c = 31 gives 2 * 10 = 20 and c
        // = 61 gives 2 * 70 = 140. The next reward is the same sum for c + 1.
        Assert.Equal(today, launch.Card.m_txtToday_Coins!.Text);
        Assert.Equal(next, launch.Card.m_txtNext_Coins!.Text);
        // When no reward is due the old date must stay as it was, even if the clock now reads
        // earlier.
        Assert.Equal(Stored(storedDate), launch.StoredDate);
        Assert.Equal(storedCount, launch.StoredCount);
        Assert.Empty(launch.Rig.Errors);
    }

    /// <summary>Text another format or a damaged value left: logged, counted as a new day, the count kept.</summary>
    [Theory]
    [InlineData("06/01/2026 10:00:00")]
    [InlineData("01.06.2026 10:00:00")]
    [InlineData("garbage")]
    public void UnreadableStoredDate_CountsAsANewDayAndKeepsTheCount(string text)
    {
        // The text goes in raw, without Stored, because its format is what is being tested.
        using var launch = new Launch(text, 4, At("2026-06-01 12:00:00"));

        Assert.True(launch.CardShown);
        // The count of 4 survives the bad date: 10 + 2 * 4 = 18, and the stored count then moves
        // on to 5.
        Assert.Equal("+18", launch.Card.m_txtToday_Coins!.Text);
        Assert.Equal(5, launch.StoredCount);
        Assert.Equal(Stored("2026-06-01 12:00:00"), launch.StoredDate);
        Assert.StartsWith(Kui_DailyRewards.c_BadDateMessage, Assert.Single(launch.Rig.Errors));
    }

    [Fact]
    public void Collect_GrantsOncePausedUntilTheHideCompletes()
    {
        using var launch = new Launch(null, null, At("2026-06-01 10:00:00"));
        var haptics = (RecordingHapticsBackend)Haptics.Backend;
        var root = launch.Card.mRootCanvas!;
        Assert.Equal([launch.Hud, launch.Card], root.mLstViewShowed!);
        Assert.True(launch.Card.mCanvas!.SortingOrder > launch.Hud.mCanvas!.SortingOrder);
        Assert.True(KGameManager.s_Instance.PauseBySystem);
        launch.Rig.Run(0.5f);

        ScreensRig.Tap(launch.Card.m_BtnCollect!);
        launch.Rig.Frame();
        // The second tap comes one frame after the first and the third during the slide out.
        // Neither may pay again, so a single 10 is expected below.
        ScreensRig.Tap(launch.Card.m_BtnCollect!);
        launch.Rig.Run(0.25f);
        ScreensRig.Tap(launch.Card.m_BtnCollect!);

        Assert.Equal([10], launch.Earned);
        Assert.Equal([HapticPreset.Success], haptics.Played);
        var coins = Assert.Single(Analytics.Recorded.OfType<CurrencyGivenEvent>());
        Assert.Equal(("Coins", 10), (coins.Currency, coins.Amount));
        Assert.Equal("10", launch.Hud.m_TxtCoinsTotal!.Text);
        Assert.True(KGameManager.s_Instance.PauseBySystem, "still paused while the card slides out");

        // The hide ends within this second quarter of a second, and only then is the pause lifted
        // and the card taken off the list of shown views.
        launch.Rig.Run(0.25f);
        Assert.False(KGameManager.s_Instance.PauseBySystem);
        // The list holds a single false because the pause set at the start came before the
        // listener was added.
        Assert.Equal([false], launch.Pauses);
        Assert.Equal([launch.Hud], root.mLstViewShowed!);
        Assert.Equal(0f, launch.Card.m_TweenShowHide!.m_CanvasGroup!.Alpha);
        Assert.Empty(launch.Rig.Errors);
    }

    [Fact]
    public void SameDayLaunch_ClosesTheHiddenCardAsACollectionDoes()
    {
        using var launch = new Launch(Stored("2026-06-01 08:00:00"), 3, At("2026-06-01 09:00:00"));
        launch.Rig.Run(0.5f);

        // Even a card that was not shown raises the end of the pause once, so listeners waiting
        // for it go on as they do after a collection.
        Assert.Equal([false], launch.Pauses);
        Assert.Equal([launch.Hud], launch.Card.mRootCanvas!.mLstViewShowed!);
        Assert.Empty(launch.Earned);
    }

    [Fact]
    public void QuittingBeforeCollecting_ForfeitsTheDay()
    {
        var folder = EngineHost.CreateTemporaryDataFolder();
        try
        {
            // The date and count are stored when the card appears, not when the button is tapped,
            // so leaving here without a tap uses up the day's reward.
            using (var first = new Launch(null, null, At("2026-06-01 10:00:00"), folder))
            {
                Assert.True(first.CardShown);
            }
            // Leaves its scope at the end of the try block, so this launch is closed before the
            // finally block deletes the folder.
            using var again = new Launch(null, null, At("2026-06-01 18:00:00"), folder);
            again.Rig.Run(0.5f);

            Assert.False(again.CardShown);
            Assert.Equal(1, again.StoredCount);
            Assert.Equal("0", again.Hud.m_TxtCoinsTotal!.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void AlwaysShow_ForgetsTheStoredValuesInTestModeOnly(bool testMode, bool alwaysShow, bool firstRewardShown)
    {
        // The stored date is today's, so without a reset nothing would be shown. Only test mode
        // together with the always-show flag clears the values, which brings back the first reward
        // of 10 and a count of 1.
        using var launch = new Launch(Stored("2026-06-01 08:00:00"), 5, At("2026-06-01 09:00:00"), testMode: testMode, alwaysShow: alwaysShow);

        Assert.Equal(firstRewardShown, launch.CardShown);
        Assert.Equal(firstRewardShown ? "+10" : "", launch.Card.m_txtToday_Coins!.Text);
        Assert.Equal(firstRewardShown ? 1 : 5, launch.StoredCount);
    }

    [Fact]
    public void MissingCollectButton_OneErrorAndTheCardStillShows()
    {
        using var launch = new Launch(null, null, At("2026-06-01 10:00:00"), withButton: false);

        // The missing button is reported while the rig starts and must not keep the card from
        // opening.
        Assert.True(launch.CardShown);
        Assert.StartsWith(Kui_DailyRewards.c_NoCollectButtonMessage, Assert.Single(launch.Rig.Errors));
    }

    [Fact]
    public void MissingTransition_ShownAndClosedAtOnce()
    {
        using var launch = new Launch(null, null, At("2026-06-01 10:00:00"), transition: false);
        Assert.True(launch.CardShown);

        ScreensRig.Tap(launch.Card.m_BtnCollect!);
        // With a transition the game is still paused at this point after the tap. Without one the
        // card has to be closed and the pause lifted already.
        launch.Rig.Run(0.25f);

        Assert.False(launch.Card.IsVisible());
        Assert.False(KGameManager.s_Instance.PauseBySystem);
        Assert.Equal("10", launch.Hud.m_TxtCoinsTotal!.Text);
        Assert.Empty(launch.Rig.Errors);
    }
}
