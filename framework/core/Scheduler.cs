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

    public static Scheduler s_Instance = null!;

    private List<ScheduleData>? m_LstScheDuleData;
    private List<ScheduleData>? m_LstFixedScheDuleData;
    private List<ScheduleData>? m_LstRemoveInUpdate;
    private List<ScheduleData>? m_LstRemoveInFixedStep;

    // Grows with every reset, so that a pass knows when an action has reset the scheduler under it.
    private int _resetCount;
    private Action? _reset;

    /// <summary>Runs <paramref name="action"/> <paramref name="waitTime"/> seconds of game time from now.</summary>
    public static ScheduleData Schedule(float waitTime, Action action) => Add(new ScheduleData(), waitTime, action, fixedStep: false);

    /// <summary>The same on the physics steps: these calls are run by the scheduler's fixed-step pass.</summary>
    public static ScheduleData ScheduleFixed(float waitTime, Action action) => Add(new ScheduleData(), waitTime, action, fixedStep: true);

    /// <summary>
    /// Schedules again through a handle of the caller's own that no longer stands for a pending call (a pending
    /// one is cancelled first), so that a caller scheduling over and over allocates nothing.
    /// </summary>
    internal static ScheduleData Schedule(ScheduleData reuse, float waitTime, Action action)
    {
        Cancel(reuse);
        // A handle cancelled in this frame may still sit in its list until the pass compacts it.
        return Add(reuse.InList ? new ScheduleData() : reuse, waitTime, action, fixedStep: false);
    }

    /// <summary>Cancels a pending call; a call that has come due, or was cancelled or dropped, is left as it is.</summary>
    public static void Cancel(ScheduleData? data)
    {
        if (data is null || data.m_IsExecuted || !data.Pending)
        {
            return;
        }
        // The entry stays in its list until the next pass compacts it; the pass skips it.
        data.Pending = false;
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
        }
    }

    protected override void FixedUpdate()
    {
        if (m_LstFixedScheDuleData is not null)
        {
            RunPass(m_LstFixedScheDuleData, m_LstRemoveInFixedStep!);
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
            data.InList = false;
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
            return data;
        }
        data.Arm(Time.Seconds, waitTime, action);
        data.InList = true;
        list.Add(data);
        return data;
    }

    private void RunPass(List<ScheduleData> pending, List<ScheduleData> removeList)
    {
        var resetCountAtStart = _resetCount;
        var count = pending.Count;
        for (var i = 0; i < count; i++)
        {
            var data = pending[i];
            if (!data.Pending || !data.IsReachTime(Time.Seconds))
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
        removeList.Clear();
        Compact(pending);
    }

    // Removes the calls that came due or were cancelled, keeping the order of the rest.
    private static void Compact(List<ScheduleData> pending)
    {
        var write = 0;
        for (var read = 0; read < pending.Count; read++)
        {
            var data = pending[read];
            if (data.Pending)
            {
                pending[write++] = data;
            }
            else
            {
                data.InList = false;
            }
        }
        pending.RemoveRange(write, pending.Count - write);
    }
}
