/*
 * Runs the real program headless against data folders that refuse, lose or obstruct its saves, and
 * checks the exit code, the log on stderr and the files left behind. Most tests have two stages:
 * an ordinary run writes genuine save files, then the folder is spoiled and a second run has to
 * cope. Tmpfs supplies small disks that can be filled or made read-only and are unmounted on
 * disposal. When a mount or a pipe cannot be made, a SkipTestException reports the test as
 * skipped.
 */
using System.Diagnostics;
using System.Text.Json;
using Quarrox.Testing;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// The real program on a data folder that misbehaves: read-only, full, deleted while it runs, or with a pipe or a
/// folder where a save file belongs. It must play, say what it could not save, and exit 0. Disks that refuse writes
/// are tiny tmpfs mounts (root ignores permission bits); without mount rights those tests report themselves skipped.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class DataFolderFaultTests
{
    [SkippableFact]
    public void A_read_only_data_folder_plays_says_once_that_nothing_can_be_saved_and_exits_0()
    {
        using var disk = Tmpfs.Mount(512);
        var first = ProgramProcess.Run(["--headless", "--seconds", "20", "--data-dir", disk.Path]);
        Assert.True(first.Code == 0, first.Err);
        var saved = File.ReadAllBytes(Path.Combine(disk.Path, "prefs.json"));
        // With the lock file gone, the second run would have to create it on a disk that refuses
        // writes. This must come before the remount, after which the test could not delete it
        // either.
        File.Delete(Path.Combine(disk.Path, "prefs.json.lock"));
        disk.Remount("ro");

        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--seconds", "20", "--summary", "--data-dir", disk.Path]);

        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        // 20 seconds at 60 frames each make 1200, so the whole run was played although nothing
        // could be saved.
        using (var summary = JsonDocument.Parse(stdout.Trim()))
            Assert.True(summary.RootElement.GetProperty("frames").GetInt64() == 1200, stdout);
        // Exactly one line is expected: the warning must not be repeated during the run.
        var lines = stderr.Split('\n').Where(l => l.Contains("nothing can be saved", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, stderr);
        Assert.Contains("Read-only file system", lines[0]);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(disk.Path, "prefs.json")));
    }

    [Fact]
    public void A_copy_that_may_not_save_leaves_the_folders_other_files_alone()
    {
        using var dir = new TempFolder();
        // The running copy that owns the folder, as far as the program can tell: its store holds the lock.
        using (var owner = new Quarrox.Engine.Storage.FilePreferenceStore(dir, new Quarrox.Engine.Diagnostics.DebugLog(new Quarrox.Engine.Diagnostics.MemoryLogSink()), TimeProvider.System))
        {
            // Shows that the test's own store got the lock. Without it the second copy would be
            // free to save and the checks below would prove nothing.
            Assert.False(owner.IsReadOnly);
            var (code, _, stderr) = ProgramProcess.Run(["--headless", "--autoplay", "--seconds", "120", "--data-dir", dir]);
            Assert.True(code == 0, stderr);
            Assert.Contains("in use by another running copy", stderr);
        }
        // Reminders and attribution events of the second copy were kept in memory: the owner's files are its own.
        foreach (var file in new[] { "notifications.json", "attribution.log", "prefs.json" })
            Assert.False(File.Exists(Path.Combine(dir, file)), $"{file} was written by the copy that may not save");
    }

    [SkippableFact]
    public void A_full_disk_never_ends_the_game_keeps_the_old_save_and_says_the_session_was_not_saved()
    {
        // The disk needs room for the first run's normal saves and yet must be small enough to
        // fill quickly.
        using var disk = Tmpfs.Mount(512);
        var first = ProgramProcess.Run(["--headless", "--seconds", "30", "--data-dir", disk.Path]);
        Assert.True(first.Code == 0, first.Err);
        string prefs = Path.Combine(disk.Path, "prefs.json");
        var saved = File.ReadAllBytes(prefs);
        // A backup may not exist after a single run, so it is compared later only if it was there.
        var backup = File.Exists(prefs + ".bak") ? File.ReadAllBytes(prefs + ".bak") : null;
        // Filled only after both files are read, so the bytes compared at the end are those of the
        // last good save.
        disk.Fill(Path.Combine(disk.Path, "filler"));

        var (code, _, stderr) = ProgramProcess.Run(["--headless", "--seconds", "60", "--data-dir", disk.Path]);

        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        Assert.Contains("[Prefs] this session was not saved (No space left on device", stderr);
        Assert.Contains("prefs.json keeps the previous save", stderr);
        Assert.Equal(saved, File.ReadAllBytes(prefs));
        if (backup != null) Assert.Equal(backup, File.ReadAllBytes(prefs + ".bak"));
    }

    [Fact]
    public void A_data_folder_deleted_while_the_game_runs_is_created_again_and_the_run_is_saved()
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-test-").FullName;
        try
        {
            // No --seconds is given, so the game runs until the signal below ends it.
            using var game = ProgramProcess.Start(["--headless", "--data-dir", dir]);
            string prefs = Path.Combine(dir, "prefs.json");
            // Deleting the folder before the first save would test a different case, so the test
            // waits for prefs.json to appear.
            Assert.True(WaitUntil(() => File.Exists(prefs), game), "the first save never came:\n" + game.Stderr);

            Directory.Delete(dir, recursive: true);
            Assert.True(game.WaitForLog("was deleted while the game ran; it was created again", 120), game.Stderr);
            // Checked straight after the log line, so the save must already be in place when the
            // message is written.
            Assert.True(File.Exists(prefs), "the save is back in the recreated folder");

            // An orderly stop must exit with 0 and leave a readable save in the new folder, here
            // recognised by its COINS1 key.
            Signal(game.Id, "TERM");
            Assert.Equal(0, game.WaitForExit(60));
            Assert.DoesNotContain("could not save", game.Stderr);
            Assert.DoesNotContain("not saved", game.Stderr);
            Assert.Contains("\"COINS1\"", File.ReadAllText(prefs));
        }
        finally
        {
            // The test deletes the folder itself and may fail before the game makes it again, so
            // it can be missing here.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("prefs.json", "fifo")]
    [InlineData("prefs.json", "folder")]
    [InlineData("prefs.json.lock", "fifo")]
    [InlineData("prefs.json.tmp", "folder")]
    public void An_odd_entry_in_a_save_place_neither_blocks_nor_stops_the_saves(string entry, string kind)
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-test-").FullName;
        try
        {
            var first = ProgramProcess.Run(["--headless", "--seconds", "20", "--data-dir", dir]);
            Assert.True(first.Code == 0, first.Err);
            string path = Path.Combine(dir, entry);
            // File.Delete does nothing if the file is absent, so this also works for an entry such
            // as prefs.json.tmp that the first run may not have left behind.
            File.Delete(path);
            if (kind == "folder") Directory.CreateDirectory(path);
            else MakeFifo(path);

            // Before the fix a pipe in the save's place blocked the start for good, deaf even to SIGTERM.
            var (code, _, stderr) = ProgramProcess.Run(["--headless", "--seconds", "40", "--data-dir", dir], timeoutSeconds: 60);

            Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
            // The program must name the odd entry and move it aside under a name that begins with
            // "prefs.json.", whichever of the entries it was, and then save normally.
            Assert.Contains($"{entry} is", stderr);
            Assert.Contains("moved to prefs.json.", stderr);
            Assert.DoesNotContain("could not save", stderr);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")) && !Directory.Exists(Path.Combine(dir, "prefs.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Polls every 20 ms for at most 120 seconds. A game that has logged its stop cannot change the
    /// result any more, so waiting ends early; the condition is asked once more because it may have
    /// come true between the first check and that log line.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, ProgramProcess game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            if (game.WaitForLog("[Host] stopped after", 0)) return condition();
            Thread.Sleep(20);
        }
        return condition();
    }

    private static void Signal(int pid, string signal)
    {
        // kill returns a non-zero code when the process no longer exists, so signalling a game
        // that has already ended fails the test here.
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    private static void MakeFifo(string path)
    {
        // Tool.Run's result is treated as an error text, with null for success; a machine that
        // cannot make pipes skips the case.
        var error = Tmpfs.Run("mkfifo", path);
        if (error != null) throw new SkipTestException("cannot make a FIFO here: " + error);
    }

    /// <summary>A tmpfs of a few hundred kilobytes on a temporary folder, to fill or remount read-only.</summary>
    private sealed class Tmpfs : IDisposable
    {
        /// <summary>
        /// Private, so an instance exists only after Mount has succeeded, and Dispose has a mount
        /// to undo.
        /// </summary>
        private Tmpfs(string path) => Path = path;

        public string Path { get; }

        public static Tmpfs Mount(int kilobytes)
        {
            if (!OperatingSystem.IsLinux()) throw new SkipTestException("tmpfs mounts need Linux");
            var dir = Directory.CreateTempSubdirectory("quarrox-test-").FullName;
            var error = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir);
            if (error != null)
            {
                // Nothing was mounted, so the folder is still empty and a plain delete is enough.
                // It has to go here because no Tmpfs is returned to dispose of it.
                Directory.Delete(dir);
                throw new SkipTestException("this machine does not allow mounting a tmpfs (needs root or CAP_SYS_ADMIN): " + error);
            }
            return new Tmpfs(dir);
        }

        /// <summary>
        /// Unlike a refused mount, a failed remount fails the test, since the machine has already
        /// shown that it allows mounting.
        /// </summary>
        public void Remount(string mode) => Assert.Null(Run("mount", "-o", "remount," + mode, Path));

        public void Fill(string path)
        {
            // A buffer size of 1 turns off FileStream's own buffering, so each 1 KB block goes to
            // the disk at once and the "full" error arises inside the try, not when the stream is
            // closed.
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
        }

        public void Dispose()
        {
            // Unmounting comes first so that the delete finds an ordinary empty folder, even if
            // the disk was read-only. The -l option detaches the mount even while something still
            // uses it.
            Run("umount", "-l", Path);
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }

        public static string? Run(string file, params string[] args) => Tool.Run(file, args);
    }
}

/// <summary>The data-folder runs mount disks and burn a core each: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DataFolderCollection
{
    /// <summary>
    /// The test class and the collection definition both use this constant; xUnit matches them by
    /// name, and the ban on parallel runs depends on that match.
    /// </summary>
    public const string Name = "Data folder faults (mounts, real program)";
}
