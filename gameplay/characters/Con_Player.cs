/*
 * Runs the player in three phases: setup in Awake and Start, aiming in Update, then death and
 * reset. Awake hooks OnDie to the health's zero event, and OnDie schedules Dead, DeathCamera and
 * Lose, which run later on separate timers. The base class registers OnRetry, OnNextMission and
 * OnPause with the global events, so the overrides here are entered from there. Dead and OnRetry
 * both set the health's m_IsNeverDie; OnLoadAllSceneComplete clears it and turns gravity back on.
 */
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.Services;

namespace Quorvex.Vandrel;

/// <summary>
/// The player's controller: every frame it puts the aim marker on the aim ability's target and uses the active
/// item on it; on death it runs the timed sequence that ends in the loss view; on retry or next level it resets
/// the character and returns it to the object pool, from which the next spawn point takes it again.
/// </summary>
public class Con_Player : con_CharacterBase
{
    /// <summary>
    /// The three delays of the death sequence each count from the OnDie call, not from the step
    /// before.
    /// </summary>
    public const float c_DeadDelaySeconds = 0.1f;
    public const float c_CameraDelaySeconds = 0.4f;
    public const float c_LoseDelaySeconds = 1.8f;
    public const float c_LoseDelayRecordingSeconds = 3f;
    public const float c_DeathCamBlendSeconds = 0.5f;
    public const float c_RetryCamBlendSeconds = 2f;
    public const string c_NoShakeMessage = "Con_Player: no KCamShake on the active camera, no shake";
    public const string c_NoActiveCamMessage = "Con_Player: no active camera, no shake";

    public static readonly Vector3 c_ParkPosition = new(0f, 9999f, 0f);

    public static Con_Player s_Instance = null!;

    public KItemUseBase? m_ActiveItemUse;

    public Transform? m_AimCircle;

    /// <summary>The carried stack of path pieces; cleared on retry and next level.</summary>
    public KStack3D? m_StackObjectPick;

    [NotAuthored]
    public SceneObject? m_AimCircleGO;

    [NotAuthored]
    public KAimAbility? m_AimAbility;

    [NotAuthored]
    public KHealthAttribute? m_Health;

    [NotAuthored]
    public KItemCollection? m_ItemCollection;

    /// <summary>
    /// Rewritten on each Update; null when the aim ability has no live target.
    /// </summary>
    [NotAuthored]
    public Transform? m_ActiveTarget;

    /// <summary>
    /// The target last handed to the item; it is left as it was while a use runs and after the aim
    /// is lost.
    /// </summary>
    [NotAuthored]
    public Transform? m_TargetAttack;

    [NotAuthored]
    public Outline? m_HighlightEffect;

    /// <summary>
    /// Kept so that OnDestroy removes the very delegate Start added; null if Start found no live
    /// events manager.
    /// </summary>
    private Action? _onLoadAll;
    private Action? _dead;
    private Action? _deathCamera;
    private Action? _lose;
    private KEventsManager? _allLoadedEvents;

    protected override void Awake()
    {
        // Has to come first: it finds m_Loco, from which the aim ability is taken below.
        base.Awake();
        KSingleTone.Create(ref s_Instance, this, false);
        m_ItemCollection = SceneObject.GetComponent<KItemCollection>();
        m_Health = SceneObject.GetComponent<KHealthAttribute>();
        m_AimCircleGO = m_AimCircle.IsAlive() ? m_AimCircle.SceneObject : null;
        m_HighlightEffect = SceneObject.GetComponentInChildren<Outline>(true);
        if (m_Health.IsAlive())
        {
            // Plain assignment replaces handlers set earlier. KDeathBurst and KHitFlash add theirs
            // with += in Start, so these assignments belong in Awake; made in Start, they could
            // wipe those out.
            m_Health.m_OnReachZero = OnDie;
            m_Health.m_OnReset = static () => { };
            m_Health.m_OnDamage = static () => Haptics.Play(HapticPreset.LightImpact);
        }
        if (m_ActiveItemUse.IsAlive())
        {
            m_ActiveItemUse.m_OnUseComplete = static _ => { };
        }
        m_AimAbility = m_Loco.IsAlive() ? m_Loco.GetAbility<KAimAbility>() : null;
        if (SceneObject.GetComponent<KMouseClickInput_Gamepad>() is { } click)
        {
            click.Enabled = false;
        }
        if (SceneObject.GetComponent<KTouchInputGamepad>() is { } touch)
        {
            touch.Enabled = true;
        }
        // Made once, so each death hands the scheduler the same delegates; OnDie needs them set.
        _dead = Dead;
        _deathCamera = DeathCamera;
        _lose = Lose;
    }

    protected override void Start()
    {
        base.Start();
        // Kept in a field so that OnDestroy unsubscribes from this same manager, even if
        // s_Instance has changed by then.
        _allLoadedEvents = KEventsManager.s_Instance;
        if (_allLoadedEvents.IsAlive())
        {
            _onLoadAll = OnLoadAllSceneComplete;
            _allLoadedEvents.m_OnLoadAllSceneComplete.AddListener(_onLoadAll);
        }
        if (SceneObject.GetComponent<AudioListener>() is { } own)
        {
            own.Enabled = true;
        }
        if (Camera.Main is { } main && main.SceneObject.GetComponent<AudioListener>() is { } cameraListener)
        {
            cameraListener.Enabled = false;
        }
        if (KTestManager.m_AllNeverDie && m_Health.IsAlive())
        {
            m_Health.m_IsNeverDie = true;
        }
    }

