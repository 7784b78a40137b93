/*
 * Checks what a preference store does when another process works in the same folder. One test lets
 * a child hold the folder while this process opens it too; the other kills a counting child 300
 * times and reopens the folder after each kill. Both start the child through WriterProcess and
 * follow it by the lines it prints, so they act only after it has reported its state.
 */
using Quarrox.Engine.Diagnostics;
using Xunit.Abstractions;

namespace Quarrox.Engine.Tests.Storage;

/// <summary>Tests with a second process: the crash writer holding the lock, or being killed mid-write.</summary>
[Collection(StorageHeavyCollection.Name)]
public sealed class StoreProcessTests
{
    private readonly ITestOutputHelper _output;

    public StoreProcessTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_second_running_copy_opens_read_only_and_does_not_clobber_the_first()
    {
        var (main, _) = Stores.TwoSaves();
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.Prefs, main);

        using (var holder = new WriterProcess("hold", folder.Path))
        {
            // Blocks until the child reports that it holds the folder; without this the store
            // below could open first and be the writable one.
            Assert.Equal("holding", holder.ReadLine());
            File.WriteAllText(folder.Prefs + ".tmp", "the first copy is writing this");

            var sink = new MemoryLogSink();
            using (var second = Stores.Open(folder.Path, sink))
            {
                Assert.True(second.IsReadOnly);
                Stores.AssertSecondSave(second);
                second.SetInt("coins", 1000);
                // A read-only store still takes changes in memory; only the flush is refused.
                Assert.Equal(1000, second.GetInt("coins"));
                Assert.False(second.Flush());
            }
            Assert.Equal(main, File.ReadAllBytes(folder.Prefs));
            // The other copy's temporary file is not ours to clean up.
            Assert.True(File.Exists(folder.Prefs + ".tmp"));
            Assert.True(sink.Contains("[Prefs] prefs.json is in use by another running copy of the game; opened read-only"));

            // The child is expected to end by itself once its input closes. The store opened after
            // this block then finds the folder free and writable.
            holder.Process.StandardInput.Close();
            Assert.True(holder.Process.WaitForExit(20_000));
        }

        using var afterwards = Stores.Open(folder.Path, new MemoryLogSink());
        Assert.False(afterwards.IsReadOnly);
        afterwards.SetInt("coins", 3);
        Assert.True(afterwards.Flush());
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_the_last_confirmed_value_or_a_later_one()
    {
        const int kills = 300;
        var random = new Random(20310405);
        using var folder = new TempFolder();
        // Carried from round to round, because every child continues in the same folder and the
        // counter must not fall back.
        int lastConfirmed = 0;

        for (int round = 0; round < kills; round++)
        {
            using (var writer = new WriterProcess("count", folder.Path))
            {
                // Lines arrive on another thread so the kill lands while the child is mid-loop, not blocked on a full pipe.
                int confirmed = lastConfirmed;
                var firstConfirmation = new ManualResetEventSlim();
                var reader = new Thread(() =>
                {
                    string? line;
                    while ((line = writer.ReadLine()) != null)
                    {
                        if (!line.StartsWith("confirmed ", StringComparison.Ordinal)) continue;
                        Volatile.Write(ref confirmed, int.Parse(line.AsSpan("confirmed ".Length)));
                        firstConfirmation.Set();
                    }
                    // Output has ended: release the waiter even if nothing was confirmed, so an
                    // early exit reaches the exit code check instead of using up the 30 s.
                    firstConfirmation.Set();
                })
                { IsBackground = true };
                reader.Start();

                Assert.True(firstConfirmation.Wait(TimeSpan.FromSeconds(30)), $"round {round}: the writer confirmed nothing");
                Thread.Sleep(random.Next(0, 31));
                writer.Kill();
                // Lines printed before the kill may still be in the pipe. Joining reads them all,
                // so the value taken below is final.
                reader.Join();
                Assert.False(writer.Process.ExitCode == 1, $"round {round}: the writer could not flush");
                lastConfirmed = Volatile.Read(ref confirmed);
            }

            var sink = new MemoryLogSink();
            using var store = Stores.Open(folder.Path, sink);
            int onDisk = store.GetInt("counter", -1);
            // A later value is fine, since the kill can land between the save and its report: with
            // 41 confirmed, 42 on disk passes and 40 fails.
            Assert.True(onDisk >= lastConfirmed, $"round {round}: the file holds {onDisk} but {lastConfirmed} was confirmed");
            Assert.True(!sink.Contains("corrupt") && !sink.Contains("restored") && !sink.Contains("empty"),
                $"round {round}: {string.Join(" | ", sink.Lines)}");
            // The filler's length follows the counter (1000 gives 3), so a match shows that both
            // values come from the same save.
            Assert.Equal((onDisk % 997), store.GetString("filler").Length);
        }

        Assert.DoesNotContain(folder.Files(), f => f.Contains("corrupt", StringComparison.Ordinal));
        _output.WriteLine($"{kills} kills; the counter reached {lastConfirmed}");
    }
}
