using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Effects;
using Quorvex.Engine.Physics;
using Quorvex.Scheduler;

namespace Quorvex.Vandrel;

/// <summary>
/// A destructible pillar of the dynamic level scene. While the player stays in its trigger volume it spawns a
/// stone at most every 4 s and throws it at the player 1 s later; a pause stops new throws (a stone already
/// spawned still flies). At zero health it shatters, leaves the raycasts' layers, counts as destroyed toward
/// the win and is switched off 1 s later.
/// </summary>
public class KMagicPillar : Behaviour
{
    public const string c_RuinMessage = "OnRuin";
    public const string c_NoHealthMessage = "KMagicPillar: no KHealthAttribute on the pillar, it cannot be ruined";
    public const string c_NoThrowerMessage = "KMagicPillar: no KThrowObject on the pillar, it throws nothing";
    public const string c_NoEnemyManagerMessage = "KMagicPillar: KEnemyManager s_Instance NULL, the pillar is not counted";
    public const string c_NoFractureMessage = "KMagicPillar: m_FracturePillar NULL, the pillar vanishes without shattering";
    public const string c_NoPlayerMessage = "KMagicPillar: the player is gone, the stone goes back";
    public const float c_ThrowInterval = 4f;
    public const float c_ThrowDelay = 1f;
    public const float c_ThrowForce = -1f;
    public const float c_RuinForce = 1f;
    public const float c_DeactivateDelay = 1f;
    public const int c_IgnoreRaycastLayer = 2;

    public static readonly Vector3 s_AimOffset = new(0f, 1f, 0f);

    public enum TYPE
    {
        MELEE = 0,
        RANGE = 1,
    }

    public TYPE m_Type = TYPE.MELEE;

    /// <summary>Not read.</summary>
    public int m_MaxEnemyCount = 5;

    /// <summary>Not read.</summary>
    public SceneObject? m_ActiveEnemy;

    public FracturedObject? m_FracturePillar;

    /// <summary>Not filled.</summary>
    [NotAuthored]
    public List<SceneObject>? m_LstEnemySpawned;

    [NotAuthored]
    public KHealthAttribute? m_Health;

    [NotAuthored]
    public Transform m_Trans = null!;

    /// <summary>Not read.</summary>
    [NotAuthored]
    public float m_LastTimeSpawn;

    /// <summary>Game time of the last throw.</summary>
    [NotAuthored]
    public float m_LastTimeThrow;

    /// <summary>The last stone spawned.</summary>
    [NotAuthored]
    public Transform? m_ActiveStone;

    [NotAuthored]
    public KThrowObject? m_ThrowStone;

    /// <summary>Set after each throw; not read.</summary>
    [NotAuthored]
    public bool m_IsThrowed = true;

    [NotAuthored]
    public bool m_IsPause;

    private readonly ScheduleData _pendingThrow = new();
    private readonly ScheduleData _deactivate = new();
    private Action? _throw;
    private Action? _ruin;
    private Action<bool>? _onPause;
    private KEventsManager? _events;
    private Action? _switchOff;
    private Transform? _throwAt;
    private bool _throwPending;
    private bool _ruined;

    /// <summary>Has been ruined (ruin runs once).</summary>
    public bool IsRuined => _ruined;

    protected override void Awake()
    {
        m_LstEnemySpawned = [];
        m_Trans = Transform;
        m_Health = GetComponent<KHealthAttribute>();
        m_ThrowStone = GetComponent<KThrowObject>();
        if (m_Health is null)
        {
            Log.Error(c_NoHealthMessage, this);
        }
        if (m_ThrowStone is null)
        {
            Log.Error(c_NoThrowerMessage, this);
        }
    }

    protected override void Start()
    {
        if (m_Health.IsAlive())
        {
            _ruin = OnRuin;
            m_Health.m_OnReachZero = _ruin;
        }
        var enemies = KEnemyManager.s_Instance;
        if (enemies.IsAlive())
        {
            enemies.m_NumPillarSpawned++;
        }
        else
        {
            Log.Error(c_NoEnemyManagerMessage, this);
        }
        _onPause = OnPause;
        _events = LevelObjectPause.Subscribe(_onPause);
        m_IsPause = LevelObjectPause.IsPausedNow();
        if (KTestManager.m_AllNeverDie && m_Health.IsAlive())
        {
            m_Health.m_IsNeverDie = true;
        }
    }

    protected override void OnDestroy()
    {
        Quorvex.Scheduler.Scheduler.Cancel(_pendingThrow);
        Quorvex.Scheduler.Scheduler.Cancel(_deactivate);
        LevelObjectPause.Unsubscribe(_events, _onPause);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (m_IsPause || _ruined || !other.IsAlive())
        {
            return;
        }
        var player = other.SceneObject.GetCachedComponent<Con_Player>();
        if (!player.IsAlive())
        {
            return;
        }
        var now = Time.Seconds;
        if (now - m_LastTimeThrow < c_ThrowInterval)
        {
            return;
        }
        m_LastTimeThrow = now;
        if (!m_ThrowStone.IsAlive())
        {
            return;
        }
        m_ActiveStone = m_ThrowStone.Spawn();
        _throwAt = player.Transform;
        _throw ??= ThrowAtPlayer;
        _throwPending = true;
        Quorvex.Scheduler.Scheduler.Schedule(_pendingThrow, c_ThrowDelay, _throw);
    }

    /// <summary>
    /// The health's zero callback, once: the shatter at the pillar's position, layer 2, counted as destroyed
    /// (which may start the win), switched off 1 s later. A throw still pending is cancelled and its stone goes back.
    /// </summary>
    public void OnRuin()
    {
        if (_ruined)
        {
            return;
        }
        _ruined = true;
        if (_throwPending && !_pendingThrow.IsExecuted())
        {
            _throwPending = false;
            Quorvex.Scheduler.Scheduler.Cancel(_pendingThrow);
            if (m_ThrowStone.IsAlive())
            {
                m_ThrowStone.DestroyByObjectPool();
            }
        }
        if (m_FracturePillar.IsAlive())
        {
            m_FracturePillar.Explode(m_Trans.Position, c_RuinForce);
        }
        else
        {
            Log.Error(c_NoFractureMessage, this);
        }
        SceneObject.Layer = c_IgnoreRaycastLayer;
        var enemies = KEnemyManager.s_Instance;
        if (enemies.IsAlive())
        {
            enemies.OnPillarDestroyed();
        }
        else
        {
            Log.Error(c_NoEnemyManagerMessage, this);
        }
        Quorvex.Scheduler.Scheduler.Schedule(_deactivate, c_DeactivateDelay, _switchOff ??= SwitchOff);
        Log.Error(c_RuinMessage, this);
    }

    private void SwitchOff() => SceneObject.SetActive(false);

    private void ThrowAtPlayer()
    {
        _throwPending = false;
        if (_ruined || !m_ThrowStone.IsAlive())
        {
            return;
        }
        if (!_throwAt.IsAlive())
        {
            Log.Error(c_NoPlayerMessage, this);
            m_ThrowStone.DestroyByObjectPool();
            return;
        }
        m_ThrowStone.Throw(_throwAt.Position + s_AimOffset, c_ThrowForce);
        m_IsThrowed = true;
    }

    private void OnPause(bool isPause) => m_IsPause = isPause;
}
