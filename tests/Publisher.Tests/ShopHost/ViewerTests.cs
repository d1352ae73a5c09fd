/*
 * Checks the example components that react to the shop's state: a view of a page's next item, a
 * panel for a newly completed item, players that wear the selected item, and a selector that swaps
 * it. Each test creates the host and its components in the callback of ShopUiRig.Start and runs
 * one frame so they can start. It then changes the shop through Shop's static calls and reads the
 * components, mostly without another frame, so they must respond within the call.
 */
using Ostrel.Shop;
using Ostrel.Shop.Demo;
using Ostrel.Shop.UI.Demo;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.ItemShop;
using Quorvex.Publisher.Tests.MetaViews;
using Quorvex.Publisher.Tests.ShopScreens;

namespace Quorvex.Publisher.Tests.ShopHost;

public class ViewerTests
{
    [Fact]
    public void NextItemViewer_ShowsThePagesNextItem_OrHidesWithoutAPage()
    {
        NextItemViewer onPage = null!;
        NextItemViewer none = null!;
        using var rig = ShopUiRig.Start(() =>
        {
            HostKit.Host();
            var canvas = MetaKit.Canvas();
            onPage = MetaKit.Rect("Next", canvas, Vector2.One).SceneObject.AddComponent<NextItemViewer>();
            onPage.pageId = 0;
            onPage.icon = MetaKit.Image(onPage.Transform, "Icon");
            // This viewer is given neither a page nor an icon, and must turn itself off instead of
            // failing.
            none = MetaKit.Rect("None", canvas, Vector2.One).SceneObject.AddComponent<NextItemViewer>();
        });
        rig.Frame();
        Assert.False(none.SceneObject.ActiveSelf);
        // The expected icon is read from the shop, so the test holds whichever item page 0 has
        // pre-selected.
        Assert.Same(Shop.GetPreSelectedItem(0)!.Icon, onPage.icon!.Sprite);
    }

    [Fact]
    public void ItemViewer_HiddenUntilAnItemIsMaxedOut_CloseHidesIt()
    {
        ItemViewer viewer = null!;
        using var rig = ShopUiRig.Start(() =>
        {
            HostKit.Host();
            var panel = MetaKit.Rect("Viewer", MetaKit.Canvas(), Vector2.One);
            // The test doesn't assign canvasGroup on the viewer but reads it later, so the viewer
            // has to find this component on its own object.
            panel.SceneObject.AddComponent<CanvasGroup>();
            viewer = panel.SceneObject.AddComponent<ItemViewer>();
            viewer.image = MetaKit.Image(panel, "Image");
        });
        rig.Frame();
        Assert.False(viewer.SceneObject.ActiveSelf);
        var item = Shop.GetPreSelectedItem(0)!;
        // The unlock alone opens the panel; no frame runs between this call and the checks.
        Shop.UnlockItem(item, autoSelect: true, updatePreSelectedItem: true);
        Assert.True(viewer.SceneObject.ActiveSelf);
        Assert.Same(item.Icon, viewer.image!.Sprite);
        Assert.Equal(1f, viewer.canvasGroup!.Alpha);
        Assert.True(viewer.canvasGroup.BlocksRaycasts);
        // Closing both switches the object off and sets the group's alpha to 0, so a later opening
        // has to restore the two of them.
        viewer.Close();
        Assert.False(viewer.SceneObject.ActiveSelf);
        Assert.Equal(0f, viewer.canvasGroup.Alpha);
    }

    [Fact]
    public void Players_WearTheSelectionOfTheirCategory_SelectorPicksAnotherUnlockedItem()
    {
        FakeGameManager host = null!;
        FakePlayer player = null!;
        FakePlayer other = null!;
        ItemSelector selector = null!;
        using var rig = ShopUiRig.Start(() =>
        {
            host = HostKit.Host(AbTests.Variant1PageSpecials);
            player = new SceneObject("Player").AddComponent<FakePlayer>();
            other = new SceneObject("Other").AddComponent<FakePlayer>();
            // The host has one category, numbered 0, so a player of category 5 has no selection to
            // wear and its currentItem must stay null.
            other.category = 5;
            host.players = [player, other];
            selector = new SceneObject("Selector").AddComponent<ItemSelector>();
        });
        rig.Frame();
        // This layout holds the single item 20, whose material is named "gold"; Single also fails
        // if another item slips in.
        var special = Shop.GetItems(0).Single();
        Shop.UnlockItem(special, autoSelect: true, updatePreSelectedItem: true);
        Shop.UpdateItemSelectionState(special, true);
        Assert.Same(special, player.currentItem);
        Assert.Equal("gold", player.data);
        Assert.Null(other.currentItem);
        // Only the selected item is unlocked: the selector has nothing else to choose.
        selector.SelectRandomItem();
        // With no alternative the selector must keep the current selection and log nothing,
        // instead of clearing it.
        Assert.Same(special, Shop.GetSelectedItem(0));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Selector_SwapsToAnotherUnlockedItem_AndThePlayerWearsItsModel()
    {
        FakeGameManager host = null!;
        FakePlayer player = null!;
        ItemSelector selector = null!;
        var model = PreviewTests.Model("Cloak");
        using var rig = ShopUiRig.Start(() =>
        {
            host = HostKit.Host(AbTests.Variant1Page);
            // Index 1 is the item with id 2, the one the selector will switch to. The model must
            // be set before the frame in which the host hands its items to the shop.
            host.itemAbTest1!.items[1].preview3D = model;
            player = new SceneObject("Player").AddComponent<FakePlayer>();
            host.players = [player];
            selector = new SceneObject("Selector").AddComponent<ItemSelector>();
        });
        rig.Frame();
        var first = ShopBuilder.ItemOf(0, 1);
        var second = ShopBuilder.ItemOf(0, 2);
        Shop.UnlockItem(first, autoSelect: true, updatePreSelectedItem: true);
        Shop.UpdateItemSelectionState(first, true);
        // Unlocked without being selected, so item 1 stays in use and any change of selection
        // below comes from the selector.
        Shop.UnlockItem(second, autoSelect: false, updatePreSelectedItem: true);
        selector.SelectRandomItem();
        // With two items unlocked and one of them in use, only one choice is left, so the random
        // pick has a certain result.
        Assert.Same(second, Shop.GetSelectedItem(0));
        Assert.Same(second, player.currentItem);
        Assert.NotNull(player.playerInstance);
        // The model is worn as an instance placed under the player, so it moves along with the
        // player.
        Assert.Same(player.Transform, player.playerInstance!.Transform.Parent);
    }
}
