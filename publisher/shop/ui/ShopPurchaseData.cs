using Quorvex.Engine;

namespace Ostrel.Shop.UI;

/// <summary>The unlock effect's settings.</summary>
public class ShopPurchaseData : DataAsset
{
    /// <summary>Set by designers; read by nothing.</summary>
    public int ease;

    /// <summary>Seconds between two highlights as a function of the effect's normalised time (0 to 1).</summary>
    public Curve? tickRateCurve;

    /// <summary>Length of the effect in seconds; 0 or less unlocks at once.</summary>
    public float duration;
}
