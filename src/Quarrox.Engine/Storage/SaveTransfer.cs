using System.Globalization;
using System.Text;

namespace Quarrox.Engine.Storage;

/// <summary>Why a file handed in as a save was refused.</summary>
public enum SaveFileProblem
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A folder, a pipe, a socket or a device.</summary>
    NotAFile,

    /// <summary>Far larger than a save can be.</summary>
    TooLarge,

    /// <summary>Not a save at all: random bytes, some other JSON, an empty file.</summary>
    NotASave,

    /// <summary>Shaped like a save but damaged: cut short, or its checksum does not match.</summary>
    Damaged,

    /// <summary>A good save from a newer version of the game, whose values this one may not understand.</summary>
    Newer,

    /// <summary>It could not be read (no permission, a disk error).</summary>
    Unreadable,
}

/// <summary>A save read from a file and checked like the game's own: every entry, its format and where it came from.</summary>
public sealed class SaveFile
{
    internal SaveFile(string path, PreferenceTable table, int format, DateTimeOffset written, byte[] bytes)
    {
        Path = path;
        Table = table;
        Format = format;
        Written = written;
        Bytes = bytes;
    }

    public string Path { get; }
    public int Format { get; }

    /// <summary>When the file was last written (its modification time).</summary>
    public DateTimeOffset Written { get; }

    public int Count => Table.Count;

    internal PreferenceTable Table { get; }

    /// <summary>The file exactly as read: a copy of it is this save, byte for byte.</summary>
    internal byte[] Bytes { get; }

    public bool HasKey(string key) => Table.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Table.GetString(key, defaultValue);
}

/// <summary>
/// Saves the player owns: the whole progress store written to a file of the same kind as the game's own
/// <c>prefs.json</c> (format, checksum, data), and such a file read back, checked and put in place of the current
/// progress, which is kept beside it as <c>prefs.json.before-import-&lt;UTC time&gt;</c>.
///
/// A file handed in is opened only when it is a regular file of a plausible size, read once, and checked as the
/// store checks its own file; nothing in it is ever used as a path. Nothing here throws for a bad file or folder:
/// each call returns what went wrong in words.
/// </summary>
public static class SaveTransfer
{
    /// <summary>Where the game puts the saves it exports, inside the data folder.</summary>
    public const string ExportsFolder = "exports";

    /// <summary>Reads and checks a save file; false with the problem and a sentence for the log when it is refused.</summary>
    public static bool TryRead(string path, out SaveFile? save, out SaveFileProblem problem, out string error)
    {
        save = null;
        problem = default;
        error = "";
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse(SaveFileProblem.Missing, $"'{path}' is not a usable path ({e.Message})", out problem, out error);
        }

        // A pipe would block the read for ever and a device could read without end: only a regular file is opened.
        var kind = FileEntry.Inspect(full, out long size);
        if (kind == EntryKind.Missing) return Refuse(SaveFileProblem.Missing, $"'{full}' does not exist", out problem, out error);
        if (kind != EntryKind.Regular)
            return Refuse(SaveFileProblem.NotAFile, $"'{full}' is {FileEntry.Describe(kind)}, not a save file", out problem, out error);
        if (size > PreferenceFile.MaxFileBytes) return TooLarge(full, size, out problem, out error);

        byte[] bytes;
        DateTimeOffset written;
        try
        {
            using var handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Size and time from the opened file itself, so a file swapped after the check above is still bounded.
            long length = RandomAccess.GetLength(handle);
            if (length > PreferenceFile.MaxFileBytes) return TooLarge(full, length, out problem, out error);
            written = new DateTimeOffset(File.GetLastWriteTimeUtc(handle), TimeSpan.Zero);
            bytes = ReadAll(handle, PreferenceFile.MaxFileBytes + 1);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Refuse(SaveFileProblem.Missing, $"'{full}' does not exist", out problem, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(SaveFileProblem.Unreadable, $"'{full}' could not be read ({e.Message})", out problem, out error);
        }
        if (bytes.Length > PreferenceFile.MaxFileBytes) return TooLarge(full, bytes.Length, out problem, out error);

        var result = PreferenceFile.Parse(bytes);
        if (result.Error != null)
        {
            var what = LooksLikeSave(bytes) ? SaveFileProblem.Damaged : SaveFileProblem.NotASave;
            var words = what == SaveFileProblem.Damaged ? "a damaged save" : "not a Quarrox save";
            return Refuse(what, $"'{full}' is {words} ({result.Error})", out problem, out error);
        }
        if (result.Format > PreferenceFile.CurrentFormat)
        {
            return Refuse(SaveFileProblem.Newer,
                $"'{full}' was made by a newer version of the game (format {result.Format}; this one reads up to {PreferenceFile.CurrentFormat})",
                out problem, out error);
        }
        save = new SaveFile(full, result.Table!, result.Format, written, bytes);
        return true;
    }

