using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Effects;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Services;
using Quorvex.ObjectPool;

namespace Quorvex.Vandrel;

/// <summary>
/// A trigger volume that damages what touches it: one hit when an accepted collider enters, repeated hits
/// while colliders stay (at most once per <see cref="m_IntervalHit"/> for the whole trigger), and optionally a
/// burst of a pre-fractured object. Disabled, it moves its object to layer 2 so that rays ignore it.
/// </summary>
public class KHitTrigger : Behaviour
{
    public const string c_NotInLayerMessage = "NOT belong to Layer collider";
    public const string c_NoTriggerMessage = "KHitTrigger MUST have trigger";
    public const string c_NotTriggerMessage = "KHitTrigger MUST enable trigger=true";
    public const string c_HitByMessage = "KHitTrigger ";
    public const string c_HitOtherMessage = "Hit other: ";
    public const int c_IgnoreRaycastLayer = 2;
    public const float c_HapticDelay = 0.3f;
    public const float c_SettleDelay = 1f;

    public LayerMask m_LayerCollideTo = -1;

    public bool m_ExplodeFractureWhenHit;

    /// <summary>The layer the chunks take when they burst (a one-layer mask).</summary>
    public LayerMask m_FractureChunkLayer;

    public bool m_ShowDebug;

    /// <summary>The root of the thing that bursts (carries its rigid body).</summary>
    public SceneObject? m_RootSceneObject;

    public KAudioParam? m_SoundHit;

    /// <summary>Set to false on every stay report; nothing reads it.</summary>
    public bool m_UseTriggerStay;

    public int m_DamagePerHit = 10;

    /// <summary>Least game time between repeated hits while colliders stay inside, in seconds.</summary>
    public float m_IntervalHit = 1f;

    public FracturedObject? m_Fracture;

    public float m_Force = 1f;

    /// <summary>Raised before each hit on a collider that has health.</summary>
    public ComponentEvent? m_OnHit;

    /// <summary>
    /// Game time of the last repeated hit (0: none yet); one value for the whole trigger. Content may preset it
    /// (with a long interval, a weapon then hits once per entry).
    /// </summary>
    public float m_LastTimeHit;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public SceneObject m_SceneObject = null!;

    [NotAuthored]
    public int m_MyLayer;

    // Bound to this trigger, so that the scheduler drops them once it is gone.
    private Action? _playHaptic;
    private Action? _settleBurst;
    private Action? _settleOnMissionEnd;
    private KEventsManager? _events;
    private bool _burstPending;

    protected override void Awake()
    {
        m_SceneObject = SceneObject;
        m_MyLayer = m_SceneObject.Layer;
        m_Trans = Transform;
        m_OnHit ??= new ComponentEvent();
        _playHaptic = PlayHaptic;
        _settleBurst = SettleBurst;
        ValidateTrigger();
    }

    protected override void OnEnable() => m_SceneObject.Layer = m_MyLayer;

    protected override void OnDisable() => m_SceneObject.Layer = c_IgnoreRaycastLayer;

    protected override void Start()
    {
        _events = KEventsManager.s_Instance;
        if (_events.IsAlive())
        {
            _settleOnMissionEnd = SettlePendingBurst;
            _events.m_OnMissonRetry.AddListener(_settleOnMissionEnd);
            _events.m_OnMissonNextLevel.AddListener(_settleOnMissionEnd);
        }
    }

    protected override void OnDestroy()
    {
        if (_settleOnMissionEnd is not null && _events.IsAlive())
        {
            _events.m_OnMissonRetry.RemoveListener(_settleOnMissionEnd);
            _events.m_OnMissonNextLevel.RemoveListener(_settleOnMissionEnd);
        }
    }

    protected override void OnTriggerEnter(Collider other) => MyOnHitEnter(other);

    protected override void OnTriggerStay(Collider other)
    {
        m_UseTriggerStay = false;
        var now = Time.Seconds;
        if (m_LastTimeHit == 0f || now - m_LastTimeHit > m_IntervalHit)
        {
            MyOnHitEnter(other);
            m_LastTimeHit = now;
        }
    }

