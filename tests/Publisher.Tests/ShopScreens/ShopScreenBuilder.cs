/*
 * Assembles a complete shop screen from scene objects, so tests can run the shop's UI without
 * loading a scene. Build makes the nested tile, page and category templates first, then lays out
 * the areas of the screen, and finally adds the ShopVisual that is given the pager, payment,
 * preview and data. Place positions the screen's areas and Control makes the two buttons of the
 * bottom row. The parts stay reachable through public fields, while View and TabButtons read what
 * the running screen has created.
 */
using Ostrel.Shop;
using Ostrel.Shop.UI;
using Ostrel.Visual.UI;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Publisher.Tests.ShopScreens;

using Label = Quorvex.Engine.UI.Label;

/// <summary>
/// A whole shop screen built in code on a 540 x 960 canvas, shaped as the shipped template: tabs and title at
/// the top, the preview, a full-width pager of category views, dots, and a row of message, pay and reward
/// controls. The effect runs <see cref="EffectSeconds"/> with highlights <see cref="FirstTick"/> apart rising
/// to <see cref="LastTick"/> unless a test gives its curve.
/// </summary>
internal sealed class ShopScreenBuilder
{
    public const float EffectSeconds = 2f;
    public const float FirstTick = 0.05f;
    public const float LastTick = 0.35f;

    /// <summary>
    /// Build fills these fields, and null! only quiets the compiler until then. Get an instance
    /// from Build, since one made directly has null parts.
    /// </summary>
    public ShopVisual Screen = null!;
    public ScrollRectSwipe Pager = null!;
    public ShopPayment Payment = null!;
    public ButtonPayment PayButton = null!;
    public ButtonReward RewardButton = null!;
    public MessageViewer Message = null!;
    public ShopPreview Preview = null!;
    public ShopCategoryButtons Tabs = null!;
    public ShopTitle Title = null!;
    public ShopDots Dots = null!;
    public ShopPurchaseData Purchase = null!;
    public ShopVisualData Data = null!;
    public Camera PreviewCamera = null!;

    /// <summary>
    /// Static, so all builders share the two sprites and a test can compare a dot's sprite with
    /// them by reference.
    /// </summary>
    public static readonly Sprite Circle = ShopScreenKit.Picture("circle");
    public static readonly Sprite Outline = ShopScreenKit.Picture("outline");

