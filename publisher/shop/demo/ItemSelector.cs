/*
 * Picks at random among the category's unlocked items other than the selected one and moves the
 * selection to it through Shop.
 */
using Ostrel.Utils;
using Quorvex.Engine;

namespace Ostrel.Shop.Demo;

/// <summary>A button's action: wear another unlocked item of the category, chosen at random.</summary>
public class ItemSelector : Behaviour
{
    public int categoryIndex;

    public void SelectRandomItem()
    {
        if (!Shop.IsInit || categoryIndex < 0 || categoryIndex >= Shop.GetCategories().Count)
        {
            Log.Error($"{SceneObject.Path}: category {categoryIndex} is not in the shop.", this);
            return;
        }
        var selected = Shop.GetSelectedItem(categoryIndex);
        // A new list, so removing the selected item leaves the one Shop returned unchanged.
        var unlocked = new List<Item>(Shop.GetUnlockedItems(categoryIndex));
        if (selected is not null)
        {
            unlocked.Remove(selected);
        }
        // If the selected item is the only one unlocked, the selection stays as it is.
        if (unlocked.Count == 0)
        {
            return;
        }
        var next = unlocked.GetRandomValue()!;
        if (selected is not null)
        {
            Shop.UpdateItemSelectionState(selected, false);
        }
        Shop.UpdateItemSelectionState(next, true);
    }
}
