using Quorvex.Engine;

namespace Quorvex.Scheduler;

/// <summary>
/// Delayed calls on game time. A call comes due in the first pass whose game time has reached its end; calls
/// due together run in the order they were scheduled. Every pending call is dropped when a mission is retried
/// or the game moves to the next level. The pass survives its own actions: calls scheduled meanwhile wait for
/// the next pass, calls cancelled meanwhile are skipped, and a reset ends the pass.
/// </summary>
public class Scheduler : Behaviour
{
    public const string c_NoSchedulerMessage = "Scheduler s_Instance NULL, Must Add component Scheduler to Scene";

    /// <summary>The name under which the engine's live snapshots count the pending calls.</summary>
    public const string c_LiveCounterName = "scheduled calls";

    // A list is compacted outside a pass once more than half of it is cancelled entries.
    private const int CompactAtCount = 64;

    public static Scheduler s_Instance = null!;

    private static readonly Func<int> s_countPending = PendingCallCount;

    private List<ScheduleData>? m_LstScheDuleData;
    private List<ScheduleData>? m_LstFixedScheDuleData;
    private List<ScheduleData>? m_LstRemoveInUpdate;
    private List<ScheduleData>? m_LstRemoveInFixedStep;

    // Grows with every reset, so that a pass knows when an action has reset the scheduler under it.
    private int _resetCount;
    private int _passDepth;
    private int _cancelledInUpdate;
    private int _cancelledInFixedStep;
    private Action? _reset;

    /// <summary>Runs <paramref name="action"/> <paramref name="waitTime"/> seconds of game time from now.</summary>
    public static ScheduleData Schedule(float waitTime, Action action) => Add(new ScheduleData(), waitTime, action, fixedStep: false);

    /// <summary>The same on the physics steps: these calls are run by the scheduler's fixed-step pass.</summary>
    public static ScheduleData ScheduleFixed(float waitTime, Action action) => Add(new ScheduleData(), waitTime, action, fixedStep: true);

    /// <summary>
    /// Schedules again through a handle of the caller's own (a pending call of it is cancelled first), so that a
    /// caller scheduling over and over allocates nothing.
    /// </summary>
    public static ScheduleData Schedule(ScheduleData reuse, float waitTime, Action action)
    {
        Cancel(reuse);
        return Add(reuse, waitTime, action, fixedStep: false);
    }

    /// <summary>Entries held for per-frame calls, cancelled ones not yet removed included.</summary>
    internal int EntryCount => m_LstScheDuleData?.Count ?? 0;

