using System.Reflection;
using Quorvex.Engine;
using Quorvex.Scheduler;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// What the running game holds at one moment: the engine's snapshot of live objects, the pool's instances, the
/// events hub's listeners (with the attribute bars' static requests and the sensor channel's receivers) and the
/// scheduler's pending calls. Two visits of a level at the same point must give equal counts.
/// </summary>
internal readonly record struct LiveCounts(LiveSnapshot Engine, int Pool, int Hub, int Pending)
{
    public static LiveCounts Take(GameRun run)
        => new(run.Host.Engine.TakeLiveSnapshot(), PooledInstances(), HubListeners(), PendingScheduledCalls());

    /// <summary>Each difference from <paramref name="earlier"/>, as a line.</summary>
    public IEnumerable<string> DifferencesFrom(LiveCounts earlier)
    {
        foreach (var d in Engine.DifferencesFrom(earlier.Engine))
        {
            yield return d;
        }
        if (Pool != earlier.Pool || Hub != earlier.Hub || Pending != earlier.Pending)
        {
            yield return $"pool {earlier.Pool} -> {Pool}, hub {earlier.Hub} -> {Hub}, pending {earlier.Pending} -> {Pending}";
        }
    }

    public static int HubListeners()
    {
        var hub = KEventsManager.s_Instance;
        var own = hub.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Select(f => f.GetValue(hub)).OfType<ComponentEventBase>().Sum(e => e.ListenerCount);
        // The bars' static show and hide requests and the shared sensor channel's receivers live as long.
        var channel = Con_Player.s_Instance.m_SigSensor!.m_DicEvent?.Count ?? 0;
        return own + KSprite_AttributeBar.m_OnRequestHide.ListenerCount + KSprite_AttributeBar.m_OnRequestShow.ListenerCount + (1000 * channel);
    }

    public static int PendingScheduledCalls()
    {
        var scheduler = Quorvex.Scheduler.Scheduler.s_Instance;
        var lists = typeof(Quorvex.Scheduler.Scheduler).GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(List<ScheduleData>)).Select(f => f.GetValue(scheduler)).OfType<List<ScheduleData>>();
        var pending = typeof(ScheduleData).GetField("Pending", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return lists.Sum(l => l.Count(d => !d.m_IsExecuted && (bool)pending.GetValue(d)!));
    }

    public static int PooledInstances()
        => Quorvex.ObjectPool.ObjectPool.s_Instance.Transform.Children.Count;
}
