/*
 * Covers the life of a preference store on an ordinary folder: writing in the background, saving
 * at closing, recovering from damaged files, and leaving alone what it doesn't understand. The
 * first class works through whole stores, preparing prefs.json and its backup as bytes and
 * checking values, log lines and the files left behind. The second cuts a real save at each length
 * and flips each of its bits, partly through a store and partly through PreferenceFile.Parse
 * alone. The last checks that a folder can be flushed. Stores opened one after another on a folder
 * must be disposed in between, as an open one holds the lock.
 */
using System.Text;
using System.Text.Json;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;

namespace Quarrox.Engine.Tests.Storage;

public sealed class FilePreferenceStoreTests
{
    /// <summary>A file of <paramref name="format"/> around <paramref name="data"/>, with the checksum that format carries.</summary>
    internal static byte[] Envelope(int format, string data) =>
        Encoding.UTF8.GetBytes(
            $"{{\"format\": {format}, \"checksum\": \"{PreferenceFile.Checksum(format, Encoding.UTF8.GetBytes(data))}\", \"data\": {data}}}");

    /// <summary>
    /// Polls every 20 ms until the condition holds or the time is up. The extra check after the
    /// loop counts a condition that came true during the last sleep, and means a timeout of zero
    /// still tests once.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }

    [Fact]
    public void A_change_reaches_the_disk_on_its_own_and_the_frame_does_not_wait()
    {
        using var folder = new TempFolder();
        // Built directly and not through the Stores helper so that the write delay can be set to
        // 200 ms.
        using var store = new FilePreferenceStore(folder.Path, new DebugLog(), new FixedTime(),
            new FilePreferenceStoreOptions { WriteDelay = TimeSpan.FromMilliseconds(200) });
        // Neither Save nor Flush follows, so only the store's own background writer can bring this
        // value to the disk.
        store.SetInt("coins", 5);

        // Read the file directly: opening a second store would fight for the lock.
        Assert.True(WaitFor(() => File.Exists(folder.Prefs) && File.ReadAllText(folder.Prefs).Contains("\"value\": 5"), TimeSpan.FromSeconds(10)),
            "the background writer should put the change on disk within its delay");
    }

    [Fact]
    public void Save_hands_the_values_to_the_writer_and_dispose_writes_the_rest()
    {
        using var folder = new TempFolder();
        var store = Stores.Open(folder.Path, new MemoryLogSink());
        store.SetInt("coins", 3);
        // Save gives no sign of when the data is on disk, so the test polls the file for it; Flush
        // is the call that answers with success or failure.
        store.Save();
        Assert.True(WaitFor(() => File.Exists(folder.Prefs) && File.ReadAllText(folder.Prefs).Contains("\"value\": 3"), TimeSpan.FromSeconds(10)));

        // Set after the last Save, so these two values depend on Dispose alone to be written.
        store.SetInt("coins", 4);
        store.SetString("name", "at quit");
        store.Dispose();

        using var reopened = Stores.Open(folder.Path, new MemoryLogSink());
        Assert.Equal(4, reopened.GetInt("coins"));
        Assert.Equal("at quit", reopened.GetString("name"));
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_the_backup()
    {
        var (main, backup) = Stores.TwoSaves();
        using var folder = new TempFolder();
        // The backup bytes hold the first save and the main bytes the second. Each is put in turn
        // at the main file's place and must load with its own values.
        File.WriteAllBytes(folder.Prefs, backup);
        using var first = Stores.Open(folder.Path, new MemoryLogSink());
        Stores.AssertFirstSave(first);
        // Closing the first store here releases the lock and ends its writing before new bytes are
        // put in its file. The using declaration disposes it once more at the end of the test,
        // which must do no harm.
        first.Dispose();
        File.WriteAllBytes(folder.Prefs, main);
        using var second = Stores.Open(folder.Path, new MemoryLogSink());
        Stores.AssertSecondSave(second);
    }

    /// <summary>
    /// The first text names a case in Spoil, the second is the fragment that the logged reason must
    /// contain. The last name has no case of its own and is handled by the default branch.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "the file is empty" },
        { "nul", "only NUL bytes" },
        { "garbage", "not valid UTF-8 text" },
        { "text", "not valid JSON" },
        { "array", "no top-level object" },
        { "no data", "missing data" },
        { "no checksum", "missing checksum" },
        { "format 0", "invalid format version" },
        { "flipped bit in a value", "checksum mismatch" },
        { "edited checksum", "checksum mismatch" },
        { "edited value, spaces kept valid", "checksum mismatch" },
    };

