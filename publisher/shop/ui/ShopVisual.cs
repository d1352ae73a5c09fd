/*
 * Connects the shop facade's static events to the pager, tabs, payment controls and preview.
 * StartScreen subscribes once and runs Build as soon as Shop.IsInit holds; Show, Hide and the
 * facade's requests try it again, and a request made before the shop is ready is dropped, not
 * queued. ShowCategory then picks the view, hands it to the pager, notifies the facade, turns to
 * the view's page and fills the preview, in that order. Page turns come back through
 * OnPagerPageChanged to the current view.
 */
using Ostrel.Visual.UI;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

/// <summary>
/// The root of the shop screen. Built once from the facade's categories when it first starts after the host
/// initialised the shop (or at the first show or hide after that): one view per category under
/// <see cref="categoryContainer"/>, tabs in every active tab bar, the purchase controls and the preview set up.
/// It then shows and hides itself (alpha, input and the preview camera together) and follows the facade: the
/// category shown becomes the pager's content, and input is refused while an unlock effect runs.
/// </summary>
public class ShopVisual : Behaviour
{
    public ScrollRectSwipe? scrollRect;

    public ShopPayment? shopPayment;

    public ShopPreview? shopPreview;

    /// <summary>Parent of the category views; the screen itself when unset.</summary>
    public Transform? categoryContainer;

    public ShopVisualData? shopVisualData;

    /// <summary>
    /// Separate from isInit, because the screen can be listening well before the shop is ready to
    /// be built.
    /// </summary>
    public bool isSubscribed;

    public bool isInit;

    public Camera? shopCamera;

    public CanvasGroup? canvasGroup;

    public List<ShopCategoryButtons> shopCategoryButtons = [];

    public List<CategoryVisual> categories = [];

    /// <summary>
    /// Index into categories. Hide leaves it alone, so reopening without a category returns to the
    /// same one.
    /// </summary>
    public int currentCategoryIndex;

    /// <summary>
    /// Throws while categories is empty, so callers check the count first.
    /// </summary>
    public CategoryVisual CurrentCategory => categories[currentCategoryIndex];

    /// <summary>Shows the screen on the category shown last (the first at the first show).</summary>
    public void Show() => ShowCategory(null);

    public void Hide()
    {
        if (!isInit)
        {
            StartScreen();
            if (!isInit)
            {
                return;
            }
        }
        if (shopPreview.IsAlive())
        {
            shopPreview.Hide();
        }
        // A null category tells listeners that none is shown; the page index still goes along, or
        // 0 when there are no views.
        Shop.NotifyCategoryChanged(null, categories.Count > 0 ? CurrentCategory.CurrentPageIndex : 0);
        SetVisible(false);
    }

    protected override void Start() => StartScreen();

    protected override void OnDestroy()
    {
        if (isSubscribed)
        {
            isSubscribed = false;
            Shop.categoryChanged -= OnCategoryChanged;
            Shop.askToShow -= ShowCategory;
            Shop.askToHide -= Hide;
            Shop.askForInteractivityUpdate -= OnInteractivityUpdate;
        }
        if (scrollRect.IsAlive())
        {
            scrollRect.OnPageChanged.RemoveListener(OnPagerPageChanged);
        }
    }

    /// <summary>
    /// Can be called repeatedly: each half runs once, and the build waits for the shop while the
    /// subscription does not.
    /// </summary>
    private void StartScreen()
    {
        if (!isSubscribed)
        {
            isSubscribed = true;
            Shop.categoryChanged += OnCategoryChanged;
            Shop.askToShow += ShowCategory;
            Shop.askToHide += Hide;
            Shop.askForInteractivityUpdate += OnInteractivityUpdate;
        }
        if (Shop.IsInit && !isInit)
        {
            // Set before Build, so a request arriving during the build cannot start a second one.
            isInit = true;
            Build();
            // Has to follow Build, which finds the canvas group and camera that this switches off.
            SetVisible(false);
        }
    }

    /// <summary>
    /// Each missing reference is logged and its step skipped, so the rest of the screen is still
    /// set up.
    /// </summary>
    private void Build()
    {
        if (scrollRect.IsAlive())
        {
            scrollRect.OnPageChanged.AddListener(OnPagerPageChanged);
        }
        else
        {
            Log.Error($"Shop screen '{SceneObject.Path}' has no scrollRect; its pages cannot be turned.", this);
        }
        var data = shopVisualData;
        var template = data?.categoryTemplate;
        if (template is null)
        {
            Log.Error($"Shop screen '{SceneObject.Path}' has no shopVisualData with a categoryTemplate; it shows no category.", this);
        }
        else
        {
            var container = categoryContainer.IsAlive() ? categoryContainer : Transform;
            foreach (var category in Shop.GetCategories())
            {
                var view = Instantiate(template, container);
                view.Init(category, data!.displayShadowIcon);
                categories.Add(view);
            }
        }
        canvasGroup = GetComponent<CanvasGroup>();
        shopCamera = GetComponentInChildren<Camera>(includeInactive: true);
        shopCategoryButtons = [.. FindAllOfType<ShopCategoryButtons>()];
        // Runs after the loop that creates the views, so the bars and the payment controls receive
        // the filled list.
        foreach (var bar in shopCategoryButtons)
        {
            bar.Init(categories);
        }
        if (shopPayment.IsAlive())
        {
            shopPayment.Init(categories);
        }
        else
        {
            Log.Error($"Shop screen '{SceneObject.Path}' has no shopPayment; pages cannot be bought.", this);
        }
        if (shopPreview.IsAlive())
        {
            shopPreview.Init(data?.displayShadowIcon ?? false);
        }
    }

