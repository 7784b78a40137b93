namespace Quarrox.Engine.Storage;

/// <summary>
/// Small key/value store for the player's progress and settings.
///
/// Every entry has a kind: a 32-bit int, a 32-bit float or a string. Reading an entry as another kind than it
/// was written with returns the default passed in (GetFloat on an int entry does not convert); writing an entry
/// with another kind replaces it. Keys are ordinal and case-sensitive.
///
/// All members may be called from any thread. Setters only touch memory; <see cref="Save"/> asks for a write
/// without waiting, <see cref="Flush"/> waits for it, <see cref="IDisposable.Dispose"/> makes the final write.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>True when changes stay in memory and are never written (another copy of the game owns the file,
    /// or the file comes from a newer version of the game).</summary>
    bool IsReadOnly { get; }

    /// <summary>What the player should be told about saving, for the screen (nothing can be saved and why, the save
    /// was set aside, the folder was created again), or null while all is well. May change while the game runs.</summary>
    string? StatusMessage { get; }

    /// <summary>
    /// Grows by one whenever a value really changes (a set to another value, a delete, a clear), from any thread:
    /// a reader that keeps what it read may keep it while this stays the same.
    /// </summary>
    long ChangeCount { get; }

    /// <summary>
    /// <paramref name="key"/>'s own change count in this store (the same object on every call for the same key): a
    /// reader of a few keys can tell that none of its own changed while others did.
    /// </summary>
    PreferenceWatch Watch(string key);

    /// <summary>
    /// Grows by one after each write that put the values on disk, from the writer's thread; a store that keeps its
    /// values in memory never writes, so it stays 0. The HUD polls it to tell the player the progress was saved.
    /// </summary>
    long WriteCount => 0;

    /// <summary>The keys present now, in no particular order (a copy).</summary>
    IReadOnlyCollection<string> Keys { get; }

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    /// <summary>Stores <paramref name="value"/>; unpaired UTF-16 surrogates are replaced by U+FFFD so the text
    /// can always be written and read back.</summary>
    void SetString(string key, string value);

    /// <summary>Hands the current values to the writer and returns at once.</summary>
    void Save();

    /// <summary>Writes the current values and waits until they are on disk.
    /// Returns false when they could not be written (read-only store, unwritable folder, full disk).</summary>
    bool Flush();
}
