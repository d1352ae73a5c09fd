using Ostrel.Utils;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

/// <summary>
/// One page of the shop screen: a grid of item tiles, one per item sold on the page in sale order, sized to
/// fill the screen's canvas. It also picks the tiles the unlock effect highlights.
/// </summary>
public class PageVisual : Behaviour
{
    public ItemVisual? itemTemplate;

    /// <summary>May be absent.</summary>
    public DynamicGridLayoutGroupCanvas? dynamicGridLayoutGroupCanvas;

    public RectTransform? rectTransform;

    /// <summary>The nearest canvas among the page's parents, found when first needed unless set.</summary>
    public RectTransform? canvasRectTransform;

    /// <summary>The nearest scroll view among the page's parents, found when first needed unless set.</summary>
    public RectTransform? scrollRectTransform;

    public List<ItemVisual> items = [];

    public int row = 3;

    public int column = 3;

    public bool isActive;

    private readonly List<ItemVisual> _candidates = [];

    public Page? Page { get; private set; }

    /// <summary>The tiles whose item is not owned yet (locked or partly unlocked), in order.</summary>
    public List<ItemVisual> availableItems
    {
        get
        {
            var result = new List<ItemVisual>();
            CollectLocked(result);
            return result;
        }
    }

    public bool IsActive
    {
        get => isActive;
        set
        {
            if (value == isActive)
            {
                return;
            }
            isActive = value;
            SceneObject.SetActive(value);
            if (value)
            {
                Canvas.ForceUpdateCanvases();
            }
        }
    }

    public void Init(Page page, List<Item> link, bool displayShadowIcon)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(link);
        Page = page;
        SceneObject.Name = page.name;
        row = AtLeastOne(page.row, "row");
        column = AtLeastOne(page.column, "column");
        if (itemTemplate is null)
        {
            Log.Error($"Shop page '{SceneObject.Path}' has no itemTemplate; its {link.Count} items get no tiles.", this);
        }
        else
        {
            foreach (var item in link)
            {
                var tile = Instantiate(itemTemplate, Transform);
                tile.Init(item, displayShadowIcon);
                items.Add(tile);
            }
        }
        Resize();
    }

    public void Show() => IsActive = true;

    public void Hide() => IsActive = false;

    /// <summary>Shows the tile that is on as highlighted, and every other tile as not.</summary>
    public void HighlightCurrentItem()
    {
        ItemVisual? current = null;
        foreach (var tile in items)
        {
            if (tile.IsAlive() && tile.isSelected)
            {
                current = tile;
                break;
            }
        }
        Highlight(current);
    }

    /// <summary>Highlights <paramref name="itemVisual"/>, or a random locked tile that is not on when none is given.</summary>
    public void HighlightTile(ItemVisual? itemVisual)
    {
        Highlight(itemVisual ?? GetRandomUnselectedLockedItem());
    }

    /// <summary>A random locked tile that is not on; else the first locked tile; none when nothing is locked.</summary>
    public ItemVisual? GetRandomUnselectedLockedItem()
    {
        _candidates.Clear();
        CollectLocked(_candidates);
        if (_candidates.Count == 0)
        {
            return null;
        }
        var first = _candidates[0];
        _candidates.RemoveAll(static t => t.isSelected);
        var pick = _candidates.Count > 0 ? _candidates.GetRandomValue() : first;
        _candidates.Clear();
        return pick;
    }

    /// <summary>The item of the first tile whose item is in use, or null.</summary>
    public Item? GetUsedSkin()
    {
        foreach (var tile in items)
        {
            if (tile.IsAlive() && tile.Item is { IsUsed: true } item)
            {
                return item;
            }
        }
        return null;
    }

    private void Highlight(ItemVisual? chosen)
    {
        foreach (var tile in items)
        {
            if (tile.IsAlive())
            {
                tile.UpdateTileDisplay(ReferenceEquals(tile, chosen));
            }
        }
    }

    private void CollectLocked(List<ItemVisual> into)
    {
        foreach (var tile in items)
        {
            if (tile.IsAlive() && tile.Item is { IsMaxedOut: false })
            {
                into.Add(tile);
            }
        }
    }

    /// <summary>The page fills the canvas; its grid fits the scroll view it is shown in.</summary>
    private void Resize()
    {
        rectTransform ??= SceneObject.Transform as RectTransform;
        canvasRectTransform ??= Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.RectTransform;
        scrollRectTransform ??= Transform.Parent?.SceneObject.GetComponentInParent<ScrollRect>(includeInactive: true)?.RectTransform;
        if (rectTransform is not null && canvasRectTransform.IsAlive())
        {
            var size = canvasRectTransform.Size;
            rectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
            rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        }
        if (dynamicGridLayoutGroupCanvas.IsAlive())
        {
            dynamicGridLayoutGroupCanvas.line = row;
            dynamicGridLayoutGroupCanvas.column = column;
            dynamicGridLayoutGroupCanvas.containerRectTransform = scrollRectTransform;
        }
    }

    private int AtLeastOne(int count, string what)
    {
        if (count >= 1)
        {
            return count;
        }
        Log.Error($"Shop page '{Page?.name}' has {what} {count}; a grid needs at least 1, so 1 is used.", this);
        return 1;
    }
}
