using Quorvex.Engine.Rendering;

namespace Ostrel.Shop;

/// <summary>A page's pay button.</summary>
public class Payment
{
    public bool usePayment;

    public PaymentType paymentType = PaymentType.Coin;

    /// <summary>The currency icon on the pay button.</summary>
    public Sprite? paymentIcon;

    /// <summary>The price in <c>x</c>, the number of steps already bought on the page.</summary>
    public string equation = "150*x + 150";
}
