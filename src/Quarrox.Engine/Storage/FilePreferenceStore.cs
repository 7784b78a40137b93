using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Storage;

/// <summary>
/// The player's progress on disk: one JSON file in the data folder (see <see cref="PreferenceFile"/> for its layout).
///
/// Setters change memory and wake a background writer (<see cref="PreferenceWriter"/>), which puts the latest values
/// on disk within <see cref="FilePreferenceStoreOptions.WriteDelay"/>; a frame never waits for the disk. Each write
/// goes to a temporary file that is flushed to the device and then swapped in, the previous file becoming the
/// backup, so a crash at any moment leaves at least one good copy.
///
/// Opening never throws and never blocks on what it finds (<see cref="PreferenceRecovery"/>). A damaged file, one
/// too large to be a save, or a folder or special file in a save's place is renamed aside
/// (<c>prefs.json.corrupt-&lt;UTC time&gt;</c>) and the backup is used; when both are unusable the store starts empty.
/// A file from a newer version of the game, one that another running copy of the game holds, or a data folder that
/// cannot be written opens read-only: values are readable, changes stay in memory. When the disk refuses a write
/// the store warns once, keeps the old file and goes on in memory. <see cref="StatusMessage"/> says each of these
/// in words for the player.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private const string Tag = "[Prefs] ";

    private readonly PreferencePaths _paths;
    private readonly DebugLog _log;
    private readonly LockedPreferenceTable _table;
    private readonly PreferenceLock _lock;
    private readonly PreferenceWriter? _writer;
    private readonly string? _openingStatus;

    public FilePreferenceStore(string folder, DebugLog log, TimeProvider time, FilePreferenceStoreOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(time);
        options ??= new FilePreferenceStoreOptions();
        _paths = new PreferencePaths(folder, options.FileName);
        _log = log;
        var setAside = new SetAside(_paths, log, time);

        string? folderError = null;
        try
        {
            Directory.CreateDirectory(_paths.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderError = e.Message;
        }

        _lock = PreferenceLock.Take(_paths, setAside);
        string? readOnly = null;
        string? status = null;
        if (_lock.InUse)
        {
            readOnly = "another running copy of the game is using it";
            status = StoreMessages.SecondCopy;
            log.Warning($"{Tag}{_paths.FileName} is in use by another running copy of the game; opened read-only, changes will not be saved");
        }
        else
        {
            PreferenceRecovery.ClearTemporaryFiles(_paths, setAside);
            folderError ??= ProbeWrite();
            if (folderError != null)
            {
                readOnly = "the data folder cannot be written";
                status = StoreMessages.Format(StoreMessages.FolderNotWritable, folderError);
                log.Warning($"{Tag}nothing can be saved: the data folder {_paths.Folder} cannot be written ({folderError}); playing on, this session will not be saved");
            }
        }

        var opened = PreferenceRecovery.Open(_paths, log, setAside, ownsFiles: !_lock.InUse, readOnly, status);
        ReadOnlyReason = opened.ReadOnlyReason;
        NewerFormatFile = opened.NewerFormatFile;
        _openingStatus = opened.Status;

        if (IsReadOnly)
        {
            _table = new LockedPreferenceTable(this, opened.Table);
            return;
        }
        PreferenceWriter? writer = null;
        _table = new LockedPreferenceTable(this, opened.Table, () => writer!.Changed());
        writer = new PreferenceWriter(_table, _paths, log, options, _lock);
        _writer = writer;
        if (opened.NeedsRewrite)
        {
            lock (_table.Gate) writer.Changed();
        }
        writer.Start();
    }

    public string FilePath => _paths.File;

    /// <summary>The data folder the store lives in.</summary>
    public string Folder => _paths.Folder;

    internal PreferencePaths Paths => _paths;
    internal LockedPreferenceTable Table => _table;
    public string BackupPath => _paths.Backup;

    public bool IsReadOnly => ReadOnlyReason != null;

    /// <summary>Why changes are not saved, or null when they are.</summary>
    public string? ReadOnlyReason { get; }

    /// <summary>The save file a newer version of the game wrote, read here as far as this version can (null otherwise).</summary>
    public string? NewerFormatFile { get; }

    /// <summary>
    /// What the player should be told about the save, in words for the screen: nothing can be saved (and why), the
    /// save was set aside, the folder was created again; null while all is well.
    /// </summary>
    public string? StatusMessage => _writer?.Status ?? _openingStatus;

    public long ChangeCount => _table.ChangeCount;

    public PreferenceWatch Watch(string key) => _table.Watch(this, key);

    public long WriteCount => _writer?.WriteCount ?? 0;

    public IReadOnlyCollection<string> Keys => _table.Keys;

    public bool HasKey(string key) => _table.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public void SetFloat(string key, float value) => _table.SetFloat(key, value);
    public void SetString(string key, string value) => _table.SetString(key, value);
    public void DeleteKey(string key) => _table.Delete(key);
    public void DeleteAll() => _table.Clear();

    public void Save()
    {
        _table.ThrowIfClosed();
        _writer?.RequestSave();
    }

    public bool Flush()
    {
        _table.ThrowIfClosed();
        return _writer != null && _writer.Flush();
    }

    /// <summary>Writes what is pending (waiting for it) and releases the file; says so when the session could not be saved.</summary>
    public void Dispose()
    {
        if (!_table.Close()) return;
        if (_writer != null)
        {
            _writer.Stop();
            if (_writer.Unsaved is { } why)
                _log.Warning($"{Tag}this session was not saved ({why}); {(File.Exists(FilePath) ? _paths.FileName + " keeps the previous save" : "there is no earlier save")}");
        }
        _lock.Dispose();
    }

    /// <summary>Null when a file can be created in the folder, else why not (read-only disk, no permission).</summary>
    private string? ProbeWrite()
    {
        try
        {
            using (new FileStream(_paths.Temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
