using System.Reflection;
using Quorvex.Engine;
using Quorvex.Scheduler;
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

    private static int HubListeners()
    {
        var hub = KEventsManager.s_Instance;
        var own = hub.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Select(f => f.GetValue(hub)).OfType<ComponentEventBase>().Sum(e => e.ListenerCount);
        // The bars' static show and hide requests and the shared sensor channel's receivers live as long.
        var channel = Con_Player.s_Instance.m_SigSensor!.m_DicEvent?.Count ?? 0;
        return own + KSprite_AttributeBar.m_OnRequestHide.ListenerCount + KSprite_AttributeBar.m_OnRequestShow.ListenerCount + (1000 * channel);
    }

    private static int PendingScheduledCalls()
    {
        var scheduler = Quorvex.Scheduler.Scheduler.s_Instance;
        var lists = typeof(Quorvex.Scheduler.Scheduler).GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(List<ScheduleData>)).Select(f => f.GetValue(scheduler)).OfType<List<ScheduleData>>();
        var pending = typeof(ScheduleData).GetField("Pending", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return lists.Sum(l => l.Count(d => !d.m_IsExecuted && (bool)pending.GetValue(d)!));
    }

    private static int PooledInstances()
        => Quorvex.ObjectPool.ObjectPool.s_Instance.Transform.Children.Count;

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
        var firstVisit = new Dictionary<int, (LiveSnapshot Engine, int Pool, int Hub, int Pending)>();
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
            var now = (Engine: run.Host.Engine.TakeLiveSnapshot(), Pool: PooledInstances(), Hub: HubListeners(), Pending: PendingScheduledCalls());
            // The first round warms the pools up; later visits are compared to the first one after it.
            if (cycle >= WarmUpCycles && !firstVisit.TryAdd(index, now))
            {
                var first = firstVisit[index];
                differences.AddRange(now.Engine.DifferencesFrom(first.Engine).Select(d => $"cycle {cycle} level {index}: {d}"));
                if (now.Pool != first.Pool || now.Hub != first.Hub || now.Pending != first.Pending)
                {
                    differences.Add($"cycle {cycle} level {index}: pool {first.Pool} -> {now.Pool}, hub {first.Hub} -> {now.Hub}, pending {first.Pending} -> {now.Pending}");
                }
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
