/*
 * Holds the data for maps, upgrade buttons, worker looks and run tuning, together with the rules
 * that decide whether it can be used. Validate returns null for usable data, or a message for the
 * first problem it meets, so a later check can rely on the earlier ones and their order matters.
 * MapRecord passes its parts to TerrainRecord and HouseRecord, and ButtonsRecord runs the check of
 * each ButtonRecord. Names and Fields in ButtonsRecord tie the button rules together: they must
 * list the same buttons, and RunTuningRecord accepts its keys from Names. A field's initial value
 * stays when the JSON leaves its key out.
 */
using Quarrox.Engine;
using Quarrox.Engine.Content;

namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

public sealed class TerrainRecord
{
    public float width;
    /// <summary>
    /// Cells along one side, not points: the grid has resolution + 1 points per side.
    /// </summary>
    public int resolution;
    /// <summary>
    /// The points of the square grid in one flat array; the empty default never passes, since even
    /// resolution 1 needs 4 values.
    /// </summary>
    public float[] heights = Array.Empty<float>();

    /// <summary>The finest height grid read: 1024 x 1024 cells is far beyond the field's 70 x 70 columns.</summary>
    public const int MAX_RESOLUTION = 1024;

    /// <summary>
    /// Finiteness is tested before the range because NaN compares false with both bounds and would
    /// slip through. Both limits of the width are allowed.
    /// </summary>
    public string? Validate()
    {
        // The terrain is sampled under every column of the largest field.
        if (!float.IsFinite(width) || width < Map.SIZE || width > 10000)
            return $"terrain.width must be from {Map.SIZE} (the largest field) to 10000, got {width}";
        // Must come before the count below, which is computed from this value and would mean
        // nothing for a negative resolution.
        if (resolution < 1 || resolution > MAX_RESOLUTION)
            return $"terrain.resolution must be from 1 to {MAX_RESOLUTION}, got {resolution}";
        // One more point than cells on each side: resolution 2 needs 3 x 3 = 9 heights, and the
        // cap of 1024 needs 1025 x 1025 = 1,050,625.
        long n = (long)(resolution + 1) * (resolution + 1);
        if (heights.Length != n) return $"terrain.heights must hold {n} values for resolution {resolution}, got {heights.Length}";
        for (int i = 0; i < heights.Length; i++)
            if (!float.IsFinite(heights[i]) || heights[i] < 0 || heights[i] > 1000)
                return $"terrain.heights[{i}] = {heights[i]} is outside 0..1000";
        return null;
    }
}

public sealed class GroundRecord
{
    public string color = "#808080";
    public string? texture;
}

public sealed class HouseRecord
{
    public string wall = "#FFFFFF";
    public string roof = "#C04040";
    public string door = "#604020";
    public string piece = "#C0A060";
    /// <summary>
    /// Indexed as variant, then piece, then x, y, z.
    /// </summary>
    public float[][][] piles = Array.Empty<float[][]>();

    public string? Validate()
    {
        // The label paired with each value ends up in the message, so a bad roof is reported as
        // house.roof; keep the labels equal to the JSON keys.
        foreach (var (name, text) in new[] { ("wall", wall), ("roof", roof), ("door", door), ("piece", piece) })
            if (!Color.TryParseHex(text, out _)) return $"house.{name} '{text}' is not a colour like #RRGGBB";
        if (piles.Length == 0) return "house.piles needs at least one pile variant";
        for (int p = 0; p < piles.Length; p++)
        {
            if (piles[p] == null || piles[p].Length == 0) return $"house.piles[{p}] needs at least one piece";
            // The pattern rejects a null piece and any length but 3 before v is read, so [0, 1]
            // gets the message instead of failing inside All.
            for (int i = 0; i < piles[p].Length; i++)
                if (piles[p][i] is not { Length: 3 } v || !v.All(float.IsFinite))
                    return $"house.piles[{p}][{i}] must be three numbers [x, y, z]";
        }
        return null;
    }
}

