using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// Builds the import dialog on its own layer, inactive until a file is dropped: a dimmed backdrop and a card with the
/// title, the file's name, the current save and the file side by side (level, coins, date), a note on the backup,
/// and Import and Cancel; a refused file shows its reason and Close instead. Units are the reference canvas's
/// (2688 high, Y down).
/// </summary>
internal static class ImportSaveBuilder
{
    /// <summary>Over the HUD, its menus and the settings panel (45), under the consent dialog (70) and the ads.</summary>
    public const int SortOrder = 65;

    public const float CardWidth = 1000f;
    public const float CardHeight = 1300f;
    public const float ColumnWidth = 440f;
    public const float ColumnHeight = 560f;

    private static readonly Color Caption = new(0.82f, 0.86f, 0.95f);
    private static readonly Color Soft = new(0.6f, 0.64f, 0.76f);

    public static ImportSaveDialog Build(World w, Transform parent)
    {
        var go = w.CreateObject("ImportSave", parent);
        var root = CanvasOn(go, SortOrder);
        var (backdrop, card) = ModalCard(w, root, new Vector2(CardWidth, CardHeight));

        var tTitle = Label(w, card, "tTitle", "Import this save?", 68f, HudStyle.Gold, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 60, right: 40, bottom: -1, height: 120);
        // One line, shrunk to fit: the longer refusals' titles run wide in some languages.
        tTitle.Wrap = false;
        tTitle.BestFit = true;
        tTitle.MinSize = 40f;
        tTitle.MaxSize = 68f;
        var tFileName = Label(w, card, "tFileName", "", 36f, Soft, TextAnchor.MiddleCenter, bold: false,
            left: 60, top: 190, right: 60, bottom: -1, height: 70);
        tFileName.BestFit = true;
        tFileName.MinSize = 22f;
        tFileName.MaxSize = 36f;

        // The two saves side by side, the current one on the left.
        var compare = Ui.Create(w, card, "Compare", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 290), new Vector2(2 * ColumnWidth + 40, ColumnHeight));
        var (curLevel, curCoins, curDate) = Column(w, compare, "Current", "Your save now", -(ColumnWidth + 40) / 2f);
        var (fileLevel, fileCoins, fileDate) = Column(w, compare, "File", "The file", (ColumnWidth + 40) / 2f);

        var tNote = Label(w, card, "tNote", "Your current progress is kept as a backup in the data folder.", 36f, Soft,
            TextAnchor.MiddleCenter, bold: false, left: 70, top: 880, right: 70, bottom: -1, height: 130);
        tNote.Wrap = true;
        HudWidgets.Translated(tNote);
        var tMessage = Label(w, card, "tMessage", "", 48f, Color.White, TextAnchor.MiddleCenter, bold: false,
            left: 80, top: 320, right: 80, bottom: -1, height: 520);
        tMessage.Wrap = true;

        var bImport = TextButton(w, card, "bImport", "Import", HudStyle.Green, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0.5f, 1), new Vector2(-225, -70), new Vector2(410, 140), 54f);
        HudWidgets.Translated(bImport.Transform.GetChild(0).GameObject.GetComponent<Text>()!);
        var bCancel = TextButton(w, card, "bCancel", "Cancel", HudStyle.PanelLight, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0.5f, 1), new Vector2(225, -70), new Vector2(410, 140), 54f);
        HudWidgets.Translated(bCancel.Transform.GetChild(0).GameObject.GetComponent<Text>()!);
        var bClose = TextButton(w, card, "bClose", "Close", HudStyle.Green, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(460, 140), 56f);
        HudWidgets.Translated(bClose.Transform.GetChild(0).GameObject.GetComponent<Text>()!);

        var dialog = go.AddComponent<ImportSaveDialog>();
        dialog.panel = backdrop.GameObject;
        dialog.tTitle = tTitle;
        dialog.tFileName = tFileName;
        dialog.compare = compare.GameObject;
        dialog.tCurrentLevel = curLevel;
        dialog.tCurrentCoins = curCoins;
        dialog.tCurrentDate = curDate;
        dialog.tFileLevel = fileLevel;
        dialog.tFileCoins = fileCoins;
        dialog.tFileDate = fileDate;
        dialog.tNote = tNote;
        dialog.tMessage = tMessage;
        dialog.bImport = bImport;
        dialog.bCancel = bCancel;
        dialog.bClose = bClose;
        backdrop.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>One save's column: its heading, level, coins and date; returns the three texts that change.</summary>
    private static (Text Level, Text Coins, Text Date) Column(World w, RectTransform parent, string name, string heading, float x)
    {
        var col = Ui.Create(w, parent, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(x, 0), new Vector2(ColumnWidth, ColumnHeight));
        var image = col.AddImage(HudStyle.PanelLight);
        image.CornerRadius = 40f;
        image.RaycastTarget = false;
        var tHeading = Label(w, col, "tHeading", heading, 40f, Caption, TextAnchor.MiddleCenter, bold: true,
            left: 20, top: 30, right: 20, bottom: -1, height: 80);
        tHeading.Wrap = false;
        tHeading.BestFit = true;
        tHeading.MinSize = 26f;
        tHeading.MaxSize = 40f;
        HudWidgets.Translated(tHeading);
        var level = Label(w, col, "tLevel", "", 56f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 20, top: 140, right: 20, bottom: -1, height: 90);
        var coins = CoinRow(w, col, 255, new Vector2(ColumnWidth - 40, 90), 70f, 14f, 52f);
        var date = Label(w, col, "tDate", "", 34f, Caption, TextAnchor.MiddleCenter, bold: false,
            left: 20, top: 390, right: 20, bottom: -1, height: 130);
        date.Wrap = true;
        return (level, coins, date);
    }
}

