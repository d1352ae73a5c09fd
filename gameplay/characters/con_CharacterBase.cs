using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// The base of the player's and the enemies' controllers. It sits beside the hub, remembers where the
/// character was placed, listens to the character's signal channel and gives every character the same
/// reactions to the global retry, next-level and pause events. The handlers call the virtual operations, so
/// a derived controller's overrides run.
/// </summary>
public abstract class con_CharacterBase : Behaviour
{
    public KSensorManager? m_SensorManager;

    public KSignalSensor? m_SigSensor;

    [NotAuthored]
    public KLocomotion? m_Loco;

    [NotAuthored]
    public KDieAbility? m_DieAbility;

    [NotAuthored]
    public SceneObject m_GameObj = null!;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public Vector3 m_SpawnPoint;

    // Made once and kept, so that the destroy step removes exactly what the start step added.
    private Action<KSensorTarget, KSignalSensor.Info>? _onDetect;
    private Action? _onRetry;
    private Action? _onNextMission;
    private Action<bool>? _onPause;
    private KEventsManager? _events;

    /// <summary>The creation step: the object, its transform, the hub through the component cache, the spawn point.</summary>
    protected override void Awake()
    {
        m_GameObj = SceneObject;
        m_Trans = Transform;
        m_Loco = m_GameObj.GetCachedComponent<KLocomotion>();
        m_SpawnPoint = m_Trans.Position;
    }

    /// <summary>The start step: the die ability, the channel's detection handler, then the three global handlers.</summary>
    protected override void Start()
    {
        m_DieAbility = m_Loco.IsAlive() ? m_Loco.GetAbility<KDieAbility>() : null;
        if (m_SigSensor.IsAlive())
        {
            _onDetect = OnDetecttarget;
            m_SigSensor.RegistryEvent(m_GameObj).AddListener(_onDetect);
        }
        _events = KEventsManager.s_Instance;
        if (_events.IsAlive())
        {
            _onRetry = OnRetry;
            _onNextMission = OnNextMission;
            _onPause = OnPause;
            _events.m_OnMissonRetry.AddListener(_onRetry);
            _events.m_OnMissonNextLevel.AddListener(_onNextMission);
            _events.m_OnPause.AddListener(_onPause);
        }
        // A character that starts under a pause set earlier (a reward card, the end view) starts paused.
        if (KGameManager.s_Instance.IsAlive() && (KGameManager.s_Instance.PauseInGame || KGameManager.s_Instance.PauseBySystem))
        {
            Pause();
        }
    }

    public abstract void OnDetecttarget(KSensorTarget _sensorTarget, KSignalSensor.Info _info);

    /// <summary>Stops this controller and the character's sensors; body and hub keep running.</summary>
    public virtual void OnDie()
    {
        Enabled = false;
        SetEnableSensorManager(false);
    }

    public virtual void OnNextMission()
    {
    }

    /// <summary>Back at the creation position with the sensors reset and on, the controller enabled.</summary>
    public virtual void OnRetry()
    {
        Enabled = true;
        if (m_Loco.IsAlive())
        {
            m_Loco.SetPosition(m_SpawnPoint);
        }
        if (m_SensorManager.IsAlive())
        {
            m_SensorManager.Reset(0);
        }
        SetEnableSensorManager(true);
    }

    /// <summary>Disables this controller, then the hub.</summary>
    public virtual void Pause()
    {
        Enabled = false;
        if (m_Loco.IsAlive())
        {
            m_Loco.Pause();
        }
    }

    /// <summary>The hub, then this controller: a controller that died before the pause is enabled again.</summary>
    public virtual void Resume()
    {
        if (m_Loco.IsAlive())
        {
            m_Loco.Resume();
        }
        Enabled = true;
    }

    public void SetEnableSensorManager(bool _enable)
    {
        if (m_SensorManager.IsAlive())
        {
            m_SensorManager.SceneObject.SetActive(_enable);
        }
    }

    public void OnPause(bool _isPause)
    {
        if (_isPause)
        {
            Pause();
        }
        else
        {
            Resume();
        }
    }

    /// <summary>The destroy step: the channel's handler and the three global handlers go.</summary>
    protected override void OnDestroy()
    {
        if (_onDetect is not null && m_SigSensor.IsAlive())
        {
            m_SigSensor.Unregistry(m_GameObj, _onDetect);
        }
        if (_events.IsAlive())
        {
            if (_onRetry is not null)
            {
                _events.m_OnMissonRetry.RemoveListener(_onRetry);
            }
            if (_onNextMission is not null)
            {
                _events.m_OnMissonNextLevel.RemoveListener(_onNextMission);
            }
            if (_onPause is not null)
            {
                _events.m_OnPause.RemoveListener(_onPause);
            }
        }
        _onDetect = null;
        _onRetry = null;
        _onNextMission = null;
        _onPause = null;
    }
}
