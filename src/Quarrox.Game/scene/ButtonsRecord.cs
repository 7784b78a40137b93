using Quarrox.Engine.Content;

namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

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
