/*
 * Drives moving a save between two copies of the game, using real files in a temporary folder. One
 * store makes the save, a second one under Data runs the game that takes it, and the dialog either
 * offers the import or says why the file is refused. A good import replaces the scene some frames
 * after the button is pressed, so tests wait for SaveImport to hold a new one. Refused and
 * cancelled imports must leave the scene, the level and the backups as they were. The last test
 * covers the way out, exporting from the settings.
 */
using System.Text;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Storage;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public sealed class ImportSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, and Dispose removes
    /// it even after a failed test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quarrox-import-" + Path.GetRandomFileName());
    /// <summary>
    /// Shared by the stores of one test; the game runs on a clock of its own, f.Clock.
    /// </summary>
    private readonly ManualClock _storeClock = new(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero));

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>A save file as another copy of the game leaves it: level, coins and the first reward slot.</summary>
    private string MakeSave(int level, ulong coins, string slot)
    {
        // Both the folder and the file are named after the level, so a second save of the same
        // level in one test would fail at the copy.
        var folder = Path.Combine(_root, "other-" + level);
        // The store must be closed before the copy below, so that its values are in prefs.json by
        // then.
        using (var store = new FilePreferenceStore(folder, new DebugLog(), _storeClock))
        {
            store.SetInt(SaveContents.LEVEL_KEY, level);
            // Coins are a ulong and are kept as text, in the invariant culture so that it reads
            // the same on any machine.
            store.SetString(SaveContents.COINS_KEY, coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.SetString("reward-slot-01", slot);
        }
        var path = Path.Combine(_root, "save-" + level + ".json");
        File.Copy(Path.Combine(folder, "prefs.json"), path);
        return path;
    }

    /// <summary>
    /// Backups lie beside prefs.json. Data must exist by then, or GetFiles throws.
    /// </summary>
    private string[] Backups() => Directory.GetFiles(Data, "prefs.json.before-import-*");

    [Fact]
    public void Importing_a_dropped_save_rebuilds_the_game_from_it_and_keeps_the_old_one_as_a_backup()
    {
        var save = MakeSave(level: 3, coins: 5000, slot: "2-1-0");
        var store = new FilePreferenceStore(Data, new DebugLog(), _storeClock);
        var f = new GameFixture(store: store).Started(coins: 120);
        f.Run(2);
        // Held on to, so that its objects can be checked for being gone after the import.
        var old = f.Scene;
        var dialog = old.ImportSave;

        dialog.Open(save);
        Assert.True(dialog.IsOpen);
        Assert.Equal("Level 3", dialog.tFileLevel.Value);
        Assert.Equal("5.0K", dialog.tFileCoins.Value);
        Assert.Equal("Level 1", dialog.tCurrentLevel.Value);
        Assert.True(dialog.bImport.GameObject.ActiveInHierarchy);

        var analytics = old.Hub.analyticsManager!;
        // Nothing is recorded yet, so a record found later was made by the import.
        Assert.Null(analytics.lastRecordJson);
        dialog.bImport.Press();
        var import = SaveImport.Of(f.World);
        // The press doesn't swap the scene at once; the world has to run on, here for up to a
        // second.
        Assert.True(f.RunUntil(() => import.Scene != old, 1), "no new scene after the import");
        f.Run(1);
        var scene = import.Scene!;
        // The session played on the old progress was closed and its record made, as at a quit.
        Assert.Contains("\"nb_win\"", analytics.lastRecordJson ?? "");

        // One game, one hub, one light: the old scene is entirely gone, not left beside the new one.
        Assert.False(old.Game.IsAlive);
        Assert.False(old.Hub.IsAlive);
        var games = new List<Game>();
        // Inactive objects count too, so an old game merely switched off would be found.
        f.World.FindObjectsOfType(games, includeInactive: true);
        Assert.Single(games);
        var hubs = new List<LVManager>();
        f.World.FindObjectsOfType(hubs, includeInactive: true);
        Assert.Single(hubs);
        var lights = new List<Quarrox.Engine.Rendering.Light>();
        f.World.FindObjectsOfType(lights, includeInactive: true);
        Assert.Single(lights);

        Assert.Equal(3, scene.Data.GetLevel());
        // Not an exact match, as the new scene has already been running for a while and may have
        // earned more.
        Assert.True(scene.Data.GetCoins() >= 5000);
        Assert.NotNull(scene.Game.map);
        Assert.Equal(Game.States.Playing, scene.Game.state);
        Assert.Contains(f.Log.Lines, l => l.Message.Contains($"[Save] imported {save}: level 3, 5000 coins", StringComparison.Ordinal));

        // What the old scene wrote on its way out is in the backup, not over the imported values.
        var backup = Assert.Single(Backups());
        // Read with the same reader that takes imports, so the backup must be a valid save in
        // itself.
        Assert.True(SaveTransfer.TryRead(backup, out var kept, out _, out var error), error);
        Assert.Equal(1, SaveContents.Level(kept!));
        Assert.True(SaveContents.Coins(kept!) >= 120);
        Assert.True(kept!.HasKey(DataManager.TIMEMINUTES + "1"));
        Assert.Equal("2-1-0", store.GetString("reward-slot-01"));

        // The new scene plays on and quits cleanly over the imported values.
        f.Run(5);
        f.World.Quit();
        Assert.Equal(3, store.GetInt(SaveContents.LEVEL_KEY));
        Assert.Equal("2-1-0", store.GetString("reward-slot-01"));
        store.Dispose();
        // A fresh store reads from the disk, which shows that the level was written and not just
        // held in memory.
        using var reopened = new FilePreferenceStore(Data, new DebugLog(), _storeClock);
        Assert.Equal(3, reopened.GetInt(SaveContents.LEVEL_KEY));
    }

    [Fact]
    public void A_save_exported_in_the_middle_of_a_level_comes_back_with_its_field()
    {
        // Another copy plays level 1 for a while and quits: its save holds the half-mined field.
        var otherFolder = Path.Combine(_root, "other");
        var otherStore = new FilePreferenceStore(otherFolder, new DebugLog(), _storeClock);
        var other = new GameFixture(store: otherStore).Started();
        // Mines the last 30 columns of the field, each by twice its block value, so the saved
        // field differs from a new one.
        foreach (var c in other.Map.GetCubes()[^30..]) c.Mine(c.BlockValue() * 2);
        other.Run(2);
        // Taken with no step before the quit, so it matches what the save holds. Columns that are
        // gone or mined to height 0 are left out.
        var heights = other.Map.GetCubes().Where(c => c.IsAlive && c.height > 0).ToDictionary(c => (c.GridX, c.GridZ), c => c.height);
        // The quit lets the game store its field; closing the store then puts it on the disk for
        // the copy.
        other.World.Quit();
        otherStore.Dispose();
        var save = Path.Combine(_root, "mid-level.json");
        File.Copy(Path.Combine(otherFolder, "prefs.json"), save);

        // This copy has played too (its own field is the first of its session), then takes the file.
        var store = new FilePreferenceStore(Data, new DebugLog(), _storeClock);
        var f = new GameFixture(store: store).Started();
        f.Run(2);
        var old = f.Scene;
        old.ImportSave.Open(save);
        old.ImportSave.bImport.Press();
        var import = SaveImport.Of(f.World);
        Assert.True(f.RunUntil(() => import.Scene != old, 1), "no new scene after the import");
        f.Run(1);
        var map = import.Scene!.Game.map!;
        // Checked apart from the count below, since a newly built field might happen to have as
        // many columns.
        Assert.True(map.Restored, "the imported field was not taken up");
        var now = map.GetCubes().Where(c => c.IsAlive && c.height > 0).ToDictionary(c => (c.GridX, c.GridZ), c => c.height);
        Assert.Equal(heights.Count, now.Count);
        store.Dispose();
    }

    /// <summary>
    /// Pairs a kind, which picks the way the test builds its file, with the exact message expected
    /// for it.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "noise", "This file is not a Quarrox save." },
        { "json", "This file is not a Quarrox save." },
        { "cut", "This save is damaged: it was cut short or changed." },
        { "newer", "This save was made by a newer version of Quarrox." },
        { "folder", "This is a folder or a device, not a save file." },
        { "missing", "This file could not be read." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_good_save_is_refused_on_screen_and_changes_nothing(string kind, string message)
    {
        var good = File.ReadAllBytes(MakeSave(level: 4, coins: 9, slot: "1-1-0"));
        var path = Path.Combine(_root, "dropped.json");
        // There is no case for "missing", so nothing is created at the path.
        switch (kind)
        {
            // The cast wraps at 256, so i = 7 gives 270 - 256 = 14. The bytes look random but are
            // the same on every run.
            case "noise": File.WriteAllBytes(path, Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray()); break;
            case "json": File.WriteAllText(path, "{\"players\": [1, 2, 3]}"); break;
            case "cut": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "newer":
                var text = Encoding.UTF8.GetString(good);
                // 8 is the length of the searched text including its space, so the slice starts at
                // the data itself and ends before the outer closing brace. The checksum is made
                // over exactly this text.
                var data = text[(text.IndexOf("\"data\": ", StringComparison.Ordinal) + 8)..text.LastIndexOf('}')].TrimEnd();
                // A good checksum for format 9: the format number and a line feed, then the data.
                var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes("9\n" + data)));
                // 13 skips the searched text with its opening quote; 64 is the length of a SHA-256
                // in hex.
                var checksum = text.Substring(text.IndexOf("\"checksum\": \"", StringComparison.Ordinal) + 13, 64);
                // Both are replaced, so the checksum fits the new format number and the file is
                // refused for its version, not as damaged.
                File.WriteAllText(path, text.Replace("\"format\": 2", "\"format\": 9", StringComparison.Ordinal).Replace(checksum, sum, StringComparison.Ordinal));
                break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var store = new FilePreferenceStore(Data, new DebugLog(), _storeClock);
        var f = new GameFixture(store: store).Started(coins: 50);
        var dialog = f.Scene.ImportSave;

        dialog.Open(path);
        Assert.True(dialog.IsOpen);
        Assert.Null(dialog.Pending);
        Assert.Equal(message, dialog.tMessage.Value);
        Assert.False(dialog.bImport.GameObject.ActiveInHierarchy);
        Assert.True(dialog.bClose.GameObject.ActiveInHierarchy);
        // Skips the hidden button and confirms directly: with nothing pending this must do
        // nothing.
        dialog.Confirm();
        f.Run(1);

        // Still the same scene object, so nothing was rebuilt, not even with equal values.
        Assert.Same(f.Scene, SaveImport.Of(f.World).Scene);
        Assert.True(f.Game.IsAlive);
        Assert.Equal(1, f.Scene.Data.GetLevel());
        Assert.Empty(Backups());
        store.Dispose();
    }

    [Fact]
    public void Cancel_and_Escape_close_the_offer_and_change_nothing()
    {
        var save = MakeSave(level: 2, coins: 777, slot: "1-1-0");
        var store = new FilePreferenceStore(Data, new DebugLog(), _storeClock);
        var f = new GameFixture(store: store).Started(coins: 10);
        var dialog = f.Scene.ImportSave;

        dialog.Open(save);
        dialog.bCancel.Press();
        Assert.False(dialog.IsOpen);
        dialog.Open(save);
        // Escape closes the dialog first, before it would open the settings.
        f.Hud().OnEscape();
        Assert.False(dialog.IsOpen);
        Assert.False(f.Scene.Hub.settingManager!.IsOpen);
        f.Run(1);

        Assert.Same(f.Scene, SaveImport.Of(f.World).Scene);
        Assert.Equal(1, f.Scene.Data.GetLevel());
        Assert.Empty(Backups());
        // One line for the cancel button and one for Escape.
        Assert.Equal(2, f.Log.Lines.Count(l => l.Message.Contains("[Save] import of", StringComparison.Ordinal) && l.Message.Contains("cancelled", StringComparison.Ordinal)));
        store.Dispose();
    }

    [Fact]
    public void Export_save_writes_the_live_values_under_exports_and_says_where()
    {
        var store = new FilePreferenceStore(Data, new DebugLog(), _storeClock);
        var f = new GameFixture(store: store).Started(coins: 4321);
        var settings = f.Scene.Hub.settingManager!;
        settings.Show();
        f.Run(0.1f);
        var export = settings.GetComponentInChildren<SaveExportButton>()!;

        // Pressed twice with no step in between, so both exports fall in the same second of the
        // game's clock and the second needs another name.
        export.button.Press();
        export.button.Press();

        // The name carries the local time of the game's clock; two exports in one second do not overwrite each other.
        var stamp = f.Clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // In ordinal order '-' comes before '.', so the name ending in -2 is listed first although
        // it was written second.
        var files = Directory.GetFiles(Path.Combine(Data, "exports")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { $"quarrox-save-{stamp}-2.json", $"quarrox-save-{stamp}.json" }, files);
        Assert.Equal($"Save exported to {export.LastExport}", export.tResult.Value);
        Assert.True(SaveTransfer.TryRead(export.LastExport!, out var written, out _, out var error), error);
        Assert.Equal(4321UL, SaveContents.Coins(written!));
        store.Dispose();
    }
}
