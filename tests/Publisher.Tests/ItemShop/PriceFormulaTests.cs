/*
 * Tests the number side of the shop: Page.GetValue, which computes a formula for a given x,
 * ToShortString, which shortens amounts for display, and the list helpers GetRandomValue and
 * ContainsAll. Two of the theories run inside a CultureScope, where the comma is the decimal
 * separator, so code that formats or parses with the current culture gives a wrong result there.
 * The random test alone needs a ShopTestBed.
 */
using Ostrel.Shop;
using Ostrel.Utils;

namespace Quorvex.Publisher.Tests.ItemShop;

public class PriceFormulaTests
{
    /// <summary>
    /// The case with x = 130 gives 2,197,000,000, just above the 32-bit limit of 2,147,483,647. The
    /// case with 1.5e-5 covers an x whose usual text form has an exponent.
    /// </summary>
    [Theory]
    [InlineData("150*x + 150", 0, 150)]
    [InlineData("150*x + 150", 3, 600)]
    [InlineData("200", 0, 200)]
    [InlineData("200", 9, 200)]
    [InlineData("x/2", 3, 1.5)]
    [InlineData("1.5*x + 0.25", 2, 3.25)]
    [InlineData("(x+1)*(x+1)", 2, 9)]
    [InlineData("150*x", -2, -300)]
    [InlineData("IIF(x > 2, 10, 20)", 3, 10)]
    [InlineData("Len('xx') * x", 4, 8)]
    // Computed in floating point, never in 32-bit integers.
    [InlineData("1000*x*x*x", 130, 2197000000)]
    [InlineData("x*x", 100000, 1e10)]
    [InlineData("x*1000000000", 3, 3e9)]
    [InlineData("x*x", 1e200, double.PositiveInfinity)]
    [InlineData("x*2", 1.5e-5, 3e-5)]
    public void GetValue_EvaluatesTheFormulaInX_InAnyCulture(string equation, double x, double expected)
    {
        using var culture = new CultureScope();
        // The 9 is the number of decimal places compared, which absorbs rounding in results such
        // as 3e-5.
        Assert.Equal(expected, Page.GetValue(equation, x), 9);
    }

    [Theory]
    [InlineData("1/0", double.PositiveInfinity)]
    [InlineData("0/0", double.NaN)]
    [InlineData("x/0", double.PositiveInfinity)]
    [InlineData("'cheap'", double.NaN)]
    [InlineData("x = 1", double.NaN)]
    [InlineData("", double.NaN)]
    public void GetValue_ThatIsNotAFiniteNumber_IsNeverZero(string equation, double expected)
    {
        // Assert.Equal treats NaN as equal to NaN. Text and true-or-false results become NaN here,
        // while a formula that cannot be parsed throws, as the next test shows.
        Assert.Equal(expected, Page.GetValue(equation, 1));
    }

    [Theory]
    [InlineData("2x")]
    [InlineData("x2 + 1")]
    [InlineData("1.x")]
    [InlineData("150*")]
    public void GetValue_ReplacesOnlyTheWholeTokenX(string equation)
    {
        // Pasting the digits into a longer token would read "2x" as 23 for x = 3.
        Assert.ThrowsAny<System.Data.DataException>(() => Page.GetValue(equation, 3));
    }

    [Fact]
    public void PageValues_UseTheirOwnFormulas()
    {
        // The nested initializers set members on the payment and reward that Page creates itself;
        // they would throw if either were null.
        var page = new Page { payment = { equation = "100*x + 50" }, reward = { equation = "10*x" } };
        Assert.Equal((350d, 30d), (page.GetPaymentValue(3), page.GetRewardValue(3)));
    }

