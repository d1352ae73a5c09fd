using System.Data;
using System.Globalization;
using System.Text;

namespace Ostrel.Shop;

/// <summary>
/// Evaluates the designers' price and reward formulas in <c>x</c> with the data-table expression evaluator,
/// in the invariant culture whatever the player's culture is.
/// </summary>
internal static class PriceFormula
{
    public const string Variable = "x";

    private static readonly Lock s_lock = new();
    private static DataTable? s_evaluator;

    /// <summary>The value for <paramref name="x"/>; NaN when the result is not a number.</summary>
    public static double Evaluate(string equation, double x)
    {
        ArgumentNullException.ThrowIfNull(equation);
        if (!double.IsFinite(x))
        {
            return double.NaN;
        }
        var expression = Substitute(equation, x);
        object result;
        lock (s_lock)
        {
            s_evaluator ??= new DataTable { Locale = CultureInfo.InvariantCulture };
            result = s_evaluator.Compute(expression, null);
        }
        return ToNumber(result);
    }

    /// <summary>
    /// Replaces every token <c>x</c> (not a letter of a longer word or number, not inside a quoted text or a
    /// bracketed name) by the value written in the invariant culture, always with an exponent (130 as
    /// <c>130E0</c>): the evaluator reads such a number as a double, so the formula is computed in floating
    /// point rather than in 32-bit integers, which overflow.
    /// </summary>
    public static string Substitute(string equation, double x)
    {
        var value = x.ToString("R", CultureInfo.InvariantCulture);
        if (!value.Contains('E', StringComparison.Ordinal))
        {
            value += "E0";
        }
        if (x < 0)
        {
            value = "(" + value + ")";
        }
        var result = new StringBuilder(equation.Length + 8);
        var i = 0;
        while (i < equation.Length)
        {
            var c = equation[i];
            if (c is '\'' or '[' or '`')
            {
                var close = c == '[' ? ']' : c;
                var end = equation.IndexOf(close, i + 1);
                end = end < 0 ? equation.Length : end + 1;
                result.Append(equation, i, end - i);
                i = end;
                continue;
            }
            if (IsWordChar(c))
            {
                var start = i;
                while (i < equation.Length && IsWordChar(equation[i]))
                {
                    i++;
                }
                if (i - start == Variable.Length && string.CompareOrdinal(equation, start, Variable, 0, Variable.Length) == 0)
                {
                    result.Append(value);
                }
                else
                {
                    result.Append(equation, start, i - start);
                }
                continue;
            }
            result.Append(c);
            i++;
        }
        return result.ToString();
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c is '_' or '.';

    private static double ToNumber(object? result) => result switch
    {
        null or DBNull or bool => double.NaN,
        string text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : double.NaN,
        byte or sbyte or short or ushort or int or uint or long or ulong or float or double or decimal
            => Convert.ToDouble(result, CultureInfo.InvariantCulture),
        _ => double.NaN,
    };
}
