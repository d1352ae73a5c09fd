using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// A hundred alternating next-level and retry cycles on the shipped content. At the same point of every visit to
/// a level (a second after its load completed), what the engine holds, the pool's instances, the events hub's
/// listeners and the scheduler's pending calls must equal the counts of the second visit of that level, and
/// the managed memory after a full collection must not grow.
/// </summary>
public class RetryAndNextLevelCycleTests
{
    private const int Cycles = 100;

    private static void Settle(GameRun run)
    {
        run.Until(() => !KGameManager.s_Instance.PauseInGame && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "the load");
        run.Seconds(1f);
    }

    [Fact]
    public void HundredCycles_LeaveNothingBehind()
    {
        using var run = new GameRun(level: 4);
        Settle(run);
        Kui_DailyRewards.s_Instance.SceneObject.SetActive(false);
        KGameManager.s_Instance.SetPauseBySystem(false);
        var firstVisit = new Dictionary<int, LiveCounts>();
        var visits = new Dictionary<int, int>();
        var memory = new List<long>();
        var differences = new List<string>();
        for (var cycle = 0; cycle < Cycles; cycle++)
        {
            if (cycle % 2 == 0)
            {
                KEnemyManager.s_Instance.TestWinLevel();
                run.Until(() => kui_EndMission.s_Instance.m_Status == kui_EndMission.STATUS.WIN, 2f, "the win");
                kui_EndMission.s_Instance.Continue();
            }
            else
            {
                Con_Player.s_Instance.m_Health!.Damage(1000);
                run.Until(() => kui_EndMission.s_Instance.m_Status == kui_EndMission.STATUS.LOSE, 4f, "the loss");
                kui_EndMission.s_Instance.Retry();
            }
            Settle(run);
            var index = KLevelSceneManager.s_Instance.GetRealLevelScene();
            visits[index] = visits.GetValueOrDefault(index) + 1;
            var now = LiveCounts.Take(run);
            // The first visit of each level warms its pools up; later visits are compared to the second.
            if (visits[index] == 2)
            {
                firstVisit[index] = now;
            }
            else if (visits[index] > 2)
            {
                differences.AddRange(now.DifferencesFrom(firstVisit[index]).Select(d => $"cycle {cycle} level {index}: {d}"));
            }
            if (cycle >= 10)
            {
                run.TrimLog();
                KLoadScenes.ForceGarbageCollection();
                memory.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
        }
        Assert.Equal(4 + (Cycles / 2), KLevelSceneManager.s_Instance.GetCurrentLevelScene());
        Assert.Equal(Cycles, visits.Values.Sum());
        Assert.Equal([], differences.Take(20));
        var early = memory.Take(10).Average();
        var late = memory.TakeLast(10).Average();
        Assert.True(late < early + (512 * 1024), $"managed memory grew from {early / 1024:F0} KiB to {late / 1024:F0} KiB");
        Assert.Equal([], run.Faults.Distinct().Take(20));
    }
}
