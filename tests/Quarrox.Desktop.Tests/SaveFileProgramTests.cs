/*
 * Runs the real program as a child process to check that saves can be exported, imported and
 * refused, from the command line and by a drop on its window. FolderState supplies a snapshot of a
 * folder, taken before and after a run to show that nothing changed, and a save file written
 * through the real store. The command-line tests run the program to its end and then read exit
 * code, stdout and stderr. The window test keeps it running, waits for log lines in a fixed order,
 * and reads the JSON summary only once the process has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Quarrox.Game;
using Xunit.Abstractions;

namespace Quarrox.Desktop.Tests;

/// <summary>Files of the data folder with their bytes, the lock left out (a running store holds it open).</summary>
internal static class FolderState
{
    /// <summary>
    /// Each entry is the path, a colon and the file's bytes in hex, so comparing two snapshots
    /// shows a file that was added, removed, renamed or altered. Ordinal sorting keeps the result
    /// independent of the order in which the file system lists files. A missing folder gives an
    /// empty array, the same as a folder without files.
    /// </summary>
    public static string[] Of(string folder) =>
        !Directory.Exists(folder)
            ? []
            : Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).Select(f => f + ":" + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

    /// <summary>A save file of <paramref name="level"/> and <paramref name="coins"/>, written by the game's own store.</summary>
    public static string MakeSave(string dir, int level, ulong coins)
    {
        // The store works in a subfolder of its own, so its files stay out of the caller's data
        // folder and can be deleted whole afterwards.
        var folder = Path.Combine(dir, "maker");
        // Nothing is flushed explicitly here: the copy below relies on prefs.json being on disk
        // once the store has been disposed.
        using (var store = new FilePreferenceStore(folder, new DebugLog(), TimeProvider.System))
        {
            store.SetInt(SaveContents.LEVEL_KEY, level);
            store.SetString(SaveContents.COINS_KEY, coins.ToString(CultureInfo.InvariantCulture));
        }
        // The name depends on the level alone, so a second call with the same level and folder
        // overwrites the first file.
        var path = Path.Combine(dir, $"level{level}.json");
        File.Copy(Path.Combine(folder, "prefs.json"), path, overwrite: true);
        Directory.Delete(folder, recursive: true);
        return path;
    }
}

public class SaveFileProgramTests
{
    [Fact]
    public void A_save_exported_from_one_folder_and_imported_into_another_plays_on_there()
    {
        using var dir = new TempFolder();
        var from = Path.Combine(dir, "from");
        var to = Path.Combine(dir, "to");
        var file = Path.Combine(dir, "my save.json");
        // This run has to earn coins, since with none an imported save could not be told from the
        // empty one in the target folder.
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--seconds", "40", "--summary", "--data-dir", from]);
        Assert.True(code == 0, stderr);
        ulong earned = JsonDocument.Parse(stdout.Trim()).RootElement.GetProperty("coins").GetUInt64();
        Assert.True(earned > 0, "the first run earned nothing to carry over");
        // One second of play gives the target folder a save of its own, which the import must then
        // back up.
        Assert.True(ProgramProcess.Run(["--headless", "--seconds", "1", "--data-dir", to]).Code == 0);
        var before = FolderState.Of(from);

        (code, stdout, stderr) = ProgramProcess.Run(["--export-save", file, "--data-dir", from]);
        Assert.True(code == 0, stderr);
        // The message names level 1, so the 40-second run must end before that level is won.
        Assert.Contains($"save exported to {file} (level 1, {earned} coins)", stdout);
        Assert.Equal(before, FolderState.Of(from));
        // An export is a byte-for-byte copy of the stored file, not a rewritten one.
        Assert.Equal(File.ReadAllBytes(Path.Combine(from, "prefs.json")), File.ReadAllBytes(file));

        (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--seconds", "1", "--summary", "--import-save", file, "--data-dir", to]);
        Assert.True(code == 0, stderr);
        Assert.Contains($"[Save] imported {file}: level 1, {earned} coins", stderr);
        // The game plays on for a second after the import and may earn more, hence "at least" and
        // not "equal".
        Assert.True(JsonDocument.Parse(stdout.Trim()).RootElement.GetProperty("coins").GetUInt64() >= earned);
        var backup = Assert.Single(Directory.GetFiles(to, "prefs.json.before-import-*"));
        Assert.True(SaveTransfer.TryRead(backup, out var old, out _, out var error), error);
        // Zero coins show that the backup holds the target's state from before the import and not
        // the imported save.
        Assert.Equal(0UL, SaveContents.Coins(old!));
    }

    /// <summary>
    /// The first string picks the arguments in the test's switch, the second is a piece of the
    /// message expected on stderr. A name without an arm of its own falls to the default, a plain
    /// export to in.json; "export with no save" relies on that, and a misspelt name would end up
    /// there too.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "import cut short", "is a damaged save" },
        { "import other JSON", "is not a Quarrox save" },
        { "import a folder", "is a folder" },
        { "import missing", "does not exist" },
        { "import with export", "cannot be used together" },
        { "export to a folder", "is a folder" },
        { "export into a missing folder", "does not exist" },
        { "export over the save", "the game's own files" },
        // Nobody may create files in /proc, not even root, whom file permissions do not stop.
        { "export unwritable", "could not be written" },
        { "export with no save", "there is no save" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_save_argument_is_refused_with_exit_code_2_and_the_data_folder_stays_as_it_was(string kase, string message)
    {
        using var dir = new TempFolder();
        var data = Path.Combine(dir, "data");
        var good = FolderState.MakeSave(dir, 2, 900);
        var bytes = File.ReadAllBytes(good);
        Directory.CreateDirectory(data);
        File.Copy(good, Path.Combine(data, "prefs.json"));
        var input = Path.Combine(dir, "in.json");
        // Some arms also create their input: Write puts in.json on disk and hands the arguments
        // back, while "import missing" names the same path without writing it. The cut-short save
        // lacks its last 30 bytes.
        string[] args = kase switch
        {
            "import cut short" => Write(input, bytes[..(bytes.Length - 30)], ["--import-save", input]),
            "import other JSON" => Write(input, "{\"format\": \"two\"}"u8.ToArray(), ["--import-save", input]),
            "import a folder" => ["--import-save", dir],
            "import missing" => ["--import-save", input],
            "import with export" => ["--import-save", good, "--export-save", input],
            "export to a folder" => ["--export-save", dir],
            "export into a missing folder" => ["--export-save", Path.Combine(dir, "no", "save.json")],
            "export over the save" => ["--export-save", Path.Combine(data, "prefs.json")],
            "export unwritable" => ["--export-save", "/proc/quarrox-save.json"],
            _ => ["--export-save", input],
        };
        // Deleted before the snapshot is taken, so for this case "unchanged" means that the folder
        // is still empty.
        if (kase == "export with no save") File.Delete(Path.Combine(data, "prefs.json"));
        var before = FolderState.Of(data);

        var (code, stdout, stderr) = ProgramProcess.Run([.. args, "--headless", "--seconds", "1", "--data-dir", data]);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        // A successful export reports on stdout, so it must stay empty here; the refusal goes to
        // stderr.
        Assert.Equal("", stdout);
        Assert.Equal(before, FolderState.Of(data));
    }

    /// <summary>
    /// Returns the arguments untouched, which lets a switch arm create its file within a single
    /// expression.
    /// </summary>
    private static string[] Write(string path, byte[] bytes, string[] args)
    {
        File.WriteAllBytes(path, bytes);
        return args;
    }
}

/// <summary>
/// A save file dropped on the real window through the X drag-and-drop protocol, as a file manager drops it: a damaged
/// one is refused and Escape closes the dialog, a good one is offered, the Import button is clicked and the game plays
/// on from the imported level and coins.
/// </summary>
[Collection("Window")]
public class SaveDropWindowTests(VirtualDisplay display, ITestOutputHelper output)
{
    [WindowFact(NeedsXdotool = true)]
    public void A_save_dropped_on_the_window_is_imported_once_Import_is_clicked()
    {
        display.Require();
        using var dir = new TempFolder();
        var data = Path.Combine(dir, "data");
        var good = FolderState.MakeSave(dir, 3, 5000);
        var damaged = Path.Combine(dir, "damaged.json");
        // The save must be longer than 80 bytes: a range past the end of the array throws, and a
        // cut at the exact end would damage nothing.
        File.WriteAllBytes(damaged, File.ReadAllBytes(good)[..80]);
        using var p = ProgramProcess.Start(["--seconds", "240", "--summary", "--data-dir", data], display);
        Assert.True(p.WaitForLog("window ready", 60), $"no window: {p.Stderr}");
        Assert.True(p.WaitForLog("[Game] the field is up", 60), $"the field never rose: {p.Stderr}");
        var driver = new WindowDriver(display);
        var window = driver.Window;
        // Worked out before the first drop, from a scene in the test's own process, so the running
        // program is not touched by it.
        var import = ImportButton(driver, good);

        Drop(window, damaged);
        Assert.True(p.WaitForLog("[Save] not imported", 20), $"the damaged file was not refused: {p.Stderr}");
        // The next drop waits until the log confirms that this dialog has closed, so the good save
        // meets a window with no dialog left open.
        display.Run("xdotool", "key", "--window", window, "Escape");
        Assert.True(p.WaitForLog("[Save] import dialog closed", 20), $"Escape did not close the dialog: {p.Stderr}");

        Drop(window, good);
        Assert.True(p.WaitForLog("[Save] import offered", 20), $"the save was not offered: {p.Stderr}");
        var imported = $"[Save] imported {good}: level 3, 5000 coins";
        Assert.True(driver.ClickUntil(p, import, imported, 30), $"the Import click did not import: {p.Stderr}");
        // The level is part of the awaited text because "the field is up" was already logged once
        // at the start.
        Assert.True(p.WaitForLog("[Game] the field is up: level 3", 60), $"the level-3 field never rose: {p.Stderr}");

        // The signal ends the run before its 240 seconds are over. This wait is for the kill
        // command only; the next line waits for the program, which must still exit with 0 and
        // print its summary.
        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.Equal(0, p.WaitForExit(60));
        output.WriteLine(p.Stdout.Trim());
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(3, json.RootElement.GetProperty("level").GetInt32());
        Assert.True(json.RootElement.GetProperty("coins").GetUInt64() >= 5000);
        // Only the good file counts; the refused one must not raise the number.
        Assert.Equal(1, json.RootElement.GetProperty("savesImported").GetInt32());
        Assert.Single(Directory.GetFiles(data, "prefs.json.before-import-*"));
    }

    /// <summary>Drops <paramref name="file"/> on the window with the drag source the tests build beside themselves.</summary>
    private void Drop(string window, string file)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "Quarrox.DropFile.dll");
        Assert.True(File.Exists(tool), $"the drag source should be built next to the tests: {tool}");
        // The tool must report "accepted" for the damaged file as well: the drop itself succeeds,
        // and the game refuses the content afterwards.
        var said = display.Run("dotnet", tool, window, file);
        Assert.Contains("finished, accepted", said);
    }

    /// <summary>Where the dialog's Import button lands in a window of this size, from the same scene laid out here.</summary>
    private static Vector2 ImportButton(WindowDriver driver, string save)
    {
        var (scene, world, centre) = driver.Layout();
        scene.ImportSave.Open(save);
        // One frame runs between opening the dialog and reading the button's position, and the
        // assertion guards against taking the place of a button that is not showing.
        world.Step(1f / 60f);
        Assert.True(scene.ImportSave.bImport.GameObject.ActiveInHierarchy);
        return centre(scene.ImportSave.bImport);
    }
}
