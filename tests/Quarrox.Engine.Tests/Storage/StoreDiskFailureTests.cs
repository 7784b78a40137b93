using System.Diagnostics;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Xunit.Abstractions;

namespace Quarrox.Engine.Tests.Storage;

/// <summary>
/// A disk that refuses writes. Running as root ignores file permissions, so these tests mount a tiny tmpfs and
/// fill it up or remount it read-only; where mounting is not allowed they say why in the output and stop.
/// </summary>
[Collection(StorageHeavyCollection.Name)]
public sealed class StoreDiskFailureTests
{
    private static readonly FilePreferenceStoreOptions QuickRetry = new()
    {
        WriteDelay = TimeSpan.FromMinutes(10),
        RetryDelay = TimeSpan.FromMilliseconds(20),
    };

    private readonly ITestOutputHelper _output;

    public StoreDiskFailureTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_read_only_folder_warns_once_keeps_the_file_and_recovers()
    {
        using var disk = SmallDisk.TryCreate(out var skip);
        if (disk == null)
        {
            _output.WriteLine("SKIPPED: " + skip);
            return;
        }

        var sink = new MemoryLogSink();
        using var store = Stores.Open(disk.Path, sink, options: QuickRetry);
        store.SetInt("coins", 1);
        Assert.True(store.Flush());
        var saved = File.ReadAllBytes(disk.Prefs);

        disk.Remount("ro");
        store.SetInt("coins", 2);
        Assert.False(store.Flush());
        Thread.Sleep(300); // the writer keeps retrying in the background meanwhile
        store.SetString("name", "still playing");
        Assert.False(store.Flush());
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

        using var reopened = new FilePreferenceStore(disk.Path, new DebugLog(), new FixedTime(), Stores.Manual);
        Assert.True(reopened.IsReadOnly, "the first store still holds the lock");
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.Equal("still playing", reopened.GetString("name"));
    }

    [Fact]
    public void A_full_disk_warns_once_keeps_the_file_and_recovers()
    {
        using var disk = SmallDisk.TryCreate(out var skip);
        if (disk == null)
        {
            _output.WriteLine("SKIPPED: " + skip);
            return;
        }

        var sink = new MemoryLogSink();
        using var store = Stores.Open(disk.Path, sink, options: QuickRetry);
        store.SetInt("coins", 1);
        Assert.True(store.Flush());
        store.SetInt("coins", 2);
        Assert.True(store.Flush());
        var saved = File.ReadAllBytes(disk.Prefs);
        var backup = File.ReadAllBytes(disk.Prefs + ".bak");

        string filler = Path.Combine(disk.Path, "filler");
        disk.Fill(filler);

        store.SetString("journal", new string('j', 16 * 1024));
        store.SetInt("coins", 3);
        Assert.False(store.Flush());
        Thread.Sleep(300);
        Assert.False(store.Flush());
        Assert.Equal(saved, File.ReadAllBytes(disk.Prefs));
        Assert.Equal(backup, File.ReadAllBytes(disk.Prefs + ".bak"));
        Assert.False(File.Exists(disk.Prefs + ".tmp"), "a failed write cleans up after itself");
        var warning = Assert.Single(sink.Lines, l => l.Message.Contains("could not save", StringComparison.Ordinal));
        Assert.Contains("No space left", warning.Message);

        File.Delete(filler);
        Assert.True(store.Flush());
        Assert.Single(sink.Lines, l => l.Message == "[Prefs] saving prefs.json works again");
        store.Dispose();

        using var reopened = Stores.Open(disk.Path, new MemoryLogSink());
        Assert.Equal(3, reopened.GetInt("coins"));
        Assert.Equal(16 * 1024, reopened.GetString("journal").Length);
    }

    private sealed class SmallDisk : IDisposable
    {
        private static readonly Lazy<string?> WhyNot = new(Probe);
        private readonly TempFolder _folder;

        private SmallDisk(TempFolder folder) => _folder = folder;

        public string Path => _folder.Path;
        public string Prefs => _folder.Prefs;

        public static SmallDisk? TryCreate(out string? skipReason)
        {
            skipReason = WhyNot.Value;
            if (skipReason != null) return null;
            var folder = new TempFolder();
            var error = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder.Path);
            if (error != null)
            {
                folder.Dispose();
                skipReason = "mounting a tmpfs failed: " + error;
                return null;
            }
            return new SmallDisk(folder);
        }

        public void Remount(string mode) =>
            Assert.Null(Run("mount", "-o", "remount," + mode, Path));

        public void Fill(string path)
        {
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
            var block = new byte[1024];
            try
            {
                while (true) stream.Write(block);
            }
            catch (IOException)
            {
                // Full: that was the point.
            }
            try { stream.Flush(); }
            catch (IOException) { }
        }

        public void Dispose()
        {
            Run("umount", "-l", Path);
            _folder.Dispose();
        }

        private static string? Probe()
        {
            if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
            using var probe = new TempFolder();
            var error = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe.Path);
            if (error != null) return "this machine does not allow mounting a tmpfs (needs root or CAP_SYS_ADMIN): " + error;
            Run("umount", probe.Path);
            return null;
        }

        private static string? Run(string file, params string[] args)
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(info)!;
                string err = p.StandardError.ReadToEnd();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                return p.ExitCode == 0 ? null : $"{file} exited with {p.ExitCode}: {err.Trim()}";
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                return $"{file} could not run: {e.Message}";
            }
        }
    }
}
