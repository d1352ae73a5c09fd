/*
 * Builds the scene shared by the inventory tests and gives them short ways to act on it. The
 * constructor ties a hero's collection to a four-slot view and to one signal channel, then runs
 * two frames and clears the log. Item makes a pickable object, Report announces it over the
 * channel, Pick does both, and Slots turns the view into text to compare. BuildView is public and
 * static because the save tests use it without this base class.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

/// <summary>An inventory view of four slots built in code, a collection on a character, items and one channel.</summary>
public abstract class InventoryTest : GameplayTest
{
    protected InventoryTest()
    {
        View = BuildView(4);
        var hero = new SceneObject("Hero");
        // The hero stays inactive until the collection has its channel and view, so its activation
        // code finds both. Channel is set by its initializer, which runs before this constructor
        // body.
        hero.SetActive(false);
        Collection = hero.AddComponent<KItemCollection>();
        Collection.m_SigEvent = Channel;
        Collection.m_InventoryUI = View;
        hero.SetActive(true);
        Host.Frames(2);
        Logged.Clear();
    }

    protected KSignalSensor Channel { get; } = new() { Name = "Items" };

    protected kui_Inventory View { get; }

    protected KItemCollection Collection { get; }

    /// <summary>
    /// Each call makes a new asset, so a test must keep the returned one to refer to the same type
    /// again.
    /// </summary>
    protected static KItemAsset Type(string name) => new() { Name = name, m_ItemName = name, m_Desc = name + " desc" };

    /// <summary>A view whose slots sit in always-active cells of a grid, collected when the view is created.</summary>
    public static kui_Inventory BuildView(int slots)
    {
        var root = new SceneObject("Inventory");
        // The view collects its slots when it is created, so the whole tree must be in place
        // before root is activated at the end.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var view = root.AddComponent<kui_Inventory>();
        var grid = new SceneObject("Slots");
        grid.AddComponent<RectTransform>();
        view.m_gridLayoutSlotList = grid.AddComponent<GridLayoutGroup>();
        grid.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        // The grid lays out the cells, and each slot sits one level deeper. Hiding a slot
        // therefore leaves its cell in the grid, and the other slots keep their places.
        for (var i = 0; i < slots; i++)
        {
            var cell = new SceneObject("Cell" + i);
            cell.AddComponent<RectTransform>();
            cell.Transform.SetParent(grid.Transform, keepWorldPlacement: false);
            var slotObject = new SceneObject("Slot");
            slotObject.AddComponent<RectTransform>();
            slotObject.Transform.SetParent(cell.Transform, keepWorldPlacement: false);
            var slot = slotObject.AddComponent<kui_ItemSlot>();
            slot.m_ItemImage = slotObject.AddComponent<Image>();
            var text = new SceneObject("Amount");
            text.AddComponent<RectTransform>();
            text.Transform.SetParent(slotObject.Transform, keepWorldPlacement: false);
            slot.m_TxtAmount = text.AddComponent<Label>();
        }
        root.SetActive(true);
        return view;
    }

    /// <summary>An item lying in the level: a pickable target on a kinematic body.</summary>
    protected static KItemObject Item(KItemAsset? type, int amount = 1, bool disableAfterPick = true, string name = "Item")
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        obj.AddComponent<SphereCollider>().IsTrigger = true;
        var item = obj.AddComponent<KItemObject>();
        item.m_ItemAsset = type;
        item.m_Anount = amount;
        item.m_DisableAfterPick = disableAfterPick;
        var target = obj.AddComponent<KSensorTarget>();
        target.m_Type = KSensorTarget.TYPE.ITEM_PICK;
        target.mHost = obj.Transform;
        obj.SetActive(true);
        return item;
    }

    /// <summary>
    /// Invokes the channel directly, without physics or a sensor. Passing false for detected
    /// reports a loss. The item must carry a KSensorTarget, as those made by Item do.
    /// </summary>
    protected void Report(KItemObject item, bool detected = true)
        => Channel.Invoke(Collection.SceneObject, item.GetComponent<KSensorTarget>()!, new KSignalSensor.Info(detected, 1));

    /// <summary>
    /// Uses a new object for each pick, so an earlier item that was switched off cannot affect a
    /// later one.
    /// </summary>
    protected void Pick(KItemAsset type, int amount = 1) => Report(Item(type, amount));

    /// <summary>What each slot shows, in order: "-" for a hidden slot, else "type count".</summary>
    protected string Slots() => string.Join(", ", View.m_ArrItemSlot.Select(s =>
        s!.SceneObject.ActiveSelf ? $"{s.m_ItemAsset!.Name} {s.m_TxtAmount!.Text}" : "-"));
}
