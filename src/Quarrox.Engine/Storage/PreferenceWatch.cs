namespace Quarrox.Engine.Storage;

/// <summary>
/// One key's own change count in one store (see <see cref="IPreferenceStore.Watch"/>): grows by one whenever that key's
/// value really changes, is deleted, or the whole store is cleared or replaced. A reader that keeps a value read
/// from the key may keep it while this stays the same, whatever other keys do meanwhile. Reading it is a field read.
/// </summary>
public sealed class PreferenceWatch
{
    private long _changes;

    internal PreferenceWatch(IPreferenceStore store, string key)
    {
        Store = store;
        Key = key;
    }

    /// <summary>The store whose key this follows.</summary>
    public IPreferenceStore Store { get; }

    public string Key { get; }

    public long Changes => Volatile.Read(ref _changes);

    // Called under the table's lock only.
    internal void Bump() => Volatile.Write(ref _changes, _changes + 1);
}
