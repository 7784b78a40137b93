using System.Globalization;
using Quarrox.Engine.Serialization;
using Quarrox.Engine.Storage;

namespace Quarrox.Game;

/// <summary>
/// A typed layer over the preference store. Every logical key is stored as prefix + key + version, so a store of
/// another version sees none of these values. Writes go straight to the store; nothing is cached here.
/// </summary>
public abstract class ADataManager : LVBehaviour
{
    protected int _version = 1;
    protected string _prefix = "";

    protected ADataManager(string p = "", int v = 1)
    {
        _prefix = p;
        _version = v;
    }

    // Stored keys are read many times a frame (every upgrade value goes through one); build each once.
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    private IPreferenceStore Store => World.Services.Preferences;

    /// <summary>
    /// A stamp of one key: while <see cref="Unchanged(in KeyStamp, string)"/> holds for it, a value read from that key
    /// after taking it still stands, whatever other keys were written meanwhile. <paramref name="previous"/> (a stamp of
    /// the same key) lends its watch, so a reader asking every frame makes no lookup.
    /// </summary>
    public KeyStamp StampOf(string key, in KeyStamp previous = default)
    {
        var store = Store;
        var watch = previous.Watch;
        if (watch == null || !ReferenceEquals(watch.Store, store) || !SameKey(previous.Key, key))
            watch = store.Watch(GetKey(key));
        return new KeyStamp(watch, watch.Changes, key);
    }

    public bool Unchanged(in KeyStamp stamp, string key)
    {
        var watch = stamp.Watch;
        return watch != null && watch.Changes == stamp.Changes && SameKey(stamp.Key, key) && ReferenceEquals(watch.Store, Store);
    }

    private static bool SameKey(string? a, string b) => ReferenceEquals(a, b) || string.Equals(a, b, StringComparison.Ordinal);

    public string GetKey(string key)
    {
        if (_keys.TryGetValue(key, out var stored)) return stored;
        stored = _prefix + key + _version.ToString(CultureInfo.InvariantCulture);
        // Keys are a small fixed set; the bound only guards against a caller that invents keys without end.
        if (_keys.Count < 4096) _keys[key] = stored;
        return stored;
    }

    public bool HasKey(string key) => Store.HasKey(GetKey(key));

    /// <summary>With <paramref name="forceDeletion"/>, erases the whole store (every prefix and version); otherwise nothing.</summary>
    public void DeleteAll(bool forceDeletion = false)
    {
        if (forceDeletion) Store.DeleteAll();
    }

    public void DeleteKey(string key) => Store.DeleteKey(GetKey(key));

    public void ForceSave() => Store.Save();

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(GetKey(key), defaultValue);

    public void SetInt(string key, int value) => Store.SetInt(GetKey(key), value);

    /// <summary>True exactly when the stored integer is 1.</summary>
    public bool GetBool(string key, bool defaultValue = false) => Store.GetInt(GetKey(key), defaultValue ? 1 : 0) == 1;

    public void SetBool(string key, bool value) => Store.SetInt(GetKey(key), value ? 1 : 0);

    public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(GetKey(key), defaultValue);

    public void SetFloat(string key, float value) => Store.SetFloat(GetKey(key), value);

    public string GetString(string key, string value = "") => Store.GetString(GetKey(key), value);

    public void SetString(string key, string value) => Store.SetString(GetKey(key), value);
}

/// <summary>One key's change count at one moment (see <see cref="ADataManager.StampOf"/>); the default is no moment.</summary>
public readonly struct KeyStamp
{
    public KeyStamp(PreferenceWatch watch, long changes, string key)
    {
        Watch = watch;
        Changes = changes;
        Key = key;
    }

    public PreferenceWatch? Watch { get; }
    public long Changes { get; }
    public string? Key { get; }
}

/// <summary>
/// Whole objects kept as JSON under one key, read by reflection: outside the component, whose methods the engine
/// keeps for its callback lookup, so a natively compiled program that never calls them drops them.
/// </summary>
public static class ADataManagerJson
{
    /// <summary>Parses the stored JSON (or <paramref name="value"/> when absent) into a new T; bad JSON throws.</summary>
    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    [System.Diagnostics.CodeAnalysis.RequiresDynamicCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    public static T GetObject<T>(this ADataManager data, string key, string value = "{}") => Json.Deserialize<T>(data.GetString(key, value));

    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    [System.Diagnostics.CodeAnalysis.RequiresDynamicCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    public static void SetObject<T>(this ADataManager data, string key, T value) => data.SetString(key, Json.Serialize(value));

    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    [System.Diagnostics.CodeAnalysis.RequiresDynamicCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    public static T[] GetArray<T>(this ADataManager data, string key, string value = "[]") => data.GetObject<T[]>(key, value);

    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    [System.Diagnostics.CodeAnalysis.RequiresDynamicCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    public static void SetArray<T>(this ADataManager data, string key, T[] value) => data.SetObject(key, value);
}
