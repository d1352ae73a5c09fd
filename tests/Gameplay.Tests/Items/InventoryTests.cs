/*
 * Checks how a collection's counts and the view's slots follow picks, removals, level events and
 * repeated reports. The tests act through Pick, Report or RemoveItem on the hero built by
 * InventoryTest, then compare the Slots text, m_DicItemCount and the logged errors. Counts and
 * slots are checked separately because they can differ: a type without a free slot is still
 * counted, and so is one in a collection without a view. The last tests turn to the view itself,
 * its binding to a character and the slots it generates.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

public class InventoryTests : InventoryTest
{
    /// <summary>
    /// The columns are the steps, the expected Slots text and the number of errors. In "+A1 +B1 -A1
    /// +C1" removing A frees the first slot, C takes it and B stays where it is. With five types,
    /// the two picks of E find no slot but log only one error between them.
    /// </summary>
    public static TheoryData<string, string, int> PickCases => new()
    {
        // Steps: "+A3" picks 3 units of A; "-A2" removes 2 units of A.
        { "+A3 +A3", "A 6, -, -, -", 0 },
        { "+A1 +B1", "A 1, B 1, -, -", 0 },
        { "+A1 +B1 -A1 +C1", "C 1, B 1, -, -", 0 },
        { "+A1 +B1 +C1 +D1 +E1 +E1", "A 1, B 1, C 1, D 1", 1 },
        { "+A3 -A2", "A 1, -, -, -", 0 },
        { "+A3 -A5", "-, -, -, -", 1 },
        { "-A1", "-, -, -, -", 1 },
    };

    [Theory]
    [MemberData(nameof(PickCases))]
    public void PicksAndRemovals_FillSlotsInOrder_AndKeepCounts(string steps, string slots, int errors)
    {
        var types = new Dictionary<char, KItemAsset>();
        foreach (var step in steps.Split(' '))
        {
            // The second character names the type. Its asset is created on first use and then
            // reused, so "+A3 +A3" adds to one entry and gives 6.
            var type = types.TryGetValue(step[1], out var t) ? t : types[step[1]] = Type(step[1].ToString());
            var amount = int.Parse(step[2..]);
            if (step[0] == '+')
            {
                Pick(type, amount);
            }
            else
            {
                Collection.RemoveItem(type, amount);
            }
        }

        Assert.Equal(slots, Slots());
        Assert.Equal(errors, Logged.Errors.Count);
        // Taking 5 from 3 stops at 0 and logs an error. The entry stays in the dictionary with
        // count 0, while HasItem answers false.
        if (steps == "+A3 -A5")
        {
            Assert.Equal([KItemCollection.c_WrongAmountMessage], Logged.Errors);
            Assert.False(Collection.HasItem(types['A']));
            Assert.Equal(0, Collection.m_DicItemCount[types['A']]);
        }
        if (steps == "-A1")
        {
            Assert.Equal([KItemCollection.c_NothingToRemoveMessage], Logged.Errors);
        }
        if (steps.Contains("+E1"))
        {
            // The fifth type is counted though no slot shows it.
            Assert.Equal(2, Collection.m_DicItemCount[types['E']]);
            Assert.True(Collection.HasItem(types['E']));
        }
    }

    [Theory]
    [InlineData("retry")]
    [InlineData("next")]
    public void RetryAndNextLevel_EmptyEverySlot_AndHoldNothing(string which)
    {
        var a = Type("A");
        var b = Type("B");
        Pick(a, 2);
        Pick(b);
        (which == "retry" ? KEventsManager.s_Instance.m_OnMissonRetry : KEventsManager.s_Instance.m_OnMissonNextLevel).Invoke();

        Assert.Equal("-, -, -, -", Slots());
        Assert.False(Collection.HasItem(a));
        Assert.False(Collection.HasItem(b));
        // B had a count of 1 before the event, so "B 1" in the first slot shows that both the
        // count and the slots started afresh.
        Pick(b);
        Assert.Equal("B 1, -, -, -", Slots());
        Assert.Empty(Logged.Errors);
    }

    /// <summary>
    /// In the first row the pick switches the item off, so the second detection adds nothing. In
    /// the second the item stays active and counts again, giving 2. In the third the second report
    /// is a loss, and in the fourth the test itself switches the item off in between.
    /// </summary>
    public static TheoryData<bool, bool, bool, int, bool> ReportCases => new()
    {
        // disable after pick, second report detected, second report after deactivation?, count, item active at the end
        { true, true, false, 1, false },
        { false, true, false, 2, true },
        { false, false, false, 1, true },
        { false, true, true, 1, false },
    };

    [Theory]
    [MemberData(nameof(ReportCases))]
    public void OnlyDetectionsOfActiveItemsAdd(bool disableAfterPick, bool secondDetected, bool deactivateFirst, int count, bool activeAtEnd)
    {
        var a = Type("A");
        var item = Item(a, 1, disableAfterPick);
        Report(item);
        if (deactivateFirst)
        {
            item.SceneObject.SetActive(false);
        }
        Report(item, secondDetected);

        Assert.Equal(count, Collection.m_DicItemCount[a]);
        Assert.Equal($"A {count}, -, -, -", Slots());
        Assert.Equal(activeAtEnd, item.SceneObject.ActiveSelf);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void ALossAddsNothing_AndOtherKindsOfTargetAreIgnored()
    {
        var a = Type("A");
        var item = Item(a);
        Report(item, detected: false);
        var door = Item(a, name: "Door");
        // The object still carries a KItemObject with a valid type, so it is the target's type
        // alone that keeps it from being picked.
        door.GetComponent<KSensorTarget>()!.m_Type = KSensorTarget.TYPE.ITEM_INTERACT;
        Report(door);

        Assert.False(Collection.HasItem(a));
        Assert.True(item.SceneObject.ActiveSelf);
        Assert.Equal("-, -, -, -", Slots());
    }

    /// <summary>
    /// Without a view the count goes 2, 1, 0 and nothing is logged; the entry remains with 0 after
    /// RemoveAllItems.
    /// </summary>
    [Fact]
    public void ACollectionWithoutView_CountsSilently_AndAnItemWithoutTypeIsRefused()
    {
        Collection.m_InventoryUI = null;
        var a = Type("A");
        Pick(a, 2);
        Collection.RemoveItem(a, 1);
        Collection.RemoveAllItems();
        Assert.Empty(Logged.Errors);
        Assert.Equal(0, Collection.m_DicItemCount[a]);

        var untyped = Item(null);
        Report(untyped);
        Assert.Equal([KItemCollection.c_NoItemAssetMessage], Logged.Errors);
        // A refused item stays in the level, although Item sets it to be disabled after a pick.
        Assert.True(untyped.SceneObject.ActiveSelf);
    }

    [Fact]
    public void View_RemovingATypeItDoesNotShow_Logs()
    {
        // Calls the view directly, because the collection would already refuse a type it has no
        // entry for.
        View.RemoveItem(Type("A"));
        Assert.Equal([kui_Inventory.c_NotHasItemMessage], Logged.Errors);
    }

    [Fact]
    public void AttachToCharacter_GivesTheCollectionThisView_ACharacterWithoutOneIsAnError()
    {
        var player = CharacterBuilder.Standard(name: "Player");
        var collection = player.Root.AddComponent<KItemCollection>();
        var hub = player.Start(Host);
        View.AttachToCharacter(hub);
        Assert.Same(View, collection.m_InventoryUI);

        var other = CharacterBuilder.Standard(name: "Other").Start(Host);
        // Drops messages from starting the second character, so the exact list below holds only
        // the two failed attachments, in call order.
        Logged.Clear();
        View.AttachToCharacter(other);
        View.AttachToCharacter(null);
        Assert.Equal([kui_Inventory.c_NoCollectionMessage, kui_Inventory.c_NoCharacterMessage], Logged.Errors);
    }

    [Fact]
    public void AViewWithoutSlots_GeneratesThemFromItsTemplates_AtCreation()
    {
        // The template is a cell with one slot as its child, the same nesting that BuildView makes
        // by hand.
        var cellTemplate = SceneObject.CreateDetached("CellTemplate");
        var slotChild = new SceneObject("Slot");
        slotChild.Transform.SetParent(cellTemplate.Transform, keepWorldPlacement: false);
        slotChild.AddComponent<kui_ItemSlot>();
        // A second view only replaces the first when the first is gone.
        EngineObject.DestroyImmediate(View.SceneObject);
        var root = new SceneObject("Generated");
        root.SetActive(false);
        var grid = new SceneObject("Grid");
        grid.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var view = root.AddComponent<kui_Inventory>();
        view.m_gridLayoutSlotList = grid.AddComponent<Engine.UI.GridLayoutGroup>();
        view.m_ItemSlot = new Template(cellTemplate);
        view.m_MaxItemSlot = 3;
        view.m_Spacing = new Vector2(4f, 6f);
        // Activation creates the slots, so the template, the maximum and the spacing must all be
        // set before this.
        root.SetActive(true);

        Assert.Equal(3, view.m_ArrItemSlot.Length);
        // Counts direct children, so each of the three slots has its own cell under the grid. The
        // slots start hidden because they hold no item yet.
        Assert.Equal(3, grid.Transform.ChildCount);
        Assert.All(view.m_ArrItemSlot, s => Assert.False(s!.SceneObject.ActiveSelf));
        Assert.Equal(new Vector2(4f, 6f), view.m_gridLayoutSlotList.Spacing);
    }
}
