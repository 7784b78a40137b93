using Quarrox.Engine;
using Quarrox.Engine.Content;

namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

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

    public static readonly string[] Tools = { "pickaxe", "hammer", "staff", "fist", "bomb" };

    public string? Validate()
    {
        if (!Enum.TryParse<GiftManager.Type>(kind, out var t) || t == GiftManager.Type.Coin)
            return $"kind '{kind}' is not a worker kind";
        if (!(scale > 0.1f && scale < 10f)) return $"scale {scale} is outside 0.1..10";
        if (!Tools.Contains(tool)) return $"tool '{tool}' is not one of {string.Join(", ", Tools)}";
        foreach (var (name, text) in new[] { ("body", body), ("head", head), ("toolColor", toolColor), ("load", load) })
            if (!Color.TryParseHex(text, out _)) return $"{name} '{text}' is not a colour like #RRGGBB";
        return null;
    }
}
