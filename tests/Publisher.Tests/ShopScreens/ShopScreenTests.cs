/*
 * Drives the shop screen end to end in a headless session and checks what it shows after the
 * static Shop facade, a tab button or the pager is used. Most tests open a session over one shared
 * three-category layout, act once or twice, then read back views, tabs, pager, dots, title and
 * preview. Where the order of events matters, a recorder subscribes to the facade once the session
 * is open, so that it holds just what the act raises. The facade's state is static, so every test
 * disposes its session or rig before the next one runs.
 */
using Ostrel.Shop;
using Ostrel.Shop.UI;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.ItemShop;

namespace Quorvex.Publisher.Tests.ShopScreens;

public class ShopScreenTests
{
    /// <summary>Category A with two pages (an owned item with a model on page 0), B with one page, C whose only page has no items.</summary>
    private static (ShopStructure Structure, Dictionary<int, List<ItemConfig>> Links) Layout()
    {
        // Item 1 starts owned through its base value of 1 and is the one item given a model, so
        // the preview can be recognised by the name Tunic.
        var worn = ShopBuilder.Config(1, baseValue: 1);
        worn.preview3D = PreviewTests.Model("Tunic");
        // The page numbers are the keys that tie pages to items. Page 9 gets no entry in the links
        // below, and that is what leaves C without anything to sell.
        var structure = ShopBuilder.Structure(
            ShopBuilder.Category("A", ShopBuilder.Page(0), ShopBuilder.Page(1)),
            ShopBuilder.Category("B", ShopBuilder.Page(2)),
            ShopBuilder.Category("C", ShopBuilder.Page(9)));
        foreach (var page in structure.categories.SelectMany(c => c.pages))
        {
            // Payment is on for every page, C's included, so a hidden pay button in C cannot come
            // from the page's own setting.
            page.payment.usePayment = true;
        }
        // Item 4 is owned on page 2, so opening B must move the preview from item 1 to item 4.
        // Item 3 is alone and locked on page 1.
        var links = ShopBuilder.Links(
            (0, [worn, ShopBuilder.Config(2)]),
            (1, [ShopBuilder.Config(3)]),
            (2, [ShopBuilder.Config(4, baseValue: 1), ShopBuilder.Config(5)]));
        return (structure, links);
    }

    private static ShopScreenSession Open(bool show = true)
    {
        var (structure, links) = Layout();
        return ShopScreenSession.Open(structure, links, show: show);
    }

    private static List<string> RecordNotifications()
    {
        var events = new List<string>();
        // Hiding the shop raises this event with a null category, which is recorded as "category
        // none 0".
        Shop.categoryChanged += (c, i) => events.Add($"category {c?.name ?? "none"} {i}");
        Shop.pageChanged += (p, c) => events.Add($"page {p.name} of {c.name}");
        return events;
    }

    [Fact]
    public void FirstShow_OpensTheFirstCategoryOnPageZero_CategoryThenPage_PreviewOnTheItemInUse()
    {
        using var session = Open(show: false);
        // Attached while the shop is still hidden, so the list starts with the events of the very
        // first show.
        var events = RecordNotifications();
        var screen = session.Screen;

        // A null category names no choice, so the screen falls back to the first one, A.
        Shop.Show(null);
        session.Frames(2);

        Assert.Equal(["category A 0", "page page 0 of A"], events);
        Assert.Equal(1f, screen.Screen.canvasGroup!.Alpha);
        Assert.True(screen.Screen.canvasGroup.Interactable && screen.Screen.canvasGroup.BlocksRaycasts);
        Assert.True(screen.PreviewCamera.Enabled);
        // The pager scrolls the category view's own transform, so its content must be swapped with
        // each category.
        Assert.Same(((RectTransform)screen.View(0).Transform), screen.Pager.Content);
        Assert.Equal("page 0", screen.Title.title!.Text);
        Assert.Equal(["A", "B", "C"], screen.Screen.categories.Select(c => c.SceneObject.Name));
        Assert.Equal(["A", "B", "C"], screen.TabButtons.Select(t => t.title!.Text));
        Assert.StartsWith("Tunic", screen.Preview.previewInstance!.Name, StringComparison.Ordinal);
        Assert.Equal(1, screen.Preview.item!.Id);
        // The pager's content is n pages wide.
        Assert.Equal(2 * 540f, ((RectTransform)screen.View(0).Transform).SizeDelta.X);
        Assert.Empty(session.Rig.Errors);
    }

