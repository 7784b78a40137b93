using Quarrox.Engine;
using Quarrox.Engine.Content;

namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

public sealed class TerrainRecord
{
    public float width;
    public int resolution;
    public float[] heights = Array.Empty<float>();

    public string? Validate()
    {
        if (!(width > 0)) return $"terrain.width must be positive, got {width}";
        if (resolution < 1) return $"terrain.resolution must be at least 1, got {resolution}";
        int n = (resolution + 1) * (resolution + 1);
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
    public float[][][] piles = Array.Empty<float[][]>();

    public string? Validate()
    {
        foreach (var (name, text) in new[] { ("wall", wall), ("roof", roof), ("door", door), ("piece", piece) })
            if (!Color.TryParseHex(text, out _)) return $"house.{name} '{text}' is not a colour like #RRGGBB";
        if (piles.Length == 0) return "house.piles needs at least one pile variant";
        for (int p = 0; p < piles.Length; p++)
            for (int i = 0; i < piles[p].Length; i++)
                if (piles[p][i] is not { Length: 3 } v || !v.All(float.IsFinite))
                    return $"house.piles[{p}][{i}] must be three numbers [x, y, z]";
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
    public float max = 100;
    public string displayValue = "";
    public string endSymbole = "";
    public int numWorldVisible;
    public int numWorldActive;
    public string tab = "";
    public string icon = "";
    public string tooltip = "";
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

    public string? Validate()
    {
        var seen = new HashSet<string>();
        foreach (var b in buttons)
        {
            if (!Names.Contains(b.name)) return $"unknown button '{b.name}' (expected one of {string.Join(", ", Names)})";
            if (!seen.Add(b.name)) return $"button '{b.name}' appears twice";
            if (string.IsNullOrWhiteSpace(b.field)) return $"button '{b.name}' needs a field (its save key)";
            if (b.mode is not ("Default" or "Exp")) return $"button '{b.name}': mode must be Default or Exp, got '{b.mode}'";
            if (!float.IsFinite(b.start) || !float.IsFinite(b.step) || !float.IsFinite(b.max))
                return $"button '{b.name}': start, step and max must be finite numbers";
            if (b.coins == 0) return $"button '{b.name}': a price of 0 coins would make it free forever";
        }
        var missing = Names.Where(n => !seen.Contains(n)).ToArray();
        if (missing.Length > 0) return $"missing buttons: {string.Join(", ", missing)}";
        var fields = buttons.GroupBy(b => b.field).FirstOrDefault(g => g.Count() > 1);
        if (fields != null) return $"field '{fields.Key}' is used by more than one button";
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

    public string? Validate()
    {
        if (!Enum.TryParse<GiftManager.Type>(kind, out var t) || t == GiftManager.Type.Coin)
            return $"kind '{kind}' is not a worker kind";
        if (!(scale > 0.1f && scale < 10f)) return $"scale {scale} is outside 0.1..10";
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
            if (!ButtonsRecord.Names.Contains(k)) return $"startLevels: unknown button '{k}'";
            if (v < 1) return $"startLevels.{k} must be at least 1, got {v}";
        }
        return null;
    }
}
