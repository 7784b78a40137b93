using System.Runtime.InteropServices;

namespace Quarrox.Engine.Storage;

/// <summary>
/// Makes a rename durable: on Unix the new directory entry only survives a power cut once the directory itself
/// is flushed. .NET will not open a directory as a FileStream, so this goes to libc. Windows has no equivalent
/// (NTFS journals the rename), so there it does nothing.
/// </summary>
internal static partial class DirectorySync
{
    private const int O_RDONLY = 0;
    private static bool _unavailable;

    /// <summary>Returns true when the directory was flushed; false where that is unsupported or failed.</summary>
    public static bool Flush(string directory)
    {
        if (_unavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return false;
        try
        {
            int fd = open(directory, O_RDONLY);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A libc without these entry points: skip quietly from now on.
            _unavailable = true;
            return false;
        }
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
