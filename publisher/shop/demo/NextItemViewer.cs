using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI.Demo;

/// <summary>Shows the icon of the item a page's next purchase unlocks; with no page (-1) it hides itself.</summary>
public class NextItemViewer : Behaviour
{
    public int pageId = -1;
    public Image? icon;

    protected override void Start()
    {
        if (Shop.IsInit)
        {
            ShowIcon();
        }
    }

    public void ShowIcon()
    {
        if (pageId == -1)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (Shop.GetPreSelectedItem(pageId) is { } next && icon.IsAlive())
        {
            icon.Sprite = next.Icon;
        }
    }
}
