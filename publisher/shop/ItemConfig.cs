using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Ostrel.Shop;

/// <summary>One authored item of an item list.</summary>
public class ItemConfig
{
    /// <summary>Display name; also the name of the item's tile.</summary>
    public string name = string.Empty;

    /// <summary>Key of the item's saved progress; of two configurations with one id only the first is sold.</summary>
    public int id;

    public List<Label> tags = [];

    /// <summary>The picture of the unlocked item.</summary>
    public Sprite? icon;

    /// <summary>The model the preview shows; may be absent.</summary>
    public Template? preview3D;

    /// <summary>The amount a new item starts with; at <see cref="maxValue"/> or above it is owned from the start.</summary>
    public double baseValue;

    /// <summary>The amount at which the item is fully unlocked.</summary>
    public double maxValue = 1;

    /// <summary>A disabled item is not sold.</summary>
    public bool enable = true;

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "id {0}, name {1}, tags {2} baseValue {3}, maxValue {4}, enable {5}",
        id,
        name,
        "[" + string.Join(", ", tags) + "]",
        baseValue,
        maxValue,
        enable);
}
