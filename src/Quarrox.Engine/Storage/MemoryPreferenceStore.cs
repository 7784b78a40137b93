namespace Quarrox.Engine.Storage;

/// <summary>A store that lives only in memory: for tests and for hosts without a data folder.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly LockedPreferenceTable _table;

    public MemoryPreferenceStore() => _table = new LockedPreferenceTable(this);

    public bool IsReadOnly => false;

    internal LockedPreferenceTable Table => _table;

    /// <summary>Memory never fails, so there is nothing to tell.</summary>
    public string? StatusMessage => null;

    public long ChangeCount => _table.ChangeCount;

    public PreferenceWatch Watch(string key) => _table.Watch(this, key);

    /// <summary>Nothing is ever written to a disk.</summary>
    public long WriteCount => 0;

    public IReadOnlyCollection<string> Keys => _table.Keys;

    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.Delete(key);
    public void DeleteAll() => _table.Clear();

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _table.SetInt(key, value);
    public void SetFloat(string key, float value) => _table.SetFloat(key, value);
    public void SetString(string key, string value) => _table.SetString(key, value);

    public void Save() { }

    /// <summary>Nothing is pending in memory, so this always succeeds.</summary>
    public bool Flush() => true;

    public void Dispose() => _table.Close();
}
