/*
 * Builds the tab bar in one pass: Init walks the category views in order, clones a tab under the
 * chosen parent for each usable view, and records the clones in categoryButtons.
 */
using Quorvex.Engine;

namespace Ostrel.Shop.UI;

/// <summary>A bar of category tabs, one per category view, cloned from <see cref="categoryButtonTemplate"/>.</summary>
public class ShopCategoryButtons : Behaviour
{
    public CategoryButton? categoryButtonTemplate;

    /// <summary>Parent of the tabs; the bar itself when unset.</summary>
    public Transform? parentTransform;

    public List<CategoryButton> categoryButtons = [];

    public void Init(List<CategoryVisual> categories)
    {
        ArgumentNullException.ThrowIfNull(categories);
        // A disabled bar leaves here, before the list is replaced, so categoryButtons keeps its
        // earlier content.
        if (!Enabled)
        {
            return;
        }
        categoryButtons = [];
        if (categoryButtonTemplate is null)
        {
            Log.Error($"Shop tab bar '{SceneObject.Path}' has no categoryButtonTemplate; it shows no tabs.", this);
            return;
        }
        var parent = parentTransform.IsAlive() ? parentTransform : Transform;
        foreach (var view in categories)
        {
            // Skipped views leave no gap: with the second of three views destroyed, the third gets
            // tab 1, not 2.
            if (!view.IsAlive() || view.Category is null)
            {
                continue;
            }
            var tab = Instantiate(categoryButtonTemplate, parent);
            tab.Init(view.Category);
            categoryButtons.Add(tab);
        }
    }
}