    /// <summary>
    /// Returns a new damaged array and leaves the good bytes as they are. Apart from the rows that
    /// replace the whole content, the checksum isn't recalculated, so the damage is in the file
    /// just as an accident would leave it.
    /// </summary>
    private static byte[] Spoil(string damage, byte[] good)
    {
        string text = Encoding.UTF8.GetString(good);
        switch (damage)
        {
            case "empty": return [];
            case "nul": return new byte[good.Length];
            case "garbage":
                var noise = new byte[good.Length];
                // The fixed seed makes the noise the same in each run, so the reason it is
                // rejected for can't change from run to run.
                new Random(7).NextBytes(noise);
                return noise;
            case "text": return "these are not the preferences"u8.ToArray();
            case "array": return "[1, 2, 3]"u8.ToArray();
            // Misspelling the key removes the field but keeps valid JSON. The checksum no longer
            // matters at this point: the expected reason is the missing field, so that is reported
            // ahead of a mismatch.
            case "no data": return Encoding.UTF8.GetBytes(text.Replace("\"data\"", "\"dat\""));
            case "no checksum": return Encoding.UTF8.GetBytes(text.Replace("\"checksum\"", "\"checksun\""));
            case "format 0": return Encoding.UTF8.GetBytes(text.Replace("\"format\": 2", "\"format\": 0"));
            case "flipped bit in a value":
                var flipped = (byte[])good.Clone();
                // Points at the digit right after the field name. The character index works as a
                // byte offset only while no multi-byte character comes before it; the save's name
                // value contains some.
                int at = text.IndexOf("\"value\": 2", StringComparison.Ordinal) + "\"value\": ".Length;
                flipped[at] ^= 0x01; // '2' -> '3': still JSON, different number
                return flipped;
            case "edited checksum":
                int c = text.IndexOf("\"checksum\": \"", StringComparison.Ordinal) + "\"checksum\": \"".Length;
                var edited = (byte[])good.Clone();
                // Swaps the first checksum digit for one that surely differs: a 0 becomes 1,
                // anything else becomes 0.
                edited[c] = (byte)(edited[c] == (byte)'0' ? '1' : '0');
                return edited;
            default:
                // 2 becomes 9 at the same length and stays valid JSON, so nothing but the checksum
                // can give the change away.
                return Encoding.UTF8.GetBytes(text.Replace("\"value\": 2", "\"value\": 9"));
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_and_the_backup_restores_the_values(string damage, string reason)
    {
        var (main, backup) = Stores.TwoSaves();
        var spoiled = Spoil(damage, main);
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.Prefs, spoiled);
        File.WriteAllBytes(folder.Backup, backup);
        var sink = new MemoryLogSink();

        using (var store = Stores.Open(folder.Path, sink))
        {
            Assert.False(store.IsReadOnly);
            Stores.AssertFirstSave(store);
            // The restored values go back into a good main file.
            Assert.True(store.Flush());
        }

        // Exactly one line mentions the corruption, and it must carry the reason, the new name and
        // the source of the restored values.
        var line = Assert.Single(sink.Lines, l => l.Message.Contains("corrupt", StringComparison.Ordinal)).Message;
        Assert.Contains("[Prefs] prefs.json is corrupt", line);
        Assert.Contains(reason, line);
        Assert.Contains("moved to prefs.json.corrupt-20310405T060708Z", line);
        Assert.Contains("restored from backup prefs.json.bak", line);
        // The damaged file is kept byte for byte, so a player's data can still be examined by
        // hand.
        Assert.Equal(spoiled, File.ReadAllBytes(Path.Combine(folder.Path, "prefs.json.corrupt-20310405T060708Z")));

        // The sink is replaced during the call, so the check for no log lines covers only this
        // second start and not the recovery before it.
        using var reopened = Stores.Open(folder.Path, sink = new MemoryLogSink());
        Stores.AssertFirstSave(reopened);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void When_both_copies_are_bad_the_store_starts_empty_says_so_once_and_keeps_both()
    {
        using var folder = new TempFolder();
        // Well-formed in each part except the checksum, while the 64 zero bytes in the backup fail
        // for another reason. The log line can then be checked for naming the right cause for each
        // file.
        File.WriteAllBytes(folder.Prefs, "{\"format\": 1, \"checksum\": \"00\", \"data\": {}}"u8.ToArray());
        File.WriteAllBytes(folder.Backup, new byte[64]);
        var sink = new MemoryLogSink();

        using (var store = Stores.Open(folder.Path, sink))
        {
            Assert.Empty(store.Keys);
            Assert.False(store.IsReadOnly);
            // Written when the store closes, which is why a new prefs.json appears in the file
            // list below. There is no new backup, because the bad main file had been moved away
            // first.
            store.SetInt("coins", 1);
        }

        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal(
            "[Prefs] prefs.json is corrupt (checksum mismatch); moved to prefs.json.corrupt-20310405T060708Z; " +
            "the backup prefs.json.bak is corrupt too (the file holds only NUL bytes); moved to prefs.json.bak.corrupt-20310405T060708Z; " +
            "starting with empty preferences",
            line.Message);
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak.corrupt-20310405T060708Z", "prefs.json.corrupt-20310405T060708Z", "prefs.json.lock" }, folder.Files());
        Assert.Equal(new byte[64], File.ReadAllBytes(Path.Combine(folder.Path, "prefs.json.bak.corrupt-20310405T060708Z")));
    }

    [Fact]
    public void A_second_corruption_at_the_same_moment_does_not_overwrite_the_first()
    {
        using var folder = new TempFolder();
        // One clock that doesn't move is shared by the three starts, so their time stamps collide
        // and the names have to be told apart by -1 and -2.
        var time = new FixedTime();
        File.WriteAllText(folder.Prefs, "first bad");
        // Opening is what moves the bad file aside; closing at once releases the lock for the next
        // round.
        Stores.Open(folder.Path, new MemoryLogSink(), time).Dispose();
        File.WriteAllText(folder.Prefs, "second bad");
        Stores.Open(folder.Path, new MemoryLogSink(), time).Dispose();
        File.WriteAllText(folder.Prefs, "third bad");
        var sink = new MemoryLogSink();
        Stores.Open(folder.Path, sink, time).Dispose();

        Assert.Equal("first bad", File.ReadAllText(Path.Combine(folder.Path, "prefs.json.corrupt-20310405T060708Z")));
        Assert.Equal("second bad", File.ReadAllText(Path.Combine(folder.Path, "prefs.json.corrupt-20310405T060708Z-1")));
        Assert.Equal("third bad", File.ReadAllText(Path.Combine(folder.Path, "prefs.json.corrupt-20310405T060708Z-2")));
        // The semicolon belongs to the check: it ends the name, so the log must give the full
        // suffix -2.
        Assert.True(sink.Contains("moved to prefs.json.corrupt-20310405T060708Z-2;"));
    }

    [Fact]
    public void A_missing_main_file_is_restored_from_the_backup_and_written_back()
    {
        var (_, backup) = Stores.TwoSaves();
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.Backup, backup);
        var sink = new MemoryLogSink();
        using (var store = Stores.Open(folder.Path, sink))
        {
            Stores.AssertFirstSave(store);
            // No value was set, yet the main file exists afterwards: restoring from the backup
            // counts as a change that still has to be written.
            Assert.True(store.Flush());
        }
        Assert.True(sink.Contains("[Prefs] prefs.json is missing; restored from backup prefs.json.bak"));
        // Equal bytes mean that writing the same values again gives the same file.
        Assert.Equal(backup, File.ReadAllBytes(folder.Prefs));
    }

    [Fact]
    public void Leftover_temporary_files_are_removed_at_start()
    {
        var (main, _) = Stores.TwoSaves();
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.Prefs, main);
        // Half a save under the temporary name is what a write interrupted midway would leave.
        File.WriteAllBytes(folder.Prefs + ".tmp", main.AsSpan(0, main.Length / 2).ToArray());
        // Cleaning up must go by the store's own file names and not by the .tmp ending, or it
        // would delete other programs' files.
        File.WriteAllText(Path.Combine(folder.Path, "unrelated.tmp"), "not ours");

        using var store = Stores.Open(folder.Path, new MemoryLogSink());
        Stores.AssertSecondSave(store);
        Assert.Equal(new[] { "prefs.json", "prefs.json.lock", "unrelated.tmp" }, folder.Files());
    }