/// <summary>
/// Puts an imported save in place and starts the game again from it, as a fresh start would: the whole scene (hub,
/// game, HUD, field) is destroyed first, so that everything it writes on the way out lands in the old values (and so
/// in their backup), then the store takes the file's values and the scene is built anew from them. One per world.
/// </summary>
public sealed class SaveImport
{
    private World? _world;
    private GameSceneOptions _options = new();
    private SaveImportStep? _step;

    public static SaveImport Of(World world) => world.Local<SaveImport>();

    /// <summary>The scene being played (the latest one built).</summary>
    public GameScene? Scene { get; private set; }

    /// <summary>Saves imported into this world so far.</summary>
    public int Imports { get; private set; }

    /// <summary>True from the confirmation until the new scene is built.</summary>
    public bool InProgress => _step != null;

    /// <summary>A new scene was built from an imported save: whoever held the old one takes this one.</summary>
    public event Action<GameScene>? SceneRebuilt;

    internal void Register(GameScene scene, GameSceneOptions options)
    {
        _world = scene.World;
        _options = options;
        Scene = scene;
    }

    /// <summary>Starts the import of <paramref name="save"/>: the scene goes at the end of this frame, the new one comes on the next.</summary>
    public void Begin(SaveFile save)
    {
        var world = _world;
        if (world == null || _step != null) return;
        world.Log.Info($"[Save] importing {save.Path}: the game starts again from it");
        // The session played on the old progress ends here, as at a quit: its record goes before the scene does.
        LVManager.GetInstance(world)?.analyticsManager?.EndSession();
        // The platform's ad screen outlives scenes (the ad network keeps it); everything else is the game's.
        var keep = world.Services.Ads is LocalAdNetwork network ? network.Screen.GameObject : null;
        var old = new List<GameObject>();
        foreach (var root in world.Roots)
            if (root != keep) old.Add(root);
        foreach (var go in old)
        {
            // Out of play at once, so nothing of the old game runs again before it is gone.
            go.SetActive(false);
            world.Destroy(go);
        }
        _step = world.CreateObject("SaveImport").AddComponent<SaveImportStep>();
        _step.import = this;
        _step.save = save;
        _step.old = old;
    }

    internal void Finish(SaveImportStep step)
    {
        var world = _world!;
        var save = step.save;
        var error = SaveTransfer.Replace(world.Services.Preferences, save, world.Services.Clock, out var backup);
        if (error == null)
        {
            Imports++;
            world.Log.Info(SaveContents.ImportedLine(save) +
                (backup != null ? $"; the previous save is kept as {System.IO.Path.GetFileName(backup)}" : ""));
        }
        else world.Log.Error($"[Save] {save.Path} was not imported: {error}");
        // A clock stopped by the old scene (an ad, the cube counter) must not hold the new one.
        world.Time.TimeScale = 1f;
        // The imported save's field (a level left mid-way when it was exported) is the one to come back to.
        Map.NewSession(world);
        _step = null;
        world.Destroy(step.GameObject);
        var scene = GameScene.Build(world, _options);
        if (error != null) scene.ImportSave.ShowFailure(save.Path);
        SceneRebuilt?.Invoke(scene);
    }
}

/// <summary>Waits for the old scene to be gone (destruction lands at the end of a frame), then finishes the import.</summary>
internal sealed class SaveImportStep : Component
{
    public SaveImport import = null!;
    public SaveFile save = null!;
    public List<GameObject> old = null!;

    protected override void Update()
    {
        foreach (var go in old)
            if (go.IsAlive) return;
        import.Finish(this);
    }
}