    /// <summary>
    /// Writes every value of <paramref name="store"/> to <paramref name="destination"/> as a save file; null when it is
    /// written, else why not. The store's own files are never the destination.
    /// </summary>
    public static string? Export(IPreferenceStore store, string destination)
    {
        // A newer version's save is read here only as far as this version understands it: the file itself, untouched
        // since, is what that version can take back, so it is what goes out.
        if (store is FilePreferenceStore { NewerFormatFile: { } newer })
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(newer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the save {Path.GetFileName(newer)} could not be read again ({e.Message})";
            }
            return WriteFile(bytes, destination, FolderOf(store));
        }
        var entries = new List<KeyValuePair<string, PreferenceEntry>>();
        TableOf(store).CopyTo(entries);
        return WriteFile(PreferenceFile.Serialize(entries), destination, FolderOf(store));
    }

    /// <summary>
    /// Copies the save of <paramref name="dataFolder"/> (its main file, else its backup, whichever is a good save) to
    /// <paramref name="destination"/> without opening a store, so nothing in the data folder is moved or written.
    /// </summary>
    public static string? ExportFolder(string dataFolder, string destination, out SaveFile? exported)
    {
        exported = null;
        var paths = new PreferencePaths(dataFolder, new FilePreferenceStoreOptions().FileName);
        if (!TryRead(paths.File, out var main, out var mainProblem, out var mainError))
        {
            // The current save is good, only newer than this program: the older backup is not what the player has.
            if (mainProblem == SaveFileProblem.Newer)
                return $"the save in {paths.Folder} is from a newer version of the game ({mainError}); export it with that version";
            if (!TryRead(paths.Backup, out var backup, out var backupProblem, out var backupError))
            {
                if (mainProblem == SaveFileProblem.Missing && backupProblem == SaveFileProblem.Missing)
                    return $"there is no save in {paths.Folder} to export";
                return $"no good save in {paths.Folder} to export: {mainError}; the backup: {backupError}";
            }
            main = backup;
        }
        var error = WriteFile(main!.Bytes, destination, paths.Folder);
        if (error == null) exported = main;
        return error;
    }

    /// <summary>
    /// A fresh name for an export made now, in the data folder's exports folder:
    /// <c>quarrox-save-&lt;yyyyMMdd-HHmmss&gt;.json</c> in local time, with a counter when that name is taken.
    /// Null for a store without a folder (one in memory).
    /// </summary>
    public static string? NewExportPath(IPreferenceStore store, DateTimeOffset localNow)
    {
        var folder = FolderOf(store);
        if (folder == null) return null;
        var exports = System.IO.Path.Combine(folder, ExportsFolder);
        string stem = "quarrox-save-" + localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var name = n == 1 ? stem + ".json" : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json";
            var path = System.IO.Path.Combine(exports, name);
            if (!Path.Exists(path) || n >= 1000) return path;
        }
    }

    /// <summary>
    /// Puts <paramref name="save"/>'s values in place of every value of <paramref name="store"/>. A store with a data
    /// folder first writes its current values (when it has any) to <c>prefs.json.before-import-&lt;UTC time&gt;</c> and
    /// changes nothing if that fails; then the new values are written as the main file. Null when done, else why nothing changed.
    /// </summary>
    public static string? Replace(IPreferenceStore store, SaveFile save, TimeProvider time, out string? backupPath)
    {
        backupPath = null;
        if (store.IsReadOnly)
        {
            string why = store is FilePreferenceStore { ReadOnlyReason: { } reason } ? reason : "it is read-only";
            return $"the current save cannot be changed: {why}";
        }
        var table = TableOf(store);
        var entries = new List<KeyValuePair<string, PreferenceEntry>>();
        table.CopyTo(entries);
        // An empty store (a first start) has nothing worth a backup.
        if (store is FilePreferenceStore file && entries.Count > 0)
        {
            var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var target = FreeName(file.Paths.File + ".before-import-" + stamp);
            // Through the store's temporary name, which the next start clears away if this is cut short.
            var error = WriteFile(PreferenceFile.Serialize(entries), target, folderToAvoid: null, temp: file.Paths.Temp + "-import");
            if (error != null) return $"the current save could not be kept as a backup, so nothing was changed: {error}";
            backupPath = target;
        }
        table.ReplaceAll(save.Table);
        // The new values are in memory and the writer retries until the disk takes them; the backup is already safe.
        store.Flush();
        return null;
    }

    /// <summary>When the store's save file was last written, or null (a store in memory, or no file yet).</summary>
    public static DateTimeOffset? LastWritten(IPreferenceStore store)
    {
        if (store is not FilePreferenceStore file || FileEntry.Inspect(file.FilePath, out _) != EntryKind.Regular) return null;
        try
        {
            return new DateTimeOffset(File.GetLastWriteTimeUtc(file.FilePath), TimeSpan.Zero);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The folder a store keeps its files in, or null for one in memory.</summary>
    public static string? FolderOf(IPreferenceStore store) => store is FilePreferenceStore file ? file.Folder : null;

    private static LockedPreferenceTable TableOf(IPreferenceStore store) => store switch
    {
        FilePreferenceStore file => file.Table,
        MemoryPreferenceStore memory => memory.Table,
        _ => throw new ArgumentException($"saves can only be moved in and out of the game's own stores, not {store.GetType().Name}", nameof(store)),
    };

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="destination"/> through a temporary file flushed to disk and
    /// renamed over it, so a cut leaves either the old file or the whole new one. Refuses a folder, a special file,
    /// a folder that does not exist and (with <paramref name="folderToAvoid"/>) a file of the store's own folder.
    /// </summary>
    private static string? WriteFile(byte[] bytes, string destination, string? folderToAvoid, string? temp = null)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(destination);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{destination}' is not a usable path ({e.Message})";
        }
        if (full.EndsWith(System.IO.Path.DirectorySeparatorChar) || System.IO.Path.GetFileName(full).Length == 0)
            return $"'{full}' names a folder; give a file name";

        var kind = FileEntry.Inspect(full, out _);
        if (kind == EntryKind.Directory) return $"'{full}' is a folder; give a file name inside it";
        if (kind == EntryKind.Special) return $"'{full}' is {FileEntry.Describe(kind)}, not a file";
        var folder = System.IO.Path.GetDirectoryName(full)!;
        if (FileEntry.Inspect(folder, out _) != EntryKind.Directory)
        {
            if (folderToAvoid == null || !IsExportsFolder(folder, folderToAvoid)) return $"the folder '{folder}' does not exist";
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the folder '{folder}' could not be made ({e.Message})";
            }
        }
        if (folderToAvoid != null && IsStoreFile(full, kind == EntryKind.Regular, folderToAvoid))
            return $"'{full}' is one of the game's own files in its data folder; export to another name";

        temp ??= full + ".partial";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            DirectorySync.Flush(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PreferenceRecovery.TryDelete(temp);
            return $"'{full}' could not be written ({e.Message})";
        }
    }

    private static bool IsExportsFolder(string folder, string dataFolder) =>
        string.Equals(System.IO.Path.TrimEndingDirectorySeparator(folder),
            System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), ExportsFolder), StringComparison.Ordinal);

    /// <summary>
    /// A file of the data folder itself: one already there (the save, its backup, the log...), also reached through a
    /// link, or a new one under the save's own names (which the game would take for its save).
    /// </summary>
    private static bool IsStoreFile(string path, bool exists, string dataFolder)
    {
        // Both folders with their links resolved: a data folder (or an export folder) named through a link is still
        // the same folder.
        var data = RealPath.Of(dataFolder);
        if (InFolder(path, data))
        {
            var name = System.IO.Path.GetFileName(path);
            if (exists || name.StartsWith(new FilePreferenceStoreOptions().FileName, StringComparison.Ordinal)) return true;
        }
        if (!exists) return false;
        try
        {
            var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            return target != null && InFolder(System.IO.Path.GetFullPath(target.FullName), data);
        }
        catch (IOException)
        {
            // A link loop or the like: it is no file of ours.
            return false;
        }
    }

    private static bool InFolder(string path, string folder) =>
        System.IO.Path.GetDirectoryName(path) is { } parent && string.Equals(RealPath.Of(parent), folder, StringComparison.Ordinal);

    private static string FreeName(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            var candidate = n == 1 ? path : path + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!Path.Exists(candidate)) return candidate;
        }
        return path;
    }

    /// <summary>The envelope's first members near the start: a save that was cut short or altered, not another file.</summary>
    private static bool LooksLikeSave(byte[] bytes)
    {
        int n = Math.Min(bytes.Length, 512);
        var head = Encoding.UTF8.GetString(bytes, 0, n).TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        return head.StartsWith('{') && head.Contains("\"format\"", StringComparison.Ordinal) &&
            head.Contains("\"checksum\"", StringComparison.Ordinal);
    }

    private static byte[] ReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        long offset = 0;
        int read;
        while (offset < limit && (read = RandomAccess.Read(handle, chunk.AsSpan(0, (int)Math.Min(chunk.Length, limit - offset)), offset)) > 0)
        {
            buffer.Write(chunk, 0, read);
            offset += read;
        }
        return buffer.ToArray();
    }

    private static bool TooLarge(string path, long size, out SaveFileProblem problem, out string error) =>
        Refuse(SaveFileProblem.TooLarge,
            $"'{path}' is {PreferenceRecovery.Megabytes(size)}, far more than a save can be (at most {PreferenceRecovery.Megabytes(PreferenceFile.MaxFileBytes)})",
            out problem, out error);

    private static bool Refuse(SaveFileProblem what, string why, out SaveFileProblem problem, out string error)
    {
        problem = what;
        error = why;
        return false;
    }
}
