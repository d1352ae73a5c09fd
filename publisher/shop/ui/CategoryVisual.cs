/*
 * Builds one view per page of a category and shows or hides itself as the shop changes category.
 * Init creates the views and subscribes to Shop.categoryChanged, whose handler sets IsActive.
 * ChangePage moves the current index and tells Shop, which the page views are not told of here.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

/// <summary>One category's view: its pages side by side (the pager's content while the category is shown).</summary>
public class CategoryVisual : Behaviour
{
    public PageVisual? pageTemplate;

    public bool isActive;

    private bool _listening;

    public List<PageVisual> PageVisualList { get; private set; } = [];

    public Category? Category { get; private set; }

    public int CurrentPageIndex { get; private set; }

    /// <summary>
    /// Throws while the list is empty, so callers check the count first.
    /// </summary>
    public PageVisual CurrentPage => PageVisualList[CurrentPageIndex];

    public bool IsActive
    {
        get => isActive;
        set
        {
            isActive = value;
            SceneObject.SetActive(value);
            if (PageVisualList.Count > 0 && CurrentPage.IsAlive())
            {
                CurrentPage.IsActive = value;
            }
            if (value)
            {
                // Lays out the newly activated objects at once, so sizes read right after this are
                // current.
                Canvas.ForceUpdateCanvases();
            }
        }
    }

    public void Init(Category category, bool displayShadowIcon)
    {
        ArgumentNullException.ThrowIfNull(category);
        Category = category;
        SceneObject.Name = category.name;
        // Subscribed before the template check, so a view without pages still follows the category
        // shown.
        if (!_listening)
        {
            _listening = true;
            Shop.categoryChanged += OnCategoryChanged;
        }
        if (pageTemplate is null)
        {
            if (category.pages.Count > 0)
            {
                Log.Error($"Shop category '{SceneObject.Path}' has no pageTemplate; its {category.pages.Count} pages are not shown.", this);
            }
            return;
        }
        // Views are appended in page order, so an index in PageVisualList matches the one in
        // category.pages. A second Init would append them all again.
        foreach (var page in category.pages)
        {
            var view = Instantiate(pageTemplate, Transform);
            view.Init(page, Shop.GetItems(page.identifier), displayShadowIcon);
            PageVisualList.Add(view);
        }
    }

    /// <summary>Makes page <paramref name="index"/> the current one and announces it.</summary>
    public void ChangePage(int index)
    {
        if (PageVisualList.Count == 0 || Category is null)
        {
            return;
        }
        // With three pages, 5 becomes 2 and -1 becomes 0.
        CurrentPageIndex = Math.Clamp(index, 0, PageVisualList.Count - 1);
        var page = CurrentPage.Page;
        if (page is not null)
        {
            Shop.NotifyPageChanged(page, Category);
        }
    }

    /// <summary>The first item in use over the pages, in page order, or null.</summary>
    public Item? GetUsedItem()
    {
        foreach (var view in PageVisualList)
        {
            if (view.IsAlive() && view.GetUsedSkin() is { } item)
            {
                return item;
            }
        }
        return null;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            Shop.categoryChanged -= OnCategoryChanged;
        }
    }

    private void OnCategoryChanged(Category? newCategory, int pageIndex)
    {
        // A handler removed while the event is being raised can still be called in that round,
        // hence the check.
        if (!IsDestroyed)
        {
            IsActive = ReferenceEquals(Category, newCategory);
        }
    }
}
