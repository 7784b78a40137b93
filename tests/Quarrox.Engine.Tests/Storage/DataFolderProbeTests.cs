/*
 * Puts the preference store in front of a hostile data folder and checks three things each time:
 * which values it starts with, whether it may write, and what it logs or tells the player. A test
 * usually prepares the files by hand, opens a store through the Stores helpers, saves, and then
 * reads the folder back or opens another store. Since an open store holds a lock on its folder,
 * the first one must be disposed before a second can write; several tests open a second on purpose
 * to see whether the lock is held. The disk tests run on a small disk that can be filled or
 * remounted read-only. OddEntry makes the folders, pipes and sockets that stand in a file's place.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Quarrox.Testing;

namespace Quarrox.Engine.Tests.Storage;

/// <summary>
/// What the data folder can throw at the store: folders, pipes and sockets where its files belong, a save far too
/// large to be one, a damaged format number, the folder deleted while the game runs, a read-only or full disk.
/// The store must start without blocking, keep whatever it finds, and end up saving (or say why it cannot).
/// </summary>
[Collection(StorageHeavyCollection.Name)]
public sealed class DataFolderProbeTests
{
    /// <summary>
    /// Four names times three kinds gives twelve rows, so each name the store uses is tried with
    /// each kind of entry.
    /// </summary>
    public static TheoryData<string, string> OddEntries()
    {
        var rows = new TheoryData<string, string>();
        foreach (var entry in new[] { "prefs.json", "prefs.json.bak", "prefs.json.tmp", "prefs.json.lock" })
            foreach (var kind in new[] { "folder", "fifo", "socket" })
                rows.Add(entry, kind);
        return rows;
    }

    [SkippableTheory]
    [MemberData(nameof(OddEntries))]
    public void An_odd_entry_in_a_save_place_is_set_aside_and_saving_works_with_a_real_lock(string entry, string kind)
    {
        // The main file holds the second save and the backup the first, so the values a store
        // starts with reveal which file it read.
        var (main, backup) = Stores.TwoSaves();
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.Prefs, main);
        File.WriteAllBytes(folder.Backup, backup);
        string path = Path.Combine(folder.Path, entry);
        // The name must be free before the odd entry is made, since neither a pipe, a socket nor a
        // folder can be created over a file. Deleting a name that doesn't exist, as with the .tmp
        // and .lock rows, does nothing.
        File.Delete(path);
        // Kept until the end of the test, so a socket stays bound while the store deals with it.
        using var made = OddEntry.Make(path, kind);
        var sink = new MemoryLogSink();

        using (var store = OpenWithin(folder.Path, sink))
        {
            Assert.False(store.IsReadOnly, store.ReadOnlyReason);
            // An odd entry at prefs.json replaces the main save, so the backup's first save is
            // what remains. In the other rows the main file is intact and the second save must
            // load.
            if (entry == "prefs.json") Stores.AssertFirstSave(store);
            else Stores.AssertSecondSave(store);
            Assert.Null(store.StatusMessage);

            // Two writes: the second turns the first into the backup, so every one of the four names is used.
            store.SetInt("coins", 7);
            Assert.True(store.Flush(), string.Join(" | ", sink.Lines));
            store.SetInt("coins", 8);
            Assert.True(store.Flush(), string.Join(" | ", sink.Lines));

            // The lock is real: a second copy on the same folder is kept from writing.
            using var second = Stores.Open(folder.Path, new MemoryLogSink());
            Assert.True(second.IsReadOnly);
        }

        // The store names what it moves by role: the two save files get ".corrupt-" after their
        // full name, while the temporary and lock names become "odd-tmp-" and "odd-lock-". For
        // example, a folder at prefs.json.bak ends up as prefs.json.bak.corrupt- plus a suffix.
        string asidePrefix = entry switch
        {
            "prefs.json.tmp" => "prefs.json.odd-tmp-",
            "prefs.json.lock" => "prefs.json.odd-lock-",
            _ => entry + ".corrupt-",
        };
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, asidePrefix + "*"));
        // The entry must still be what it was, which shows it was renamed and not replaced by a
        // copy or an empty file. A pipe and a socket both count as "special".
        Assert.Equal(kind == "folder" ? "folder" : "special", OddEntry.KindOf(aside));
        Assert.Contains(sink.Lines, l => l.Message.Contains(entry, StringComparison.Ordinal) && l.Message.Contains("moved to " + asidePrefix, StringComparison.Ordinal));

        using var reopened = Stores.Open(folder.Path, new MemoryLogSink());
        Assert.Equal(8, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_save_of_gigabytes_is_refused_without_being_read_set_aside_and_the_backup_is_used()
    {
        var (_, backup) = Stores.TwoSaves();
        using var folder = new TempFolder();
        const long huge = 3L * 1024 * 1024 * 1024;
        // SetLength gives the file its size without writing data, so where the file system
        // supports sparse files the 3 GB take up almost no disk.
        using (var sparse = new FileStream(folder.Prefs, FileMode.CreateNew)) sparse.SetLength(huge);
        File.WriteAllBytes(folder.Backup, backup);
        var sink = new MemoryLogSink();

        // The counter covers only the calling thread, so the store is opened directly here; going
        // through OpenWithin would do the work on a worker and leave the count blind.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using (var store = Stores.Open(folder.Path, sink))
        {
            // Reading even a sliver of the file would show here; refusing it costs next to nothing.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 * 1024 * 1024, "the huge file was read");
            Stores.AssertFirstSave(store);
            Assert.False(store.IsReadOnly);
            Assert.True(store.Flush());
        }

        // One line has to tell the whole story, both the refusal and the rescue from the backup,
        // so that a single event isn't reported twice.
        var line = Assert.Single(sink.Lines).Message;
        Assert.Contains("prefs.json is corrupt (it is 3 GB, far more than a save can be (at most 32 MB)); moved to prefs.json.corrupt-", line);
        Assert.Contains("restored from backup prefs.json.bak", line);
        // The length is unchanged, so the file was moved aside whole and not cut down.
        Assert.Equal(huge, new FileInfo(Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.corrupt-*"))).Length);
    }

    [Fact]
    public void Values_too_large_for_a_save_are_never_written_so_the_next_start_keeps_the_last_save()
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        using (var store = Stores.Open(folder.Path, sink))
        {
            store.SetInt("coins", 1);
            Assert.True(store.Flush());
            // The text alone is as long as the largest file allowed, so with the JSON around it
            // the save must go over the limit.
            store.SetString("journal", new string('j', (int)PreferenceFile.MaxFileBytes));
            Assert.False(store.Flush());
            Assert.Contains("more than a save may hold", store.StatusMessage);
            // Removing the large value brings the save back under the limit. The store has to
            // recover within the same session: the flush succeeds and the status message goes
            // away.
            store.DeleteKey("journal");
            store.SetInt("coins", 2);
            Assert.True(store.Flush());
            Assert.Null(store.StatusMessage);
        }
        Assert.Contains(sink.Lines, l => l.Message.Contains("could not save prefs.json (the values come to 32", StringComparison.Ordinal));
        using var reopened = Stores.Open(folder.Path, new MemoryLogSink());
        Assert.Equal(2, reopened.GetInt("coins"));
    }

    /// <summary>
    /// The digits 0 to 9 without the current format, nine rows while that format is a single digit.
    /// With format 2 current, the rows are 0, 1 and 3 to 9.
    /// </summary>
    public static TheoryData<char> OtherFormatDigits()
    {
        var rows = new TheoryData<char>();
        for (char c = '0'; c <= '9'; c++)
            if (c != (char)('0' + PreferenceFile.CurrentFormat)) rows.Add(c);
        return rows;
    }

    [Theory]
    [MemberData(nameof(OtherFormatDigits))]
    public void A_changed_format_number_is_damage_not_a_newer_version(char digit)
    {
        var (main, backup) = Stores.TwoSaves();
        var flipped = (byte[])main.Clone();
        // A character index serves as a byte offset here, which holds only while the text before
        // the digit is plain ASCII. The added length moves it from the start of the field to the
        // digit itself.
        int at = Encoding.UTF8.GetString(main).IndexOf("\"format\": ", StringComparison.Ordinal) + "\"format\": ".Length;
        // Only the digit changes and the checksum stays. As the checksum covers the format number
        // too, a higher digit must be reported as damage; believed, it would turn the store
        // read-only as if a newer game had written the file.
        flipped[at] = (byte)digit;
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.Prefs, flipped);
        File.WriteAllBytes(folder.Backup, backup);
        var sink = new MemoryLogSink();

        using var store = Stores.Open(folder.Path, sink);
        Assert.False(store.IsReadOnly, store.ReadOnlyReason);
        Assert.Null(store.StatusMessage);
        Stores.AssertFirstSave(store);
        Assert.True(sink.Contains("prefs.json is corrupt ("), string.Join(" | ", sink.Lines));
        Assert.False(sink.Contains("newer version"));
    }

    [Fact]
    public void A_real_newer_format_is_read_only_and_tells_the_player_the_way_out()
    {
        using var folder = new TempFolder();
        // Unlike a flipped digit, this file carries the checksum that belongs to its higher format
        // number, so it counts as a real newer save.
        var bytes = FilePreferenceStoreTests.Envelope(PreferenceFile.CurrentFormat + 1, "{\"coins\": {\"kind\": \"int\", \"value\": 99}}");
        File.WriteAllBytes(folder.Prefs, bytes);

        using (var store = Stores.Open(folder.Path, new MemoryLogSink()))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal(99, store.GetInt("coins"));
            var message = store.StatusMessage;
            Assert.NotNull(message);
            Assert.Contains("newer version of Quarrox", message);
            Assert.Contains("nothing will be saved", message);
            Assert.Contains($"move prefs.json out of {folder.Path} to start over", message);
        }
        // Compared after the store is disposed, so a write at closing time would be caught as
        // well.
        Assert.Equal(bytes, File.ReadAllBytes(folder.Prefs));
    }

    [Fact]
    public void A_save_of_the_first_format_still_loads_and_is_written_back_in_the_current_one()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.Prefs, FilePreferenceStoreTests.Envelope(1, "{\"coins\": {\"kind\": \"int\", \"value\": 5}}"));
        using (var store = Stores.Open(folder.Path, new MemoryLogSink()))
        {
            Assert.False(store.IsReadOnly);
            Assert.Equal(5, store.GetInt("coins"));
            store.SetInt("coins", 6);
            Assert.True(store.Flush());
        }
        // Parsed directly, because the store's getters don't show which format the file was
        // written in.
        var written = PreferenceFile.Parse(File.ReadAllBytes(folder.Prefs));
        Assert.Null(written.Error);
        Assert.Equal(PreferenceFile.CurrentFormat, written.Format);
        Assert.Equal(6, written.Table!.GetInt("coins", 0));
    }

    [Fact]
    public void A_folder_deleted_while_the_game_runs_is_created_again_with_the_progress_and_the_lock()
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        using var store = Stores.Open(folder.Path, sink);
        store.SetInt("coins", 1);
        Assert.True(store.Flush());

        // Takes the save and the lock file away together while the store still believes it holds
        // both.
        Directory.Delete(folder.Path, recursive: true);
        store.SetInt("coins", 2);
        Assert.True(store.Flush(), string.Join(" | ", sink.Lines));

        // There is no prefs.json.bak: the earlier save vanished with the folder, so this write had
        // nothing to turn into a backup.
        Assert.Equal(new[] { "prefs.json", "prefs.json.lock" }, folder.Files());
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning &&
            l.Message == $"[Prefs] the data folder {folder.Path} was deleted while the game ran; it was created again and the progress saved there");
        Assert.False(sink.Contains("could not save"));
        Assert.Contains("created again", store.StatusMessage);
        // The second store finds the folder locked but can still read, so it shows both that the
        // lock is back and that the value 2 reached the disk.
        using (var second = Stores.Open(folder.Path, new MemoryLogSink()))
        {
            Assert.True(second.IsReadOnly, "the recreated folder is locked again");
            Assert.Equal(2, second.GetInt("coins"));
        }
    }

    [Theory]
    [InlineData("lock file deleted")]
    [InlineData("folder deleted")]
    public void A_copy_whose_lock_was_taken_over_never_writes_over_the_new_owners_save(string how)
    {
        using var folder = new TempFolder();
        var sink = new MemoryLogSink();
        using var first = Stores.Open(folder.Path, sink);
        first.SetInt("coins", 1);
        Assert.True(first.Flush());

        // The two cases differ in what is left: deleting the folder also removes the first copy's
        // save, deleting the lock file leaves the save in place.
        if (how == "folder deleted") Directory.Delete(folder.Path, recursive: true);
        else File.Delete(folder.Prefs + ".lock");
        // A second copy starts before the first notices: it finds no lock and takes a fresh one.
        using var second = Stores.Open(folder.Path, new MemoryLogSink());
        Assert.False(second.IsReadOnly);
        second.SetInt("coins", 50);
        Assert.True(second.Flush());

        // The first copy learns of its loss only when it tries to write, and has to give up there.
        // Writing anyway would replace the 50 coins saved by the new owner.
        first.SetInt("coins", 2);
        Assert.False(first.Flush());
        Assert.True(sink.Contains("another running copy of the game took the data folder"), string.Join(" | ", sink.Lines));
        // A second attempt shows that the refusal lasts and the first copy doesn't win the folder
        // back by trying again.
        first.SetInt("coins", 3);
        Assert.False(first.Flush());
        Assert.Equal(50, PreferenceFile.Parse(File.ReadAllBytes(folder.Prefs)).Table!.GetInt("coins", 0));
    }

    [Fact]
    public void A_lock_file_deleted_under_the_only_copy_is_made_and_held_again()
    {
        using var folder = new TempFolder();
        using var store = Stores.Open(folder.Path, new MemoryLogSink());
        store.SetInt("coins", 1);
        Assert.True(store.Flush());
        // The same loss as in the takeover test, but nobody else has claimed the folder, so the
        // store may take a new lock and go on saving.
        File.Delete(folder.Prefs + ".lock");
        store.SetInt("coins", 2);
        Assert.True(store.Flush());
        using var second = Stores.Open(folder.Path, new MemoryLogSink());
        Assert.True(second.IsReadOnly, "the folder is locked again");
        Assert.Equal(2, second.GetInt("coins"));
    }

    [SkippableFact]
    public void A_read_only_folder_at_start_plays_in_memory_and_says_once_that_nothing_can_be_saved()
    {
        using var disk = SmallDisk.Create();
        using (var first = Stores.Open(disk.Path, new MemoryLogSink()))
        {
            // There is no Flush here; disposing the store is what puts the 4 on disk.
            first.SetInt("coins", 4);
        }
        var saved = File.ReadAllBytes(disk.Prefs);
        // Without the old lock file, the next start has to create one on a disk that no longer
        // allows it.
        File.Delete(disk.Prefs + ".lock");
        disk.Remount("ro");

        var sink = new MemoryLogSink();
        using (var store = Stores.Open(disk.Path, sink))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal(4, store.GetInt("coins"));
            // The value changes in memory and can be read back, so the game stays playable, while
            // Flush reports that nothing was written.
            store.SetInt("coins", 5);
            Assert.Equal(5, store.GetInt("coins"));
            Assert.False(store.Flush());
            Assert.StartsWith("Nothing can be saved: the data folder cannot be written (", store.StatusMessage);
        }
        // Opening, the failed flush and closing together may log only this one line.
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"[Prefs] nothing can be saved: the data folder {disk.Path} cannot be written (Read-only file system", line.Message);
        Assert.Equal(saved, File.ReadAllBytes(disk.Prefs));
    }

    [SkippableFact]
    public void A_full_disk_at_the_end_keeps_the_old_save_and_says_the_session_was_not_saved()
    {
        using var disk = SmallDisk.Create();
        var sink = new MemoryLogSink();
        var store = Stores.Open(disk.Path, sink);
        // Two flushed saves leave coins 2 in the main file and coins 1 in the backup, so both
        // files exist to be compared afterwards.
        store.SetInt("coins", 1);
        Assert.True(store.Flush());
        store.SetInt("coins", 2);
        Assert.True(store.Flush());
        var saved = File.ReadAllBytes(disk.Prefs);
        var backup = File.ReadAllBytes(disk.Prefs + ".bak");

        disk.Fill(Path.Combine(disk.Path, "filler"));
        // At 16 KiB the new save is far larger than the old ones and needs room that the filled
        // disk doesn't have.
        store.SetString("journal", new string('j', 16 * 1024));
        // Disposed by hand, because the last write happens here and the asserts below look at how
        // its failure was reported.
        store.Dispose();

        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning &&
            l.Message.StartsWith("[Prefs] this session was not saved (No space left on device", StringComparison.Ordinal) &&
            l.Message.EndsWith("prefs.json keeps the previous save", StringComparison.Ordinal));
        // Both files are unchanged byte for byte, so the failed write neither touched the main
        // file nor turned it into the backup.
        Assert.Equal(saved, File.ReadAllBytes(disk.Prefs));
        Assert.Equal(backup, File.ReadAllBytes(disk.Prefs + ".bak"));
    }

    [SkippableFact]
    public void A_log_on_a_full_disk_never_throws_and_counts_what_it_lost()
    {
        using var disk = SmallDisk.Create();
        string logPath = Path.Combine(disk.Path, "quarrox.log");
        var sink = new FileLogSink(logPath);
        // Written while there is still room, which gives the log a good first line to compare with
        // later.
        sink.Write(LogLevel.Info, "before");
        string filler = Path.Combine(disk.Path, "filler");
        disk.Fill(filler);

        // Longer than a page, so none of them fits in what is left of the log's last one.
        var line = new string('x', 8192);
        for (int i = 0; i < 10; i++) sink.Write(LogLevel.Info, line);
        Assert.Equal(10, sink.Dropped);

        // Freeing the space lets the same sink write again; it must not have shut itself off after
        // the failures.
        File.Delete(filler);
        sink.Write(LogLevel.Warning, "after");
        sink.Dispose();
        // The second Dispose must do nothing, and in particular not throw.
        sink.Dispose();

        var lines = File.ReadAllLines(logPath);
        Assert.Equal("before", lines[0]);
        // The warning sits directly below "before", so no fragment of the ten lost lines got into
        // the file between them.
        Assert.Equal("WARNING: after", lines[1]);
    }

    [SkippableFact]
    public void A_log_in_a_read_only_folder_is_refused_with_a_reason_instead_of_ending_the_start()
    {
        using var disk = SmallDisk.Create();
        disk.Remount("ro");
        // TryOpen reports failure through a null result and a reason, so a caller can start the
        // game without a log file.
        var sink = FileLogSink.TryOpen(Path.Combine(disk.Path, "quarrox.log"), out var error);
        Assert.Null(sink);
        Assert.Contains("Read-only file system", error);
    }

    /// <summary>Opens a store on a worker so a start that blocks (a pipe in a save's place) fails the test instead of hanging it.</summary>
    private static FilePreferenceStore OpenWithin(string folder, MemoryLogSink sink)
    {
        var opening = Task.Run(() => Stores.Open(folder, sink));
        // Wait returns false after 60 seconds and the assert fails, with the worker left behind
        // still blocked. An exception from the opening itself comes out of Wait wrapped in an
        // AggregateException. Whoever calls this owns the returned store and must dispose it.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(60)), "opening the store blocked");
        return opening.Result;
    }
}

/// <summary>Makes and recognises the entries that can stand where a file is expected: a folder, a FIFO, a socket.</summary>
internal static class OddEntry
{
    /// <summary>Makes the entry; dispose the result at the end of the test (a bound socket lives as long as its handle).</summary>
    public static IDisposable? Make(string path, string kind)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                // A file inside makes the folder non-empty, so the test also covers a folder that
                // can't be removed with a plain non-recursive delete.
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                // Nothing has to stay open for a folder or a pipe, and a using declaration accepts
                // null.
                return null;
            case "fifo":
                if (!OperatingSystem.IsLinux()) throw new SkipTestException("FIFOs are made with Linux's mkfifo");
                // 0x1A4 is octal 644, written in hex because C# has no octal literals: the owner
                // may read and write, others only read. A result of 0 means the pipe was made.
                Assert.Equal(0, mkfifo(path, 0x1A4));
                return null;
            case "socket":
                if (!Socket.OSSupportsUnixDomainSockets) throw new SkipTestException("this system has no Unix domain sockets");
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Binding is what creates the entry in the file system; the socket needs no
                // listener. System limits keep socket paths to roughly a hundred bytes, so the
                // temporary folder's path must be short.
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            default:
                throw new ArgumentException("unknown kind " + kind, nameof(kind));
        }
    }

    /// <summary>
    /// Pipes and sockets share one answer because FileEntry doesn't tell them apart. Other kinds
    /// fall through to their enum name, so a failing assert says what was found.
    /// </summary>
    public static string KindOf(string path) => FileEntry.Inspect(path, out _) switch
    {
        EntryKind.Directory => "folder",
        EntryKind.Special => "special",
        var other => other.ToString(),
    };

    /// <summary>
    /// The path is passed as UTF-8 whatever the CharSet says. The uint matches the 32-bit mode type
    /// of Linux, and Make calls this only there.
    /// </summary>
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
