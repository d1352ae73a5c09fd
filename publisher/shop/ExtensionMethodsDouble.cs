using System.Globalization;

namespace Ostrel.Utils;

/// <summary>Short texts of amounts: three digits and a magnitude suffix ("1.23k", "12.3m").</summary>
public static class ExtensionMethodsDouble
{
    /// <summary>
    /// The suffix per whole group of three digits beyond the first: 41 entries, of which 29 and 30 repeat
    /// 15 and 16 ("n", "N").
    /// </summary>
    public static readonly IReadOnlyList<string> StringUnits = Array.AsReadOnly(
    [
        "", "k", "m", "b", "t", "q", "Q", "u", "U", "s", "S",
        "p", "P", "o", "O", "n", "N", "d", "D", "g", "G",
        "h", "H", "l", "L", "i", "I", "j", "J", "n", "N",
        "c", "C", "x", "X", "w", "W", "y", "Y", "z", "Z",
    ]);

    /// <summary>
    /// The short text of a non-negative amount: "0" below 1 (and for NaN), "Inf" for positive infinity; otherwise
    /// the rounded whole number, cut to three digits (not rounded again) with a suffix. Past the table the
    /// suffix is two lower-case letters, "aa" first.
    /// </summary>
    public static string ToShortString(this double value)
    {
        if (double.IsNaN(value) || value < 1)
        {
            return "0";
        }
        if (double.IsPositiveInfinity(value))
        {
            return "Inf";
        }
        var digits = value.ToString("#", CultureInfo.InvariantCulture);
        if (digits.Length < 4)
        {
            return digits;
        }
        var n = digits.Length;
        var head = digits[..3];
        if (n % 3 != 0)
        {
            head = head.Insert(n % 3, ".");
        }
        var k = (n - 1) / 3;
        if (k < StringUnits.Count)
        {
            return head + StringUnits[k];
        }
        var past = k - StringUnits.Count;
        return head + (char)('a' + (past / 26)) + (char)('a' + (past % 26));
    }
}
