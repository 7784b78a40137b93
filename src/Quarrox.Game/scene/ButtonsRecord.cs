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

    /// <summary>The save key of each upgrade: the levels players bought are stored under it, so it never changes.</summary>
    public static readonly IReadOnlyDictionary<string, string> Fields = new Dictionary<string, string>
    {
        ["bbWorkersNb"] = "workers-nb",
        ["bbWorkersRusherNb"] = "workers-rusher-nb",
        ["bbWorkersBigNb"] = "workers-big-nb",
        ["bbWorkersWitchNb"] = "workers-witch-nb",
        ["bbWorkersWizardNb"] = "workers-wizard-nb",
        ["bbWorkersGolemNb"] = "workers-golem-nb",
        ["bbWorkersSpawn"] = "workers-spawn",
        ["bbWorkersSpeed"] = "workers-speed",
        ["bbWorkersCapacity"] = "workers-capacity",
        ["bbWorkersPower"] = "workers-power",
        ["bbCubesPower"] = "cubes-power",
        ["bbFingerPower"] = "finger-power",
        ["bbFingerSize"] = "finger-size",
    };

    public string? Validate()
    {
        var seen = new HashSet<string>();
        foreach (var b in buttons)
        {
            if (b == null) return "buttons holds an empty entry (null)";
            if (!Names.Contains(b.name)) return $"unknown button '{b.name}' (expected one of {string.Join(", ", Names)})";
            if (!seen.Add(b.name)) return $"button '{b.name}' appears twice";
            if (b.Validate() is { } problem) return $"button '{b.name}': {problem}";
        }
        var missing = Names.Where(n => !seen.Contains(n)).ToArray();
        if (missing.Length > 0) return $"missing buttons: {string.Join(", ", missing)}";
        return null;
    }
}
