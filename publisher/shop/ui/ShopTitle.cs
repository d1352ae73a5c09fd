/*
 * Copies the name of each page the shop announces into a label; it subscribes to the static event
 * once in Start and unsubscribes in OnDestroy, so the event does not keep a destroyed component.
 */
using Quorvex.Engine;

namespace Ostrel.Shop.UI;

using Label = Quorvex.Engine.UI.Label;

/// <summary>Shows the name of the page shown.</summary>
public class ShopTitle : Behaviour
{
    public Label? title;

    private bool _listening;

    protected override void Start()
    {
        if (!_listening)
        {
            _listening = true;
            Shop.pageChanged += OnPageChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            Shop.pageChanged -= OnPageChanged;
        }
    }

    private void OnPageChanged(Page page, Category category)
    {
        if (title.IsAlive())
        {
            title.Text = page.name;
            title.SetAllDirty();
        }
    }
}
