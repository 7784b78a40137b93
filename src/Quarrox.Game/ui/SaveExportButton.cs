using Quarrox.Engine.Storage;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The settings panel's "Export save": writes the whole save, as it is this moment, to
/// <c>exports/quarrox-save-&lt;yyyyMMdd-HHmmss&gt;.json</c> in the data folder, and says under the button where it went
/// (or that it could not be written).
/// </summary>
public class SaveExportButton : LVBehaviour
{
    public Button button = null!;
    public Text tResult = null!;

    /// <summary>Where the last export went, or null.</summary>
    public string? LastExport { get; private set; }

    protected override void Start()
    {
        button.OnClick.AddListener(Export);
    }

    protected override void OnEnable()
    {
        // A line from an earlier opening of the panel would look like a fresh export.
        if (tResult != null) tResult.Value = "";
    }

    public void Export()
    {
        var store = World.Services.Preferences;
        var path = SaveTransfer.NewExportPath(store, World.Services.Clock.GetLocalNow());
        if (path == null)
        {
            World.Log.Warning("[Save] not exported: this game keeps its progress in memory only");
            tResult.Value = I18nManager.Tr(this, "This game keeps no save file to export.");
            return;
        }
        var error = SaveTransfer.Export(store, path);
        if (error != null)
        {
            World.Log.Warning($"[Save] not exported: {error}");
            tResult.Value = I18nManager.Tr(this, "The save could not be written to {0}.", System.IO.Path.GetDirectoryName(path)!);
            return;
        }
        LastExport = path;
        World.Log.Info($"[Save] exported to {path}");
        tResult.Value = I18nManager.Tr(this, "Save exported to {0}", path);
    }
}