    /// <summary>
    /// One contact: the layer test, the hit on the collider's health with the hit sound, then the burst when asked
    /// (whose own sound stands for the hit's).
    /// </summary>
    public void MyOnHitEnter(Collider other)
    {
        if (!other.IsAlive())
        {
            return;
        }
        var otherObject = other.SceneObject;
        if (m_ShowDebug)
        {
            Log.Error(c_HitByMessage + m_SceneObject.Name, m_SceneObject);
            Log.Error(c_HitOtherMessage + otherObject.Name, otherObject);
        }
        if (!m_LayerCollideTo.Contains(otherObject.Layer))
        {
            Log.Error(c_NotInLayerMessage, otherObject);
            return;
        }
        var health = otherObject.GetCachedComponent<KHealthAttribute>();
        if (health.IsAlive())
        {
            m_OnHit?.Invoke();
            health.Damage(m_DamagePerHit);
            // A hit the health ignores makes no sound, like no hurt; a burst plays the hit sound itself.
            if (!health.m_IsNeverDie && !m_ExplodeFractureWhenHit && m_SoundHit.IsAlive())
            {
                m_SoundHit.PlayAtPos(m_Trans.Position);
            }
        }
        if (m_ExplodeFractureWhenHit)
        {
            Explode();
        }
    }

    /// <summary>
    /// Bursts <see cref="m_Fracture"/>: haptic in 0.3 s, chunks on their layer, the root's body stopped, the
    /// burst, the sound; 1 s later the root goes (back to its pool when pooled) and the chunks are put back.
    /// </summary>
    public void Explode()
    {
        if (!m_Fracture.IsAlive())
        {
            return;
        }
        Quorvex.Scheduler.Scheduler.Schedule(c_HapticDelay, _playHaptic!);
        var tool = m_Fracture.SceneObject.GetCachedComponent<KFractureTool>();
        if (tool.IsAlive())
        {
            tool.SetLayer(MyTool.LayerMaskToLayerIndex(m_FractureChunkLayer));
        }
        if (m_RootSceneObject.IsAlive() && m_RootSceneObject.GetCachedComponent<Rigidbody>() is { } body && body.IsAlive())
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
        }
        m_Fracture.Explode(m_Fracture.Transform.Position, m_Force);
        if (m_SoundHit.IsAlive())
        {
            m_SoundHit.PlayAtPos(m_Trans.Position);
        }
        _burstPending = true;
        Quorvex.Scheduler.Scheduler.Schedule(c_SettleDelay, _settleBurst!);
    }

    public KAudioParam[] GetSoundCached() => KAudioManager.GetSoundCached();

    private void PlayHaptic() => Haptics.Play(HapticPreset.MediumImpact);

    // The scheduler drops pending calls at retry and next level: a burst still waiting is settled then.
    private void SettlePendingBurst()
    {
        if (_burstPending)
        {
            SettleBurst();
        }
    }

    private void SettleBurst()
    {
        _burstPending = false;
        if (m_Fracture.IsAlive())
        {
            m_Fracture.ResetChunks();
        }
        if (!m_RootSceneObject.IsAlive())
        {
            return;
        }
        if (Quorvex.ObjectPool.ObjectPool.IsPooledObject(m_RootSceneObject))
        {
            if (m_RootSceneObject.GetCachedComponent<KPoolFlag>() is { m_IsInStack: false })
            {
                Quorvex.ObjectPool.ObjectPool.Destroy(m_RootSceneObject);
            }
        }
        else
        {
            m_RootSceneObject.SetActive(false);
        }
    }

    private void ValidateTrigger()
    {
        var collider = GetComponent<Collider>();
        if (collider is null)
        {
            Log.Error(c_NoTriggerMessage, this);
        }
        else if (!collider.IsTrigger)
        {
            Log.Error(c_NotTriggerMessage, this);
        }
    }
}
