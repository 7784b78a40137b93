/*
 * Preferences looked up by string key, with an implementation that holds them in a dictionary, so
 * they last only as long as the store object.
 */
namespace Quarrox.Engine.Storage;
public interface IPreferenceStore
{
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
}
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// One entry per key, whatever its type: SetFloat("a", 2f) after SetInt("a", 1) replaces the
    /// int, and GetInt("a") then returns its default.
    /// </summary>
    private readonly Dictionary<string, object> _d = new();
    public bool HasKey(string key) => _d.ContainsKey(key);
    public void DeleteKey(string key) => _d.Remove(key);
    public void DeleteAll() => _d.Clear();
    public void Save() { }
    public int GetInt(string key, int defaultValue = 0) => _d.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _d[key] = value;
    /// <summary>
    /// The type test converts nothing: a stored int 3 yields defaultValue here, not 3f.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0) => _d.TryGetValue(key, out var v) && v is float i ? i : defaultValue;
    public void SetFloat(string key, float value) => _d[key] = value;
    public string GetString(string key, string defaultValue = "") => _d.TryGetValue(key, out var v) && v is string i ? i : defaultValue;
    /// <summary>
    /// A null is stored, so HasKey turns true, yet GetString returns its default because null fails
    /// the type test.
    /// </summary>
    public void SetString(string key, string value) => _d[key] = value;
}
