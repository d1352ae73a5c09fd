using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// The coin total of this run of the application (not stored: every run starts at 0). Earned coins raise the
/// hub's HUD coin-total event with the new total; used coins change the total silently.
/// </summary>
public class KCoinsManager : Behaviour
{
    public static KCoinsManager s_Instance = null!;

    [NotAuthored]
    public int m_TotalCoins;

    private Action<int>? _earn;

    /// <summary>Adds the coins and tells the HUD the new total.</summary>
    public void Earn(int coins)
    {
        m_TotalCoins += coins;
        KEventsManager.s_Instance.m_OnCoinsUpdateHUD.Invoke(m_TotalCoins);
    }

    /// <summary>Takes the coins off, with no event and no lower bound.</summary>
    public void Use(int coins) => m_TotalCoins -= coins;

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        m_TotalCoins = 0;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        _earn = Earn;
        KEventsManager.s_Instance.m_OnEarnCoins.AddListener(_earn);
    }

    protected override void OnDestroy()
    {
        if (_earn is not null && KEventsManager.s_Instance.IsAlive())
        {
            KEventsManager.s_Instance.m_OnEarnCoins.RemoveListener(_earn);
        }
        _earn = null;
    }
}
