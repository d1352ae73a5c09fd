using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Counts the enemies and pillars the current level has spawned and destroyed, keeps the HUD's level progress
/// and, once everything spawned is gone, schedules the win 0.5 s of game time later.
/// </summary>
public class KEnemyManager : Behaviour
{
    public const float c_WinDelaySeconds = 0.5f;

    public static KEnemyManager s_Instance = null!;

    [NotAuthored]
    public int m_NumEnemySpawned;

    [NotAuthored]
    public int m_NumEnemyDie;

    [NotAuthored]
    public int m_NumPillarSpawned;

    [NotAuthored]
    public int m_NumPillarDestroyed;

    /// <summary>Grows with every reset, so that an enemy counted in before it does not count out after it.</summary>
    [NotAuthored]
    public int m_ResetCount;

    private Action? _reset;
    private Action? _showWin;
    private KEventsManager? _events;

    public void OnSpawnEnemy() => m_NumEnemySpawned++;

    public void OnEnemyDie()
    {
        m_NumEnemyDie++;
        CheckPlayerWinGame();
    }

    public void OnPillarSpawned() => m_NumPillarSpawned++;

    public void OnPillarDestroyed()
    {
        m_NumPillarDestroyed++;
        CheckPlayerWinGame();
    }

    public bool IsClearAllEnemy() => m_NumEnemySpawned == m_NumEnemyDie && m_NumPillarSpawned == m_NumPillarDestroyed;

    /// <summary>Destroyed over spawned; with nothing spawned the level counts as done (1).</summary>
    public float Progress()
    {
        var spawned = m_NumEnemySpawned + m_NumPillarSpawned;
        return spawned == 0 ? 1f : (m_NumEnemyDie + m_NumPillarDestroyed) / (float)spawned;
    }

    /// <summary>Sets the HUD progress; when everything spawned is gone, schedules the win view.</summary>
    public void CheckPlayerWinGame()
    {
        SetHudProgress(Progress());
        if (IsClearAllEnemy())
        {
            _showWin ??= ShowWin;
            Quorvex.Scheduler.Scheduler.Schedule(c_WinDelaySeconds, _showWin);
        }
    }

    public void OnReset()
    {
        m_ResetCount++;
        m_NumEnemySpawned = 0;
        m_NumEnemyDie = 0;
        m_NumPillarSpawned = 0;
        m_NumPillarDestroyed = 0;
        SetHudProgress(0f);
    }

    /// <summary>Counts everything spawned as destroyed, then runs the win test.</summary>
    public void TestWinLevel()
    {
        m_NumEnemyDie = m_NumEnemySpawned;
        m_NumPillarDestroyed = m_NumPillarSpawned;
        CheckPlayerWinGame();
    }

    protected override void Awake()
    {
        KSingleTone.Create(ref s_Instance, this, false);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        _events = KEventsManager.s_Instance;
        _reset = OnReset;
        _events.m_OnMissonRetry.AddListener(_reset);
        _events.m_OnMissonNextLevel.AddListener(_reset);
    }

    protected override void OnDestroy()
    {
        if (_reset is not null && _events.IsAlive())
        {
            _events.m_OnMissonRetry.RemoveListener(_reset);
            _events.m_OnMissonNextLevel.RemoveListener(_reset);
        }
        _reset = null;
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null!;
        }
    }

    private void ShowWin()
    {
        if (kui_EndMission.s_Instance.IsAlive())
        {
            kui_EndMission.s_Instance.Show_EndGameWin();
        }
    }

    private static void SetHudProgress(float progress)
    {
        if (kui_LevelInHUD.s_Instance.IsAlive() && KLevelSceneManager.s_Instance.IsAlive())
        {
            kui_LevelInHUD.s_Instance.SetOnlyProgress(KLevelSceneManager.s_Instance.GetCurrentLevelScene(), progress);
        }
    }
}
