namespace Quarrox.Engine.Storage;

/// <summary>
/// The lock file that tells two running copies of the game apart: the first holds it exclusively for as long as it
/// runs; a second finds it taken and opens the store read-only. A folder or special file in its place would make
/// the lock impossible (two copies would then write through the same files), so it is set aside first.
/// </summary>
internal sealed class PreferenceLock : IDisposable
{
    private readonly PreferencePaths _paths;
    private readonly SetAside _setAside;
    private FileStream? _handle;

    private PreferenceLock(PreferencePaths paths, SetAside setAside)
    {
        _paths = paths;
        _setAside = setAside;
    }

    /// <summary>True when another running copy holds the lock.</summary>
    public bool InUse { get; private set; }

    /// <summary>True when this store holds the lock.</summary>
    public bool Held => _handle != null;

    public static PreferenceLock Take(PreferencePaths paths, SetAside setAside)
    {
        var l = new PreferenceLock(paths, setAside);
        l.Acquire();
        return l;
    }

    /// <summary>
    /// Takes the lock again on a fresh lock file (after the folder was deleted and created again, the old handle locks
    /// a file nobody can see). False when another copy took it meanwhile.
    /// </summary>
    public bool Retake()
    {
        _handle?.Dispose();
        _handle = null;
        Acquire();
        return !InUse;
    }

    /// <summary>
    /// Whether the lock file at its path is still the one this store holds locked. A lock file deleted or replaced
    /// under a running game (its folder deleted and made again by another copy, say) would let a second copy take a
    /// fresh one, and both would then write the same save. True where the system cannot tell.
    /// </summary>
    public bool StillOurs()
    {
        if (_handle == null) return true;
        var held = FileEntry.Identity(_handle.SafeFileHandle);
        if (held == null) return true;
        return FileEntry.Identity(_paths.Lock) == held;
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }

    private void Acquire()
    {
        InUse = false;
        var kind = FileEntry.Inspect(_paths.Lock, out _);
        // Opening a pipe would wait for a writer; a folder cannot be locked at all.
        if (kind is EntryKind.Directory or EntryKind.Special && !_setAside.Odd(_paths.Lock, "lock", kind)) return;

        // A read handle is enough for the lock, and unlike a write handle it does not keep the disk from being remounted read-only.
        try
        {
            _handle = new FileStream(_paths.Lock, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
            return;
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            InUse = true;
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Creating is refused (read-only folder): an existing lock file can still be opened and locked.
        }

        try
        {
            _handle = new FileStream(_paths.Lock, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            InUse = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock possible at all (a read-only folder without one): nothing can be written there either.
        }
    }

    private static bool IsLockConflict(IOException e)
    {
        // Windows: ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION. Unix: flock's EWOULDBLOCK (11 on Linux, 35 on the BSDs).
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;
        return e.HResult is 11 or 35 || code is 32 or 33;
    }
}
