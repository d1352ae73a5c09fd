using Quorvex.Engine;

namespace Ostrel.Shop;

/// <summary>An authored shop layout; the host passes its <see cref="shopStructure"/> to <see cref="Shop.Initialize"/>.</summary>
public class ShopStructureAsset : DataAsset
{
    /// <summary>Set by designers; read by nothing.</summary>
    public int uniqueId;

    public ShopStructure shopStructure = new();
}
