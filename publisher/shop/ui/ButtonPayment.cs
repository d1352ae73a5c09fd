using Ostrel.Utils;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Shop.UI;

using Label = Quorvex.Engine.UI.Label;

/// <summary>
/// The pay button of the page shown: its price (the page's formula at the steps bought), the currency icon,
/// and input only while the host's currency covers the price and the page still has an item to unlock.
/// </summary>
public class ButtonPayment : Behaviour
{
    /// <summary>Its click is bound in content to <see cref="Pay"/>.</summary>
    public Button? button;

    public Label? cost;

    public Image? icon;

    public string allUnlockPaymentText = "All items unlocked!";

    public Page? currentPage;

    public double currentPrice;

    public void UpdateVisual(Page page, int unlockedItems)
    {
        ArgumentNullException.ThrowIfNull(page);
        currentPage = page;
        SceneObject.SetActive(true);
        currentPrice = PriceOf(page, unlockedItems);
        SetCost(double.IsFinite(currentPrice) ? currentPrice.ToShortString() : string.Empty);
        if (icon.IsAlive())
        {
            icon.Sprite = page.payment.paymentIcon;
            icon.SetVerticesDirty();
        }
        UpdateInteractivity();
    }

    public void UpdateInteractivity()
    {
        if (currentPage is null || !button.IsAlive())
        {
            return;
        }
        var affordable = double.IsFinite(currentPrice) && Shop.GetCurrencyAmount(currentPage.payment.paymentType) >= currentPrice;
        if (Shop.GetPreSelectedItem(currentPage.identifier) is null)
        {
            affordable = false;
            SetCost(allUnlockPaymentText);
        }
        button.Interactable = affordable;
    }

    public void Pay()
    {
        if (currentPage is not null)
        {
            Shop.Pay(currentPage, currentPrice);
        }
    }

    /// <summary>The price, or NaN with an error logged when the page's formula gives none.</summary>
    private double PriceOf(Page page, int unlockedItems)
    {
        double price;
        try
        {
            price = page.GetPaymentValue(unlockedItems);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Page '{page.name}': the price formula \"{page.payment.equation}\" cannot be computed ({e.Message}); the pay button is disabled.", this);
            return double.NaN;
        }
        if (!double.IsFinite(price))
        {
            Log.Error($"Page '{page.name}': the price formula \"{page.payment.equation}\" gives {price} for x = {unlockedItems}; the pay button is disabled.", this);
        }
        return price;
    }

    private void SetCost(string text)
    {
        if (cost.IsAlive())
        {
            cost.Text = text;
            cost.SetAllDirty();
        }
    }
}
