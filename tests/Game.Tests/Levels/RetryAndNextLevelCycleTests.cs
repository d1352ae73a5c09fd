using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// A hundred alternating next-level and retry cycles on the shipped content. At the same point of every visit to
/// a level (a second after its load completed), what the engine holds, the pool's instances, the events hub's
/// listeners and the scheduler's pending calls must equal the counts of the first visit of that level after a
/// whole round of the loop, and
/// the managed memory after a full collection must not grow.
/// </summary>
public class RetryAndNextLevelCycleTests
{
    private const int Cycles = 100;

    // From level 4, a win and a retry per level: levels 5 to 10, then 4 again as level 11. A level may be the first
    // to need one more pooled instance (two interface sounds at once, say), so the whole first round warms up.
    private const int WarmUpCycles = 2 * 7;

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
        var faults = new List<string>();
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
            // The first round warms the pools up; later visits are compared to the first one after it.
            if (cycle >= WarmUpCycles && !firstVisit.TryAdd(index, now))
            {
                differences.AddRange(now.DifferencesFrom(firstVisit[index]).Select(d => $"cycle {cycle} level {index}: {d}"));
            }
            // The captured log entries hold their context objects (destroyed enemies among them): the faults are kept
            // as text and the capture emptied, so that the memory measured is the game's.
            faults.AddRange(run.Faults);
            run.Logged.Clear();
            if (cycle >= 10)
            {
                KLoadScenes.ForceGarbageCollection();
                memory.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
        }
        Assert.Equal(4 + (Cycles / 2), KLevelSceneManager.s_Instance.GetCurrentLevelScene());
        Assert.Equal(Cycles, visits.Values.Sum());
        Assert.Equal([], differences.Take(20));
        // Levels differ in what they hold, so the two windows are whole rounds: the first after the warm-up and the last.
        var early = memory.Skip(WarmUpCycles - 10).Take(WarmUpCycles).Average();
        var late = memory.TakeLast(WarmUpCycles).Average();
        Assert.True(late < early + (512 * 1024), $"managed memory grew from {early / 1024:F0} KiB to {late / 1024:F0} KiB");
        faults.AddRange(run.Faults);
        Assert.Equal([], faults.Distinct().Take(20));
    }
}
