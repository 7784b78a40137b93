/*
 * Holds one upgrade's settings and checks that they form a usable curve. ButtonsRecord.Validate
 * calls Validate for each entry and puts the button's name before the returned problem; null means
 * the record passed. Checks stop at the first fault, and the later ones rely on the earlier.
 */
namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

/// <summary>The tuning of one upgrade button.</summary>
public sealed class ButtonRecord
{
    public string name = "";
    public string field = "";
    public string title = "";
    public string mode = "Default";
    public bool multiply;
    public ulong coins = 100;
    public float start;
    /// <summary>
    /// Added per level in Default mode, multiplied per level in Exp mode.
    /// </summary>
    public float step = 1;
    /// <summary>
    /// The curve's end rather than always its top: a falling curve stops here at its lowest value.
    /// </summary>
    public float max = 100;
    public string displayValue = "";
    public string endSymbole = "";
    public int numWorldVisible;
    public int numWorldActive;
    public string tab = "";
    public string icon = "";
    public string tooltip = "";

    /// <summary>Checks one button against the rules of its curve; the button's name is said by the caller.</summary>
    public string? Validate()
    {
        // ButtonsRecord has already matched the name against Names, so from there this catches a
        // name listed without a save key in Fields.
        if (!ButtonsRecord.Fields.TryGetValue(name, out var expected)) return $"'{name}' is not an upgrade of the game";
        if (field != expected)
            return $"field '{field}' is not this upgrade's save key '{expected}' (another key would lose the levels players bought)";
        if (mode is not ("Default" or "Exp")) return $"mode must be Default or Exp, got '{mode}'";
        // Must come before the comparisons below, because NaN makes them false and would slip
        // through.
        if (!float.IsFinite(start) || !float.IsFinite(step) || !float.IsFinite(max))
            return "start, step and max must be finite numbers";
        if (coins == 0) return "a price of 0 coins would make it free forever";
        if (start < 0) return $"start must not be negative, got {start}";
        if (max < 0) return $"max must not be negative, got {max} (it is the highest value, or the lowest for a falling curve)";
        if (mode == "Exp")
        {
            if (start == 0) return "start must not be 0 in Exp mode: every level would be worth 0";
            if (!(step > 0) || step == 1) return $"step must be above 0 and not 1 in Exp mode (the factor from one level to the next), got {step}";
        }
        else if (step == 0) return "step must not be 0: every level would buy nothing";
        // Example: start 10, step -2 falls to a second value of 8, so max 9 is refused while max 8
        // passes and leaves one level to buy. In Exp mode, start 2 and step 1.5 give 3.
        bool falling = mode == "Exp" ? step < 1 : step < 0;
        float second = mode == "Exp" ? start * step : start + step;
        if (falling ? second < max : second > max)
            return falling
                ? $"max {max} is above the second level's value {second}: the upgrade could never be bought"
                : $"max {max} is below the second level's value {second}: the upgrade could never be bought";
        if (numWorldVisible < 0 || numWorldActive < 0) return "numWorldVisible and numWorldActive must not be negative";
        if (!multiply && !IsNumberFormat(displayValue))
            return $"displayValue '{displayValue}' is not a number format such as 0, 0.0 or N0";
        return null;
    }

    private static bool IsNumberFormat(string format)
    {
        try
        {
            // Formatting a sample lets .NET judge: D2, for integers only, throws on a float.
            _ = 1.5f.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
