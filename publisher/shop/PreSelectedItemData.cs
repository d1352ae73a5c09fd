namespace Ostrel.Shop;

/// <summary>A saved pre-selection; its members are those of the pre-selection file, in this order.</summary>
public struct PreSelectedItemData
{
    public int pageId;

    /// <summary>The pre-selected item's <see cref="Item{T, U}.Id"/>.</summary>
    public int itemId;
}
