using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

using Label = Quorvex.Engine.UI.Label;

/// <summary>The page's message box, in a row with the pay and reward buttons: it narrows by a button's width for each button the page uses.</summary>
public class MessageViewer : Behaviour
{
    public Label? text;

    public LayoutElement? layoutElement;

    /// <summary>The box's preferred width as authored; -1 until first read.</summary>
    public float initialWidth = -1f;

    public float buttonWidth = 350f;

    public void UpdateVisual(Page page)
    {
        ArgumentNullException.ThrowIfNull(page);
        SceneObject.SetActive(true);
        UpdateText(page);
    }

    public void UpdateText(Page page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (layoutElement.IsAlive())
        {
            ReadInitialWidth();
            var width = initialWidth;
            if (page.payment.usePayment)
            {
                width -= buttonWidth;
            }
            if (page.reward.useReward)
            {
                width -= buttonWidth;
            }
            layoutElement.PreferredWidth = MathF.Max(0f, width);
        }
        if (text.IsAlive())
        {
            text.Text = page.message.text;
            text.SetAllDirty();
        }
    }

    protected override void Start() => ReadInitialWidth();

    // Read once, on start or at the first page shown before it.
    private void ReadInitialWidth()
    {
        if (initialWidth < 0f && layoutElement.IsAlive())
        {
            initialWidth = MathF.Max(0f, layoutElement.PreferredWidth);
        }
    }
}
