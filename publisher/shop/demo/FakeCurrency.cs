/*
 * Pairs a currency with a balance that FakeGameManager changes in place and saves as XML.
 */
namespace Ostrel.Shop.Demo;

/// <summary>One currency of the example wallet.</summary>
[Serializable]
public class FakeCurrency
{
    public PaymentType paymentType = PaymentType.Coin;
    public double quantity = 200;

    /// <summary>
    /// XML loading creates records through this constructor.
    /// </summary>
    public FakeCurrency()
    {
    }

    public FakeCurrency(PaymentType paymentType, double baseQuantity)
    {
        this.paymentType = paymentType;
        quantity = baseQuantity;
    }
}
