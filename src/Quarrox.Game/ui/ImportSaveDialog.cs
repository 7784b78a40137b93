using System.Globalization;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>What a save holds that a player recognises it by: the level and the coin balance.</summary>
public static class SaveContents
{
    /// <summary>The stored keys of the level and the balance (the progress data's keys, version 1).</summary>
    public const string LEVEL_KEY = DataManager.LEVEL + "1";
    public const string COINS_KEY = DataManager.COINS + "1";

    public static int Level(SaveFile save) => Math.Max(save.GetInt(LEVEL_KEY, DataManager.DEFAULT_LEVEL), DataManager.DEFAULT_LEVEL);

    /// <summary>The balance; an entry that is not a number counts as none, as the game reads it.</summary>
    public static ulong Coins(SaveFile save) =>
        ulong.TryParse(save.GetString(COINS_KEY, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var coins) ? coins : 0;

    /// <summary>The line the log gets for an imported save.</summary>
    public static string ImportedLine(SaveFile save) =>
        $"[Save] imported {save.Path}: level {Level(save)}, {Coins(save).ToString(CultureInfo.InvariantCulture)} coins";
}

/// <summary>
/// The dialog a save file dropped on the window opens: what the file holds (level, coins, when it was written) next to
/// the current save, with Import and Cancel. Import replaces the progress, keeping the current one as a backup, and
/// starts the game again from the new values; Cancel (or Escape) changes nothing. A file that is no usable save
/// opens it with the reason instead, and only a Close button.
/// </summary>
public class ImportSaveDialog : LVBehaviour
{
    public GameObject panel = null!;
    public Text tTitle = null!;
    public GameObject compare = null!;
    public Text tCurrentLevel = null!;
    public Text tCurrentCoins = null!;
    public Text tCurrentDate = null!;
    public Text tFileLevel = null!;
    public Text tFileCoins = null!;
    public Text tFileDate = null!;
    public Text tNote = null!;
    public Text tMessage = null!;
    public Text tFileName = null!;
    public Button bImport = null!;
    public Button bCancel = null!;
    public Button bClose = null!;

    private SaveFile? _pending;
    private int _shownLevel = -1;
    private ulong _shownCoins = ulong.MaxValue;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>The save the open dialog offers to import, or null.</summary>
    public SaveFile? Pending => _pending;

    protected override void Start()
    {
        bImport.OnClick.AddListener(Confirm);
        bCancel.OnClick.AddListener(Cancel);
        bClose.OnClick.AddListener(Cancel);
    }

    protected override void Update()
    {
        // The game plays on under the dialog: the current side follows it (text made only when a value moves).
        if (_pending == null || !IsOpen) return;
        ShowCurrent();
    }

    private void ShowCurrent()
    {
        var data = dataManager;
        int level = data.GetLevel();
        if (level != _shownLevel)
        {
            _shownLevel = level;
            tCurrentLevel.Value = I18nManager.Tr(this, "Level {0}", level);
        }
        ulong coins = data.GetCoins();
        if (coins != _shownCoins)
        {
            _shownCoins = coins;
            tCurrentCoins.Value = Utils.DisplayNumber(coins);
        }
    }

    /// <summary>Reads the file at <paramref name="path"/> and shows what it holds, or why it cannot be imported.</summary>
    public void Open(string path)
    {
        World.Log.Info($"[Save] file dropped: {path}");
        var store = World.Services.Preferences;
        if (!SaveTransfer.TryRead(path, out var save, out var problem, out var error))
        {
            World.Log.Warning($"[Save] not imported: {error}");
            ShowRefusal(ProblemText(problem), path);
            return;
        }
        if (store.IsReadOnly)
        {
            World.Log.Warning($"[Save] not imported: {path} is a good save, but this game cannot change its own save now");
            ShowRefusal("This game cannot save right now, so it cannot import a save.", path);
            return;
        }
        _pending = save;
        tTitle.Value = I18nManager.Tr(this, "Import this save?");
        var data = dataManager;
        _shownLevel = -1;
        _shownCoins = ulong.MaxValue;
        ShowCurrent();
        tCurrentDate.Value = DateLine(SaveTransfer.LastWritten(store));
        tFileLevel.Value = I18nManager.Tr(this, "Level {0}", SaveContents.Level(save!));
        tFileCoins.Value = Utils.DisplayNumber(SaveContents.Coins(save!));
        tFileDate.Value = DateLine(save!.Written);
        tFileName.Value = System.IO.Path.GetFileName(save.Path);
        Show(comparing: true);
        World.Log.Info($"[Save] import offered: {save.Path} (level {SaveContents.Level(save)}, {SaveContents.Coins(save)} coins) " +
            $"in place of level {data.GetLevel()}, {data.GetCoins()} coins");
    }

    /// <summary>Says why nothing was imported after all (the backup of the current save could not be written).</summary>
    public void ShowFailure(string path)
    {
        ShowRefusal("Nothing was imported: your current save could not be kept as a backup, so it stays as it was.", path);
    }

    /// <summary>Imports the offered save: the scene is rebuilt from it on the next frame.</summary>
    public void Confirm()
    {
        var save = _pending;
        if (save == null || !IsOpen) return;
        _pending = null;
        panel.SetActive(false);
        SaveImport.Of(World).Begin(save);
    }

    /// <summary>Closes the dialog; nothing changes.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        World.Log.Info(_pending != null ? $"[Save] import of {_pending.Path} cancelled" : "[Save] import dialog closed");
        _pending = null;
        panel.SetActive(false);
    }

    private void ShowRefusal(string reason, string path)
    {
        _pending = null;
        tTitle.Value = I18nManager.Tr(this, "This file cannot be imported");
        tMessage.Value = I18nManager.Tr(this, reason);
        tFileName.Value = System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(path));
        Show(comparing: false);
    }

    private void Show(bool comparing)
    {
        compare.SetActive(comparing);
        tNote.GameObject.SetActive(comparing);
        bImport.GameObject.SetActive(comparing);
        bCancel.GameObject.SetActive(comparing);
        tMessage.GameObject.SetActive(!comparing);
        bClose.GameObject.SetActive(!comparing);
        panel.SetActive(true);
    }

    /// <summary>The English sentence (a translation key) for a refused file.</summary>
    public static string ProblemText(SaveFileProblem problem) => problem switch
    {
        SaveFileProblem.NotASave => "This file is not a Quarrox save.",
        SaveFileProblem.Damaged => "This save is damaged: it was cut short or changed.",
        SaveFileProblem.Newer => "This save was made by a newer version of Quarrox.",
        SaveFileProblem.TooLarge => "This file is far too large to be a save.",
        SaveFileProblem.NotAFile => "This is a folder or a device, not a save file.",
        _ => "This file could not be read.",
    };

    private string DateLine(DateTimeOffset? written) =>
        written is { } w
            ? I18nManager.Tr(this, "Saved {0}", TimeZoneInfo.ConvertTime(w, TimeZoneInfo.Local).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))
            : I18nManager.Tr(this, "Not saved yet");
}
