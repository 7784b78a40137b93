using Quarrox.Engine;

namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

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
        {
            if (piles[p] == null || piles[p].Length == 0) return $"house.piles[{p}] needs at least one piece";
            for (int i = 0; i < piles[p].Length; i++)
                if (piles[p][i] is not { Length: 3 } v || !v.All(float.IsFinite))
                    return $"house.piles[{p}][{i}] must be three numbers [x, y, z]";
        }
        return null;
    }
}