    [Fact]
    public void Switching_MovesViewsTabsPagerAndDots()
    {
        using var session = Open();
        var screen = session.Screen;
        Assert.True(screen.View(0).SceneObject.ActiveSelf);
        // A has two pages, so the pager may overshoot and the dots are shown. B has one page, so
        // below the pager is clamped and the dots are off.
        Assert.Equal(MovementType.Elastic, screen.Pager.MovementType);
        Assert.True(screen.Dots.SceneObject.ActiveSelf);
        Assert.Equal(["circle", "outline"], screen.Dots.icons.Select(i => i.Sprite!.Name));
        // The tab of the category on show takes no input, so it cannot be pressed again; the other
        // tabs stay free.
        Assert.Equal([false, true, true], screen.TabButtons.Select(t => t.button!.Interactable));

        screen.TabButtons[1].ShowCategory();

        Assert.Equal([false, true, false], screen.Screen.categories.Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal([true, false, true], screen.TabButtons.Select(t => t.button!.Interactable));
        Assert.Equal(MovementType.Clamped, screen.Pager.MovementType);
        Assert.False(screen.Dots.SceneObject.ActiveSelf);
        Assert.Same(((RectTransform)screen.View(1).Transform), screen.Pager.Content);
        Assert.Equal("page 2", screen.Title.title!.Text);
        Assert.Equal(4, screen.Preview.item!.Id);

        screen.TabButtons[0].ShowCategory();
        // The dots are read straight after this call, with no frame in between, so they must
        // follow the page change at once.
        screen.Pager.ChangePage(1, true);
        Assert.Equal(["outline", "circle"], screen.Dots.icons.Select(i => i.Sprite!.Name));
        Assert.Equal("dot 1", screen.Dots.dots[1].Name);
        Assert.False(screen.Dots.icons[0].RaycastTarget);
    }

    [Fact]
    public void Hide_PutsEveryViewAwayFreesEveryTabAndLeavesTheDots()
    {
        using var session = Open();
        var screen = session.Screen;
        var events = RecordNotifications();

        Shop.askToHide?.Invoke();

        // Hiding raises one category event and no page event.
        Assert.Equal(["category none 0"], events);
        Assert.All(screen.Screen.categories, c => Assert.False(c.SceneObject.ActiveSelf));
        // With no category on show even A's tab is released, otherwise it would still be blocked
        // at the next show.
        Assert.All(screen.TabButtons, t => Assert.True(t.button!.Interactable));
        Assert.True(screen.Dots.SceneObject.ActiveSelf);
        Assert.Equal(0f, screen.Screen.canvasGroup!.Alpha);
        Assert.False(screen.Screen.canvasGroup.Interactable || screen.Screen.canvasGroup.BlocksRaycasts);
        Assert.False(screen.PreviewCamera.Enabled);
        Assert.False(screen.Preview.SceneObject.ActiveSelf);

        // Shown again on the category shown last.
        screen.TabButtons[1].ShowCategory();
        Shop.askToHide?.Invoke();
        // This goes to the screen itself and names no category, so B can only come back from what
        // the screen remembers.
        screen.Screen.Show();
        Assert.True(screen.View(1).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Interactivity_FollowsTheFacadeOnTheGroupAndThePager()
    {
        using var session = Open();
        var screen = session.Screen;

        Shop.ChangeShopInteractivity(false);
        Assert.False(screen.Screen.canvasGroup!.Interactable);
        // Item 1 is owned, so its toggle would take input by itself. IsInteractable is asked
        // because the refusal has to reach the tile from the canvas group above it.
        Assert.False(screen.View(0).PageVisualList[0].items[0].toggle!.IsInteractable());
        Assert.False(screen.Pager.m_Interactable);

        Shop.ChangeShopInteractivity(true);
        Assert.True(screen.Screen.canvasGroup.Interactable);
        Assert.True(screen.Pager.m_Interactable);
    }

    [Fact]
    public void UninitialisedShop_TheScreenStaysUnbuiltUntilTheHostInitialises()
    {
        ShopScreenBuilder? screen = null;
        // Only the screen is built here. The rig starts with a reset facade and nothing has called
        // Shop.Initialize yet.
        using var rig = ShopUiRig.Start(() => screen = ShopScreenBuilder.Build());
        rig.Frame();

        // Both calls come before there is any shop data and must leave the screen unbuilt without
        // logging an error.
        screen!.Screen.Show();
        screen.Screen.Hide();
        Assert.False(screen.Screen.isInit);
        Assert.Empty(screen.Screen.categories);

        var (structure, links) = Layout();
        Shop.Initialize(structure, links);
        // The same screen object now builds its three categories, so an early Show does not stop
        // it from being initialised later.
        Shop.Show(null);
        Assert.True(screen.Screen.isInit);
        Assert.Equal(3, screen.Screen.categories.Count);
        Assert.Equal(1f, screen.Screen.canvasGroup!.Alpha);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void UnknownCategory_KeepsTheOneShownWithAWarning()
    {
        using var session = Open();
        var events = RecordNotifications();

        // This object is not part of the structure, so it matches no view. The screen announces A
        // and its page 0 once more instead of going blank.
        Shop.Show(new Category { name = "stranger" });

        Assert.Equal(["category A 0", "page page 0 of A"], events);
        Assert.Contains(session.Rig.Warnings, w => w.Contains("stranger", StringComparison.Ordinal));
    }

    [Fact]
    public void PagelessCategory_HidesTheControlsAndThePreviewAndLeavesThePager()
    {
        using var session = Open();
        var screen = session.Screen;
        // Moving to page 1 first gives the pager a position to lose: the title must still read
        // "page 1" after C is opened.
        screen.Pager.ChangePage(1, true);
        var pagesAnnounced = new List<int>();
        // Added after the move to page 1, so the list would hold only announcements caused by
        // opening C.
        screen.Pager.OnPageChanged.AddListener(pagesAnnounced.Add);

        screen.TabButtons[2].ShowCategory();

        Assert.Equal("C", screen.TabButtons[2].title!.Text);
        // C does have a page in the structure, but without items no page visual is made for it.
        Assert.Empty(screen.View(2).PageVisualList);
        Assert.Empty(pagesAnnounced);
        Assert.False(screen.PayButton.SceneObject.ActiveSelf);
        Assert.False(screen.RewardButton.SceneObject.ActiveSelf);
        Assert.False(screen.Preview.SceneObject.ActiveSelf);
        Assert.Equal("page 1", screen.Title.title!.Text);
        Assert.Empty(session.Rig.Errors);
    }

    [Fact]
    public void NoCategories_ShowNothing()
    {
        // The structure has no categories at all, so even the fallback to the first one finds
        // nothing. The result is a warning, not an error, and no event.
        using var session = ShopScreenSession.Open(ShopBuilder.Structure(), ShopBuilder.Links(), show: false);
        var events = RecordNotifications();

        Shop.Show(null);

        Assert.Empty(events);
        Assert.Empty(session.Screen.Screen.categories);
        Assert.Empty(session.Screen.TabButtons);
        Assert.Contains(session.Rig.Warnings, w => w.Contains("no category", StringComparison.Ordinal));
        Assert.Empty(session.Rig.Errors);
    }

    [Fact]
    public void MissingTemplates_AreReportedAndPlayGoesOn()
    {
        // Structure and links come from two separate Layout calls. They still fit together because
        // the links are keyed by page number and not by page object.
        using var session = ShopScreenSession.Open(Layout().Structure, Layout().Links, build: () =>
        {
            var built = ShopScreenBuilder.Build();
            // Both templates are taken away inside the build callback, so the screen never has
            // them when it makes its views and tabs.
            built.Data.categoryTemplate = null;
            built.Tabs.categoryButtonTemplate = null;
            return built;
        });

        Assert.Contains(session.Rig.Errors, e => e.Contains("categoryTemplate", StringComparison.Ordinal));
        Assert.Contains(session.Rig.Errors, e => e.Contains("categoryButtonTemplate", StringComparison.Ordinal));
        // The screen still becomes visible, and the frames below must run without an exception.
        Assert.Equal(1f, session.Screen.Screen.canvasGroup!.Alpha);
        session.Frames(5);
    }
}