    [Fact]
    public void A_file_from_a_newer_version_is_read_only_and_never_touched()
    {
        using var folder = new TempFolder();
        // The checksum is right for format 7, so the file is accepted as newer and not thrown out
        // as damaged.
        var bytes = Envelope(7, "{\"coins\": {\"kind\": \"int\", \"value\": 99}, \"gems\": {\"kind\": \"bigint\", \"value\": \"1e40\"}}");
        File.WriteAllBytes(folder.Prefs, bytes);
        var sink = new MemoryLogSink();

        using (var store = Stores.Open(folder.Path, sink))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal(99, store.GetInt("coins"));
            // Changes are taken in memory for this session only. Flush answers false, and neither
            // Save nor the closing of the store may write to the file.
            store.SetInt("coins", 100);
            Assert.Equal(100, store.GetInt("coins"));
            Assert.False(store.Flush());
            store.Save();
        }

        Assert.Equal(bytes, File.ReadAllBytes(folder.Prefs));
        // The lock file is there even though the store is read-only; no backup, temporary or moved
        // file has appeared.
        Assert.Equal(new[] { "prefs.json", "prefs.json.lock" }, folder.Files());
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("newer version of the game (format 7", line.Message);
        Assert.Contains("read-only", line.Message);
    }

    [Fact]
    public void Entries_this_version_does_not_know_are_kept_and_written_back_unchanged()
    {
        // Three ways to be unreadable: a kind the store doesn't know, an entry that isn't an
        // object, and a known kind whose number exceeds the 32-bit limit of 2147483647.
        const string unknownKind = "{\"kind\": \"vector3\", \"value\": [1.5, 2, -3], \"note\": \"from the future\"}";
        const string oddShape = "[1,2,3]";
        const string intTooBig = "{\"kind\": \"int\", \"value\": 12345678901}";
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.Prefs, Envelope(1,
            $"{{\"coins\": {{\"kind\": \"int\", \"value\": 5}}, \"pos\": {unknownKind}, \"odd\": {oddShape}, \"big\": {intTooBig}}}"));

        using (var store = Stores.Open(folder.Path, new MemoryLogSink()))
        {
            Assert.True(store.HasKey("pos"));
            // The key exists, but its value can't be given as an int, so the caller gets its own
            // default; reading "pos" as a string works the same way.
            Assert.Equal(-1, store.GetInt("big", -1));
            Assert.Equal("?", store.GetString("pos", "?"));
            store.SetInt("coins", 6);
            Assert.True(store.Flush());
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(folder.Prefs));
        var data = doc.RootElement.GetProperty("data");
        // GetRawText compares the exact text, spacing included, so the entry must be carried over
        // as it was read and not rebuilt from parsed values.
        Assert.Equal(unknownKind, data.GetProperty("pos").GetRawText());
        Assert.Equal(oddShape, data.GetProperty("odd").GetRawText());
        Assert.Equal(intTooBig, data.GetProperty("big").GetRawText());
        Assert.Equal(6, data.GetProperty("coins").GetProperty("value").GetInt32());

        using var reopened = Stores.Open(folder.Path, new MemoryLogSink());
        // Sorted before comparing, so the test doesn't depend on the order in which the store
        // lists its keys.
        Assert.Equal(new[] { "big", "coins", "odd", "pos" }, reopened.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }
}

