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
    private readonly SetAside _setAside;
    private readonly bool _ownsFiles;

    private PreferenceRecovery(PreferencePaths paths, DebugLog log, SetAside setAside, bool ownsFiles)
    {
        _paths = paths;
        _log = log;
        _setAside = setAside;
        _ownsFiles = ownsFiles;
    }

    /// <summary>The values to start from.</summary>
    public PreferenceTable Table { get; private set; } = new();

    /// <summary>Why nothing may be written, or null.</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>The file the values came from when a newer version of the game wrote it (it is kept as it is).</summary>
    public string? NewerFormatFile { get; private set; }

    /// <summary>What the player should be told about the save, or null when all is well.</summary>
    public string? Status { get; private set; }

    /// <summary>True when the values came from the backup, so a good main file should be written back soon.</summary>
    public bool NeedsRewrite { get; private set; }

    /// <param name="ownsFiles">False when another copy of the game holds the lock: then nothing is moved or deleted.</param>
    public static PreferenceRecovery Open(PreferencePaths paths, DebugLog log, SetAside setAside, bool ownsFiles,
        string? readOnlyReason, string? status)
    {
        var recovery = new PreferenceRecovery(paths, log, setAside, ownsFiles) { ReadOnlyReason = readOnlyReason, Status = status };
        recovery.Load();
        return recovery;
    }

    /// <summary>
    /// Deletes the temporary files an interrupted write left behind, and sets aside a folder or special file where
    /// the temporary file belongs (the writer could never create it). Only for the copy that holds the lock.
    /// </summary>
    public static void ClearTemporaryFiles(PreferencePaths paths, SetAside setAside)
    {
        string[] leftovers;
        try
        {
            leftovers = Directory.GetFileSystemEntries(paths.Folder, paths.FileName + ".tmp*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var path in leftovers)
        {
            var kind = FileEntry.Inspect(path, out _);
            if (kind == EntryKind.Regular) TryDelete(path);
            else if (kind != EntryKind.Missing) setAside.Odd(path, "tmp", kind);
        }
    }

    private void Load()
    {
        string name = _paths.FileName;
        string backupName = _paths.BackupName;

        var main = Read(_paths.File);
        if (main.Table != null)
        {
            Use(main, name);
            // The next write turns the main file into the backup, which a folder or pipe in its place would refuse.
            var backupKind = FileEntry.Inspect(_paths.Backup, out _);
            if (_ownsFiles && backupKind is EntryKind.Directory or EntryKind.Special)
            {
                var odd = new Candidate { Kind = backupKind };
                _log.Warning($"{Tag}the backup {backupName} is {FileEntry.Describe(backupKind)}, not a file; {MoveAside(_paths.Backup, odd)}");
            }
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
            Status ??= StoreMessages.Format(StoreMessages.Unreadable, name, main.ReadError!);
            mainPart = $"{name} could not be read ({main.ReadError}); opened read-only";
        }
        else
        {
            mainPart = $"{name} is corrupt ({main.Corruption}); {MoveAside(_paths.File, main)}";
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
        else backupPart = $"the backup {backupName} is corrupt too ({backup.Corruption}); {MoveAside(_paths.Backup, backup)}";

        _log.Error($"{Tag}{mainPart}; {backupPart}; starting with empty preferences");
        if (main.Kind == EntryKind.Regular || backup.Kind == EntryKind.Regular)
            Status ??= StoreMessages.Damaged;
    }

    private void Use(Candidate candidate, string fileName)
    {
        Table = candidate.Table!;
        if (candidate.Format > PreferenceFile.CurrentFormat)
        {
            ReadOnlyReason ??= "it was written by a newer version of the game";
            NewerFormatFile = fileName == _paths.BackupName ? _paths.Backup : _paths.File;
            Status ??= StoreMessages.Format(StoreMessages.Newer, fileName, _paths.Folder);
            _log.Warning($"{Tag}{fileName} was written by a newer version of the game (format {candidate.Format}, this one reads {PreferenceFile.CurrentFormat}); opened read-only, changes will not be saved");
        }
    }

    private string MoveAside(string path, Candidate candidate)
    {
        if (!_ownsFiles) return "left in place";
        string outcome = _setAside.Corrupt(path);
        // A folder or pipe left in the save's place would make every write fail.
        if (candidate.Kind is EntryKind.Directory or EntryKind.Special && Path.Exists(path))
        {
            ReadOnlyReason ??= $"{Path.GetFileName(path)} is {FileEntry.Describe(candidate.Kind)} that could not be moved aside";
            Status ??= StoreMessages.Format(StoreMessages.NotASave, Path.GetFileName(path), _paths.Folder, FileEntry.Describe(candidate.Kind));
        }
        return outcome;
    }

    private readonly struct Candidate
    {
        public PreferenceTable? Table { get; init; }
        public int Format { get; init; }
        public EntryKind Kind { get; init; }
        public bool Missing => Kind == EntryKind.Missing;
        public string? ReadError { get; init; }
        public string? Corruption { get; init; }
    }

    private static Candidate Read(string path)
    {
        // Only a regular file of a plausible size is opened: a pipe would block the start, a huge file would eat memory.
        var kind = FileEntry.Inspect(path, out long size);
        if (kind == EntryKind.Missing) return new Candidate { Kind = kind };
        if (kind != EntryKind.Regular)
            return new Candidate { Kind = kind, Corruption = $"it is {FileEntry.Describe(kind)}, not a file" };
        if (size > PreferenceFile.MaxFileBytes)
            return new Candidate { Kind = kind, Corruption = $"it is {Megabytes(size)}, far more than a save can be (at most {Megabytes(PreferenceFile.MaxFileBytes)})" };

        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, PreferenceFile.MaxFileBytes + 1);
        }
        catch (FileNotFoundException)
        {
            return new Candidate { Kind = EntryKind.Missing };
        }
        catch (DirectoryNotFoundException)
        {
            return new Candidate { Kind = EntryKind.Missing };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Candidate { Kind = kind, ReadError = e.Message };
        }
        if (bytes.Length > PreferenceFile.MaxFileBytes)
            return new Candidate { Kind = kind, Corruption = $"it grew past {Megabytes(PreferenceFile.MaxFileBytes)} while being read" };

        var result = PreferenceFile.Parse(bytes);
        return result.Error != null
            ? new Candidate { Kind = kind, Corruption = result.Error }
            : new Candidate { Kind = kind, Table = result.Table, Format = result.Format };
    }

    private static byte[] ReadAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while (buffer.Length < limit && (n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length))) > 0)
            buffer.Write(chunk, 0, n);
        return buffer.ToArray();
    }

    internal static string Megabytes(long bytes) =>
        bytes >= 1024L * 1024 * 1024
            ? (bytes / (1024.0 * 1024 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " GB"
            : (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB";

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
