using System.Globalization;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Storage;

public sealed class FilePreferenceStoreOptions
{
    /// <summary>Name of the file inside the data folder; the backup, temporary and lock files sit next to it.</summary>
    public string FileName { get; init; } = "prefs.json";

    /// <summary>How long a change may wait in memory before the writer puts it on disk; changes within it share one write.</summary>
    public TimeSpan WriteDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Pause between attempts while the disk refuses writes (full, read-only).</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// The player's progress on disk: one JSON file in the data folder (see <see cref="PreferenceFile"/> for its layout).
///
/// Setters change memory and wake a background writer, which puts the latest values on disk within
/// <see cref="FilePreferenceStoreOptions.WriteDelay"/>; a frame never waits for the disk. Each write goes to a
/// temporary file that is flushed to the device and then swapped in, the previous file becoming the backup, so a
/// crash at any moment leaves at least one good copy.
///
/// Opening never throws. A damaged file is renamed aside (<c>prefs.json.corrupt-&lt;UTC time&gt;</c>) and the backup
/// is used; when both are damaged the store starts empty. A file from a newer version of the game, or one that
/// another running copy of the game holds, is opened read-only: values are readable, changes stay in memory.
/// When the disk refuses a write the store warns once, keeps the old file and goes on in memory.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private const string Tag = "[Prefs] ";

    private readonly DebugLog _log;
    private readonly TimeProvider _time;
    private readonly FilePreferenceStoreOptions _options;
    private readonly string _folder;
    private readonly string _tempPath;
    private readonly string _lockPath;
    private readonly object _gate = new();
    private readonly FileStream? _lockFile;
    private readonly Thread? _writer;
    private PreferenceTable _table = new();

    // Guarded by _gate.
    private long _generation;
    private long _writtenGeneration;
    private long _flushRequests;
    private long _flushesServed;
    private bool _writerDone;
    private bool _dirty;
    private bool _saveRequested;
    private bool _stopping;
    private bool _disposed;

    // Writer thread only.
    private readonly List<KeyValuePair<string, PreferenceEntry>> _snapshot = new();
    private bool _failing;

    public FilePreferenceStore(string folder, DebugLog log, TimeProvider time, FilePreferenceStoreOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(time);
        _log = log;
        _time = time;
        _options = options ?? new FilePreferenceStoreOptions();
        _folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(_folder, _options.FileName);
        BackupPath = FilePath + ".bak";
        _tempPath = FilePath + ".tmp";
        _lockPath = FilePath + ".lock";

        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The writer will report the failure once; the game plays on in memory.
        }

        _lockFile = TryLock(out bool inUse);
        if (inUse)
        {
            ReadOnlyReason = "another running copy of the game is using it";
            _log.Warning($"{Tag}{_options.FileName} is in use by another running copy of the game; opened read-only, changes will not be saved");
        }
        else
        {
            RemoveLeftoverTemporaryFiles();
        }

        Load(ownsFiles: !inUse);

