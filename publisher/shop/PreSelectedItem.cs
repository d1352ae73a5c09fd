namespace Ostrel.Shop;

/// <summary>A page and the item its next purchase unlocks (none when every item of the page is owned).</summary>
public readonly struct PreSelectedItem
{
    public PreSelectedItem(Page page, Item? item)
    {
        this.page = page;
        this.item = item;
    }

    public readonly Page page;

    public readonly Item? item;
}
