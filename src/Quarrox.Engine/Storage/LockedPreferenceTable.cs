namespace Quarrox.Engine.Storage;

/// <summary>
/// The entries behind a store, safe to use from any thread: every call takes <see cref="Gate"/>. A change runs the
/// owner's hook while the lock is still held, so an owner that writes in the background sees each change together
/// with the values it made. Once closed, reads still answer and writes throw.
/// </summary>
internal sealed class LockedPreferenceTable
{
    private readonly object _owner;
    private readonly Action? _changed;
    private readonly PreferenceTable _table;
    private bool _closed;
    private long _changes;
    // Readers' per-key counts, by key; a write looks up only the key it changes.
    private readonly Dictionary<string, PreferenceWatch> _watches = new(StringComparer.Ordinal);

    /// <param name="owner">The store named when a closed table refuses a write.</param>
    /// <param name="changed">Runs under <see cref="Gate"/> after each call that really changed a value.</param>
    public LockedPreferenceTable(object owner, PreferenceTable? initial = null, Action? changed = null)
    {
        _owner = owner;
        _table = initial ?? new PreferenceTable();
        _changed = changed;
    }

    /// <summary>The lock of the table, also the owner's: Monitor waits and pulses on it.</summary>
    public object Gate { get; } = new();

    /// <summary>Counts the calls that really changed a value; read without the lock (one 64-bit word).</summary>
    public long ChangeCount => Volatile.Read(ref _changes);

    /// <summary>The one watch of <paramref name="key"/> in this table, made on first ask.</summary>
    public PreferenceWatch Watch(IPreferenceStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!_watches.TryGetValue(key, out var watch))
            {
                watch = new PreferenceWatch(store, key);
                _watches.Add(key, watch);
            }
            return watch;
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (Gate) return _table.KeysCopy(); }
    }

    public bool HasKey(string key)
    {
        lock (Gate) return _table.HasKey(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (Gate) return _table.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (Gate) return _table.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue)
    {
        lock (Gate) return _table.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value) => Set(key, PreferenceEntry.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceEntry.OfFloat(value));
    public void SetString(string key, string value) => Set(key, PreferenceEntry.OfString(PreferenceTable.CleanValue(value)));

    public void Delete(string key)
    {
        lock (Gate)
        {
            ThrowIfClosed();
            if (_table.Delete(key)) Changed(key);
        }
    }

    public void Clear()
    {
        lock (Gate)
        {
            ThrowIfClosed();
            if (_table.Clear()) ChangedAll();
        }
    }

    /// <summary>
    /// Puts <paramref name="source"/>'s entries in place of every entry, as one change (an imported save): readers see
    /// either the old values or the new ones, never a mix.
    /// </summary>
    public void ReplaceAll(PreferenceTable source)
    {
        lock (Gate)
        {
            ThrowIfClosed();
            _table.Clear();
            foreach (var (key, entry) in source) _table.SetRaw(key, entry);
            ChangedAll();
        }
    }

    /// <summary>Copies the entries into <paramref name="destination"/> (cleared first), for a write outside the lock.</summary>
    public void CopyTo(List<KeyValuePair<string, PreferenceEntry>> destination)
    {
        lock (Gate) _table.CopyTo(destination);
    }

    /// <summary>From now on writes throw <see cref="ObjectDisposedException"/>; returns false when it was closed already.</summary>
    public bool Close()
    {
        lock (Gate)
        {
            if (_closed) return false;
            _closed = true;
            return true;
        }
    }

    public void ThrowIfClosed()
    {
        lock (Gate) ObjectDisposedException.ThrowIf(_closed, _owner);
    }

    private void Set(string key, PreferenceEntry entry)
    {
        lock (Gate)
        {
            ThrowIfClosed();
            if (_table.Set(key, entry)) Changed(key);
        }
    }

    private void Changed(string key)
    {
        if (_watches.Count > 0 && _watches.TryGetValue(key, out var watch)) watch.Bump();
        Changed();
    }

    private void ChangedAll()
    {
        foreach (var watch in _watches.Values) watch.Bump();
        Changed();
    }

    private void Changed()
    {
        Volatile.Write(ref _changes, _changes + 1);
        _changed?.Invoke();
    }
}