/// <summary>A map template: terrain, column colours by height, ground and house.</summary>
public sealed class MapRecord : IValidatable
{
    public string name = "";
    public TerrainRecord terrain = new();
    public string[] colors = Array.Empty<string>();
    public GroundRecord ground = new();
    public HouseRecord house = new();

    public string? Validate()
    {
        // Messages from the terrain and the house already carry their own prefix, so they are
        // passed on unchanged.
        if (terrain.Validate() is { } t) return t;
        if (colors.Length == 0) return "colors needs at least one colour";
        for (int i = 0; i < colors.Length; i++)
            if (!Color.TryParseHex(colors[i], out _)) return $"colors[{i}] '{colors[i]}' is not a colour like #RRGGBB";
        if (!Color.TryParseHex(ground.color, out _)) return $"ground.color '{ground.color}' is not a colour like #RRGGBB";
        return house.Validate();
    }
}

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
    public float step = 1;
    /// <summary>
    /// The limit of the curve in the direction it moves: a ceiling when values rise, a floor when
    /// they fall.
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
        // Also fetches the save key that the next check compares with field.
        if (!ButtonsRecord.Fields.TryGetValue(name, out var expected)) return $"'{name}' is not an upgrade of the game";
        if (field != expected)
            return $"field '{field}' is not this upgrade's save key '{expected}' (another key would lose the levels players bought)";
        if (mode is not ("Default" or "Exp")) return $"mode must be Default or Exp, got '{mode}'";
        // NaN would pass every comparison below, including the one against max, so it has to be
        // stopped here.
        if (!float.IsFinite(start) || !float.IsFinite(step) || !float.IsFinite(max))
            return "start, step and max must be finite numbers";
        if (coins == 0) return "a price of 0 coins would make it free forever";
        if (start < 0) return $"start must not be negative, got {start}";
        if (max < 0) return $"max must not be negative, got {max} (it is the highest value, or the lowest for a falling curve)";
        if (mode == "Exp")
        {
            if (start == 0) return "start must not be 0 in Exp mode: every level would be worth 0";
            // A factor of 1 would repeat the same value at each level, and one of 0 or less would
            // not give a steady curve.
            if (!(step > 0) || step == 1) return $"step must be above 0 and not 1 in Exp mode (the factor from one level to the next), got {step}";
        }
        else if (step == 0) return "step must not be 0: every level would buy nothing";
        // An Exp step of 0.5 falls and so does a Default step of -2; this picks which side of max
        // counts as out of reach.
        bool falling = mode == "Exp" ? step < 1 : step < 0;
        // The value after one purchase must not pass max. Exp with start 10 and step 0.5 gives 5,
        // so max 5 is accepted and max 6 refused. As max cannot be negative, a falling Default
        // curve also needs start + step to be at least 0.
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

    /// <summary>
    /// Tries the format on a sample float, so it accepts what float formatting accepts: "D2", meant
    /// for integers, throws and gives false.
    /// </summary>
    private static bool IsNumberFormat(string format)
    {
        try
        {
            _ = 1.5f.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}

/// <summary>The thirteen upgrade buttons of the HUD.</summary>
public sealed class ButtonsRecord : IValidatable
{
    public static readonly string[] Names =
    {
        "bbWorkersNb", "bbWorkersRusherNb", "bbWorkersBigNb", "bbWorkersWitchNb", "bbWorkersWizardNb",
        "bbWorkersGolemNb", "bbWorkersSpawn", "bbWorkersSpeed", "bbWorkersCapacity", "bbWorkersPower",
        "bbCubesPower", "bbFingerPower", "bbFingerSize",
    };

    public ButtonRecord[] buttons = Array.Empty<ButtonRecord>();

    /// <summary>The save key of each upgrade: the levels players bought are stored under it, so it never changes.</summary>
    public static readonly IReadOnlyDictionary<string, string> Fields = new Dictionary<string, string>
    {
        ["bbWorkersNb"] = "workers-nb", ["bbWorkersRusherNb"] = "workers-rusher-nb", ["bbWorkersBigNb"] = "workers-big-nb",
        ["bbWorkersWitchNb"] = "workers-witch-nb", ["bbWorkersWizardNb"] = "workers-wizard-nb",
        ["bbWorkersGolemNb"] = "workers-golem-nb", ["bbWorkersSpawn"] = "workers-spawn", ["bbWorkersSpeed"] = "workers-speed",
        ["bbWorkersCapacity"] = "workers-capacity", ["bbWorkersPower"] = "workers-power", ["bbCubesPower"] = "cubes-power",
        ["bbFingerPower"] = "finger-power", ["bbFingerSize"] = "finger-size",
    };

    /// <summary>
    /// Refusing unknown and repeated names in the loop, then missing ones after it, leaves each of
    /// Names present exactly once, in whatever order the file has them.
    /// </summary>
    public string? Validate()
    {
        var seen = new HashSet<string>();
        foreach (var b in buttons)
        {
            if (b == null) return "buttons holds an empty entry (null)";
            if (!Names.Contains(b.name)) return $"unknown button '{b.name}' (expected one of {string.Join(", ", Names)})";
            if (!seen.Add(b.name)) return $"button '{b.name}' appears twice";
            // Runs after the name check, so the lookup in Fields is made for a listed name.
            if (b.Validate() is { } problem) return $"button '{b.name}': {problem}";
        }
        var missing = Names.Where(n => !seen.Contains(n)).ToArray();
        if (missing.Length > 0) return $"missing buttons: {string.Join(", ", missing)}";
        return null;
    }
}

/// <summary>The look of one worker kind.</summary>
public sealed class WorkerRecord : IValidatable
{
    public string kind = "Miner";
    public float scale = 1f;
    public string body = "#3A7BD5";
    public string head = "#F2C9A0";
    public string tool = "pickaxe";
    public string toolColor = "#8A8A8A";
    public string load = "#C8A04A";

    /// <summary>
    /// A new tool has to be added here before a worker file may name it.
    /// </summary>
    public static readonly string[] Tools = { "pickaxe", "hammer", "staff", "fist", "bomb" };

    public string? Validate()
    {
        // The match is case-sensitive, so "miner" is refused. Coin belongs to the same enum but is
        // no worker, hence the extra test.
        if (!Enum.TryParse<GiftManager.Type>(kind, out var t) || t == GiftManager.Type.Coin)
            return $"kind '{kind}' is not a worker kind";
        // Written as a negated range so that NaN, which fails both comparisons, is refused too;
        // the limits themselves are excluded.
        if (!(scale > 0.1f && scale < 10f)) return $"scale {scale} is outside 0.1..10";
        if (!Tools.Contains(tool)) return $"tool '{tool}' is not one of {string.Join(", ", Tools)}";
        foreach (var (name, text) in new[] { ("body", body), ("head", head), ("toolColor", toolColor), ("load", load) })
            if (!Color.TryParseHex(text, out _)) return $"{name} '{text}' is not a colour like #RRGGBB";
        return null;
    }
}

/// <summary>Settings for a test or demo run that replace the buttons' starting values (never used in normal play).</summary>
public sealed class RunTuningRecord : IValidatable
{
    /// <summary>Button name to the level it starts at when nothing is stored.</summary>
    public Dictionary<string, int> startLevels = new();

    public string? Validate()
    {
        foreach (var (k, v) in startLevels)
        {
            // Keys are button names such as bbWorkersSpeed, not save keys such as workers-speed.
            // An empty dictionary passes.
            if (!ButtonsRecord.Names.Contains(k)) return $"startLevels: unknown button '{k}'";
            if (v < 1) return $"startLevels.{k} must be at least 1, got {v}";
        }
        return null;
    }
}