/// <summary>Every way a real file can be cut short or have a bit flipped; many files, so not in parallel with others.</summary>
[Collection(StorageHeavyCollection.Name)]
public sealed class PreferenceFileDamageTests
{
    [Fact]
    public void A_file_cut_short_at_any_length_restores_the_backup()
    {
        var (main, backup) = Stores.TwoSaves();
        // The last closing brace ends the JSON object. The loop's longest cut has this index as
        // its length and so just leaves the brace out: with the brace at index 99, the cuts run
        // from 0 to 99 bytes. Going further could keep a complete save and nothing would need
        // restoring.
        int end = Array.LastIndexOf(main, (byte)'}');
        using var folder = new TempFolder();
        for (int length = 0; length <= end; length++)
        {
            // Each round starts from an empty folder, so files moved aside and saves written in
            // the round before can't affect it.
            folder.Clear();
            File.WriteAllBytes(folder.Prefs, main.AsSpan(0, length).ToArray());
            File.WriteAllBytes(folder.Backup, backup);
            var sink = new MemoryLogSink();
            using (var store = Stores.Open(folder.Path, sink))
            {
                // Checked by hand first because this message names the cut; the shared assert
                // after it covers the remaining values.
                Assert.True(store.GetInt("coins") == 1, $"cut at {length} of {main.Length}: coins = {store.GetInt("coins")}");
                Stores.AssertFirstSave(store);
            }
            Assert.True(sink.Contains("restored from backup"), $"cut at {length}: {string.Join(" | ", sink.Lines)}");
        }
    }

