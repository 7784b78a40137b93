using Quarrox.Engine.Content;

namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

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
