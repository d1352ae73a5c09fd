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

    // Whether a scheduler list still holds the call: cleared when it comes due, is cancelled or is dropped.
    internal bool Pending;

    // Whether a scheduler list still holds the entry (a cancelled call stays there until the next pass).
    internal bool InList;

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