        if (!IsReadOnly)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Prefs writer" };
            _writer.Start();
        }
    }

    public string FilePath { get; }
    public string BackupPath { get; }

    public bool IsReadOnly => ReadOnlyReason != null;

    /// <summary>Why changes are not saved, or null when they are.</summary>
    public string? ReadOnlyReason { get; private set; }

    public string? StatusMessage => ReadOnlyReason is { } why ? "Progress is not being saved: " + why : null;

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _table.KeysCopy(); }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _table.HasKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _table.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _table.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _table.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value) => Set(key, PreferenceEntry.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceEntry.OfFloat(value));
    public void SetString(string key, string value) => Set(key, PreferenceEntry.OfString(PreferenceTable.CleanValue(value)));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_table.Delete(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_table.Clear()) Changed();
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (IsReadOnly || !_dirty) return;
            _saveRequested = true;
            Monitor.PulseAll(_gate);
        }
    }

    public bool Flush()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (IsReadOnly) return false;
            long target = _generation;
            if (_writtenGeneration >= target) return true;
            // Wait for an attempt that began after this call: one already under way may predate a disk that works again.
            long request = ++_flushRequests;
            _saveRequested = true;
            Monitor.PulseAll(_gate);
            while (_writtenGeneration < target && _flushesServed < request && !_writerDone) Monitor.Wait(_gate);
            return _writtenGeneration >= target;
        }
    }

    /// <summary>Writes what is pending (waiting for it) and releases the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer?.Join();
        _lockFile?.Dispose();
    }

    private void Set(string key, PreferenceEntry entry)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_table.Set(key, entry)) Changed();
        }
    }

    // Caller holds _gate. Only the first change after a write wakes the writer, so a value set every frame costs no more.
    private void Changed()
    {
        _generation++;
        if (_dirty) return;
        _dirty = true;
        Monitor.PulseAll(_gate);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // ---- Writing ----

    private void WriterLoop()
    {
        try
        {
            WriteUntilStopped();
        }
        finally
        {
            lock (_gate)
            {
                _writerDone = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteUntilStopped()
    {
        while (true)
        {
            long generation;
            long served;
            lock (_gate)
            {
                while (!_dirty && !_stopping) Monitor.Wait(_gate);
                if (!_dirty) return;

                // Let a burst of changes settle into one write, unless someone wants it now.
                var delay = _failing ? _options.RetryDelay : _options.WriteDelay;
                while (!_saveRequested && !_stopping)
                {
                    if (!Monitor.Wait(_gate, delay)) break;
                }

                _saveRequested = false;
                _dirty = false;
                generation = _generation;
                served = _flushRequests;
                _table.CopyTo(_snapshot);
            }

            string? error = WriteSnapshot();

            // Logged before the result is published, so whoever waits on a flush sees the line once it returns.
            if (error != null && !_failing)
            {
                _failing = true;
                _log.Warning($"{Tag}could not save {_options.FileName} ({error}); the previous file is kept and the game goes on in memory, retrying");
            }
            else if (error == null && _failing)
            {
                _failing = false;
                _log.Info($"{Tag}saving {_options.FileName} works again");
            }

            bool stop;
            lock (_gate)
            {
                _flushesServed = served;
                if (error == null) _writtenGeneration = generation;
                else _dirty = true;
                Monitor.PulseAll(_gate);
                // At quit one failed attempt is enough; the warning has been given.
                stop = _stopping && error != null;
            }

            if (stop) return;
        }
    }

    private string? WriteSnapshot()
    {
        try
        {
            var bytes = PreferenceFile.Serialize(_snapshot);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // Replace keeps a good copy at every instant: the old file is linked as the backup before the rename.
            if (File.Exists(FilePath)) File.Replace(_tempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else File.Move(_tempPath, FilePath, overwrite: true);

            DirectorySync.Flush(_folder);
            return null;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the writer thread must live on and the old file stays as it was.
            TryDelete(_tempPath);
            return e.Message;
        }
        finally
        {
            _snapshot.Clear();
        }
    }

    // ---- Opening ----

    private FileStream? TryLock(out bool inUse)
    {
        inUse = false;
        // A read handle is enough for the lock, and unlike a write handle it does not keep the disk from being remounted read-only.
        try
        {
            return new FileStream(_lockPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Creating is refused (read-only folder): an existing lock file can still be opened and locked.
        }

        try
        {
            return new FileStream(_lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock possible at all; writes will fail and say so.
            return null;
        }
    }

    private static bool IsLockConflict(IOException e)
    {
        // Windows: ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION. Unix: flock's EWOULDBLOCK (11 on Linux, 35 on the BSDs).
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;
        return e.HResult is 11 or 35 || code is 32 or 33;
    }

    private void RemoveLeftoverTemporaryFiles()
    {
        string[] leftovers;
        try
        {
            leftovers = Directory.GetFiles(_folder, _options.FileName + ".tmp*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var path in leftovers) TryDelete(path);
    }

    private void Load(bool ownsFiles)
    {
        string name = _options.FileName;
        string backupName = Path.GetFileName(BackupPath);

        var main = Read(FilePath);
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
            mainPart = $"{name} is corrupt ({main.Corruption}); {MoveAside(FilePath, ownsFiles)}";
        }

        var backup = Read(BackupPath);
        if (backup.Table != null)
        {
            _log.Warning($"{Tag}{mainPart}; restored from backup {backupName}");
            Use(backup, backupName);
            // Put a good main file back soon rather than leaning on the backup.
            if (!IsReadOnly)
            {
                _generation = 1;
                _dirty = true;
            }
            return;
        }

        if (main.Missing && backup.Missing)
        {
            _log.Info($"{Tag}no saved preferences in {_folder}; starting fresh");
            return;
        }

        string backupPart;
        if (backup.Missing) backupPart = "no backup";
        else if (backup.ReadError != null) backupPart = $"the backup {backupName} could not be read ({backup.ReadError})";
        else backupPart = $"the backup {backupName} is corrupt too ({backup.Corruption}); {MoveAside(BackupPath, ownsFiles)}";

        _log.Error($"{Tag}{mainPart}; {backupPart}; starting with empty preferences");
    }

    private void Use(Candidate candidate, string fileName)
    {
        _table = candidate.Table!;
        if (candidate.Format > PreferenceFile.CurrentFormat)
        {
            ReadOnlyReason ??= "it was written by a newer version of the game";
            _log.Warning($"{Tag}{fileName} was written by a newer version of the game (format {candidate.Format}, this one reads {PreferenceFile.CurrentFormat}); opened read-only, changes will not be saved");
        }
    }

    private string MoveAside(string path, bool ownsFiles)
    {
        if (!ownsFiles) return "left in place";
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

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
