using System.Collections;
using Quorvex.Engine.Physics;

namespace Quorvex.Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Scripts derive from it and override what
/// they need; the engine calls only what a class overrides. The order of calls is that of
/// <see cref="FramePhase"/>; within a phase, by <see cref="ExecutionOrderAttribute"/> and then awakening order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    // Lifecycle state, owned by Lifecycle.
    internal bool LcAwakened;
    internal bool LcStarted;
    internal bool LcEnabledNow;
    internal bool LcStartQueued;
    internal bool LcRunnable;
    internal long LcOrderKey;
    internal BehaviourTypeInfo? LcInfo;
    internal List<Routine>? LcRoutines;

    /// <summary>An enabled behaviour on an active object gets its callbacks; switching runs OnEnable / OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Engine.CurrentOrNull?.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, awakened, and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => LcEnabledNow;

    internal bool EnabledFlag
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Once, when the object is first active in the hierarchy; all of a batch awake before any starts.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Each time the behaviour becomes enabled and active (after Awake the first time). Counterpart: OnDisable.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first Update, while enabled.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Every fixed step (0.02 s of game time), before the physics step.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Every frame, after the fixed steps and pending starts.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Every frame, after Update, routines, tweens and animators; what is written here shows this frame.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Each time the behaviour stops being enabled and active; also before OnDestroy. Counterpart: OnEnable.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Once, when the behaviour or its object is destroyed, if it was awakened.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Once per pair per physics step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs the routine at once up to its first yield, then resumes it as its waits are met.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (LcRoutines is null)
        {
            return;
        }
        foreach (var routine in LcRoutines.ToArray())
        {
            routine.Stop();
        }
        LcRoutines.Clear();
    }
}
