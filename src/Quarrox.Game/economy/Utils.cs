using System.Globalization;

namespace Quarrox.Game;

/// <summary>The short number form: one decimal and a magnitude letter (K, M, B, T).</summary>
public static class Utils
{
    // The nearest single-precision value to 10^12; the "T" row divides by it on purpose so T amounts match the
    // single-precision multiplier used by prices. The row itself starts at 10^12 exactly, in both forms.
    private const float TERA_F = 999_999_995_904f;
    private const double TERA_D = 999_999_995_904.0;

    /// <summary>Short form of a coin amount in the device's culture: 999, 1.0K, 2.5B, 1.0T.</summary>
    public static string DisplayNumber(ulong number, string letter = "N")
    {
        var culture = CultureInfo.CurrentCulture;
        if (number >= 1_000_000_000_000UL) return Quotient(number, TERA_F, letter, culture) + "T";
        if (number >= 1_000_000_000UL) return Quotient(number, 1_000_000_000f, letter, culture) + "B";
        if (number >= 1_000_000UL) return Quotient(number, 1_000_000f, letter, culture) + "M";
        if (number >= 1_000UL) return Quotient(number, 1_000f, letter, culture) + "K";
        return number.ToString(letter + "0", culture);
    }

    /// <summary>Short form of a value; negative numbers and anything below 1,000 are shown whole.</summary>
    public static string DisplayNumber(double number, string letter = "N")
    {
        var culture = CultureInfo.CurrentCulture;
        if (number >= 1e12) return (number / TERA_D).ToString(letter + "1", culture) + "T";
        if (number >= 1e9) return (number / 1e9).ToString(letter + "1", culture) + "B";
        if (number >= 1e6) return (number / 1e6).ToString(letter + "1", culture) + "M";
        if (number >= 1e3) return (number / 1e3).ToString(letter + "1", culture) + "K";
        return number.ToString(letter + "0", culture);
    }

    private static string Quotient(ulong number, float divisor, string letter, CultureInfo culture) =>
        ((float)(double)number / divisor).ToString(letter + "1", culture);
}
