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
/// Opening never throws (<see cref="PreferenceRecovery"/>). A damaged file is renamed aside
/// (<c>prefs.json.corrupt-&lt;UTC time&gt;</c>) and the backup is used; when both are damaged the store starts
/// empty. A file from a newer version of the game, or one that another running copy of the game holds, is opened
/// read-only: values are readable, changes stay in memory. When the disk refuses a write the store warns once,
/// keeps the old file and goes on in memory.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private const string Tag = "[Prefs] ";

    private readonly PreferencePaths _paths;
    private readonly LockedPreferenceTable _table;
    private readonly FileStream? _lockFile;
    private readonly PreferenceWriter? _writer;

    public FilePreferenceStore(string folder, DebugLog log, TimeProvider time, FilePreferenceStoreOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(time);
        options ??= new FilePreferenceStoreOptions();
        _paths = new PreferencePaths(folder, options.FileName);

        try
        {
            Directory.CreateDirectory(_paths.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The writer will report the failure once; the game plays on in memory.
        }

        _lockFile = PreferenceLock.TryTake(_paths.Lock, out bool inUse);
        string? readOnly = null;
        if (inUse)
        {
            readOnly = "another running copy of the game is using it";
            log.Warning($"{Tag}{_paths.FileName} is in use by another running copy of the game; opened read-only, changes will not be saved");
        }

        var opened = PreferenceRecovery.Open(_paths, log, time, ownsFiles: !inUse, readOnly);
        ReadOnlyReason = opened.ReadOnlyReason;

        if (IsReadOnly)
        {
            _table = new LockedPreferenceTable(this, opened.Table);
            return;
        }
        PreferenceWriter? writer = null;
        _table = new LockedPreferenceTable(this, opened.Table, () => writer!.Changed());
        writer = new PreferenceWriter(_table, _paths, log, options);
        _writer = writer;
        if (opened.NeedsRewrite)
        {
            lock (_table.Gate) writer.Changed();
        }
        writer.Start();
    }

    public string FilePath => _paths.File;
    public string BackupPath => _paths.Backup;

    public bool IsReadOnly => ReadOnlyReason != null;

    /// <summary>Why changes are not saved, or null when they are.</summary>
    public string? ReadOnlyReason { get; }

    public string? StatusMessage => ReadOnlyReason is { } why ? "Progress is not being saved: " + why : null;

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

    /// <summary>Writes what is pending (waiting for it) and releases the file.</summary>
    public void Dispose()
    {
        if (!_table.Close()) return;
        _writer?.Stop();
        _lockFile?.Dispose();
    }
}
