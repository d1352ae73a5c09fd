namespace Ostrel.Shop;

/// <summary>Where a run-time item is shown: its category copy, its page and the link it came from.</summary>
public sealed class ItemInfo
{
    public ItemInfo(Item item, int pageId)
    {
        this.item = item;
        this.pageId = pageId;
    }

    public Item item;

    public Category? category;

    public Page? page;

    /// <summary>The category's position in the run-time list.</summary>
    public int categoryIndex;

    /// <summary>The page identifier of the link the item came from.</summary>
    public int pageId;
}
