/*
 * Connects a tab to the shop in both directions. A click calls Shop.Show, and Shop.categoryChanged
 * comes back to set whether the button takes input, so the tab never changes its own state on a
 * click. Init makes both connections and OnDestroy undoes them.
 */
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

using Label = Quorvex.Engine.UI.Label;

/// <summary>A category tab: shows the category's name and icon; a click shows the category. The tab of the category shown takes no input.</summary>
public class CategoryButton : Behaviour
{
    public Label? title;

    public Image? icon;

    public Button? button;

    public Category? category;

    private bool _listening;
    private bool _clickAdded;

    public void Init(Category category)
    {
        this.category = category;
        if (category is not null)
        {
            if (title.IsAlive())
            {
                title.Text = category.name;
                title.SetAllDirty();
            }
            if (icon.IsAlive())
            {
                icon.Sprite = category.icon;
                icon.SetVerticesDirty();
            }
        }
        // Added once even if Init runs again; ShowCategory reads the category field at click time,
        // so the same listener serves a new category.
        if (button.IsAlive() && !_clickAdded)
        {
            _clickAdded = true;
            button.OnClick.AddListener(ShowCategory);
        }
        if (!_listening)
        {
            _listening = true;
            Shop.categoryChanged += OnCategoryChanged;
        }
    }

    public void ShowCategory() => Shop.Show(category);

    protected override void OnDestroy()
    {
        if (_clickAdded && button.IsAlive())
        {
            button.OnClick.RemoveListener(ShowCategory);
        }
        _clickAdded = false;
        if (_listening)
        {
            _listening = false;
            Shop.categoryChanged -= OnCategoryChanged;
        }
    }

    private void OnCategoryChanged(Category? newCategory, int pageIndex)
    {
        if (button.IsAlive())
        {
            // Compared by reference: when A is shown, A's tab is disabled and B's is enabled.
            button.Interactable = !ReferenceEquals(newCategory, category);
        }
    }
}
