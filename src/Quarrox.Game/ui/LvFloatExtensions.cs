namespace Quarrox.Game;

/// <summary>Times shown on the HUD's timers.</summary>
public static class LvFloatExtensions
{
    /// <summary>Whole seconds as minutes:seconds, each at least two digits: 300 gives "05:00", 238.5 gives "03:58".</summary>
    public static string ToStringTime(this float seconds)
    {
        // A timer never shows less than nothing, and a value past the range of whole seconds stays readable.
        int s = float.IsNaN(seconds) || seconds <= 0f ? 0 : seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }
}
