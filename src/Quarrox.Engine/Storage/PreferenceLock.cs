namespace Quarrox.Engine.Storage;

/// <summary>
/// The lock file that tells two running copies of the game apart: the first holds it exclusively for as long as it
/// runs; a second finds it taken and opens the store read-only.
/// </summary>
internal static class PreferenceLock
{
    /// <summary>The held lock, or null with <paramref name="inUse"/> set when another copy holds it (or none could be had).</summary>
    public static FileStream? TryTake(string lockPath, out bool inUse)
    {
        inUse = false;
        // A read handle is enough for the lock, and unlike a write handle it does not keep the disk from being remounted read-only.
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Creating is refused (read-only folder): an existing lock file can still be opened and locked.
        }

        try
        {
            return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock possible at all; writes will fail and say so.
            return null;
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
