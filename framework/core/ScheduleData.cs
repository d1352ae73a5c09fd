using Quorvex.Engine;

namespace Quorvex.Scheduler;

/// <summary>
/// The handle of one delayed call. The scheduler holds it until the call comes due, is cancelled or is
/// dropped by a reset; the caller may keep it to cancel the call or to ask whether it came due.
/// </summary>
public class ScheduleData
{
    public float m_TimeAdded;
    public float m_TimeEnd;
    public Action? m_Action;
    public bool m_IsExecuted;

    // The call waits to come due: cleared when it comes due, is cancelled or is dropped.
    internal bool Pending;

    // Where the call's entry sits. A list may still hold older entries of a handle that was scheduled again;
    // only the entry at this list and position stands for the call.
    internal List<ScheduleData>? Owner;
    internal int Slot = -1;

    public bool IsReachTime(float currentTime) => currentTime >= m_TimeEnd;

    /// <summary>Marks the call as come due, then runs the action if it is bound to a live target.</summary>
    public void InvokeAction()
    {
        m_IsExecuted = true;
        if (HasLiveTarget(m_Action))
        {
            m_Action!();
        }
    }

    public bool IsExecuted() => m_IsExecuted;

    internal void Arm(float now, float waitTime, Action? action)
    {
        m_TimeAdded = now;
        m_TimeEnd = now + waitTime;
        m_Action = action;
        m_IsExecuted = false;
        Pending = true;
    }

    // A static operation has no target; a destroyed engine object counts as absent.
    private static bool HasLiveTarget(Action? action)
        => action?.Target is { } target && (target is not EngineObject obj || obj.IsAlive());
}
