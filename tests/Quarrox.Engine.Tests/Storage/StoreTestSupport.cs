/*
 * Supplies the folders, stores, child processes and small disks that the storage tests run on.
 * Stores opens a file store with long delays and a fixed clock, and TwoSaves uses it to produce a
 * main file and backup that the two assertions can tell apart. SmallDisk mounts a tmpfs over a
 * TempFolder, and WriterProcess runs a child that works in a given folder. These three hold
 * resources outside the process, so callers dispose them, after the stores that use the folder.
 */
using System.Diagnostics;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Quarrox.Testing;

namespace Quarrox.Engine.Tests.Storage;

/// <summary>Heavy or mount-using store tests run one at a time: they spawn processes and change mounts.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StorageHeavyCollection
{
    public const string Name = "Storage (processes, mounts, many files)";
}

/// <summary>
/// Only the wall clock stands still, until a test sets Now. Timers and timestamps come from the
/// base class and run in real time.
/// </summary>
internal sealed class FixedTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2031, 4, 5, 6, 7, 8, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarrox-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string Prefs => System.IO.Path.Combine(Path, "prefs.json");
    public string Backup => Prefs + ".bak";

    /// <summary>
    /// Bare names in ordinal order, because a directory listing promises no order of its own.
    /// </summary>
    public string[] Files() =>
        Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Clear()
    {
        foreach (var f in Directory.GetFiles(Path)) File.Delete(f);
    }

    public void Dispose()
    {
        // Cleanup is best effort: a folder that cannot be deleted must not replace the test's own
        // result with an exception.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

internal static class Stores
{
    /// <summary>Long delays so nothing reaches the disk unless a test flushes or disposes.</summary>
    public static readonly FilePreferenceStoreOptions Manual = new()
    {
        WriteDelay = TimeSpan.FromMinutes(10),
        RetryDelay = TimeSpan.FromMinutes(10),
    };

    public static FilePreferenceStore Open(string folder, MemoryLogSink sink, TimeProvider? time = null, FilePreferenceStoreOptions? options = null) =>
        new(folder, new DebugLog(sink), time ?? new FixedTime(), options ?? Manual);

    /// <summary>A real main file (coins = 2) and its backup (coins = 1), as two saves leave them.</summary>
    public static (byte[] Main, byte[] Backup) TwoSaves()
    {
        using var folder = new TempFolder();
        // The inner block closes the store before the files are read and before the folder is
        // deleted.
        using (var store = Open(folder.Path, new MemoryLogSink()))
        {
            store.SetInt("coins", 1);
            store.SetString("name", "first");
            Assert.True(store.Flush());
            // The second flush turns the first save into the backup, so the two files differ in
            // every value.
            store.SetInt("coins", 2);
            store.SetFloat("volume", 0.25f);
            store.SetString("name", "second \"quoted\" ünïcode ⛏");
            Assert.True(store.Flush());
        }
        return (File.ReadAllBytes(folder.Prefs), File.ReadAllBytes(folder.Backup));
    }

    public static void AssertSecondSave(IPreferenceStore store)
    {
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal(0.25f, store.GetFloat("volume"));
        Assert.Equal("second \"quoted\" ünïcode ⛏", store.GetString("name"));
    }

    /// <summary>
    /// The volume is set only before the second save, so its absence tells the backup from the main
    /// file.
    /// </summary>
    public static void AssertFirstSave(IPreferenceStore store)
    {
        Assert.Equal(1, store.GetInt("coins"));
        Assert.False(store.HasKey("volume"));
        Assert.Equal("first", store.GetString("name"));
    }
}

/// <summary>Runs the crash-writer child process, which the test project copies next to its own assembly.</summary>
internal sealed class WriterProcess : IDisposable
{
    private readonly Process _process;

    public WriterProcess(string mode, string folder)
    {
        var dll = System.IO.Path.Combine(AppContext.BaseDirectory, "Quarrox.StoreCrashWriter.dll");
        Assert.True(File.Exists(dll), $"the crash writer should be built next to the tests: {dll}");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(folder);
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start the crash writer");
        // Reading and discarding the error output keeps the child from blocking on a full pipe.
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
    }

    public Process Process => _process;

    /// <summary>
    /// Blocks until the child prints a line; null means its output has ended.
    /// </summary>
    public string? ReadLine() => _process.StandardOutput.ReadLine();

    /// <summary>
    /// Waits even when the child has already exited, so that the exit code can be read afterwards.
    /// Dispose may follow an earlier Kill for the same reason: an ended child is not killed again.
    /// </summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try { Kill(); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>
/// A tiny tmpfs mounted on a temporary folder, to fill up or remount read-only: running as root ignores file
/// permissions, so a real read-only or full disk is the only honest test. Needs mount rights.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    /// <summary>
    /// The trial mount runs once, on first use, and its answer is shared: null means mounting
    /// works, otherwise it is the reason for skipping.
    /// </summary>
    private static readonly Lazy<string?> WhyNot = new(Probe);
    private readonly TempFolder _folder;

    private SmallDisk(TempFolder folder) => _folder = folder;

    public string Path => _folder.Path;
    public string Prefs => _folder.Prefs;

    /// <summary>A mounted disk of <paramref name="kilobytes"/>; skips the running test where mounting is not allowed.</summary>
    public static SmallDisk Create(int kilobytes = 64)
    {
        SkipTestException.If(WhyNot.Value);
        var folder = new TempFolder();
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder.Path);
        if (error != null)
        {
            // No SmallDisk exists yet to own the folder, so it is removed here before the test is
            // skipped.
            folder.Dispose();
            throw new SkipTestException("mounting a tmpfs failed: " + error);
        }
        return new SmallDisk(folder);
    }

    /// <summary>
    /// Takes "ro" or "rw". Run returns null on success, so a failed remount fails the test with the
    /// tool's error.
    /// </summary>
    public void Remount(string mode) =>
        Assert.Null(Run("mount", "-o", "remount," + mode, Path));

    public void Fill(string path)
    {
        // A buffer size of 1 turns off buffering, so each block goes straight to the file and a
        // full disk shows up inside the loop.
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
        // Unmount before deleting the folder, since a mount point cannot be removed. The -l option
        // detaches the disk even if a file on it is still open.
        Run("umount", "-l", Path);
        _folder.Dispose();
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
        using var probe = new TempFolder();
        var error = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe.Path);
        if (error != null) return "this machine does not allow mounting a tmpfs (needs root or CAP_SYS_ADMIN): " + error;
        // The trial disk must be gone before the folder is disposed on return.
        Run("umount", probe.Path);
        return null;
    }

    private static string? Run(string file, params string[] args) => Tool.Run(file, args);
}