    /// <summary>
    /// Null means the category shown last. One without a view is logged and also leaves the index
    /// as it was, so the screen opens on the previous category.
    /// </summary>
    private void ShowCategory(Category? category)
    {
        if (!isInit)
        {
            StartScreen();
            if (!isInit)
            {
                return;
            }
        }
        // Comes before the count check, so a shop without categories still opens, only empty.
        SetVisible(true);
        if (categories.Count == 0)
        {
            Log.Warning($"Shop screen '{SceneObject.Path}' has no category to show.", this);
            return;
        }
        if (category is not null)
        {
            var index = categories.FindIndex(c => c.IsAlive() && ReferenceEquals(c.Category, category));
            if (index < 0)
            {
                Log.Warning($"Shop screen: no view shows the category '{category.name}'; '{CurrentCategory.Category?.name}' stays shown.", this);
            }
            else
            {
                currentCategoryIndex = index;
            }
        }
        var current = CurrentCategory;
        if (scrollRect.IsAlive())
        {
            // The pager's content must be a RectTransform, so a view without one is given one.
            scrollRect.Content = current.Transform as RectTransform ?? current.SceneObject.AddComponent<RectTransform>();
        }
        // Notifying before the page turn lets OnCategoryChanged set the pager's movement type for
        // this category first.
        Shop.NotifyCategoryChanged(current.Category, current.CurrentPageIndex);
        if (current.PageVisualList.Count == 0)
        {
            // Nothing to buy or preview: the controls and the preview are put away, the pager stays as it is.
            HideControls();
            if (shopPreview.IsAlive())
            {
                shopPreview.Hide();
            }
            return;
        }
        // The pager reports page changes to OnPagerPageChanged, which passes them on to the view;
        // without a pager the view is called directly.
        if (scrollRect.IsAlive())
        {
            scrollRect.ChangePage(current.CurrentPageIndex, _instant: true);
        }
        else
        {
            current.ChangePage(current.CurrentPageIndex);
        }
        if (shopPreview.IsAlive())
        {
            // The used item may be null; the preview then opens without drawing a new picture.
            shopPreview.Show(current.GetUsedItem());
        }
    }

    private void HideControls()
    {
        if (!shopPayment.IsAlive())
        {
            return;
        }
        HideObject(shopPayment.paymentButton);
        HideObject(shopPayment.rewardButton);
        HideObject(shopPayment.message);
    }

    private static void HideObject(Behaviour? control)
    {
        if (control.IsAlive())
        {
            control.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Hiding leaves the object active: it turns transparent, refuses input, lets clicks through
    /// and stops its camera.
    /// </summary>
    private void SetVisible(bool visible)
    {
        if (canvasGroup.IsAlive())
        {
            canvasGroup.Alpha = visible ? 1f : 0f;
            canvasGroup.Interactable = visible;
            canvasGroup.BlocksRaycasts = visible;
        }
        if (shopCamera.IsAlive())
        {
            shopCamera.Enabled = visible;
        }
    }

    private void OnCategoryChanged(Category? category, int pageIndex)
    {
        if (category is not null && scrollRect.IsAlive())
        {
            // With a single page there is nothing to swipe to, so the pager is clamped; from two
            // pages on it is elastic. The null sent by Hide changes nothing.
            scrollRect.MovementType = category.pages.Count < 2 ? MovementType.Clamped : MovementType.Elastic;
        }
    }

    /// <summary>
    /// Alpha and BlocksRaycasts stay untouched, so the screen remains visible and still catches
    /// clicks while it refuses them.
    /// </summary>
    private void OnInteractivityUpdate(bool enable)
    {
        if (canvasGroup.IsAlive())
        {
            canvasGroup.Interactable = enable;
        }
        if (scrollRect.IsAlive())
        {
            scrollRect.m_Interactable = enable;
        }
    }

    private void OnPagerPageChanged(int index)
    {
        // The pager can report a page while there are no views or the current one has been
        // destroyed.
        if (categories.Count > 0 && CurrentCategory.IsAlive())
        {
            CurrentCategory.ChangePage(index);
        }
    }
}
