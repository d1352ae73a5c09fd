using System.Collections;
using Quorvex.Engine;

namespace MorlGame;

/// <summary>
/// Base of components with a late start: <see cref="LateStart"/> runs one frame after the start step. An
/// object runs one delayed call at a time (<see cref="CallDelay"/>).
/// </summary>
public class KBehaviour : Behaviour
{
    public const string c_CallDelayRunningMessage = "CallDelayIE is running";

    /// <summary>A delayed call is pending.</summary>
    [NotAuthored]
    public bool mIsRoutineRuning;

    private Routine? _callDelay;

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="delayFrame"/> frames (1: in the next frame). A call
    /// made while one is pending logs "CallDelayIE is running" and is dropped.
    /// </summary>
    public void CallDelay(int delayFrame, Action action)
    {
        if (mIsRoutineRuning)
        {
            Log.Error(c_CallDelayRunningMessage, this);
            return;
        }
        _callDelay = StartRoutine(CallDelayIE(delayFrame, action));
    }

    /// <summary>One frame after the start step.</summary>
    public virtual void LateStart()
    {
    }

    protected override void Awake()
    {
    }

    protected override void Start() => CallDelay(1, LateStart);

    /// <summary>Drops the pending delayed call, if any, and clears the pending flag.</summary>
    protected void CancelCallDelay()
    {
        StopRoutine(_callDelay);
        _callDelay = null;
        mIsRoutineRuning = false;
    }

    // A routine stopped by the object's deactivation leaves the flag set: later calls are dropped.
    private IEnumerator CallDelayIE(int delayFrame, Action action)
    {
        mIsRoutineRuning = true;
        for (var frames = 0; frames < delayFrame; frames++)
        {
            yield return null;
        }
        action();
        mIsRoutineRuning = false;
        _callDelay = null;
    }
}
