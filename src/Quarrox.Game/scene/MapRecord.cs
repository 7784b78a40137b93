using Quarrox.Engine;
using Quarrox.Engine.Content;

namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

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
