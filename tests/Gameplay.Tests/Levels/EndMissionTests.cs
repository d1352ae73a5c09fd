/*
 * Tests the end-of-mission screen against whole levels run by LevelRig: winning, losing, and going
 * on by the next-level or retry button. A test settles the rig, brings about a win or a loss, taps
 * a button and settles again while the scenes load. Watch records the mission events with their
 * frame numbers, so tests can check both their order and the frame they fall in. Time moves only
 * through the rig, which makes checks on single frames possible.
 */
using Quorvex.Engine;
using Quorvex.Engine.Services;
using Quorvex.Gameplay.Tests.Screens;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Levels;

public class EndMissionTests
{
    /// <summary>Writes the frame of each mission event, pause change and scene build into one list.</summary>
    private static List<string> Watch()
    {
        // Only events raised after this call are recorded, so call it once the first level has
        // settled. The pause state is read as the event fires, which shows whether loading
        // finished before the game resumed.
        var seen = new List<string>();
        var events = LevelRig.Events;
        events.m_OnMissonNextLevel.AddListener(() => seen.Add($"{Time.FrameCount} next"));
        events.m_OnMissonRetry.AddListener(() => seen.Add($"{Time.FrameCount} retry"));
        events.m_OnLoadAllSceneComplete.AddListener(() => seen.Add($"{Time.FrameCount} all loaded pause={KGameManager.s_Instance.PauseInGame}"));
        events.m_OnPause.AddListener(p => seen.Add($"{Time.FrameCount} pause {p}"));
        return seen;
    }

    /// <summary>
    /// The status check makes sure that a caller goes on only once the win screen is up.
    /// </summary>
    private static void Win(LevelRig rig)
    {
        LevelRig.Enemies.TestWinLevel();
        rig.Run(0.515625f);
        Assert.Equal(kui_EndMission.STATUS.WIN, LevelRig.End.m_Status);
    }

    [Fact]
    public void Win_ShowsOnce_WithOneFinishedEvent_PausedUntilTheNextLevelLoads()
    {
        using var rig = new LevelRig(enemiesAt: i => i);
        rig.Settle();
        var end = LevelRig.End;
        Assert.False(end.IsVisible());
        Assert.Equal([new GameStartedEvent(1)], Analytics.Recorded);
        var seen = Watch();
        Win(rig);
        Assert.True(end.IsVisible());
        Assert.True(end.m_EndGameWin!.ActiveSelf);
        Assert.False(end.m_EndGameFail!.ActiveSelf);
        Assert.True(KGameManager.s_Instance.PauseInGame);
        Assert.Equal(HapticPreset.Success, ((RecordingHapticsBackend)Haptics.Backend).Played[^1]);
        Assert.Single(Analytics.Recorded.OfType<GameFinishedEvent>(), new GameFinishedEvent(true, 100, 1));
        // A later loss and a second win test are ignored.
        end.Show_EndGameFail();
        LevelRig.Enemies.TestWinLevel();
        rig.Run(1f);
        Assert.Single(Analytics.Recorded.OfType<GameFinishedEvent>());
        Assert.True(end.m_EndGameWin.ActiveSelf);

        // Drops what the win recorded, so the count of three below covers only the click and the
        // load.
        seen.Clear();
        var click = Time.FrameCount;
        ScreensRig.Tap(end.m_BtnNextLevel!);
        Assert.Equal(kui_EndMission.STATUS.PLAYING, end.m_Status);
        Assert.False(end.m_EndGameWin.ActiveSelf);
        Assert.True(end.m_ScreenWaitInit!.ActiveSelf);
        Assert.True(KLoadScenes.s_Instance.SceneObject.ActiveSelf);
        rig.Frame();
        // The tap closes the screen at once, but the event comes one frame later, and the level
        // number changes only in the frame after that.
        Assert.Equal([$"{click + 1} next"], seen);
        Assert.Equal(1, LevelRig.Levels.GetCurrentLevelScene());
        rig.Frame();
        Assert.Equal(2, LevelRig.Levels.GetCurrentLevelScene());
        rig.Settle();
        Assert.Equal(["Main", "LevelStatic2", "LevelDynamic2"], rig.OpenScenes);
        // The three entries are the next-level event, the end of loading with the game still
        // paused, and then the pause being lifted.
        Assert.Equal(3, seen.Count);
        Assert.EndsWith("all loaded pause=True", seen[1]);
        Assert.EndsWith("pause False", seen[2]);
        Assert.False(end.IsVisible());
        Assert.False(end.m_ScreenWaitInit.ActiveSelf);
        Assert.Equal(2, LevelRig.Enemies.m_NumEnemySpawned);
        // Still the single event from startup: going on to level 2 records no new start.
        Assert.Single(Analytics.Recorded.OfType<GameStartedEvent>());
        Assert.Equal([], rig.Errors);
    }

