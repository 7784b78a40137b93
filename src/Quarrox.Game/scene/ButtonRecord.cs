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
