/*
 * Checks how saves leave and enter a store: export from an open store or from a data folder's
 * path, reading a file as a save, and replacing a store's contents with it. An import goes through
 * TryRead first, because Replace takes the save it yields. Export, ExportFolder and Replace return
 * null on success and an error text otherwise, while TryRead returns false with a SaveFileProblem
 * and a message. Most inputs are built by SaveBytes, and Snapshot taken before and after a refusal
 * shows that the folder was left alone.
 */
using System.Globalization;
using System.Text;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Quarrox.Testing;

namespace Quarrox.Engine.Tests.Storage;

public class SaveTransferTests
{
    /// <summary>
    /// Builds a whole save file around the given data text. The checksum is computed from the
    /// format number and the exact UTF-8 bytes of that text, so the text must go into the file
    /// unchanged; even different spacing would no longer match.
    /// </summary>
    private static byte[] SaveBytes(int format, string data) =>
        Encoding.UTF8.GetBytes($"{{\n  \"format\": {format},\n  \"checksum\": \"{PreferenceFile.Checksum(format, Encoding.UTF8.GetBytes(data))}\",\n  \"data\": {data}\n}}\n");

    /// <summary>
    /// Gives one "name:hex contents" string per file, sorted by path, so two equal snapshots mean
    /// no file directly in the folder was added, removed, renamed or altered. Subfolders and
    /// timestamps are not looked at.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        // The lock file is held open by a running store; its presence is enough.
        Directory.GetFiles(folder).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