    [Fact]
    public void Loss_Retry_ReloadsTheDynamicSceneOnly_WithTheInitialingLabel()
    {
        using var rig = new LevelRig(storedLevel: 2, enemiesAt: i => i);
        rig.Settle();
        var end = LevelRig.End;
        LevelRig.Player.m_Health!.Damage(1000);
        rig.Run(1.84375f);
        Assert.Equal(kui_EndMission.STATUS.LOSE, end.m_Status);
        Assert.True(end.m_EndGameFail!.ActiveSelf);
        // Unlike a win, a loss records no finished event.
        Assert.Empty(Analytics.Recorded.OfType<GameFinishedEvent>());
        var seen = Watch();
        LevelRig.SceneLog.Clear();
        var click = Time.FrameCount;
        ScreensRig.Tap(end.m_BtnRetry!);
        Assert.Equal(kui_EndMission.c_InitialingText, KLoadScenes.s_Instance.mTxtLoadingLabel!.Text);
        Assert.Equal(string.Empty, KLoadScenes.s_Instance.mTxtProgress!.Text);
        Assert.False(end.m_EndGameFail.ActiveSelf);
        rig.Frame();
        Assert.Equal([$"{click + 1} retry"], seen);
        rig.Settle();
        // Retry rebuilds only the dynamic scene. The static one does not appear in the log, so it
        // stayed loaded.
        Assert.Equal(["gone LevelDynamic2", "build LevelDynamic2"], LevelRig.SceneLog);
        Assert.Equal(2, LevelRig.Levels.GetCurrentLevelScene());
        Assert.Equal(2, LevelRig.Enemies.m_NumEnemySpawned);
        Assert.EndsWith("all loaded pause=True", seen[1]);
        Assert.False(KGameManager.s_Instance.PauseInGame);
        Assert.True(LevelRig.Player.SceneObject.ActiveSelf);
        Assert.False(LevelRig.Player.m_Health.m_IsNeverDie);
        Assert.Equal([], rig.Errors);
    }

    /// <summary>
    /// Either button may be the first one tapped after the win. From then until loading ends,
    /// further taps and shows must change nothing, so just one event is seen and the level moves on
    /// by one or stays.
    /// </summary>
    [Theory]
    [InlineData("continue")]
    [InlineData("retry")]
    public void FromClickToCompletion_ClicksAndShowsAreIgnored(string button)
    {
        using var rig = new LevelRig(enemiesAt: _ => 1);
        rig.Settle();
        var end = LevelRig.End;
        Win(rig);
        var seen = Watch();
        var first = button == "continue" ? end.m_BtnNextLevel! : end.m_BtnRetry!;
        ScreensRig.Tap(first);
        // A loss pending from the level being left, and more clicks on both buttons.
        end.Show_EndGameFail();
        end.Show_EndGameWin();
        ScreensRig.Tap(end.m_BtnNextLevel!);
        ScreensRig.Tap(end.m_BtnRetry!);
        rig.Frame();
        // Repeated a frame after the click, when the level change is already under way.
        end.Show_EndGameFail();
        rig.Settle();
        Assert.Equal(kui_EndMission.STATUS.PLAYING, end.m_Status);
        Assert.Equal(button == "continue" ? 2 : 1, LevelRig.Levels.GetCurrentLevelScene());
        Assert.Single(seen, s => s.EndsWith(button == "continue" ? " next" : " retry", StringComparison.Ordinal));
        Assert.DoesNotContain(seen, s => s.EndsWith(button == "continue" ? " retry" : " next", StringComparison.Ordinal));
        Assert.False(KGameManager.s_Instance.PauseInGame);
        // The next level can be won.
        LevelRig.LiveEnemies().Single().m_Health!.Damage(1000);
        rig.Run(0.515625f);
        Assert.Equal(kui_EndMission.STATUS.WIN, end.m_Status);
    }

    [Fact]
    public void Loop_RunsPastTheLastLevel()
    {
        using var rig = new LevelRig(storedLevel: 5, enemiesAt: _ => 1);
        rig.Settle();
        for (var level = 5; level < 9; level++)
        {
            Win(rig);
            ScreensRig.Tap(LevelRig.End.m_BtnNextLevel!);
            rig.Settle();
            // The level number keeps growing while the dynamic scenes alternate between 4 and 5.
            // After winning level 5 the next is 6, and 4 + (6 - 4) % 2 gives LevelDynamic4; level
            // 7 gives LevelDynamic5, 8 gives 4 and 9 gives 5.
            Assert.Contains("LevelDynamic" + (4 + ((level + 1 - 4) % 2)), rig.OpenScenes);
        }
        Assert.Equal(9, LevelRig.Levels.GetCurrentLevelScene());
        Assert.Equal([], rig.Errors);
    }
}
