/*
 * Pins WriteCount to saves that reached the disk: it stays put when nothing changed or the write
 * was refused, grows by one with each successful save, and remains zero for the in-memory store.
 */
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;

namespace Quarrox.Engine.Tests.Storage;

public sealed class StoreWriteCountTests
{
    [Fact]
    public void The_write_count_grows_with_each_write_that_reached_the_disk_and_only_then()
    {
        using var folder = new TempFolder();
        using var store = Stores.Open(folder.Path, new MemoryLogSink());
        Assert.Equal(0, store.WriteCount);
        // With nothing changed, Flush returns true without writing, so its result alone does not
        // show that a write took place.
        Assert.True(store.Flush());
        Assert.Equal(0, store.WriteCount);

        store.SetInt("coins", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, store.WriteCount);
        store.SetInt("coins", 2);
        Assert.True(store.Flush());
        Assert.Equal(2, store.WriteCount);

        // A folder where the temporary file goes: the write is refused and the player is told.
        var tmp = folder.Prefs + ".tmp";
        Directory.CreateDirectory(tmp);
        store.SetInt("coins", 3);
        Assert.False(store.Flush());
        Assert.Equal(2, store.WriteCount);
        Assert.StartsWith("Your progress is not being saved", store.StatusMessage);

        Directory.Delete(tmp);
        // The refused value is still waiting, so this flush writes coins = 3 without another
        // SetInt.
        Assert.True(store.Flush());
        Assert.Equal(3, store.WriteCount);
        Assert.Null(store.StatusMessage);
    }

    [Fact]
    public void A_store_in_memory_writes_nothing()
    {
        using var store = new MemoryPreferenceStore();
        store.SetInt("coins", 1);
        Assert.True(store.Flush());
        Assert.Equal(0, store.WriteCount);
    }
}
