using Quorvex.Engine;
using Quorvex.Game.Tests.Levels;
using Quorvex.Vandrel;
using Xunit.Abstractions;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>
/// One process, one fresh install: the autopilot plays levels 1 to 12 through Continue (past the last level the
/// loop replays the layouts from level 4 on), then a hundred alternating retry and next-level cycles through the
/// buttons. At the same point of every visit of a layout (a second after its load completed) what the game holds
/// must equal the counts of an earlier visit of it, and the managed memory after a full collection must not grow.
/// </summary>
public class FullRunTests(ITestOutputHelper output)
{
    private const int LastPlayedLevel = 12;
    private const int Cycles = 100;

    /// <summary>Room for the collector's own bookkeeping between two rounds; anything kept per cycle (a level's objects are hundreds of KiB) exceeds it soon.</summary>
    private const long MemoryToleranceBytes = 512 * 1024;

    private static kui_EndMission End => kui_EndMission.s_Instance;

    private static KLevelSceneManager Levels => KLevelSceneManager.s_Instance;

    private static List<string> Open => [.. Scenes.OpenScenes.Select(s => s.Name)];

    private static void Settle(GameRun run)
    {
        run.Until(() => !KGameManager.s_Instance.PauseInGame && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "the load");
        run.Seconds(1f);
    }

    private static void Lose(GameRun run, Autopilot pilot)
    {
        Con_Player.s_Instance.m_Health!.Damage(1000);
        run.Until(() => End.m_Status == kui_EndMission.STATUS.LOSE, 4f, "the loss");
        pilot.Click(End.m_BtnRetry!);
    }

    private static string Describe(LiveCounts c)
    {
        var e = c.Engine;
        return $"objects {e.ObjectsPerScene.Values.Sum()} (lasting {e.LastingObjects}), updates {e.UpdateBehaviours}, routines {e.Routines}, colliders {e.Colliders}, "
            + $"bodies {e.RigidBodies}, agents {e.NavigationAgents}, tweens {e.Tweens}, pool {c.Pool}, hub {c.Hub}, pending {c.Pending}";
    }

    [Fact]
    public void LevelsOneToTwelve_ThenAHundredCycles_HoldTheSameCountsAtEveryVisit()
    {
        using var run = new GameRun();
        var pilot = new Autopilot(run);
        LevelPlayTests.StartPlaying(run, pilot);
        // One loss first: the fail card's button wakes when the card first shows, so counts before it hold one less.
        Lose(run, pilot);
        Settle(run);
        var maxLevel = Levels.m_MaxLevel;
        var seen = new Dictionary<int, LiveCounts>();
        var visits = new Dictionary<int, int>();
        var differences = new List<string>();
        var memory = new List<long>();

        void Visit(string when)
        {
            var layout = Levels.GetRealLevelScene();
            visits[layout] = visits.GetValueOrDefault(layout) + 1;
            var now = LiveCounts.Take(run);
            // The first visit of a layout warms its pools up; later visits are compared to the second.
            if (visits[layout] == 2)
            {
                seen[layout] = now;
                output.WriteLine($"{when}, layout {layout}: {Describe(now)}");
            }
            else if (visits[layout] > 2)
            {
                differences.AddRange(now.DifferencesFrom(seen[layout]).Select(d => $"{when} layout {layout}: {d}"));
            }
        }

        for (var level = 1; level <= LastPlayedLevel; level++)
        {
            var layout = LevelLimits.Layout(level, maxLevel);
            Assert.Equal(level, Levels.GetCurrentLevelScene());
            Assert.Equal(["Game", "LevelStatic" + layout, "LevelDynamic" + layout], Open);
            Visit("level " + level);
            var started = Time.Seconds;
            var result = pilot.PlayUntilEnd(LevelLimits.Seconds(layout));
            output.WriteLine($"level {level} (layout {layout}): {result} after {Time.Seconds - started:F1} s of game time");
            Assert.True(result == kui_EndMission.STATUS.WIN, $"level {level}: {result}; goal {pilot.Goal}, player at {Con_Player.s_Instance.m_Trans.Position}");
            Assert.True(End.m_EndGameWin!.ActiveSelf);
            pilot.Click(End.m_BtnNextLevel!);
            Settle(run);
        }
        Assert.Equal(LastPlayedLevel + 1, Levels.GetCurrentLevelScene());

        for (var cycle = 0; cycle < Cycles; cycle++)
        {
            if (cycle % 2 == 0)
            {
                Lose(run, pilot);
            }
            else
            {
                KEnemyManager.s_Instance.TestWinLevel();
                run.Until(() => End.m_Status == kui_EndMission.STATUS.WIN, 2f, "the win");
                pilot.Click(End.m_BtnNextLevel!);
            }
            Settle(run);
            Visit("cycle " + cycle);
            run.TrimLog();
            KLoadScenes.ForceGarbageCollection();
            memory.Add(GC.GetTotalMemory(forceFullCollection: true));
        }
        Assert.Equal(LastPlayedLevel + 1 + (Cycles / 2), Levels.GetCurrentLevelScene());
        Assert.Equal([], differences.Take(20));
        // Layouts differ in what they hold, so both windows are whole rounds of the loop: the second and the last.
        var round = 2 * (maxLevel - KLevelSceneManager.c_StartLoopLevel);
        var early = memory.Skip(round).Take(round).Average();
        var late = memory.TakeLast(round).Average();
        output.WriteLine($"managed memory after a full collection: {early / 1024:F0} KiB over the second round of cycles, {late / 1024:F0} KiB over the last");
        Assert.True(late < early + MemoryToleranceBytes, $"managed memory grew from {early / 1024:F0} KiB to {late / 1024:F0} KiB");
        Assert.Equal([], run.Faults.Distinct().Take(20));
    }
}
