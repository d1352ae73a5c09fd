using Ostrel.Data.BinaryPrefs;
using Quorvex.Engine;

namespace Ostrel.Events;

/// <summary>
/// The registry of running timers, advanced on every physics step by the lasting "TimeKeeper" object made in
/// <see cref="Init"/>. Registrations and removals wait for the start of the next step; whatever the order of
/// starts and stops before it, a running timer is registered once and advances once per step. A timer whose
/// handler throws is logged and the others still advance. On its first use in a run the registry counts the
/// day and the session in the publisher's preference files.
/// </summary>
public static class TimeManager
{
    public const string c_KeeperName = "TimeKeeper";
    public const string c_LastDayKey = "TimeManager_LastDay";
    public const string c_DayCountKey = "TimeManager_DayCount";
    public const string c_DailySessionCountKey = "TimeManager_DailySessionCount";
    public const string c_SessionCountKey = "TimeManager_SessionCount";

    private static readonly List<Timer> timers = [];
    private static readonly List<Timer> timersToAdd = [];
    private static readonly List<Timer> timersToRemove = [];

    // The registry belongs to one engine run; a new run (a new engine in the same process) starts it afresh.
    private static Engine? s_Engine;
    private static BehaviourTimeKeeper? s_Keeper;
    private static long s_Step;
    private static bool s_InStep;
    private static Func<DateTime> s_LocalNow = static () => DateTime.Now;

    /// <summary>The device's local date and time, read by the day counters; tools and tests may replace it.</summary>
    public static Func<DateTime> LocalNow
    {
        get => s_LocalNow;
        set => s_LocalNow = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The number of timers the next step advances (queued registrations and removals counted).</summary>
    public static int Count
    {
        get
        {
            EnsureForCurrentEngine();
            return timers.Count + timersToAdd.Count - timersToRemove.Count;
        }
    }

    /// <summary>The step being run, or -1 between steps.</summary>
    internal static long CurrentStep => s_InStep ? s_Step : -1;

    /// <summary>Makes the "TimeKeeper" object that steps the registry; once per run, after the first scene has loaded.</summary>
    public static void Init()
    {
        EnsureForCurrentEngine();
        if (s_Keeper.IsAlive())
        {
            return;
        }
        var keeperObject = new SceneObject(c_KeeperName);
        var keeper = keeperObject.AddComponent<BehaviourTimeKeeper>();
        keeperObject.Name = c_KeeperName;
        keeper.stepped += FixedStep;
        s_Keeper = keeper;
    }

    /// <summary>Queues <paramref name="timer"/> for registration at the next step (cancelling a queued removal).</summary>
    public static void AddTimer(Timer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        EnsureForCurrentEngine();
        timersToRemove.Remove(timer);
        if (!timers.Contains(timer) && !timersToAdd.Contains(timer))
        {
            timersToAdd.Add(timer);
        }
    }

    /// <summary>Queues <paramref name="timer"/> for removal at the next step (cancelling a queued registration).</summary>
    public static void RemoveTimer(Timer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        EnsureForCurrentEngine();
        timersToAdd.Remove(timer);
        if (timers.Contains(timer) && !timersToRemove.Contains(timer))
        {
            timersToRemove.Add(timer);
        }
    }

    /// <summary>Counts a new day: stores now as the last day, one more day, the first session of the day, one more session.</summary>
    public static void IncreaseDayCount() => IncreaseDayCount(LocalNow());

    /// <summary>One physics step: queued registrations and removals first, then every registered timer by one step.</summary>
    public static void FixedStep()
    {
        EnsureForCurrentEngine();
        s_Step++;
        foreach (var timer in timersToAdd)
        {
            if (!timers.Contains(timer))
            {
                timers.Add(timer);
            }
        }
        timersToAdd.Clear();
        foreach (var timer in timersToRemove)
        {
            timers.Remove(timer);
        }
        timersToRemove.Clear();

        var delta = Time.FixedDeltaSeconds;
        s_InStep = true;
        try
        {
            // Starts and stops during the loop are queued, so the list does not change under it.
            for (var i = 0; i < timers.Count; i++)
            {
                var timer = timers[i];
                if (timer.m_StartedInStep == s_Step)
                {
                    continue;
                }
                try
                {
                    timer.Update(delta);
                }
                catch (Exception e)
                {
                    Log.Exception(e, null);
                }
            }
        }
        finally
        {
            s_InStep = false;
        }
    }

    private static void EnsureForCurrentEngine()
    {
        var engine = Engine.CurrentOrNull;
        if (ReferenceEquals(engine, s_Engine))
        {
            return;
        }
        s_Engine = engine;
        timers.Clear();
        timersToAdd.Clear();
        timersToRemove.Clear();
        s_Keeper = null;
        s_Step = 0;
        s_InStep = false;
        if (engine is not null)
        {
            CountDayAndSession();
        }
    }

    private static void CountDayAndSession()
    {
        var now = LocalNow();
        var lastDay = BinaryPrefs.GetDouble(c_LastDayKey, 0d);
        if (lastDay == 0d || !TryFromOADate(lastDay, out var last) || last.Date != now.Date)
        {
            IncreaseDayCount(now);
            return;
        }
        BinaryPrefs.SetInt(c_DailySessionCountKey, BinaryPrefs.GetInt(c_DailySessionCountKey, 0) + 1);
        BinaryPrefs.SetInt(c_SessionCountKey, BinaryPrefs.GetInt(c_SessionCountKey, 0) + 1);
    }

    private static void IncreaseDayCount(DateTime now)
    {
        BinaryPrefs.SetDouble(c_LastDayKey, now.ToOADate());
        BinaryPrefs.SetInt(c_DayCountKey, BinaryPrefs.GetInt(c_DayCountKey, 0) + 1);
        BinaryPrefs.SetInt(c_DailySessionCountKey, 1);
        BinaryPrefs.SetInt(c_SessionCountKey, BinaryPrefs.GetInt(c_SessionCountKey, 0) + 1);
    }

    // A stored value outside the date range (a damaged entry) counts as no last day.
    private static bool TryFromOADate(double value, out DateTime date)
    {
        try
        {
            date = DateTime.FromOADate(value);
            return true;
        }
        catch (ArgumentException)
        {
            date = default;
            return false;
        }
    }
}

/// <summary>The lasting "TimeKeeper" component: raises <see cref="stepped"/> on every physics step.</summary>
public class BehaviourTimeKeeper : Behaviour
{
    public event Action? stepped;

    protected override void Awake() => Scenes.KeepAcrossLoads(SceneObject);

    protected override void FixedUpdate() => stepped?.Invoke();

    protected override void OnDestroy() => stepped = null;
}
