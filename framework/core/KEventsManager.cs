using Quorvex.Engine;

/// <summary>
/// The global events hub: raisers and listeners know only <see cref="s_Instance"/>. The events are made when
/// the hub is created, so listeners subscribe no earlier than their start.
/// </summary>
public class KEventsManager : Behaviour
{
    /// <summary>
    /// The player-spawned event. It carries the player's locomotion hub, which lives in the gameplay layer
    /// above this one, as a component; listeners cast it back.
    /// </summary>
    public class PlayerSpawnedEvent : ComponentEvent<Component>
    {
    }

    public ComponentEvent<int> m_OnEarnCoins = new();
    public ComponentEvent<int> m_OnCoinsUpdateHUD = new();

    public static KEventsManager s_Instance = null!;

    public ComponentEvent<bool> m_OnPause = new();
    public ComponentEvent m_OnMissonRetry = new();
    public ComponentEvent m_OnMissonNextLevel = new();
    public ComponentEvent m_OnLoadAllSceneComplete = new();
    public PlayerSpawnedEvent m_OnPlayerSpawned = new();

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, true))
        {
            return;
        }
        m_OnPause = new ComponentEvent<bool>();
        m_OnMissonRetry = new ComponentEvent();
        m_OnMissonNextLevel = new ComponentEvent();
        m_OnLoadAllSceneComplete = new ComponentEvent();
        m_OnPlayerSpawned = new PlayerSpawnedEvent();
        m_OnEarnCoins = new ComponentEvent<int>();
        m_OnCoinsUpdateHUD = new ComponentEvent<int>();
    }
}
