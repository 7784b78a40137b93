using System.Globalization;

namespace Quarrox.Game;

/// <summary>The full number form with thousands separators, always in US English.</summary>
public static class LvIntegerExtensions
{
    private static CultureInfo? _ci;

    public static CultureInfo ci => _ci ??= CultureInfo.GetCultureInfo("en-us");

    public static string ToDisplay(this int num) => num.ToString("N0", ci);

    public static string ToDisplay(this ulong num) => num.ToString("N0", ci);
}
