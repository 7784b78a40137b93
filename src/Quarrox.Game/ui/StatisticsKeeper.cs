using Quarrox.Engine.Storage;

namespace Quarrox.Game;

/// <summary>
/// Keeps the world's <see cref="Statistics"/> with the progress: reads the record once when created, adds the
/// frame's game and real time, and hands the record to the store at most once every <see cref="SAVE_SECONDS"/> of
/// real time when it changed (the store's own writer puts it on disk), and once more at exit. A damaged record is
/// reported once and counting starts again from zero; the rest of the save is left alone.
/// </summary>
public sealed class StatisticsKeeper : LVBehaviour
{
    public const float SAVE_SECONDS = 1f;

    private Statistics _stats = null!;
    private IPreferenceStore _store = null!;
    private long _savedChanges;
    private float _sinceSave;
    // The text last read or written: another text in the store means someone else replaced the record (an
    // imported save), which is then taken over instead of being written over.
    private string? _known;
    private bool _keepStored;

    public Statistics Stats => _stats;

    /// <summary>Records handed to the store so far.</summary>
    public int Writes { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _stats = Statistics.Of(World);
        _store = World.Services.Preferences;
        Load(_store.GetString(Statistics.KEY, ""));
    }

    private void Load(string text)
    {
        _known = text;
        _keepStored = false;
        if (text.Length == 0)
        {
            _stats.Clear();
        }
        else if (!_stats.TryLoad(text, out var problem, out bool newer))
        {
            World.Log.Warning($"[Stats] the stored statistics are damaged ({problem}); counting again from zero");
            _stats.Clear();
        }
        else if (newer)
        {
            // Writing this version's smaller record would throw away what the newer game keeps.
            _keepStored = true;
            World.Log.Warning("[Stats] the stored statistics come from a newer version of the game; they are shown but not updated");
        }
        _savedChanges = _stats.Changes;
    }

    protected override void Update()
    {
        _stats.AddTime(Time.DeltaTime, Time.UnscaledDeltaTime);
        _sinceSave += Time.UnscaledDeltaTime;
        if (_sinceSave >= SAVE_SECONDS && _stats.Changes != _savedChanges) Save();
    }

    /// <summary>Hands the record to the store now, unless nothing changed since the last time.</summary>
    public void Save()
    {
        _sinceSave = 0f;
        if (_keepStored || _store == null) return;
        var stored = _store.GetString(Statistics.KEY, "");
        if (!string.Equals(stored, _known, StringComparison.Ordinal))
        {
            World.Log.Info("[Stats] the saved statistics were replaced; going on from them");
            Load(stored);
            return;
        }
        if (_stats.Changes == _savedChanges) return;
        var text = _stats.ToJson();
        _store.SetString(Statistics.KEY, text);
        _known = _store.GetString(Statistics.KEY, text);
        _savedChanges = _stats.Changes;
        Writes++;
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        Save();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Save();
    }
}
