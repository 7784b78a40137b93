using System.Globalization;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Storage;

/// <summary>
/// Opening a store's files: picks the main file or, when it is damaged or missing, the backup, and says in one log
/// line what it found. A damaged file is renamed aside (<c>prefs.json.corrupt-&lt;UTC time&gt;</c>) so nothing is
/// lost; a file that cannot be read right now, or one from a newer version of the game, makes the store read-only.
/// Never throws.
/// </summary>
internal sealed class PreferenceRecovery
{
    private const string Tag = "[Prefs] ";

    private readonly PreferencePaths _paths;
    private readonly DebugLog _log;
    private readonly TimeProvider _time;
    private readonly bool _ownsFiles;

    private PreferenceRecovery(PreferencePaths paths, DebugLog log, TimeProvider time, bool ownsFiles)
    {
        _paths = paths;
        _log = log;
        _time = time;
        _ownsFiles = ownsFiles;
    }

    /// <summary>The values to start from.</summary>
    public PreferenceTable Table { get; private set; } = new();

    /// <summary>Why nothing may be written, or null.</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>True when the values came from the backup, so a good main file should be written back soon.</summary>
    public bool NeedsRewrite { get; private set; }

    /// <param name="ownsFiles">False when another copy of the game holds the lock: then nothing is moved or deleted.</param>
    public static PreferenceRecovery Open(PreferencePaths paths, DebugLog log, TimeProvider time, bool ownsFiles, string? readOnlyReason)
    {
        var recovery = new PreferenceRecovery(paths, log, time, ownsFiles) { ReadOnlyReason = readOnlyReason };
        if (ownsFiles) recovery.RemoveLeftoverTemporaryFiles();
        recovery.Load();
        return recovery;
    }

    private void RemoveLeftoverTemporaryFiles()
    {
        string[] leftovers;
        try
        {
            leftovers = Directory.GetFiles(_paths.Folder, _paths.FileName + ".tmp*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var path in leftovers) TryDelete(path);
    }

    private void Load()
    {
        string name = _paths.FileName;
        string backupName = _paths.BackupName;

        var main = Read(_paths.File);
        if (main.Table != null)
        {
            Use(main, name);
            return;
        }

        string mainPart;
        if (main.Missing)
        {
            mainPart = $"{name} is missing";
        }
        else if (main.ReadError != null)
        {
            // It may be fine and only unreadable now: never move it or write over it.
            ReadOnlyReason ??= $"{name} could not be read";
            mainPart = $"{name} could not be read ({main.ReadError}); opened read-only";
        }
        else
        {
            mainPart = $"{name} is corrupt ({main.Corruption}); {MoveAside(_paths.File)}";
        }

        var backup = Read(_paths.Backup);
        if (backup.Table != null)
        {
            _log.Warning($"{Tag}{mainPart}; restored from backup {backupName}");
            Use(backup, backupName);
            // Put a good main file back soon rather than leaning on the backup.
            NeedsRewrite = ReadOnlyReason == null;
            return;
        }

        if (main.Missing && backup.Missing)
        {
            _log.Info($"{Tag}no saved preferences in {_paths.Folder}; starting fresh");
            return;
        }

        string backupPart;
        if (backup.Missing) backupPart = "no backup";
        else if (backup.ReadError != null) backupPart = $"the backup {backupName} could not be read ({backup.ReadError})";
        else backupPart = $"the backup {backupName} is corrupt too ({backup.Corruption}); {MoveAside(_paths.Backup)}";

        _log.Error($"{Tag}{mainPart}; {backupPart}; starting with empty preferences");
    }

    private void Use(Candidate candidate, string fileName)
    {
        Table = candidate.Table!;
        if (candidate.Format > PreferenceFile.CurrentFormat)
        {
            ReadOnlyReason ??= "it was written by a newer version of the game";
            _log.Warning($"{Tag}{fileName} was written by a newer version of the game (format {candidate.Format}, this one reads {PreferenceFile.CurrentFormat}); opened read-only, changes will not be saved");
        }
    }

    private string MoveAside(string path)
    {
        if (!_ownsFiles) return "left in place";
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = path + ".corrupt-" + stamp;
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = attempt == 0 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return "moved to " + Path.GetFileName(target);
            }
            catch (IOException) when (File.Exists(target))
            {
                // Someone took the name between the check and the move: try the next.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"could not be moved aside ({e.Message})";
            }
        }
        return "could not be moved aside (no free name)";
    }

    private readonly struct Candidate
    {
        public PreferenceTable? Table { get; init; }
        public int Format { get; init; }
        public bool Missing { get; init; }
        public string? ReadError { get; init; }
        public string? Corruption { get; init; }
    }

    private static Candidate Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new Candidate { Missing = true };
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return new Candidate { Missing = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Candidate { ReadError = e.Message };
        }

        var result = PreferenceFile.Parse(bytes);
        return result.Error != null
            ? new Candidate { Corruption = result.Error }
            : new Candidate { Table = result.Table, Format = result.Format };
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
