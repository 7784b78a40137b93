namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

public sealed class GroundRecord
{
    public string color = "#808080";
    public string? texture;
}