    /// <summary>Cancels a pending call; a call that has come due, or was cancelled or dropped, is left as it is.</summary>
    public static void Cancel(ScheduleData? data)
    {
        if (data is null || data.m_IsExecuted || !data.Pending)
        {
            return;
        }
        // The entry stays in its list until a pass or the next compaction removes it; passes skip it.
        data.Pending = false;
        var scheduler = s_Instance;
        if (!scheduler.IsAlive())
        {
            return;
        }
        if (ReferenceEquals(data.Owner, scheduler.m_LstScheDuleData))
        {
            scheduler._cancelledInUpdate++;
        }
        else if (ReferenceEquals(data.Owner, scheduler.m_LstFixedScheDuleData))
        {
            scheduler._cancelledInFixedStep++;
        }
    }

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, true))
        {
            return;
        }
        m_LstScheDuleData = [];
        m_LstFixedScheDuleData = [];
        m_LstRemoveInUpdate = [];
        m_LstRemoveInFixedStep = [];
        LiveSnapshot.RegisterCounter(c_LiveCounterName, s_countPending);
    }

    /// <summary>Calls waiting to run, per frame and on the physics steps (cancelled ones and older entries of rescheduled handles not counted).</summary>
    private static int PendingCallCount()
    {
        var scheduler = s_Instance;
        return scheduler.IsAlive() ? CountPending(scheduler.m_LstScheDuleData) + CountPending(scheduler.m_LstFixedScheDuleData) : 0;
    }

    private static int CountPending(List<ScheduleData>? list)
    {
        var count = 0;
        for (var i = 0; list is not null && i < list.Count; i++)
        {
            if (StandsForPendingCall(list[i], list, i))
            {
                count++;
            }
        }
        return count;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        _reset = Reset;
        var events = KEventsManager.s_Instance;
        events.m_OnMissonRetry.AddListener(_reset);
        events.m_OnMissonNextLevel.AddListener(_reset);
    }

    protected override void Update()
    {
        if (m_LstScheDuleData is not null)
        {
            RunPass(m_LstScheDuleData, m_LstRemoveInUpdate!);
            _cancelledInUpdate = 0;
        }
    }

    protected override void FixedUpdate()
    {
        if (m_LstFixedScheDuleData is not null)
        {
            RunPass(m_LstFixedScheDuleData, m_LstRemoveInFixedStep!);
            _cancelledInFixedStep = 0;
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        DropAll();
        m_LstScheDuleData = null;
        m_LstFixedScheDuleData = null;
        m_LstRemoveInUpdate = null;
        m_LstRemoveInFixedStep = null;
        if (_reset is not null && KEventsManager.s_Instance.IsAlive())
        {
            KEventsManager.s_Instance.m_OnMissonRetry.RemoveListener(_reset);
            KEventsManager.s_Instance.m_OnMissonNextLevel.RemoveListener(_reset);
        }
    }

    /// <summary>Drops every pending call: none of them runs and their handles stay not executed.</summary>
    private void Reset() => DropAll();

    private void DropAll()
    {
        _resetCount++;
        Drop(m_LstScheDuleData);
        Drop(m_LstFixedScheDuleData);
        m_LstRemoveInUpdate?.Clear();
        m_LstRemoveInFixedStep?.Clear();
        _cancelledInUpdate = 0;
        _cancelledInFixedStep = 0;
    }

    private static void Drop(List<ScheduleData>? list)
    {
        if (list is null)
        {
            return;
        }
        foreach (var data in list)
        {
            data.Pending = false;
            data.Owner = null;
            data.Slot = -1;
        }
        list.Clear();
    }

    private static ScheduleData Add(ScheduleData data, float waitTime, Action action, bool fixedStep)
    {
        var scheduler = s_Instance;
        var list = !scheduler.IsAlive() ? null : fixedStep ? scheduler.m_LstFixedScheDuleData : scheduler.m_LstScheDuleData;
        if (list is null)
        {
            // The handle stands for a call that will never run.
            Log.Error(c_NoSchedulerMessage);
            data.Arm(0f, waitTime, action);
            data.Pending = false;
            data.Owner = null;
            data.Slot = -1;
            return data;
        }
        scheduler.CompactIfMostlyCancelled(list, fixedStep);
        data.Arm(Time.Seconds, waitTime, action);
        data.Owner = list;
        data.Slot = list.Count;
        list.Add(data);
        return data;
    }

    private void CompactIfMostlyCancelled(List<ScheduleData> list, bool fixedStep)
    {
        var cancelled = fixedStep ? _cancelledInFixedStep : _cancelledInUpdate;
        if (_passDepth > 0 || list.Count < CompactAtCount || cancelled * 2 <= list.Count)
        {
            return;
        }
        Compact(list);
        if (fixedStep)
        {
            _cancelledInFixedStep = 0;
        }
        else
        {
            _cancelledInUpdate = 0;
        }
    }

    private void RunPass(List<ScheduleData> pending, List<ScheduleData> removeList)
    {
        var resetCountAtStart = _resetCount;
        var count = pending.Count;
        _passDepth++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var data = pending[i];
                if (!StandsForPendingCall(data, pending, i) || !data.IsReachTime(Time.Seconds))
                {
                    continue;
                }
                data.Pending = false;
                removeList.Add(data);
                try
                {
                    data.InvokeAction();
                }
                catch (Exception e)
                {
                    Log.Exception(e, data.m_Action?.Target as EngineObject);
                }
                if (_resetCount != resetCountAtStart)
                {
                    // The action reset the scheduler (or destroyed it): what this pass counted is gone.
                    return;
                }
            }
        }
        finally
        {
            _passDepth--;
        }
        removeList.Clear();
        Compact(pending);
    }

    private static bool StandsForPendingCall(ScheduleData data, List<ScheduleData> list, int index)
        => data.Pending && ReferenceEquals(data.Owner, list) && data.Slot == index;

    // Removes the calls that came due or were cancelled and the older entries of rescheduled handles,
    // keeping the order of the rest.
    private static void Compact(List<ScheduleData> list)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var data = list[read];
            if (StandsForPendingCall(data, list, read))
            {
                data.Slot = write;
                list[write++] = data;
            }
            else if (ReferenceEquals(data.Owner, list) && data.Slot == read)
            {
                data.Owner = null;
                data.Slot = -1;
            }
        }
        list.RemoveRange(write, list.Count - write);
    }
}
