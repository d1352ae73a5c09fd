using Quorvex.Engine;
using Quorvex.Scheduler;

namespace Quorvex.ObjectPool;

/// <summary>
/// Put on every instance the object pool makes: whether the instance is idle, whether to activate it when it
/// is handed out, and after how long it goes back to the pool by itself.
/// </summary>
public class KPoolFlag : Behaviour
{
    public const string c_BeepHigh = "BeepHigh";
    public const string c_BeepLow = "BeepLow";
    public const string c_Beep = "Beep";

    public bool m_EnableDebug;

    [NotAuthored]
    public bool m_IsInStack;

    [NotAuthored]
    public float m_TimeAudoDestroy;

    [NotAuthored]
    public bool m_IsAutoActiveSceneObjectWhenSpawn = true;

    /// <summary>Run when a reused instance is handed out.</summary>
    public Action? m_OnSpawn;

    /// <summary>Run when the instance is given back.</summary>
    public Action? m_OnDestroy;

    /// <summary>The pending automatic return, if any.</summary>
    [NotAuthored]
    public ScheduleData? m_SCData_AutoDestroy;

    [NotAuthored]
    public SceneObject? m_GO;

    /// <summary>
    /// Plays a debug beep by its sound name; set by the audio manager. Without it the beeps are silent.
    /// </summary>
    public static Action<string>? s_DebugBeepPlayer;

    // Made once, so that scheduling the automatic return allocates nothing; the handle is reused likewise.
    private Action? _autoReturn;
    private ScheduleData? _handle;

    /// <summary>An automatic return has been scheduled and neither ran nor was cancelled.</summary>
    public bool HasPendingAutoReturn => m_SCData_AutoDestroy is { } data && !data.IsExecuted();

    protected override void Awake() => m_GO = SceneObject;

    protected override void OnDestroy() => RunReturnRoutine();

    /// <summary>Run when a reused instance is handed out: the spawn hook, then the automatic return if one is set.</summary>
    internal void RunSpawnRoutine()
    {
        m_OnSpawn?.Invoke();
        if (m_EnableDebug)
        {
            PlayBeep(c_BeepHigh);
        }
        if (m_TimeAudoDestroy > 0f)
        {
            _autoReturn ??= AutoReturn;
            _handle = _handle is null
                ? Quorvex.Scheduler.Scheduler.Schedule(m_TimeAudoDestroy, _autoReturn)
                : Quorvex.Scheduler.Scheduler.Schedule(_handle, m_TimeAudoDestroy, _autoReturn);
            m_SCData_AutoDestroy = _handle;
            ObjectPool.TrackAutoReturn(this, true);
        }
    }

    /// <summary>Run when the instance is given back and when the flag is destroyed: cancels a pending automatic return.</summary>
    internal void RunReturnRoutine()
    {
        if (HasPendingAutoReturn)
        {
            if (m_EnableDebug)
            {
                PlayBeep(c_BeepLow);
            }
            Quorvex.Scheduler.Scheduler.Cancel(m_SCData_AutoDestroy);
            m_SCData_AutoDestroy = null;
        }
        ObjectPool.TrackAutoReturn(this, false);
        m_OnDestroy?.Invoke();
    }

    private void AutoReturn()
    {
        ObjectPool.TrackAutoReturn(this, false);
        if (m_EnableDebug)
        {
            PlayBeep(c_Beep);
        }
        if (m_GO is not null)
        {
            ObjectPool.Destroy(m_GO);
        }
    }

    private static void PlayBeep(string name) => s_DebugBeepPlayer?.Invoke(name);
}
