using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Runs the patrol-attention machine on a character from its sensor reports: a report of sensor 1 starts the
/// attack cycle on the reported host, a report of sensor 3 sends it to the host's position to pay attention.
/// Lost reports fire the same triggers (the detected flag is not looked at). The attack ability's animation
/// events take a throwable into the hand (1) and throw it ahead (2), after which the attack stops 0.5 s later.
/// </summary>
public class KsmExample_PatrolAttention : Behaviour
{
    public const int c_AttackSensorID = 1;
    public const int c_AttentionSensorID = 3;
    public const int c_EventSpawn = 1;
    public const int c_EventThrow = 2;
    public const float c_ThrowDistance = 100f;
    public const float c_ThrowForce = 10f;
    public const float c_StopAfterThrowSeconds = 0.5f;
    public const float c_PatrolAfterStopSeconds = 0.1f;
    public const string c_NoAimMessage = "Aim Ability NULL";
    public const string c_ActiveStateMessage = "active State: ";

    /// <summary>The parent of the waypoints.</summary>
    public Transform? m_PatrolParent;

    [NotAuthored]
    public KAbilityAttack? m_AttackAbility;

    [NotAuthored]
    public KAimAbility? m_AimAbility;

    /// <summary>The point <see cref="Attention"/> sends the character to.</summary>
    public Transform? m_DistractTarget;

    /// <summary>The channel the character's sensors report on.</summary>
    public KSignalSensor? m_SignalSensor;

    [NotAuthored]
    public KSensorManager? m_SensorManager;

    [NotAuthored]
    public SM_Patrol_Attention? m_fsm;

    [NotAuthored]
    public SceneObject m_go = null!;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    [NotAuthored]
    public KThrowObject? m_Throw;

    // Made once, so that the destroy step removes exactly what the start step added and nothing allocates per event.
    private Action<KSensorTarget, KSignalSensor.Info>? _onSignal;
    private Action<float, int, string?, object?>? _onAnimatorEvent;
    private Action? _stopAttack;
    private Action? _firePatrol;
    private KSignalSensor? _listeningOn;

    protected override void Awake()
    {
        m_go = SceneObject;
        m_Throw = GetComponent<KThrowObject>();
    }

    protected override void Start()
    {
        m_Locomotion = GetComponent<KLocomotion>();
        m_AimAbility = m_Locomotion.IsAlive() ? m_Locomotion.GetAbility<KAimAbility>() : null;
        if (m_AimAbility is null)
        {
            Log.Error(c_NoAimMessage, this);
        }
        m_AttackAbility = m_Locomotion.IsAlive() ? m_Locomotion.GetAbility<KAbilityAttack>() : null;
        m_SensorManager = GetComponentInChildren<KSensorManager>(true);
        m_fsm = new SM_Patrol_Attention(m_go, m_PatrolParent, m_AttackAbility, m_AimAbility);
        if (m_SignalSensor.IsAlive())
        {
            _onSignal = OnSignal;
            _listeningOn = m_SignalSensor;
            m_SignalSensor.RegistryEvent(m_go).AddListener(_onSignal);
        }
        m_fsm.Init();
        if (m_AttackAbility is not null)
        {
            m_AttackAbility.m_OnAnimatorEventAct = _onAnimatorEvent = OnAnimatorEvent;
        }
    }

    protected override void Update() => m_fsm?.OnLogic();

    protected override void OnDestroy()
    {
        if (_listeningOn is not null && _onSignal is not null)
        {
            _listeningOn.Unregistry(m_go, _onSignal);
            _listeningOn = null;
        }
        if (m_AttackAbility is not null && ReferenceEquals(m_AttackAbility.m_OnAnimatorEventAct, _onAnimatorEvent))
        {
            m_AttackAbility.m_OnAnimatorEventAct = null;
        }
    }

    /// <summary>A sensor report, detected or lost alike.</summary>
    public void OnSignal(KSensorTarget _target, KSignalSensor.Info _info)
    {
        if (m_fsm is null || !_target.IsAlive())
        {
            return;
        }
        var host = _target.mHost.IsAlive() ? _target.mHost : _target.Transform;
        switch (_info.m_IDSensor)
        {
            case c_AttackSensorID:
                m_fsm.FireTrigger_Attack(host);
                break;
            case c_AttentionSensorID:
                m_fsm.FireTrigger_Attention(host.Position);
                break;
        }
    }

    /// <summary>The attack ability's animation events: 1 takes the throwable into the hand, 2 throws it ahead.</summary>
    public void OnAnimatorEvent(float _float, int _int, string? _str, object? _obj)
    {
        switch (_int)
        {
            case c_EventSpawn:
                if (m_Throw.IsAlive())
                {
                    m_Throw.Spawn();
                }
                break;
            case c_EventThrow:
                if (m_Throw.IsAlive())
                {
                    m_Throw.Throw(Transform.Forward * c_ThrowDistance, c_ThrowForce);
                }
                Quorvex.Scheduler.Scheduler.Schedule(c_StopAfterThrowSeconds, _stopAttack ??= StopAttackAbility);
                break;
        }
    }

    public void Attention()
    {
        if (m_fsm is not null && m_DistractTarget.IsAlive())
        {
            m_fsm.FireTrigger_Attention(m_DistractTarget.Position);
        }
    }

    public void InterruptGuard()
    {
        if (m_fsm is null)
        {
            return;
        }
        m_fsm.InterruptGuard();
        Log.Info(c_ActiveStateMessage + KStringExtension.StringFromHash(m_fsm.ActiveStateId), this);
    }

    /// <summary>Switches the sensors off, then sends the machine back to patrol 0.1 s later.</summary>
    public void StopAttack()
    {
        if (m_SensorManager.IsAlive())
        {
            m_SensorManager.EnableSensor(false);
        }
        Quorvex.Scheduler.Scheduler.Schedule(c_PatrolAfterStopSeconds, _firePatrol ??= FireTrigger_Patrol);
    }

    public void AllowAttack()
    {
        if (m_SensorManager.IsAlive())
        {
            m_SensorManager.EnableSensor(true);
        }
    }

    public void FireTrigger_Patrol() => m_fsm?.FireTrigger_Patrol();

    private void StopAttackAbility() => m_AttackAbility?.RequestStop(false);
}