    protected override void Update()
    {
        // The ability may hold a target that has since been destroyed, so the IsAlive test below
        // decides, not a null check.
        m_ActiveTarget = m_AimAbility?.m_ActiveTarget;
        if (m_ActiveTarget.IsAlive())
        {
            if (m_AimCircleGO.IsAlive())
            {
                if (!m_AimCircleGO.ActiveSelf)
                {
                    m_AimCircleGO.SetActive(true);
                }
                // m_AimCircle is set here because m_AimCircleGO was taken from it in Awake.
                m_AimCircle!.Position = m_ActiveTarget.Position;
            }
            AttackDecision();
            return;
        }
        m_ActiveTarget = null;
        if (m_AimCircleGO.IsAlive())
        {
            m_AimCircleGO.SetActive(false);
        }
        // Reached on every frame without a target, so UnUse is called repeatedly, not just once
        // when the target is lost.
        m_ActiveItemUse?.UnUse();
    }

    /// <summary>
    /// Detections change nothing here: the player's target comes from the aim ability, polled in
    /// Update.
    /// </summary>
    public override void OnDetecttarget(KSensorTarget _sensorTarget, KSignalSensor.Info _info)
    {
    }

    /// <summary>The death sequence: failure haptic, die ability, camera shake, then three timed steps.</summary>
    public override void OnDie()
    {
        Haptics.Play(HapticPreset.Failure);
        m_DieAbility?.RequestStart();
        ShakeCamera();
        // base.OnDie is not called here but in Dead, so the controller and sensors stay on for the
        // first 0.1 s. Counted from death, the camera changes at 0.4 s and the loss view comes at
        // 1.8 s, or at 3 s when recording video.
        Quorvex.Scheduler.Scheduler.Schedule(c_DeadDelaySeconds, _dead!);
        Quorvex.Scheduler.Scheduler.Schedule(c_CameraDelaySeconds, _deathCamera!);
        Quorvex.Scheduler.Scheduler.Schedule(KTestManager.m_RecordVideo ? c_LoseDelayRecordingSeconds : c_LoseDelaySeconds, _lose!);
    }

    public override void OnNextMission()
    {
        base.OnNextMission();
        OnRetry();
    }

    /// <summary>Resets the character and returns it to the object pool.</summary>
    public override void OnRetry()
    {
        KSprite_AttributeBar.m_OnRequestShow.Invoke();
        m_Loco?.SetActiveCam(0, 0, c_RetryCamBlendSeconds);
        if (m_Health.IsAlive())
        {
            // Still set when the object goes back to the pool; OnLoadAllSceneComplete clears it.
            m_Health.m_IsNeverDie = true;
        }
        m_Loco?.SetPosition(c_ParkPosition);
        // Enables the controller and sensors again, which Dead had switched off.
        base.OnRetry();
        if (m_HighlightEffect.IsAlive())
        {
            m_HighlightEffect.Enabled = true;
        }
        m_DieAbility?.RequestStop(true);
        m_Health?.Revive();
        SetEnableSensorManager(true);
        m_StackObjectPick?.Clear();
        // Kept last, so the instance is already reset when the pool gets it back.
        Quorvex.ObjectPool.ObjectPool.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onLoadAll is not null && _allLoadedEvents.IsAlive())
        {
            _allLoadedEvents.m_OnLoadAllSceneComplete.RemoveListener(_onLoadAll);
        }
        _onLoadAll = null;
        // A second instance being destroyed must not clear the reference to the registered one.
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null!;
        }
    }

    private void AttackDecision()
    {
        // A running use is neither interrupted nor retargeted; a new target is taken up on the
        // first Update after it ends.
        if (m_ActiveItemUse is null || m_ActiveItemUse.m_IsRunning)
        {
            return;
        }
        m_TargetAttack = m_ActiveTarget;
        if (m_TargetAttack.IsAlive())
        {
            m_ActiveItemUse.Use(m_TargetAttack);
        }
        else
        {
            m_ActiveItemUse.UnUse();
        }
    }

    /// <summary>
    /// A missing camera or shake component only logs a warning and returns, so OnDie still goes on
    /// to schedule its timed steps.
    /// </summary>
    private void ShakeCamera()
    {
        var cam = m_Loco.IsAlive() ? m_Loco.m_ActiveCam : null;
        if (!cam.IsAlive())
        {
            Log.Warning(c_NoActiveCamMessage, this);
            return;
        }
        var shake = cam.SceneObject.GetCachedComponent<KCamShake>();
        if (!shake.IsAlive())
        {
            Log.Warning(c_NoShakeMessage, cam);
            return;
        }
        shake.ShakeCamera();
    }

    private void Dead()
    {
        if (m_Health.IsAlive())
        {
            m_Health.m_IsNeverDie = true;
        }
        // Switches off this controller, so Update stops aiming and attacking, and the sensors with
        // it.
        base.OnDie();
    }

    private void DeathCamera()
    {
        KSprite_AttributeBar.m_OnRequestHide.Invoke();
        // OnRetry reverses both steps: it invokes the bars' show request and calls SetActiveCam
        // with 0 as its first argument.
        m_Loco?.SetActiveCam(1, 0, c_DeathCamBlendSeconds);
    }

    private void Lose()
    {
        if (m_Loco.IsAlive())
        {
            // Gravity stays off until OnLoadAllSceneComplete restores it.
            m_Loco.m_UseGravity = false;
        }
        if (kui_EndMission.s_Instance.IsAlive())
        {
            kui_EndMission.s_Instance.Show_EndGameFail();
        }
    }

    private void OnLoadAllSceneComplete()
    {
        if (m_Loco.IsAlive())
        {
            m_Loco.m_UseGravity = true;
        }
        if (m_Health.IsAlive())
        {
            m_Health.m_IsNeverDie = false;
        }
    }
}
