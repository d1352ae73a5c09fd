namespace Ostrel.Shop;

/// <summary>One authored page of a category: its items' grid and its purchase controls.</summary>
public class Page
{
    /// <summary>The page title; also the name of the page's view.</summary>
    public string name = string.Empty;

    /// <summary>Key of the page's link (its items) and of its saved pre-selection.</summary>
    public int identifier;

    /// <summary>A purchase unlocks a random locked item after the unlock effect; otherwise the first locked one at once.</summary>
    public bool unlockRandomly = true;

    public Payment payment = new();

    public Reward reward = new();

    public Message message = new();

    public int row = 3;

    public int column = 3;

    /// <summary>The price after <paramref name="unlockedItems"/> steps bought on the page.</summary>
    public double GetPaymentValue(double unlockedItems) => GetValue(payment.equation, unlockedItems);

    /// <summary>The reward after <paramref name="unlockedItems"/> steps bought on the page.</summary>
    public double GetRewardValue(double unlockedItems) => GetValue(reward.equation, unlockedItems);

    /// <summary>
    /// The formula's value for <c>x</c> = <paramref name="unlockedItems"/>; NaN or an infinity when it does not
    /// give a finite number (never 0, which would make the step free). A formula the evaluator cannot read
    /// throws its error.
    /// </summary>
    public static double GetValue(string originalEquation, double unlockedItems) => PriceFormula.Evaluate(originalEquation, unlockedItems);
}
