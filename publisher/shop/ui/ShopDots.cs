/*
 * Keeps a row of page dots in step with two Shop events. A category change grows the row, paints
 * it and decides whether it shows; a page change only repaints it. The lists dots and icons run in
 * parallel, filled together by AddDot, so one index addresses both.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

/// <summary>
/// One dot per page of the category shown, the current page's filled. Hidden for a category of one page (and
/// from its creation until a category is shown).
/// </summary>
public class ShopDots : Behaviour
{
    /// <summary>The dot of any other page.</summary>
    public Sprite? outlineSprite;

    /// <summary>The dot of the page shown.</summary>
    public Sprite? circleSprite;

    public List<SceneObject> dots = [];

    public List<Image> icons = [];

    private bool _listening;

    protected override void Awake()
    {
        if (!_listening)
        {
            _listening = true;
            Shop.pageChanged += OnPageChanged;
            Shop.categoryChanged += OnCategoryChanged;
        }
        // Deactivating the object does not remove the event handlers, so OnCategoryChanged can
        // still show the row later.
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        outlineSprite = null;
        circleSprite = null;
        dots = [];
        icons = [];
        if (_listening)
        {
            _listening = false;
            Shop.pageChanged -= OnPageChanged;
            Shop.categoryChanged -= OnCategoryChanged;
        }
    }

    private void OnCategoryChanged(Category? category, int pageIndex)
    {
        if (category is null || IsDestroyed)
        {
            return;
        }
        var count = category.pages.Count;
        // Dots are reused and only ever added: going from 5 pages to 3 creates none and
        // deactivates dots 3 and 4.
        while (dots.Count < count)
        {
            AddDot();
        }
        for (var i = 0; i < dots.Count; i++)
        {
            var active = i < count;
            dots[i].SetActive(active);
            if (active)
            {
                Paint(icons[i], i == pageIndex);
            }
        }
        SceneObject.SetActive(count > 1);
    }

    private void OnPageChanged(Page page, Category category)
    {
        // A hidden row can skip this, because OnCategoryChanged paints the active dots before
        // showing it.
        if (!IsActiveAndEnabled || dots.Count < 2)
        {
            return;
        }
        // IndexOf gives -1 for a page outside the category, which leaves every dot outlined.
        var position = category.pages.IndexOf(page);
        for (var i = 0; i < icons.Count; i++)
        {
            Paint(icons[i], i == position);
        }
    }

    private void AddDot()
    {
        var dot = new SceneObject("dot " + dots.Count);
        var rect = dot.AddComponent<RectTransform>();
        rect.SetParent(Transform, keepWorldPlacement: false);
        rect.LocalScale = Vector3.One;
        var image = dot.AddComponent<Image>();
        image.RaycastTarget = false;
        dots.Add(dot);
        icons.Add(image);
    }

    private void Paint(Image icon, bool current)
    {
        if (icon.IsAlive())
        {
            icon.Sprite = current ? circleSprite : outlineSprite;
            icon.SetAllDirty();
        }
    }
}
