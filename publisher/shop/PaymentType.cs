namespace Ostrel.Shop;

/// <summary>The currency a page asks of the host.</summary>
public enum PaymentType
{
    Coin = 0,

    /// <summary>A rewarded video.</summary>
    RV = 1,
}
