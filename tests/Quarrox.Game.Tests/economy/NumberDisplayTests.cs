/*
 * Checks the number texts of the default notation and the arithmetic on decimal strings.
 * Utils.DisplayNumber gives the short form with a unit, in the current culture, while ToDisplay
 * gives the full form with fixed commas. InCulture pins the culture where the expected text
 * depends on it. The Bistromatic tests work on digits held as strings, so their results may be
 * larger than a ulong.
 */
using System.Globalization;

namespace Quarrox.Game.Tests.Economy;

public class NumberDisplayTests
{
    /// <summary>
    /// Restores the earlier culture even when f throws, so a failed case does not affect later
    /// ones.
    /// </summary>
    private static T InCulture<T>(string name, Func<T> f)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { return f(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    // Both forms share the four rows; each row is tried at its threshold and just below it (a row is chosen on the
    // exact number, before the quotient is rounded).
    [Theory]
    [InlineData(0UL, "0")]
    [InlineData(999UL, "999")]
    [InlineData(1000UL, "1.0K")]
    [InlineData(1500UL, "1.5K")]
    [InlineData(999_999UL, "1,000.0K")]
    [InlineData(1_000_000UL, "1.0M")]
    [InlineData(999_999_999UL, "1,000.0M")]
    [InlineData(1_000_000_000UL, "1.0B")]
    [InlineData(2_500_000_000UL, "2.5B")]
    [InlineData(999_999_995_904UL, "1,000.0B")]
    [InlineData(999_999_999_999UL, "1,000.0B")]
    [InlineData(1_000_000_000_000UL, "1.0T")]
    [InlineData(ulong.MaxValue, "18,446,744.0T")]
    public void The_short_form_of_a_coin_amount(ulong number, string expected) =>
        Assert.Equal(expected, InCulture("en-US", () => Utils.DisplayNumber(number)));

    /// <summary>
    /// Values below 1,000 are rounded to whole numbers after the row is chosen, so 999.99 reads
    /// 1,000 without a K. Negative values lie below the first threshold and get no unit, whatever
    /// their size.
    /// </summary>
    [Theory]
    [InlineData(-5000.0, "-5,000")]
    [InlineData(12.0, "12")]
    [InlineData(999.0, "999")]
    [InlineData(999.99, "1,000")]
    [InlineData(1000.0, "1.0K")]
    [InlineData(1500.0, "1.5K")]
    [InlineData(999_999.0, "1,000.0K")]
    [InlineData(1e6, "1.0M")]
    [InlineData(999_999_999.0, "1,000.0M")]
    [InlineData(1e9, "1.0B")]
    [InlineData(999_999_995_904.0, "1,000.0B")]
    [InlineData(999_999_999_999.0, "1,000.0B")]
    [InlineData(1e12, "1.0T")]
    [InlineData(3.2e12, "3.2T")]
    public void The_short_form_of_a_value(double number, string expected) =>
        Assert.Equal(expected, InCulture("en-US", () => Utils.DisplayNumber(number)));

    [Fact]
    public void The_short_form_follows_the_device_culture_and_the_full_form_does_not()
    {
        Assert.Equal("1,5K", InCulture("fr-FR", () => Utils.DisplayNumber(1500UL)));
        Assert.Equal("1,234,567", InCulture("fr-FR", () => 1234567UL.ToDisplay()));
        Assert.Equal("0", 0.ToDisplay());
        Assert.Equal("18,446,744,073,709,551,615", ulong.MaxValue.ToDisplay());
    }

    [Fact]
    public void The_full_form_of_every_length_matches_the_general_formatter()
    {
        // Every digit count and both sides of every group boundary, against the framework's own US English form.
        var amounts = new List<ulong> { 0, ulong.MaxValue, ulong.MaxValue - 1 };
        // The loop stops at 10^18, where p * 7 + 3 still fits in a ulong; the 20-digit lengths
        // come from the two largest values in the starting list.
        for (ulong p = 1; p <= 1_000_000_000_000_000_000UL; p *= 10) amounts.AddRange(new[] { p - 1, p, p + 1, p * 7 + 3 });
        var us = CultureInfo.GetCultureInfo("en-US");
        foreach (ulong amount in amounts)
        {
            Assert.Equal(amount.ToString("N0", us), amount.ToDisplay());
            Assert.Equal(amount.ToString("N0", us), LvIntegerExtensions.Grouped(amount));
        }
    }

    /// <summary>
    /// Covers a carry that lengthens the result, operands of unequal length in both orders, and a
    /// sum one above ulong.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("999", "1", "1000")]
    [InlineData("1", "999", "1000")]
    [InlineData("0", "0", "0")]
    [InlineData("18446744073709551615", "1", "18446744073709551616")]
    public void Adding_decimal_strings(string a, string b, string sum) => Assert.Equal(sum, Bistromatic.AddInf(a, b));

    /// <summary>
    /// The order of the operands does not matter: 500 and 123 give 377 both ways. Leading zeros can
    /// remain, as in 003 for 123 and 120, while equal operands give a single 0.
    /// </summary>
    [Theory]
    [InlineData("500", "123", "377")]
    [InlineData("123", "500", "377")]
    [InlineData("42", "42", "0")]
    [InlineData("1000", "1", "999")]
    [InlineData("123", "120", "003")]
    public void Subtracting_decimal_strings_gives_the_absolute_difference(string a, string b, string diff) =>
        Assert.Equal(diff, Bistromatic.SubInf(a, b));

    /// <summary>
    /// With equal lengths the first differing digit decides, so 90 comes after 19.
    /// </summary>
    [Fact]
    public void Comparing_equal_length_strings() =>
        Assert.Equal(new[] { -1, 0, 1 }, new[] { Bistromatic.CompareSameLength("123", "124"), Bistromatic.CompareSameLength("77", "77"), Bistromatic.CompareSameLength("90", "19") });
}