    /// <summary>Builds the screen in the current scene (call from the scene's build).</summary>
    public static ShopScreenBuilder Build(bool shadows = false, Curve? tickRate = null, float effectSeconds = EffectSeconds, float messageWidth = 520f, float buttonWidth = 260f)
    {
        var b = new ShopScreenBuilder();
        var canvas = new SceneObject("Shop Screen");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasGroup>();
        var root = canvas.Transform;

        // Templates are made from the inside out, because each level holds a reference to the one
        // below: the category points to the page, and the page to the tile.
        var tile = ShopScreenKit.Tile(ShopScreenKit.TileLook());
        var page = ShopScreenKit.Page(tile);
        b.Data = new ShopVisualData { displayShadowIcon = shadows, categoryTemplate = CategoryTemplate(page).GetComponent<CategoryVisual>() };
        // The default curve runs from 0.05 at time 0 to 0.35 at time 1, so it gives 0.2 halfway.
        // ShopPayment below receives this same object, so a change made through Purchase reaches
        // it too.
        b.Purchase = new ShopPurchaseData { duration = effectSeconds, tickRateCurve = tickRate ?? Curve.Linear(0f, FirstTick, 1f, LastTick) };

        // Tabs and title.
        var tabs = Place("Tabs", root, 0f, 880f, 540f, 80f);
        var bar = tabs.SceneObject.AddComponent<HorizontalLayoutGroup>();
        bar.ChildForceExpandWidth = false;
        b.Tabs = tabs.SceneObject.AddComponent<ShopCategoryButtons>();
        b.Tabs.categoryButtonTemplate = TabTemplate().GetComponent<CategoryButton>();
        b.Title = Place("Title", root, 0f, 820f, 540f, 60f).SceneObject.AddComponent<ShopTitle>();
        b.Title.title = b.Title.SceneObject.AddComponent<Label>();

        // Preview: images, camera, model root, burst.
        var preview = Place("Preview", root, 120f, 560f, 300f, 250f);
        // The flat and the 3D image have the same rectangle, so whichever is shown fills the
        // preview area.
        var image2D = Place("Preview 2D", preview, 0f, 0f, 300f, 250f).SceneObject.AddComponent<Image>();
        var image3D = Place("Preview 3D", preview, 0f, 0f, 300f, 250f).SceneObject.AddComponent<RawImage>();
        var cameraObject = new SceneObject("Preview Camera");
        cameraObject.Transform.SetParent(root, keepWorldPlacement: false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        b.PreviewCamera = cameraObject.AddComponent<Camera>();
        b.PreviewCamera.Orthographic = true;
        // The camera draws into its own 128 x 128 texture rather than to the screen.
        b.PreviewCamera.TargetTexture = new RenderTexture(128, 128, "preview");
        cameraObject.AddComponent<FillScreen>();
        var modelRoot = new SceneObject("Model Root");
        modelRoot.Transform.SetParent(root, keepWorldPlacement: false);
        var burst = new SceneObject("Burst").AddComponent<ParticleSystem>();
        // Keeps the burst from starting by itself when the scene starts.
        burst.Main.PlayOnAwake = false;
        b.Preview = preview.SceneObject.AddComponent<ShopPreview>();
        b.Preview.parent3DInstance = modelRoot.Transform;
        b.Preview.preview2D = image2D;
        b.Preview.preview3D = image3D;
        b.Preview.props = burst;

        // Pager with viewport and mask; the category views go under its content holder.
        var pagerRect = Place("Pager", root, 0f, 160f, 540f, 390f);
        pagerRect.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
        pagerRect.SceneObject.AddComponent<Mask>();
        b.Pager = pagerRect.SceneObject.AddComponent<ScrollRectSwipe>();
        b.Pager.Horizontal = true;
        b.Pager.Vertical = false;
        b.Pager.Viewport = pagerRect;

        // Dots.
        var dots = Place("Dots", root, 0f, 130f, 540f, 24f);
        var dotRow = dots.SceneObject.AddComponent<HorizontalLayoutGroup>();
        dotRow.ChildControlWidth = true;
        dotRow.ChildControlHeight = true;
        dotRow.ChildForceExpandWidth = false;
        dotRow.ChildAlignment = TextAnchor.MiddleCenter;
        b.Dots = dots.SceneObject.AddComponent<ShopDots>();
        b.Dots.circleSprite = Circle;
        b.Dots.outlineSprite = Outline;

        // Message, pay and reward in a row.
        var row = Place("Controls", root, 10f, 20f, 520f, 100f);
        var rowLayout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.ChildControlWidth = true;
        rowLayout.ChildForceExpandWidth = false;
        var message = Place("Message", row, 0f, 0f, messageWidth, 100f);
        var messageLayout = message.SceneObject.AddComponent<LayoutElement>();
        // The same element is handed to the MessageViewer below, which thereby holds the preferred
        // width the row lays out by. The default buttonWidth of 260 is half the message's 520.
        messageLayout.PreferredWidth = messageWidth;
        b.Message = message.SceneObject.AddComponent<MessageViewer>();
        b.Message.layoutElement = messageLayout;
        b.Message.buttonWidth = buttonWidth;
        b.Message.text = Place("Text", message, 0f, 0f, messageWidth, 100f).SceneObject.AddComponent<Label>();
        b.PayButton = Control<ButtonPayment>("Pay", row, out var payButton, out var payCost, out var payIcon);
        b.PayButton.button = payButton;
        b.PayButton.cost = payCost;
        b.PayButton.icon = payIcon;
        // Binds the click by method name, the way a call authored in a scene is stored. Using
        // nameof keeps the binding right when Pay is renamed.
        payButton.OnClick.SetAuthoredCalls([new AuthoredCall(b.PayButton, nameof(ButtonPayment.Pay), null, false)]);
        b.RewardButton = Control<ButtonReward>("Reward", row, out var rewardButton, out var rewardCost, out var rewardIcon);
        b.RewardButton.button = rewardButton;
        b.RewardButton.cost = rewardCost;
        b.RewardButton.icon = rewardIcon;
        b.Payment = row.SceneObject.AddComponent<ShopPayment>();
        b.Payment.paymentButton = b.PayButton;
        b.Payment.rewardButton = b.RewardButton;
        b.Payment.message = b.Message;
        b.Payment.shopPurchaseData = b.Purchase;

        // Added last, when the parts it refers to exist. Its fields are set after AddComponent
        // returns, as with the other components here, so they are still unset while the component
        // is being added.
        b.Screen = canvas.AddComponent<ShopVisual>();
        b.Screen.scrollRect = b.Pager;
        b.Screen.shopPayment = b.Payment;
        b.Screen.shopPreview = b.Preview;
        b.Screen.categoryContainer = pagerRect;
        b.Screen.shopVisualData = b.Data;
        return b;
    }

    /// <summary>A category view: a toggle group, its pages in a row whose width the fitter makes n pages.</summary>
    public static Template CategoryTemplate(Template page)
    {
        // Anchored to the parent's left edge and stretched over its height, so the 0 in the size
        // means no difference from the parent's height. With the pivot on the left, a wider view
        // grows to the right: three pages of 540 make 1620.
        var root = ShopScreenKit.Rect("Category", null, new Vector2(540f, 0f));
        root.AnchorMin = new Vector2(0f, 0f);
        root.AnchorMax = new Vector2(0f, 1f);
        root.Pivot = new Vector2(0f, 0.5f);
        root.SceneObject.AddComponent<ToggleGroup>();
        var layout = root.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Without forced expansion, spare room is not shared out among the pages, so their own
        // widths add up to the view's width.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        root.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        root.SceneObject.AddComponent<CategoryVisual>().pageTemplate = page.GetComponent<PageVisual>();
        return new Template(root.SceneObject);
    }

    public static Template TabTemplate()
    {
        // No parent is passed, so the tab is built detached from the scene. Its title and icon
        // take 140 + 50 = 190 of the 200 width.
        var root = ShopScreenKit.Rect("Tab", null, new Vector2(200f, 80f));
        root.SceneObject.AddComponent<Image>();
        var button = root.SceneObject.AddComponent<Button>();
        var tab = root.SceneObject.AddComponent<CategoryButton>();
        tab.button = button;
        tab.title = ShopScreenKit.Rect("Title", root, new Vector2(140f, 80f)).SceneObject.AddComponent<Label>();
        tab.icon = ShopScreenKit.Rect("Icon", root, new Vector2(50f, 50f)).SceneObject.AddComponent<Image>();
        return new Template(root.SceneObject);
    }

    /// <summary>
    /// Build creates no category views, so this has something to return only after the running
    /// screen has made its own.
    /// </summary>
    public CategoryVisual View(int index) => Screen.categories[index];

    public List<CategoryButton> TabButtons => Tabs.categoryButtons;

    /// <summary>
    /// Makes a button with a cost label and an icon and adds the T component to it. The parts come
    /// back as out parameters because T is known only as a Behaviour here, so the caller must
    /// assign them to its fields.
    /// </summary>
    private static T Control<T>(string name, Transform row, out Button button, out Label cost, out Image icon) where T : Behaviour, new()
    {
        var rect = Place(name, row, 0f, 0f, 250f, 100f);
        rect.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 250f;
        rect.SceneObject.AddComponent<Image>();
        button = rect.SceneObject.AddComponent<Button>();
        var costRect = Place("Cost", rect, 0f, 0f, 0f, 0f);
        // Place set the lower anchor to zero, so with the upper one at one and a size of zero the
        // label covers the whole button.
        costRect.AnchorMax = Vector2.One;
        costRect.Pivot = new Vector2(0.5f, 0.5f);
        cost = costRect.SceneObject.AddComponent<Label>();
        // 190 + 50 leaves a margin of 10 on the right of the 250 wide button, and 25 above and
        // below centres the icon in its height of 100.
        icon = Place("Icon", rect, 190f, 25f, 50f, 50f).SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Pins both anchors and the pivot to the lower left corner, so x and y are the distance from
    /// the parent's corner and w and h the real size. With stretched anchors the same numbers would
    /// mean offsets from the parent's size.
    /// </summary>
    private static RectTransform Place(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorldPlacement: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }
}
