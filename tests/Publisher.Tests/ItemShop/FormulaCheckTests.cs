/*
 * Checks that Shop.Initialize tries a page's formulas at each step the page can reach and reports
 * those without a finite value. Each test creates a ShopTestBed, starts a shop of one page through
 * InitializeWith and reads the bed's faults. One test goes on to attempt a payment at a step that
 * has no price.
 */
using Ostrel.Shop;
using static Quorvex.Publisher.Tests.ItemShop.ShopBuilder;

namespace Quorvex.Publisher.Tests.ItemShop;

/// <summary>Formulas are content: one that cannot price a step the page can reach is reported when the shop starts.</summary>
public class FormulaCheckTests
{
    /// <summary>Page 1 sells three items, so its formulas see x from 0 to 3.</summary>
    private static Page InitializeWith(string paymentFormula, string rewardFormula, bool useReward = true)
    {
        var page = Page(1);
        // The name is set so that the tests can look for it in the report.
        page.name = "Hats";
        page.payment.usePayment = true;
        page.payment.equation = paymentFormula;
        page.reward.useReward = useReward;
        page.reward.equation = rewardFormula;
        Shop.Initialize(Structure(Category("all", page)), Links((1, [Config(1), Config(2), Config(3)])));
        return page;
    }

    /// <summary>
    /// The step named is the first that fails. "150/(x-2)" still has values at 0 and 1, and
    /// 1E307*x*x*x is 8E307 at x = 2 but passes the largest double at x = 3. A formula that cannot
    /// be parsed fails at once, at x = 0.
    /// </summary>
    [Theory]
    [InlineData("150/(x-2)", "for x = 2")]
    [InlineData("0/0", "for x = 0")]
    [InlineData("150*", "for x = 0")]
    [InlineData("'free'", "for x = 0")]
    [InlineData("2x + 1", "for x = 0")]
    [InlineData("1E307*x*x*x", "for x = 3")]
    public void PaymentFormula_WithoutAFiniteValue_IsReportedWithThePage(string formula, string step)
    {
        using var bed = new ShopTestBed();

        InitializeWith(formula, "10");

        // "0/0" fails at all four steps, yet the formula must be reported once.
        var fault = Assert.Single(bed.Faults);
        Assert.Contains("\"Hats\" (identifier 1)", fault, StringComparison.Ordinal);
        Assert.Contains("payment formula \"" + formula + "\"", fault, StringComparison.Ordinal);
        Assert.Contains(step, fault, StringComparison.Ordinal);
    }

    [Fact]
    public void RewardFormula_IsCheckedOnlyWhenThePageUsesIt()
    {
        using var bed = new ShopTestBed();
        // The reward formula fails only at x = 3, so this also proves that the last step is
        // included in the check.
        InitializeWith("150*x + 150", "1/(x-3)");
        Assert.Contains("reward formula \"1/(x-3)\"", Assert.Single(bed.Faults), StringComparison.Ordinal);

        // The first shop's fault is cleared so that the next assertion sees only the second start.
        bed.LogSink.Clear();
        InitializeWith("150*x + 150", "1/(x-3)", useReward: false);
        Assert.Empty(bed.Faults);
    }

    [Fact]
    public void StepWithoutAPrice_IsNeverFree()
    {
        using var bed = new ShopTestBed();
        var page = InitializeWith("150/(x-1)", "10");
        var asked = 0;
        // The handler counts the request and answers true, so a payment that got this far would be
        // accepted; a count of 0 shows that it was never asked.
        Shop.askToPay += (_, _) => ++asked > 0;
        Shop.askForCurrency += _ => 1_000_000;
        // One unlocked item moves the page to x = 1, where 150/(x-1) divides by zero.
        Shop.UnlockPreSelectedItem(1, true);

        var price = page.GetPaymentValue(1);
        Shop.Pay(page, price);

        Assert.Equal(double.PositiveInfinity, price);
        Assert.False(Shop.GetCurrencyAmount(PaymentType.Coin) >= price);
        Assert.Equal(0, asked);
        // The one maxed-out item is the one unlocked above; the refused payment added none.
        Assert.Equal(1, Shop.GetItems(1).Count(i => i.IsMaxedOut));
    }

    [Theory]
    [InlineData("150*x + 150", "50*x*x + 100")]
    // Beyond 32-bit integers: computed in floating point.
    [InlineData("x*1000000000", "1000*x*x*x*1000000")]
    public void GoodFormulas_ReportNothing(string payment, string reward)
    {
        using var bed = new ShopTestBed();
        InitializeWith(payment, reward);
        Assert.Empty(bed.Faults);
    }
}
