/*
 * Runs a preference store on a disk that stops accepting writes and then recovers. Each test saves
 * on a healthy SmallDisk, keeps the saved bytes, and breaks the disk by remounting or filling it.
 * Flushes must then return false, the file must keep those bytes, and repeated failures must log a
 * single warning. Once the disk is repaired the next flush must succeed, and a reopened store must
 * read the latest values.
 */
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Quarrox.Testing;

namespace Quarrox.Engine.Tests.Storage;

/// <summary>
/// A disk that refuses writes while the game runs: a tiny tmpfs filled up or remounted read-only. Where mounting is
/// not allowed the tests report themselves skipped with the reason.
/// </summary>
[Collection(StorageHeavyCollection.Name)]
public sealed class StoreDiskFailureTests
{
    /// <summary>
    /// The ten-minute write delay outlasts a test, so changes wait for an explicit flush; the 20 ms
    /// retry delay keeps the pause after a failed attempt short.
    /// </summary>
    private static readonly FilePreferenceStoreOptions QuickRetry = new()
    {
        WriteDelay = TimeSpan.FromMinutes(10),
        RetryDelay = TimeSpan.FromMilliseconds(20),
    };

    [SkippableFact]
    public void A_read_only_folder_warns_once_keeps_the_file_and_recovers()
    {
        // Declared first so it is disposed last: the stores close before their folder is unmounted
        // and deleted.
        using var disk = SmallDisk.Create();

        var sink = new MemoryLogSink();
        using var store = Stores.Open(disk.Path, sink, options: QuickRetry);
        store.SetInt("coins", 1);
        Assert.True(store.Flush());
        var saved = File.ReadAllBytes(disk.Prefs);

        disk.Remount("ro");
        store.SetInt("coins", 2);
        // Each flush waits for an attempt of its own: several failures in a row still give one warning.
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        store.SetString("name", "still playing");
        Assert.False(store.Flush());
        // The failed saves do not roll back memory: the game goes on with coins = 2 while the file
        // still holds 1.
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal(saved, File.ReadAllBytes(disk.Prefs));
        var warning = Assert.Single(sink.Lines, l => l.Message.Contains("could not save", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("[Prefs] could not save prefs.json (", warning.Message);

        disk.Remount("rw");
        Assert.True(store.Flush());
        store.SetInt("coins", 3);
        Assert.True(store.Flush());
        Assert.Single(sink.Lines, l => l.Message == "[Prefs] saving prefs.json works again");
        Assert.Single(sink.Lines, l => l.Message.Contains("could not save", StringComparison.Ordinal));

        // Opened while the first store is still alive, so it can only read. That is enough to
        // check what reached the file.
        using var reopened = new FilePreferenceStore(disk.Path, new DebugLog(), new FixedTime(), Stores.Manual);
        Assert.True(reopened.IsReadOnly, "the first store still holds the lock");
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.Equal("still playing", reopened.GetString("name"));
    }

    [SkippableFact]
    public void A_full_disk_warns_once_keeps_the_file_and_recovers()
    {
        using var disk = SmallDisk.Create();

        var sink = new MemoryLogSink();
        using var store = Stores.Open(disk.Path, sink, options: QuickRetry);
        store.SetInt("coins", 1);
        Assert.True(store.Flush());
        // A second save is needed for a backup to exist: the main file now has coins = 2 and the
        // .bak file has 1.
        store.SetInt("coins", 2);
        Assert.True(store.Flush());
        var saved = File.ReadAllBytes(disk.Prefs);
        var backup = File.ReadAllBytes(disk.Prefs + ".bak");

        string filler = Path.Combine(disk.Path, "filler");
        disk.Fill(filler);

        // 16 KiB of text makes this save far larger than the earlier ones, so it needs room that
        // the filler has taken.
        store.SetString("journal", new string('j', 16 * 1024));
        store.SetInt("coins", 3);
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.Equal(saved, File.ReadAllBytes(disk.Prefs));
        Assert.Equal(backup, File.ReadAllBytes(disk.Prefs + ".bak"));
        Assert.False(File.Exists(disk.Prefs + ".tmp"), "a failed write cleans up after itself");
        var warning = Assert.Single(sink.Lines, l => l.Message.Contains("could not save", StringComparison.Ordinal));
        Assert.Contains("No space left", warning.Message);

        File.Delete(filler);
        Assert.True(store.Flush());
        Assert.Single(sink.Lines, l => l.Message == "[Prefs] saving prefs.json works again");
        // Closed here rather than at the end of the test, so that the store opened next does not
        // find the folder in use.
        store.Dispose();

        using var reopened = Stores.Open(disk.Path, new MemoryLogSink());
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.Equal(16 * 1024, reopened.GetString("journal").Length);
    }
}
