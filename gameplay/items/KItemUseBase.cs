using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Scheduler;

namespace Quorvex.Vandrel;

/// <summary>
/// Makes a character use the item it holds: writes the item-slot parameters through the animation driver
/// (slot 0 the left hand, slot 1 the right), optionally ends the use by itself after <see cref="m_Duration"/>,
/// and hears the character's animation events.
/// </summary>
public class KItemUseBase : Behaviour
{
    public const string c_NoLocoMessage = "Must assign mLoco";
    public const string c_NoDriverMessage = "KItemUseBase: no animation driver on the hub; the item slots are not written";
    public const string c_LeftHandBone = "LeftHand";
    public const string c_RightHandBone = "RightHand";

    public bool m_ShowDebug;

    /// <summary>When above 0, the use ends by itself this long after it starts, in seconds.</summary>
    public float m_Duration = -1f;

    public int m_Slot0ItemID = -1;
    public int m_Slot1ItemID = -1;
    public int m_Slot0ItemStateIndex = -1;
    public int m_Slot1ItemStateIndex = -1;

    public KLocomotion? m_Loco;

    public Transform? m_RightHand;

    public Transform? m_LeftHand;

    /// <summary>Played at the user each time a use starts (a swing, a cast); none plays nothing.</summary>
    public KAudioParam? m_UseSound;

    [NotAuthored]
    public KAnimationLocomotion? m_AnimLoco;

    [NotAuthored]
    public Transform? m_Target;

    [NotAuthored]
    public bool m_IsRunning;

    /// <summary>Raised with true when a use completes through its animation.</summary>
    [NotAuthored]
    public Action<bool>? m_OnUseComplete;

    [NotAuthored]
    public ScheduleData? m_ScheduleUnUse;

    private Action<float, int, string?, object?>? _onAnimationEvent;
    private KAnimationLocomotion? _listenedDriver;
    private Action? _unUse;

    /// <summary>The creation step: the editor validation, then the hub's animation driver.</summary>
    protected override void Awake()
    {
        OnValidate();
        if (m_Loco.IsAlive())
        {
            m_AnimLoco = m_Loco.m_Animation.IsAlive()
                ? m_Loco.m_Animation
                : m_Loco.GetComponentInChildren<KAnimationLocomotion>(includeInactive: true);
        }
    }

    /// <summary>The start step: listens to the driver's animation events.</summary>
    protected override void Start()
    {
        if (!m_AnimLoco.IsAlive())
        {
            Log.Error(SceneObject.Name + " " + c_NoDriverMessage, this);
            return;
        }
        _onAnimationEvent = OnAnimattionEvent;
        _listenedDriver = m_AnimLoco;
        m_AnimLoco.m_OnAnimationEvents.AddListener(_onAnimationEvent);
    }

    /// <summary>Without a hub, an error; otherwise the hand bones of the animator on the hub's object or below it.</summary>
    public virtual void OnValidate()
    {
        if (!m_Loco.IsAlive())
        {
            Log.Error(c_NoLocoMessage, this);
            return;
        }
        var animator = m_Loco.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is null)
        {
            return;
        }
        m_LeftHand = animator.GetBoneTransform(c_LeftHandBone) ?? m_LeftHand;
        m_RightHand = animator.GetBoneTransform(c_RightHandBone) ?? m_RightHand;
    }

    /// <summary>
    /// Starts a use at <paramref name="target"/>: a pending automatic end is cancelled, a new one armed when
    /// <see cref="m_Duration"/> is above 0, and the left hand (item id above 0) or the right hand plays. A use in
    /// progress is restarted. <see cref="m_UseSound"/> plays at the user.
    /// </summary>
    public virtual void Use(Transform? target)
    {
        m_IsRunning = true;
        if (m_UseSound.IsAlive())
        {
            m_UseSound.PlayAtPos(Transform.Position);
        }
        Quorvex.Scheduler.Scheduler.Cancel(m_ScheduleUnUse);
        m_ScheduleUnUse = null;
        if (m_Duration > 0f)
        {
            _unUse ??= UnUse;
            m_ScheduleUnUse = Quorvex.Scheduler.Scheduler.Schedule(m_Duration, _unUse);
        }
        m_Target = target;
        if (m_Slot0ItemID > 0)
        {
            UseLeftHand();
        }
        else
        {
            UseRightHand();
        }
    }

    /// <summary>Ends the use; a pending automatic end stays armed.</summary>
    public virtual void UnUse()
    {
        m_IsRunning = false;
        if (m_Slot0ItemID > 0)
        {
            UnUseLeftHand();
        }
        else
        {
            UnUseRightHand();
        }
    }

    public bool IsUsingItem() => m_IsRunning;

    /// <summary>The change trigger, then the state index, then the item id of slot 0.</summary>
    public virtual void UseLeftHand()
    {
        if (Driver() is { } driver)
        {
            driver.Set_Slot0ItemStateIndexChange();
            driver.SetSlot0ItemStateID(m_Slot0ItemStateIndex);
            driver.SetSlot0ItemID(m_Slot0ItemID);
        }
    }

    public virtual void UnUseLeftHand()
    {
        if (Driver() is { } driver)
        {
            driver.SetSlot0ItemStateID(-1);
            driver.SetSlot0ItemID(-1);
        }
    }

    /// <summary>The change trigger, then the state index, then the item id of slot 1.</summary>
    public virtual void UseRightHand()
    {
        if (Driver() is { } driver)
        {
            driver.Set_Slot1ItemStateIndexChange();
            driver.SetSlot1ItemStateID(m_Slot1ItemStateIndex);
            driver.SetSlot1ItemID(m_Slot1ItemID);
        }
    }

    public virtual void UnUseRightHand()
    {
        if (Driver() is { } driver)
        {
            driver.SetSlot1ItemStateID(-1);
            driver.SetSlot1ItemID(-1);
        }
    }

    public virtual void OnAnimattionEvent(float floatValue, int intValue, string? strValue, object? objValue)
    {
    }

    /// <summary>The destruction step: stops listening to the driver.</summary>
    protected override void OnDestroy()
    {
        if (_onAnimationEvent is not null && _listenedDriver.IsAlive())
        {
            _listenedDriver.m_OnAnimationEvents.RemoveListener(_onAnimationEvent);
        }
        _onAnimationEvent = null;
    }

    private KAnimationLocomotion? Driver() => m_AnimLoco.IsAlive() ? m_AnimLoco : null;
}
