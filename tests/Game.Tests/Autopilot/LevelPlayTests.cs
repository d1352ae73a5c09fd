/*
 * Plays each level to a win and checks that Continue leads on to the next. The test starts a
 * GameRun, lets StartPlaying clear the loading screen and any reward card, then hands control to
 * the autopilot until it reports a result. LossAndRetryTests also calls StartPlaying, so a change
 * there affects both suites.
 */
using Quorvex.Engine;
using Quorvex.Game.Tests.Levels;
using Quorvex.Vandrel;
using Xunit.Abstractions;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>Every level, from a fresh data folder with test mode off, won by the autopilot through the real input.</summary>
public class LevelPlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Looked up on each use, so checks after a level change see the instance current then.
    /// </summary>
    private static kui_EndMission End => kui_EndMission.s_Instance;

    private static List<string> Open => [.. Scenes.OpenScenes.Select(s => s.Name)];

    /// <summary>Waits for the level's pair behind the loading screen and collects the first launch's daily reward with the pointer.</summary>
    internal static void StartPlaying(GameRun run, Autopilot pilot)
    {
        run.Until(() => Con_Player.s_Instance.IsAlive() && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "the level");
        var card = Kui_DailyRewards.s_Instance;
        if (card.IsAlive() && card.IsVisible())
        {
            run.Seconds(1f);
            pilot.Click(card.m_BtnCollect!);
            run.Until(() => !KGameManager.s_Instance.PauseBySystem, 2f, "the reward collected");
        }
        // Reached with or without a reward card; the test starts its clock afterwards, so loading
        // and collecting do not count against the limit.
        run.Until(() => !KGameManager.s_Instance.PauseInGame, 5f, "play");
    }

    /// <summary>
    /// Each number needs an entry in LevelLimits, whose lookup throws on a missing key.
    /// </summary>
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_IsWonByTheAutopilot_AndContinueOpensTheNext(int level)
    {
        var limitSeconds = LevelLimits.Seconds(level);
        using var run = new GameRun(level: level);
        Assert.False(KTestManager.m_TestMode);
        var pilot = new Autopilot(run);
        StartPlaying(run, pilot);
        var started = Time.Seconds;
        var result = pilot.PlayUntilEnd(limitSeconds);
        var took = Time.Seconds - started;
        output.WriteLine($"level {level}: {result} after {took:F1} s, health {Con_Player.s_Instance.m_Health!.m_Value}");
        Assert.True(result == kui_EndMission.STATUS.WIN,
            $"level {level}: {result} after {took:F1} s; goal {pilot.Goal}, player at {Con_Player.s_Instance.m_Trans.Position}, left {string.Join(", ", Targets.Open(Con_Player.s_Instance).Select(t => t.Describe()))}");
        Assert.True(End.IsVisible() && End.m_EndGameWin!.ActiveSelf && !End.m_EndGameFail!.ActiveSelf);

        // The level number, pause and loading screen must all settle before the open scenes are
        // compared, in order.
        pilot.Click(End.m_BtnNextLevel!);
        run.Until(() => KLevelSceneManager.s_Instance.GetCurrentLevelScene() == level + 1 && !KGameManager.s_Instance.PauseInGame
            && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "the next level");
        // With a maximum of 10, level 11 gives 4 + ((11 - 4) % 7) = layout 4, though the level
        // number stays 11.
        var next = LevelLimits.Layout(level + 1, KLevelSceneManager.s_Instance.m_MaxLevel);
        Assert.Equal(["Game", "LevelStatic" + next, "LevelDynamic" + next], Open);
        Assert.Equal(kui_EndMission.STATUS.PLAYING, End.m_Status);
        Assert.Equal([], run.Faults);
    }
}
