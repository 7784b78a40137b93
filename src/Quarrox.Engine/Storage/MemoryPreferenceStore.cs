namespace Quarrox.Engine.Storage;

/// <summary>A store that lives only in memory: for tests and for hosts without a data folder.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable _table = new();
    private readonly object _gate = new();
    private bool _disposed;

    public bool IsReadOnly => false;

    public string? StatusMessage => null;

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _table.KeysCopy(); }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _table.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _table.Delete(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _table.Clear();
        }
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

    public void Save() { }

    /// <summary>Nothing is pending in memory, so this always succeeds.</summary>
    public bool Flush() => true;

    public void Dispose()
    {
        lock (_gate) _disposed = true;
    }

    private void Set(string key, PreferenceEntry entry)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _table.Set(key, entry);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