    [Fact]
    public void No_single_flipped_bit_or_cut_yields_wrong_values()
    {
        var (main, _) = Stores.TwoSaves();
        // The undamaged file must parse, or each later rejection would mean nothing. Its format is
        // what accepted results are compared with.
        var expected = PreferenceFile.Parse(main);
        Assert.Null(expected.Error);

        var buffer = new byte[main.Length];
        for (int i = 0; i < main.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                // The buffer is reused but filled afresh for each bit, so just one bit differs
                // from the good file at a time.
                main.CopyTo(buffer, 0);
                buffer[i] ^= (byte)(1 << bit);
                AssertIntactOrRejected(PreferenceFile.Parse(buffer), $"bit {bit} of byte {i}");
            }
        }
        // Here the cuts run to one byte short of the full file. One that loses only trailing white
        // space may still parse, and the helper allows that as long as the values are right.
        for (int length = 0; length < main.Length; length++)
        {
            AssertIntactOrRejected(PreferenceFile.Parse(main.AsMemory(0, length)), $"cut at {length}");
        }

        // Two outcomes pass: the parser reports an error, or it returns exactly the saved values.
        // What may not happen is a result without an error that differs in format, value or number
        // of entries.
        void AssertIntactOrRejected(PreferenceFile.LoadResult result, string what)
        {
            if (result.Error != null) return;
            // A changed format number must be caught too: taken at face value it would make the save read-only for good.
            Assert.True(result.Format == expected.Format, $"{what}: read as format {result.Format}");
            var table = result.Table!;
            Assert.True(table.GetInt("coins", -1) == 2, $"{what}: coins {table.GetInt("coins", -1)}");
            Assert.Equal(0.25f, table.GetFloat("volume", -1));
            Assert.Equal("second \"quoted\" ünïcode ⛏", table.GetString("name", "?"));
            // The count catches a key that was added, or one lost without touching the three
            // values read above.
            Assert.Equal(3, table.Count);
        }
    }
}

/// <summary>
/// Renaming a file is lasting on Linux and macOS only once its folder is flushed, so this checks
/// that the flush really takes place there.
/// </summary>
public sealed class DirectorySyncTests
{
    [Fact]
    public void The_folder_itself_is_flushed_where_the_system_allows()
    {
        using var folder = new TempFolder();
        bool flushed = DirectorySync.Flush(folder.Path);
        // Linux and macOS can flush a directory; a libc lookup or open that silently failed would leave renames undurable.
        Assert.Equal(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), flushed);
        // A missing folder must give false and not an exception, which also shows that true isn't
        // returned blindly.
        Assert.False(DirectorySync.Flush(Path.Combine(folder.Path, "no such folder")));
    }
}
