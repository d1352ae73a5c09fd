using Quorvex.Engine;

namespace Ostrel.Shop;

/// <summary>An authored list of item configurations.</summary>
public abstract class Items<T> : DataAsset
    where T : ItemConfig
{
    /// <summary>Set by designers; read by nothing.</summary>
    public int id;

    public List<T> items = [];
}

/// <summary>A list of plain item configurations.</summary>
public class Items : Items<ItemConfig>
{
}
