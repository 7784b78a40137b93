using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Storage;

/// <summary>
/// The store's background writer: a thread that puts the latest values on disk a moment after they change, so a
/// frame never waits for the disk. Each write goes to a temporary file that is flushed to the device and then
/// swapped in, the previous file becoming the backup, so a crash at any moment leaves at least one good copy.
/// When the disk refuses a write it warns once, keeps the old file and retries; when the data folder has been
/// deleted meanwhile it creates it again, takes the lock again and saves there.
///
/// Its state is guarded by the table's lock; <see cref="Changed"/> is the table's change hook.
/// </summary>
internal sealed class PreferenceWriter
{
    private const string Tag = "[Prefs] ";

    private readonly LockedPreferenceTable _table;
    private readonly PreferencePaths _paths;
    private readonly DebugLog _log;
    private readonly FilePreferenceStoreOptions _options;
    private readonly PreferenceLock _lock;
    private Thread? _thread;
    private volatile string? _status;
    private long _writes;

    // Guarded by the table's gate.
    private long _generation;
    private long _writtenGeneration;
    private long _flushRequests;
    private long _flushesServed;
    private bool _done;
    private bool _dirty;
    private bool _saveRequested;
    private bool _stopping;
    private string? _lastError;

    // Writer thread only.
    private readonly List<KeyValuePair<string, PreferenceEntry>> _snapshot = new();
    private bool _failing;
    private bool _recreated;
    private string? _lockLost;

    public PreferenceWriter(LockedPreferenceTable table, PreferencePaths paths, DebugLog log, FilePreferenceStoreOptions options,
        PreferenceLock fileLock)
    {
        _table = table;
        _paths = paths;
        _log = log;
        _options = options;
        _lock = fileLock;
    }

    /// <summary>What the player should know about saving right now (it fails, the folder came back), or null.</summary>
    public string? Status => _status;

    /// <summary>Writes that reached the disk so far.</summary>
    public long WriteCount => Interlocked.Read(ref _writes);

    /// <summary>After <see cref="Stop"/>: why the last values could not be written, or null when they were.</summary>
    public string? Unsaved
    {
        get
        {
            lock (Gate) return _writtenGeneration < _generation ? _lastError ?? "the writer stopped" : null;
        }
    }

    private object Gate => _table.Gate;

    public void Start()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "Prefs writer" };
        _thread.Start();
    }

    /// <summary>Counts a change and, for the first change since the last write, wakes the thread. Caller holds the gate.</summary>
    public void Changed()
    {
        _generation++;
        if (_dirty) return;
        _dirty = true;
        Monitor.PulseAll(Gate);
    }

    /// <summary>Asks for a write now, without waiting for it.</summary>
    public void RequestSave()
    {
        lock (Gate)
        {
            if (!_dirty) return;
            _saveRequested = true;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Writes the current values and waits; false when they could not be written.</summary>
    public bool Flush()
    {
        lock (Gate)
        {
            long target = _generation;
            if (_writtenGeneration >= target) return true;
            // Wait for an attempt that began after this call: one already under way may predate a disk that works again.
            long request = ++_flushRequests;
            _saveRequested = true;
            Monitor.PulseAll(Gate);
            while (_writtenGeneration < target && _flushesServed < request && !_done) Monitor.Wait(Gate);
            return _writtenGeneration >= target;
        }
    }

    /// <summary>Makes the last write (one attempt if the disk refuses) and ends the thread.</summary>
    public void Stop()
    {
        lock (Gate)
        {
            _stopping = true;
            Monitor.PulseAll(Gate);
        }
        _thread?.Join();
    }

    private void Loop()
    {
        try
        {
            WriteUntilStopped();
        }
        finally
        {
            lock (Gate)
            {
                _done = true;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private void WriteUntilStopped()
    {
        while (true)
        {
            long generation;
            long served;
            lock (Gate)
            {
                while (!_dirty && !_stopping) Monitor.Wait(Gate);
                if (!_dirty) return;

                // Let a burst of changes settle into one write, unless someone wants it now.
                var delay = _failing ? _options.RetryDelay : _options.WriteDelay;
                while (!_saveRequested && !_stopping)
                {
                    if (!Monitor.Wait(Gate, delay)) break;
                }

                _saveRequested = false;
                _dirty = false;
                generation = _generation;
                served = _flushRequests;
                _table.CopyTo(_snapshot);
            }

            string? error = WriteSnapshot(out bool recreated);
            if (error == null) Interlocked.Increment(ref _writes);

            // Logged before the result is published, so whoever waits on a flush sees the line once it returns.
            if (error != null && !_failing)
            {
                _failing = true;
                _log.Warning($"{Tag}could not save {_paths.FileName} ({error}); the previous file is kept and the game goes on in memory, retrying");
            }
            else if (error == null && _failing)
            {
                _failing = false;
                _log.Info($"{Tag}saving {_paths.FileName} works again");
            }
            if (error == null && recreated)
            {
                _recreated = true;
                _log.Warning($"{Tag}the data folder {_paths.Folder} was deleted while the game ran; it was created again and the progress saved there");
            }
            _status = error != null
                ? StoreMessages.Format(StoreMessages.NotSaving, error)
                : _recreated
                    ? StoreMessages.FolderRecreated
                    : null;

            bool stop;
            lock (Gate)
            {
                _flushesServed = served;
                _lastError = error;
                if (error == null) _writtenGeneration = generation;
                else _dirty = true;
                Monitor.PulseAll(Gate);
                // At quit one failed attempt is enough; the warning has been given.
                stop = _stopping && error != null;
            }

            if (stop) return;
        }
    }

    private string? WriteSnapshot(out bool recreated)
    {
        recreated = false;
        try
        {
            var bytes = PreferenceFile.Serialize(_snapshot);
            // The reader refuses files past this size, so writing one would lose the progress at the next start.
            if (bytes.Length > PreferenceFile.MaxFileBytes)
                return $"the values come to {PreferenceRecovery.Megabytes(bytes.Length)}, more than a save may hold ({PreferenceRecovery.Megabytes(PreferenceFile.MaxFileBytes)})";

            // Once another copy owns the folder, this one never writes there again.
            if (_lockLost != null) return _lockLost;
            if (!Directory.Exists(_paths.Folder))
            {
                // Deleted under us: the "previous file" is gone with it, so make the folder again and save there.
                Directory.CreateDirectory(_paths.Folder);
                recreated = true;
                if (!_lock.Retake())
                    return _lockLost = "another running copy of the game took the data folder when it was created again";
            }
            else if (_lock.Held && !_lock.StillOurs())
            {
                // The lock file was deleted or replaced under us: lock the one there now, unless another copy holds it.
                if (!_lock.Retake())
                    return _lockLost = "another running copy of the game took the data folder (its lock file was replaced)";
            }
            using (var stream = new FileStream(_paths.Temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // Replace keeps a good copy at every instant: the old file is linked as the backup before the rename.
            if (File.Exists(_paths.File)) File.Replace(_paths.Temp, _paths.File, _paths.Backup, ignoreMetadataErrors: true);
            else File.Move(_paths.Temp, _paths.File, overwrite: true);

            DirectorySync.Flush(_paths.Folder);
            return null;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the writer thread must live on and the old file stays as it was.
            PreferenceRecovery.TryDelete(_paths.Temp);
            return e.Message;
        }
        finally
        {
            _snapshot.Clear();
        }
    }
}
