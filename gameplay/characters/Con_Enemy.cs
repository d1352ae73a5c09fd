/*
 * Drives an enemy from sensor reports: OnDetecttarget turns each report into a guard, chase or
 * attack trigger, and Update ticks the machine that acts on them. Awake hooks death to the health
 * attribute and Start builds the machine, so triggers before Start do nothing. Spawning and dying
 * both write to the enemy manager's counters, and the remembered reset generation ties one to the
 * other. The walking speed is chosen once, in Start, from test settings or the level number.
 */
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Navigation;

namespace Quorvex.Vandrel;

/// <summary>
/// The enemy's controller: it ticks the chase-and-attack machine, turns sensor reports into its triggers, counts
/// itself in with the enemy manager on start and out on death, and takes its speed from the level number.
/// </summary>
public class Con_Enemy : con_CharacterBase
{
    public const int c_AttackSensorID = 1;
    public const int c_ChaseSensorID = 3;
    public const int c_MaxAvoidancePriority = 99;
    public const string c_NoHostMessage = "sensorTarget Host NULL";
    public const string c_AttackMessage = "HAHA ENEMY ATTACK";
    public const string c_NoItemUseMessage = "Con_Enemy: m_ActiveItemUse NULL, the enemy cannot attack";

    public float m_IntervalAttack = 1f;

    public KItemUseBase? m_ActiveItemUse;

    [NotAuthored]
    public KAimAbility? m_AimAbility;

    /// <summary>
    /// Null until Start has run and again after destruction, which is why its users call it with a
    /// null check.
    /// </summary>
    [NotAuthored]
    public SM_Chase_Attack? m_SMChaseAttack;

    [NotAuthored]
    public KHealthAttribute? m_Health;

    public int m_IDSensorDebug;

    /// <summary>
    /// Zero stands for no attack yet, so the first one is not held back by the interval.
    /// </summary>
    [NotAuthored]
    public float m_LastTimeAttack;

    [NotAuthored]
    public ComponentEvent<SceneObject> m_OnDie = new();

    [NotAuthored]
    public NavigationAgent? m_Agent;

    // The reset generation of the enemy manager this enemy counted itself into; -1 before it counted in.
    private int _countedInReset = -1;

    protected override void Awake()
    {
        base.Awake();
        SetEnableSensorManager(true);
        m_Health = SceneObject.GetComponentInChildren<KHealthAttribute>(true);
        if (m_Health.IsAlive())
        {
            // Assigned rather than added, so it replaces a handler set earlier on the same health
            // attribute.
            m_Health.m_OnReachZero = OnDie;
        }
        m_OnDie = new ComponentEvent<SceneObject>();
        m_Agent = SceneObject.GetCachedComponent<NavigationAgent>();
    }

    protected override void Start()
    {
        base.Start();
        m_AimAbility = m_Loco.IsAlive() ? m_Loco.GetAbility<KAimAbility>() : null;
        if (!m_ActiveItemUse.IsAlive())
        {
            Log.Error(c_NoItemUseMessage, this);
        }
        // Built only after the aim ability was fetched, because the machine receives it here. A
        // missing item is logged above, yet the machine is still created with it.
        m_SMChaseAttack = new SM_Chase_Attack(SceneObject, m_AimAbility, m_ActiveItemUse, null);
        m_SMChaseAttack.Init();
        OnSpawnMe();
        if (KTestManager.m_AllNeverDie && m_Health.IsAlive())
        {
            m_Health.m_IsNeverDie = true;
        }
        ApplySpeedTier(SpeedTier());
    }

    protected override void Update() => m_SMChaseAttack?.OnLogic();

    /// <summary>
    /// Each call counts one more spawn, so calling it again for an enemy already counted in raises
    /// the total twice.
    /// </summary>
    public void OnSpawnMe()
    {
        var manager = KEnemyManager.s_Instance;
        manager.m_NumEnemySpawned++;
        _countedInReset = manager.m_ResetCount;
        if (m_Agent.IsAlive())
        {
            // The spawn number doubles as avoidance priority: the 5th enemy gets 5, while the 99th
            // and all later ones share 99.
            m_Agent.AvoidancePriority = Math.Min(manager.m_NumEnemySpawned, c_MaxAvoidancePriority);
        }
    }

