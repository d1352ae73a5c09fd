using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// A character ability as a data asset. The hub copies it for its character and runs each copy's
/// <see cref="Loop"/> every frame in list order; a running ability may override the stick, gravity, speed,
/// rotation, local input or world direction of that frame through its hooks (the last writer wins).
/// An ability that starts in a frame runs its hooks in that frame; its <see cref="Update"/> first runs in
/// the next.
/// </summary>
public abstract class KAbilityBase : DataAsset
{
    public enum START_TYPE
    {
        MANUAL = 0,
        AUTO = 1,
    }

    public enum STOP_TYPE
    {
        MANUAL = 0,
        NEXT_FRAME = 1,
        AUTO = 2,
    }

    public int m_ID;
    public START_TYPE m_StartType = START_TYPE.MANUAL;
    public STOP_TYPE m_StopType = STOP_TYPE.MANUAL;
    public KAudioParam? m_SoundOnStart;
    public KAudioParam? m_SoundOnStop;

    [NotAuthored]
    public bool m_IsRunning;

    [NotAuthored]
    public bool m_RequestStart;

    [NotAuthored]
    public bool m_RequestStop;

    /// <summary>Running frames since the last start.</summary>
    [NotAuthored]
    public long m_Frame;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    [NotAuthored]
    public KAnimationLocomotion? m_Animation;

    [NotAuthored]
    public KInputGamepadBase? m_InputControl;

    [NotAuthored]
    public KCharacterControllerBase? m_CharacterController;

    [NotAuthored]
    public Vector2 m_HozVerInputOV;

    [NotAuthored]
    public float m_GravityOV;

    /// <summary>Seconds from start to <see cref="m_OnStart1"/>.</summary>
    public float m_DelayEvent1;
    public ComponentEvent m_OnStart1 = new();

    /// <summary>Seconds from start to <see cref="m_OnStart2"/>.</summary>
    public float m_DelayEvent2;
    public ComponentEvent m_OnStart2 = new();

    /// <summary>Raised on every stop.</summary>
    public ComponentEvent m_OnStop = new();

    /// <summary>Receives the ability's animation events while it runs.</summary>
    public Action<float, int, string?, object?>? m_OnAnimatorEventAct;

    // Made once per copy, so that starting and stopping reuse them; bound to the copy, so that the scheduler
    // drops a delayed event whose copy is gone.
    private Action<float, int, string?, object?>? _onAnimatorEvent;
    private Action? _raiseStart1;
    private Action? _raiseStart2;
    private KAnimationLocomotion.AnimatorEvents? _subscribedTo;

    /// <summary>Prepares the copy for its hub and registers its class, so that it can be found by name.</summary>
    public virtual void Init(KLocomotion _locomotion)
    {
        KStringToType.RegistryType(GetType());
        m_IsRunning = false;
        m_RequestStart = false;
        m_GravityOV = 0f;
        m_HozVerInputOV = Vector2.Zero;
        m_Locomotion = _locomotion;
        m_Animation = _locomotion.m_Animation;
        m_InputControl = _locomotion.m_InputControl;
        m_CharacterController = _locomotion.m_CharacterController;
    }

    public virtual void RequestStart() => m_RequestStart = true;

    public abstract bool CanStart();

    /// <summary>The base part of every start: runs before the ability counts as running.</summary>
    public virtual void Start()
    {
        m_Frame = 0;
        m_RequestStop = false;
        if (m_Animation.IsAlive())
        {
            _onAnimatorEvent ??= OnAnimatorEvent;
            _subscribedTo = m_Animation.m_OnAnimationEvents;
            _subscribedTo.AddListener(_onAnimatorEvent);
        }
        PlaySound(m_SoundOnStart);
        // Not cancelled on stop: they fire even if the ability has stopped meanwhile.
        _raiseStart1 ??= RaiseOnStart1;
        _raiseStart2 ??= RaiseOnStart2;
        Quorvex.Scheduler.Scheduler.Schedule(m_DelayEvent1, _raiseStart1);
        Quorvex.Scheduler.Scheduler.Schedule(m_DelayEvent2, _raiseStart2);
    }

    /// <summary>Once per running frame, from <see cref="Loop"/>.</summary>
    public abstract void Update();

    /// <summary>The base part of every stop.</summary>
    public virtual void OnStop()
    {
        m_IsRunning = false;
        PlaySound(m_SoundOnStop);
        m_OnStop?.Invoke();
        if (_subscribedTo is not null && _onAnimatorEvent is not null)
        {
            _subscribedTo.RemoveListener(_onAnimatorEvent);
            _subscribedTo = null;
        }
    }

    /// <summary>
    /// Once per frame from the hub: updates a running ability (a next-frame ability then stops), or starts an
    /// idle one that was asked to (or starts by itself) when <see cref="CanStart"/> allows. A refused request
    /// is dropped.
    /// </summary>
    public virtual void Loop()
    {
        if (m_IsRunning)
        {
            Update();
            m_Frame += 1;
            if (m_StopType == STOP_TYPE.NEXT_FRAME)
            {
                RequestStop(false);
            }
            return;
        }
        if ((m_RequestStart || m_StartType == START_TYPE.AUTO) && CanStart())
        {
            Start();
            m_IsRunning = true;
        }
        m_RequestStart = false;
    }

    /// <summary>Stops a running ability; answers whether it was running.</summary>
    public virtual bool RequestStop(bool _immediately)
    {
        if (!m_IsRunning)
        {
            return false;
        }
        m_RequestStart = false;
        m_RequestStop = true;
        OnStop();
        return true;
    }

    public abstract bool IsOverWrite_HozVerInput(ref Vector2 _hozVer);

    public virtual bool IsOverWrite_WorldDirection(ref Vector3 _worldDirection) => false;

    public abstract bool IsOverWrite_Gravity(ref float _gravity);

    public virtual bool IsOverWrite_Speed(ref float _speed) => false;

    public virtual void IsOverWrite_Rotation(out bool _overWriteRot, out bool _overWriteWorldHozVer, Vector2 _rawHozVer, ref Quaternion _rot, ref Vector3 _worldHozVer)
    {
        _overWriteRot = false;
        _overWriteWorldHozVer = false;
    }

    public virtual bool IsOverWrite_LocalInput(ref Vector2 _localInput) => false;

    public abstract bool IsConcurrent();

    public virtual void OnZoneEnter(Collider other)
    {
    }

    public virtual void OnZoneExit(Collider other)
    {
    }

    public virtual void OnAnimatorEvent(float _floatValue, int _intValue, string? _strValue, object? _objValue)
        => m_OnAnimatorEventAct?.Invoke(_floatValue, _intValue, _strValue, _objValue);

    /// <summary>Called by the hub just before it destroys the copy.</summary>
    public virtual void OnCopyDestroy()
    {
    }

    public bool IsRunning() => m_IsRunning;

    private void RaiseOnStart1() => m_OnStart1?.Invoke();

    private void RaiseOnStart2() => m_OnStart2?.Invoke();

    private static void PlaySound(KAudioParam? sound)
    {
        if (sound.IsAlive())
        {
            sound.Play(null);
        }
    }
}
