using Quorvex.Engine;

/// <summary>The store record of one market; a data holder that switches itself off when created.</summary>
public class KMarketParam : Behaviour
{
    public string m_MarketName = string.Empty;
    public string m_StoreURL = string.Empty;
    public string m_IOSAppReviewLink = string.Empty;

    protected override void Awake() => Enabled = false;
}