    [Fact]
    public void An_exported_save_imported_elsewhere_brings_every_value_and_keeps_the_old_one_as_a_backup()
    {
        using var from = new TempFolder();
        using var to = new TempFolder();
        var exported = Path.Combine(from.Path, "out.json");
        // An entry of a kind this version does not know must travel untouched too.
        const string data = "{\"COINS1\": {\"kind\": \"string\", \"value\": \"123456789012\"}, \"LEVEL1\": {\"kind\": \"int\", \"value\": 4}, " +
            "\"vol\": {\"kind\": \"float\", \"value\": \"NaN\"}, \"future\": {\"kind\": \"vector\", \"value\": [1, 2]}}";
        File.WriteAllBytes(from.Prefs, SaveBytes(2, data));
        using (var source = Stores.Open(from.Path, new MemoryLogSink()))
            Assert.Null(SaveTransfer.Export(source, exported));

        var time = new FixedTime();
        string? backup;
        using (var target = Stores.Open(to.Path, new MemoryLogSink(), time))
        {
            // One key clashes with the import and one exists only here. Afterwards LEVEL1 is 4
            // instead of 9 and "only-here" is gone, which shows that an import replaces the
            // contents and does not merge them.
            target.SetInt("LEVEL1", 9);
            target.SetString("only-here", "old");
            Assert.True(SaveTransfer.TryRead(exported, out var save, out _, out var error), error);
            Assert.Null(SaveTransfer.Replace(target, save!, time, out backup));
            Assert.Equal(4, target.GetInt("LEVEL1"));
            Assert.False(target.HasKey("only-here"));
        }
        // The backup's name carries the time of the import, so it can be checked in full only
        // because Replace was given a fixed clock.
        Assert.Equal(Path.Combine(to.Path, "prefs.json.before-import-20310405T060708Z"), backup);

        // The folder now opens with the imported values, the unknown entry written back as it came.
        using (var reopened = Stores.Open(to.Path, new MemoryLogSink()))
        {
            Assert.Equal("123456789012", reopened.GetString("COINS1"));
            Assert.True(float.IsNaN(reopened.GetFloat("vol")));
        }
        // Compared as text, spacing included, after a store has opened and closed the folder, so
        // the unknown entry must be carried as written and not parsed and printed anew.
        Assert.Contains("\"future\": {\"kind\": \"vector\", \"value\": [1, 2]}", File.ReadAllText(to.Prefs));
        // The backup must itself be a readable save. The test never flushed the target, so the
        // backup has to include values that were set just before the import.
        Assert.True(SaveTransfer.TryRead(backup!, out var old, out _, out var oldError), oldError);
        Assert.Equal(9, old!.GetInt("LEVEL1"));
        Assert.Equal("old", old.GetString("only-here"));
        // Neither the import nor the saves around it may leave a temporary file behind.
        Assert.DoesNotContain(Directory.GetFiles(to.Path), f => f.Contains(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each name picks a case in the switch below. "pipe" has no case of its own and lands in the
    /// default branch, as would any new name added without one.
    /// </summary>
    public static TheoryData<string> Refusals() => new()
    {
        "random bytes", "other JSON", "empty", "cut short", "checksum", "newer", "folder", "missing", "too large", "pipe",
    };

    /// <summary>
    /// Skippable because the pipe case throws SkipTestException where no FIFO can be made.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_is_no_good_save_is_refused_with_its_reason(string name)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "in.json");
        var good = SaveBytes(2, "{\"LEVEL1\": {\"kind\": \"int\", \"value\": 3}}");
        SaveFileProblem expected;
        switch (name)
        {
            case "random bytes":
                // Pseudo-random bytes from a fixed seed, so each run tests the same 4096. The
                // shift by 24 keeps the top eight bits of the state, which fit a byte.
                var noise = new byte[4096];
                uint x = 7;
                for (int i = 0; i < noise.Length; i++) noise[i] = (byte)((x = x * 1664525 + 1013904223) >> 24);
                File.WriteAllBytes(path, noise);
                expected = SaveFileProblem.NotASave;
                break;
            case "other JSON":
                File.WriteAllText(path, "{\"name\": \"quarrox\", \"version\": \"1.0.0\"}");
                expected = SaveFileProblem.NotASave;
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                expected = SaveFileProblem.NotASave;
                break;
            case "cut short":
                // Keeps the first two thirds, so the file still starts like a save. That is why
                // Damaged is expected here, while whole JSON of another shape is NotASave.
                File.WriteAllBytes(path, good[..(good.Length * 2 / 3)]);
                expected = SaveFileProblem.Damaged;
                break;
            case "checksum":
                // Turning 3 into 30 leaves valid JSON with a believable value, so only the old
                // checksum can give the change away.
                File.WriteAllText(path, Encoding.UTF8.GetString(good).Replace("\"value\": 3", "\"value\": 30", StringComparison.Ordinal));
                expected = SaveFileProblem.Damaged;
                break;
            case "newer":
                // The checksum is computed for the higher format number, so it matches and the
                // format is the only reason to refuse.
                File.WriteAllBytes(path, SaveBytes(PreferenceFile.CurrentFormat + 1, "{\"LEVEL1\": {\"kind\": \"int\", \"value\": 3}}"));
                expected = SaveFileProblem.Newer;
                break;
            case "folder":
                Directory.CreateDirectory(path);
                expected = SaveFileProblem.NotAFile;
                break;
            case "missing":
                expected = SaveFileProblem.Missing;
                break;
            case "too large":
                // Setting the length gives a file one byte over the limit without the test having
                // to write that much content.
                using (var f = File.Create(path)) f.SetLength(PreferenceFile.MaxFileBytes + 1);
                expected = SaveFileProblem.TooLarge;
                break;
            default:
                // A null from Tool.Run means the FIFO was made; any text is the reason it was not,
                // and becomes the skip message.
                var why = OperatingSystem.IsLinux() ? Tool.Run("mkfifo", path) : "not Linux";
                if (why != null)
                {
                    throw new SkipTestException($"no FIFO can be made here: {why}");
                }
                // Opening a FIFO with no writer would hang the test: it must be refused without being opened.
                expected = SaveFileProblem.NotAFile;
                break;
        }

        Assert.False(SaveTransfer.TryRead(path, out var save, out var problem, out var error));
        Assert.Null(save);
        Assert.Equal(expected, problem);
        Assert.Contains(path, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_export_never_lands_on_a_folder_a_missing_folder_or_the_data_folders_own_files()
    {
        using var dir = new TempFolder();
        using var store = Stores.Open(dir.Path, new MemoryLogSink());
        store.SetInt("LEVEL1", 2);
        // Puts LEVEL1 on disk before the snapshot, so a pending save cannot be what makes the two
        // snapshots differ.
        Assert.True(store.Flush());
        File.WriteAllText(Path.Combine(dir.Path, "quarrox.log"), "a log line\n");
        var before = Snapshot(dir.Path);

        Assert.Contains("is a folder", SaveTransfer.Export(store, dir.Path));
        Assert.Contains("does not exist", SaveTransfer.Export(store, Path.Combine(dir.Path, "no", "such", "save.json")));
        foreach (var own in new[] { "prefs.json", "prefs.json.bak", "prefs.json.tmp", "quarrox.log" })
            Assert.Contains("the game's own files", SaveTransfer.Export(store, Path.Combine(dir.Path, own)));
        // The link sits outside the data folder under a harmless name, so the export can recognise
        // the target only by following it to prefs.json. The process id keeps test runs on one
        // machine from using the same name.
        var link = Path.Combine(Path.GetTempPath(), "quarrox-link-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".json");
        File.CreateSymbolicLink(link, dir.Prefs);
        try
        {
            Assert.Contains("the game's own files", SaveTransfer.Export(store, link));
        }
        finally
        {
            // Removes the link itself; the prefs.json it points to stays.
            File.Delete(link);
        }
        Assert.Equal(before, Snapshot(dir.Path));
    }

    [Fact]
    public void A_data_folder_named_through_a_link_still_keeps_its_own_files_from_an_export()
    {
        using var dir = new TempFolder();
        var (main, backup) = Stores.TwoSaves();
        File.WriteAllBytes(dir.Prefs, main);
        File.WriteAllBytes(dir.Backup, backup);
        File.WriteAllText(Path.Combine(dir.Path, "quarrox.log"), "a log line\n");
        var linked = dir.Path + "-link";
        Directory.CreateSymbolicLink(linked, dir.Path);
        try
        {
            // Three pairs of folder names times three files make nine refusals. In the first two
            // pairs the data folder and the target are spelled differently, so comparing path text
            // alone would let the export overwrite the game's files.
            var before = Snapshot(dir.Path);
            // The data folder by its link, the target by its real name, and the other way round.
            foreach (var (data, target) in new[] { (linked, dir.Path), (dir.Path, linked), (linked, linked) })
                foreach (var own in new[] { "prefs.json", "prefs.json.bak", "quarrox.log" })
                    Assert.Contains("the game's own files", SaveTransfer.ExportFolder(data, Path.Combine(target, own), out _));
            Assert.Equal(before, Snapshot(dir.Path));
        }
        finally
        {
            // A non-recursive delete on the link removes only the link and leaves the real folder
            // for TempFolder.
            Directory.Delete(linked);
        }
    }

    [Fact]
    public void Exporting_a_data_folder_copies_its_save_as_it_is_and_falls_back_on_the_backup()
    {
        using var dir = new TempFolder();
        using var outDir = new TempFolder();
        var (main, backup) = Stores.TwoSaves();
        File.WriteAllBytes(dir.Prefs, main);
        File.WriteAllBytes(dir.Backup, backup);
        var before = Snapshot(dir.Path);
        var target = Path.Combine(outDir.Path, "copy.json");

        Assert.Null(SaveTransfer.ExportFolder(dir.Path, target, out var exported));
        // Byte equality shows that the save is copied and not written out again from its parsed
        // values.
        Assert.Equal(main, File.ReadAllBytes(target));
        Assert.Equal(2, exported!.GetInt("coins"));

        // A damaged main file is left where it is (only the game moves it aside); the good backup is what leaves.
        File.WriteAllBytes(dir.Prefs, main[..40]);
        // Taken again because the main file has just been cut to its first 40 bytes.
        before = Snapshot(dir.Path);
        Assert.Null(SaveTransfer.ExportFolder(dir.Path, target, out _));
        // The target already held the first export, so this also shows that an existing file
        // outside the data folder is overwritten.
        Assert.Equal(backup, File.ReadAllBytes(target));
        Assert.Equal(before, Snapshot(dir.Path));

        using var empty = new TempFolder();
        Assert.Contains("there is no save", SaveTransfer.ExportFolder(empty.Path, target, out _));
        // A failed export must leave the earlier copy at the target as it was.
        Assert.Equal(backup, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_save_a_newer_version_wrote_is_exported_as_that_version_wrote_it()
    {
        using var from = new TempFolder();
        var bytes = SaveBytes(PreferenceFile.CurrentFormat + 1, "{\"LEVEL1\": {\"kind\": \"int\", \"value\": 6}, \"new\": {\"kind\": \"shape\", \"value\": {}}}");
        File.WriteAllBytes(from.Prefs, bytes);
        // This target is inside the data folder, which is allowed because the name is not one of
        // the game's own.
        var exported = Path.Combine(from.Path, "out.json");
        using (var store = Stores.Open(from.Path, new MemoryLogSink()))
        {
            // A save of a newer format opens read-only, but entries of a known kind can still be
            // read.
            Assert.True(store.IsReadOnly);
            Assert.Equal(6, store.GetInt("LEVEL1"));
            // Written back in this version's format it would lose what only the newer one understands.
            Assert.Null(SaveTransfer.Export(store, exported));
        }
        // The export matches the file on disk byte for byte, and closing the store did not rewrite
        // prefs.json in the older format.
        Assert.Equal(bytes, File.ReadAllBytes(exported));
        Assert.Equal(bytes, File.ReadAllBytes(from.Prefs));

        // From outside the game, with an older backup beside it: the backup is not the player's save, so nothing leaves.
        File.WriteAllBytes(from.Backup, Stores.TwoSaves().Backup);
        var elsewhere = Path.Combine(from.Path, "folder-export.json");
        Assert.Contains("newer version of the game", SaveTransfer.ExportFolder(from.Path, elsewhere, out var none));
        // A refusal hands back no save and creates no file at the target.
        Assert.Null(none);
        Assert.False(File.Exists(elsewhere));
    }

    [Fact]
    public void A_store_another_copy_of_the_game_holds_takes_no_import()
    {
        using var dir = new TempFolder();
        // Stays open to the end of the test, so the folder is already held when the second store
        // opens it.
        using var first = Stores.Open(dir.Path, new MemoryLogSink());
        first.SetInt("LEVEL1", 5);
        Assert.True(first.Flush());
        // Placed beside the data folder, not in it, and named after it to stay unique. TempFolder
        // does not cover that place, hence the delete in the finally block.
        var save = Path.Combine(dir.Path, "..", Path.GetFileName(dir.Path) + "-in.json");
        File.WriteAllBytes(save, SaveBytes(2, "{\"LEVEL1\": {\"kind\": \"int\", \"value\": 1}}"));
        try
        {
            // Opening a folder that is already held does not throw: the second store still reads
            // the flushed 5, and only the import is refused.
            using var second = Stores.Open(dir.Path, new MemoryLogSink());
            Assert.True(SaveTransfer.TryRead(save, out var file, out _, out _));
            var error = SaveTransfer.Replace(second, file!, new FixedTime(), out var backup);
            Assert.Contains("another running copy", error);
            Assert.Null(backup);
            Assert.Equal(5, second.GetInt("LEVEL1"));
            // The refusal must come before any backup is written, so no stray file appears in a
            // folder the other store holds.
            Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.Contains("before-import", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(save);
        }
    }
}