    public override void OnDetecttarget(KSensorTarget _sensorTarget, KSignalSensor.Info _info)
    {
        // Tested before the sensor id, so losing the target on any sensor sends the enemy back to
        // guard, even if another sensor still detects it.
        if (!_info.m_IsDetected)
        {
            m_IDSensorDebug = -1;
            Guard();
            return;
        }
        m_IDSensorDebug = _info.m_IDSensor;
        // Reports from other sensors leave the machine alone; only the debug id has changed by
        // now.
        if (_info.m_IDSensor != c_AttackSensorID && _info.m_IDSensor != c_ChaseSensorID)
        {
            return;
        }
        var host = _sensorTarget.IsAlive() ? _sensorTarget.mHost : null;
        if (!host.IsAlive())
        {
            Log.Error(c_NoHostMessage, _sensorTarget.IsAlive() ? _sensorTarget.SceneObject : null);
            return;
        }
        if (_info.m_IDSensor == c_AttackSensorID)
        {
            Attack(host);
        }
        else
        {
            m_SMChaseAttack?.FireTrigger_Chase(host);
        }
    }

    /// <summary>The attack trigger, at most once per <see cref="m_IntervalAttack"/> seconds of game time.</summary>
    public void Attack(Transform _target)
    {
        Log.Error(c_AttackMessage, this);
        var now = Time.Seconds;
        // With an interval of 1, an attack at 5.0 blocks a report at 5.6 and lets one at 6.0
        // through. Blocked reports leave the stored time alone, so steady detection cannot
        // postpone the next attack.
        if (m_LastTimeAttack != 0f && now - m_LastTimeAttack < m_IntervalAttack)
        {
            return;
        }
        m_SMChaseAttack?.FireTrigger_Attack(_target);
        m_LastTimeAttack = now;
    }

    public void Guard() => m_SMChaseAttack?.FireTrigger_Guard();

    /// <summary>Counts the enemy out (only if it counted in since the manager's last reset), then hides it.</summary>
    public override void OnDie()
    {
        base.OnDie();
        var manager = KEnemyManager.s_Instance;
        // An enemy from before a manager reset must not count toward the new round's deaths.
        if (manager.IsAlive() && _countedInReset == manager.m_ResetCount)
        {
            // Cleared so that a second death call is not counted; OnSpawnMe sets it again.
            _countedInReset = -1;
            // Raised before the win check, so the count already includes this enemy when the check
            // runs.
            manager.m_NumEnemyDie++;
            manager.CheckPlayerWinGame();
        }
        SceneObject.SetActive(false);
        // Listeners run last and receive an object that is already inactive.
        m_OnDie.Invoke(SceneObject);
    }

    public override void OnNextMission()
    {
        base.OnNextMission();
        m_Health?.Reset();
    }

    public override void OnRetry()
    {
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_OnDie.RemoveAllListeners();
        m_SMChaseAttack = null;
    }

    /// <summary>-1 for screenshots, a forced tier in test mode, otherwise by the stored level number.</summary>
    public static int SpeedTier()
    {
        if (KTestManager.m_ScreenShot)
        {
            return -1;
        }
        if (KTestManager.m_TestMode && KTestManager.s_Instance is { } test)
        {
            // Settings 1 to 4 map to tiers 0 to 3; any other value falls through to the level
            // number.
            var forced = (int)test.m_Speed - 1;
            if (forced is >= 0 and <= 3)
            {
                return forced;
            }
        }
        var manager = KLevelSceneManager.s_Instance;
        var level = manager.GetCurrentLevelScene();
        if (level < 2)
        {
            return 0;
        }
        if (level < 10)
        {
            return 1;
        }
        // With a maximum level of 30, level 1 gives tier 0, 2 to 9 give 1, 10 to 30 give 2, and 31
        // upward gives 3.
        return level > manager.m_MaxLevel ? 3 : 2;
    }

    public void ApplySpeedTier(int _tier)
    {
        float speed;
        float walk;
        switch (_tier)
        {
            case -1: speed = 0f; walk = 1f; break;
            case 0: speed = 0.5f; walk = 0.8f; break;
            case 1: speed = 1f; walk = 0.6f; break;
            case 2: speed = 1.5f; walk = 0.46f; break;
            case 3: speed = 2f; walk = 0.5f; break;
            // An unknown tier leaves both the speed and the walk animation value untouched.
            default: return;
        }
        if (m_Loco.IsAlive())
        {
            // Speed and walk value are set as a pair; the walk value does not simply scale with
            // speed, so a new tier needs both chosen.
            m_Loco.m_InitSpeed = speed;
            if (m_Loco.m_Animation.IsAlive())
            {
                m_Loco.m_Animation.m_SpeedWalkForward = walk;
            }
        }
    }
}
