/*
 * Forwards reads to the configuration, and reads and writes to the progress record, so a changed
 * amount or use reaches the next save without being copied back.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Ostrel.Shop;

/// <summary>A run-time item: an authored configuration joined with its saved progress, both shared.</summary>
public abstract class Item<T, U>
    where T : ItemConfig
    where U : ItemProgress
{
    public readonly T config;
    public readonly U progress;

    protected Item(T config, U progress)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(progress);
        this.config = config;
        this.progress = progress;
    }

    /// <summary>
    /// Setting this neither saves nor announces the change; Shop.UpdateItemSelectionState does both
    /// around it.
    /// </summary>
    public bool IsUsed
    {
        get => progress.isUsed;
        set => progress.isUsed = value;
    }

    public double Amount
    {
        get => progress.currentValue;
        set => progress.currentValue = value;
    }

    public int Id => config.id;

    public string Name => config.name;

    public Sprite? Icon => config.icon;

    public Template? Preview3D => config.preview3D;

    public double MaxAmount => config.maxValue;

    public bool Enable => config.enable;

    /// <summary>
    /// Tests with &gt;= because whole steps can pass the maximum: from 0 with a maximum of 2.5, the
    /// third step gives 3 and the item counts as owned.
    /// </summary>
    public bool IsMaxedOut => Amount >= MaxAmount;

    public override string ToString() => config + ", " + progress;
}

/// <summary>The item the shop uses everywhere.</summary>
public sealed class Item : Item<ItemConfig, ItemProgress>
{
    public Item(ItemConfig config, ItemProgress progress)
        : base(config, progress)
    {
    }
}