    /// <summary>
    /// Below 1000 the value is rounded, so 1.5 gives "2" and 999.5 moves up to "1.00k". From 1000
    /// on, extra digits are cut: 1999 gives "1.99k", not "2.00k". Letters are not unique, since
    /// 1e45 and 1e87 both end in "n". Two-letter magnitudes start with "aa" at 1e123 and advance
    /// every three zeros, so 1e201, 26 steps later, is "ba".
    /// </summary>
    [Theory]
    [InlineData(0.99, "0")]
    [InlineData(0, "0")]
    [InlineData(-5, "0")]
    [InlineData(double.NegativeInfinity, "0")]
    [InlineData(double.NaN, "0")]
    [InlineData(1, "1")]
    [InlineData(1.4, "1")]
    [InlineData(1.5, "2")]
    [InlineData(999, "999")]
    [InlineData(999.5, "1.00k")]
    [InlineData(1000, "1.00k")]
    [InlineData(1234, "1.23k")]
    [InlineData(1999, "1.99k")]
    [InlineData(12345, "12.3k")]
    [InlineData(123456, "123k")]
    [InlineData(1234567, "1.23m")]
    [InlineData(1000000000, "1.00b")]
    [InlineData(1e15, "1.00q")]
    [InlineData(1e45, "1.00n")]
    [InlineData(1e48, "1.00N")]
    [InlineData(1e87, "1.00n")]
    [InlineData(1e90, "1.00N")]
    [InlineData(1e93, "1.00c")]
    [InlineData(1e120, "1.00Z")]
    [InlineData(1e123, "1.00aa")]
    [InlineData(1e127, "10.0ab")]
    [InlineData(1e201, "1.00ba")]
    [InlineData(double.MaxValue, "179cj")]
    [InlineData(double.PositiveInfinity, "Inf")]
    public void ToShortString_GivesThreeDigitsAndAMagnitude_InAnyCulture(double value, string expected)
    {
        using var culture = new CultureScope();
        Assert.Equal(expected, value.ToShortString());
    }

    [Fact]
    public void StringUnits_HasFortyOneEntries()
    {
        // Steps of three zeros from 1 to 1e120 make 41 magnitudes, and 1e123 is the first that
        // needs two letters.
        Assert.Equal(41, ExtensionMethodsDouble.StringUnits.Count);
    }

    [Fact]
    public void GetRandomValue_DrawsWithTheEngineRandomSource()
    {
        using var bed = new ShopTestBed();
        List<string> list = ["a", "b", "c", "d"];

        Random.InitState(99);
        var drawn = Enumerable.Range(0, 40).Select(_ => list.GetRandomValue()!).ToList();
        // The same seed is set again so that both runs start from the same state. They agree only
        // if each call makes exactly one draw with the range 0 to Count.
        Random.InitState(99);
        var expected = Enumerable.Range(0, 40).Select(_ => list[Random.Range(0, list.Count)]).ToList();

        Assert.Equal(expected, drawn);
        // With a fixed seed this outcome repeats: the 40 draws either cover all four values each
        // time or never do.
        Assert.Equal(list, drawn.Distinct().Order());
    }

    [Fact]
    public void GetRandomValue_OfAnEmptyOrOneElementList()
    {
        // An empty list gives null instead of an exception, so callers have to allow for it.
        Assert.Null(new List<string>().GetRandomValue());
        Assert.Equal("only", new List<string> { "only" }.GetRandomValue());
    }

    /// <summary>
    /// No values to look for gives true, and a value asked for twice needs to be there only once.
    /// </summary>
    [Theory]
    [InlineData(new[] { Label.Rare, Label.Male, Label.Common }, new[] { Label.Male, Label.Rare }, true)]
    [InlineData(new[] { Label.Male }, new[] { Label.Male, Label.Rare }, false)]
    [InlineData(new[] { Label.Male }, new Label[0], true)]
    [InlineData(new Label[0], new[] { Label.Female }, false)]
    [InlineData(new[] { Label.Male }, new[] { Label.Male, Label.Male }, true)]
    public void ContainsAll_TellsWhetherEveryValueIsThere(Label[] source, Label[] values, bool expected)
    {
        Assert.Equal(expected, source.ContainsAll(values));
    }
}
