using System.Globalization;

namespace Ostrel.Shop;

/// <summary>The saved progress of one item; its members are those of the progress file, in this order.</summary>
public class ItemProgress
{
    /// <summary>The <see cref="ItemConfig.id"/> of the item's configuration.</summary>
    public int configId;

    /// <summary>Unlock steps bought plus the base value.</summary>
    public double currentValue;

    /// <summary>The item is the one in use in its category.</summary>
    public bool isUsed;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "currentValue {0}, isUsed {1}", currentValue, isUsed);
}
