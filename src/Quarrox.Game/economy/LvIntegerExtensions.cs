using System.Globalization;

namespace Quarrox.Game;

/// <summary>How the HUD and the menus write amounts of 1,000 and more; smaller amounts read the same in all three.</summary>
public enum NumberNotation
{
    /// <summary>The game's own forms: 1.5K, 2.5B on prices and rewards, 1,234,567 on the coin counters.</summary>
    Short = 0,

    /// <summary>One digit before the point and a power of ten: 1.23e15.</summary>
    Scientific = 1,

    /// <summary>Powers of ten in steps of three, one to three digits before the point: 123e12, 1.23e15.</summary>
    Engineering = 2,
}

/// <summary>The full number form with thousands separators, always in US English, and the notations a player may pick instead.</summary>
public static class LvIntegerExtensions
{
    private static CultureInfo? _ci;

    public static CultureInfo ci => _ci ??= CultureInfo.GetCultureInfo("en-us");

    public static string ToDisplay(this int num) => num.ToString("N0", ci);

    // The coin counters write their amount every time it changes, many times a second: with the thousands separator
    // and group size every US English table has, the digits are laid out here in one pass; any other table (a
    // runtime whose culture data differs) goes through the general formatter.
    private static int _plainGroups; // 0 unknown, 1 yes, -1 no

    public static string ToDisplay(this ulong num)
    {
        if (_plainGroups == 0) _plainGroups = HasPlainGroups(ci.NumberFormat) ? 1 : -1;
        return _plainGroups > 0 ? Grouped(num) : num.ToString("N0", ci);
    }

    private static bool HasPlainGroups(NumberFormatInfo f) =>
        f.NumberGroupSeparator == "," && f.NumberGroupSizes is [3];

    /// <summary>The decimal digits of <paramref name="num"/> with a comma between groups of three.</summary>
    public static string Grouped(ulong num)
    {
        int digits = 1;
        for (ulong n = num; n >= 10; n /= 10) digits++;
        return string.Create(digits + (digits - 1) / 3, num, static (span, value) =>
        {
            int i = span.Length, inGroup = 0;
            do
            {
                if (inGroup == 3)
                {
                    span[--i] = ',';
                    inGroup = 0;
                }
                span[--i] = (char)('0' + (int)(value % 10));
                value /= 10;
                inGroup++;
            } while (value != 0);
        });
    }

    /// <summary>The full form in <paramref name="notation"/>: as <see cref="ToDisplay(ulong)"/> for the game's own, else the exponent form.</summary>
    public static string ToDisplay(this ulong num, NumberNotation notation) =>
        notation == NumberNotation.Short ? num.ToDisplay() : Exponent(num, notation, "N", CultureInfo.CurrentCulture);

    public static string ToDisplay(this int num, NumberNotation notation) =>
        notation == NumberNotation.Short ? num.ToDisplay() : Exponent(num, notation, "N", CultureInfo.CurrentCulture);

    /// <summary>The short form in <paramref name="notation"/>: as <see cref="Utils.DisplayNumber(ulong, string)"/> for the game's own.</summary>
    public static string ToShort(this ulong num, NumberNotation notation, string letter = "N") =>
        notation == NumberNotation.Short ? Utils.DisplayNumber(num, letter) : Exponent(num, notation, letter, CultureInfo.CurrentCulture);

    public static string ToShort(this double num, NumberNotation notation, string letter = "N") =>
        notation == NumberNotation.Short ? Utils.DisplayNumber(num, letter) : Exponent(num, notation, letter, CultureInfo.CurrentCulture);

    /// <summary>
    /// Three significant digits and a power of ten (1.23e15; in steps of three for engineering: 123e12), rounded to
    /// nearest, so 999,999 reads 1.00e6, never 10.0e5. Amounts that round below 1,000 are written whole, as the game's
    /// own short form writes them; the decimal separator is the culture's.
    /// </summary>
    public static string Exponent(double value, NumberNotation notation, string letter, CultureInfo culture)
    {
        if (double.IsNaN(value)) return "?";
        if (double.IsInfinity(value)) return value > 0 ? "∞" : "-∞";
        bool negative = value < 0;
        double magnitude = Math.Abs(value);
        // "E2" rounds to three significant digits and carries into the exponent (9.995e3 gives 1.00E+004).
        string e = magnitude.ToString("E2", CultureInfo.InvariantCulture);
        int exponent = int.Parse(e.AsSpan(5), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (exponent < 3) return value.ToString(letter + "0", culture);
        // e is "d.ddE+xxx": the three digits are at 0, 2 and 3.
        Span<char> digits = stackalloc char[3] { e[0], e[2], e[3] };
        int power = notation == NumberNotation.Engineering ? exponent - exponent % 3 : exponent;
        int before = exponent - power + 1;
        string separator = culture.NumberFormat.NumberDecimalSeparator;
        var s = new System.Text.StringBuilder(12);
        if (negative) s.Append(culture.NumberFormat.NegativeSign);
        s.Append(digits[..before]);
        if (before < 3) s.Append(separator).Append(digits[before..]);
        s.Append('e').Append(power.ToString(CultureInfo.InvariantCulture));
        return s.ToString();
    }
}
