using System.Runtime.InteropServices;

namespace Quarrox.Engine.Storage;

internal enum EntryKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A FIFO, socket or device: opening one can block forever or read without end.</summary>
    Special,
}

/// <summary>
/// What a path names, found without opening it: a save is read only when it is a regular file, since opening a FIFO
/// waits for a writer that never comes. On Linux this asks the kernel (statx); elsewhere it can only tell files from
/// folders.
/// </summary>
internal static class FileEntry
{
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    // struct statx is the same on every Linux architecture: stx_mode at byte 28, stx_size at byte 40, 256 bytes in all.
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int StatxSize = 256;

    private static bool _noStatx;

    /// <summary>The kind of entry at <paramref name="path"/> (links followed) and, for a regular file, its size.</summary>
    public static EntryKind Inspect(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            var buffer = new byte[StatxSize];
            try
            {
                if (statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, buffer) == 0)
                {
                    int mode = BitConverter.ToUInt16(buffer, ModeOffset) & S_IFMT;
                    if (mode == S_IFDIR) return EntryKind.Directory;
                    if (mode != S_IFREG) return EntryKind.Special;
                    size = BitConverter.ToInt64(buffer, SizeOffset);
                    return EntryKind.Regular;
                }
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return EntryKind.Missing;
                // Anything else (no permission on the folder, an old kernel): let the portable check answer.
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatx = true;
            }
        }

        if (Directory.Exists(path)) return EntryKind.Directory;
        var info = new FileInfo(path);
        if (!info.Exists) return EntryKind.Missing;
        size = info.Length;
        return EntryKind.Regular;
    }

    private const uint STATX_INO = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const int InoOffset = 32;
    private const int DevMajorOffset = 136;
    private const int DevMinorOffset = 140;

    /// <summary>Which file <paramref name="path"/> names (device and inode, links followed); null when not known.</summary>
    public static (ulong Device, ulong Inode)? Identity(string path) => IdentityOf(AT_FDCWD, path, 0);

    /// <summary>Which file an open handle is; null when not known.</summary>
    public static (ulong Device, ulong Inode)? Identity(Microsoft.Win32.SafeHandles.SafeFileHandle handle) =>
        handle.IsInvalid || handle.IsClosed ? null : IdentityOf((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH);

    private static (ulong, ulong)? IdentityOf(int dirfd, string path, int flags)
    {
        if (!OperatingSystem.IsLinux() || _noStatx) return null;
        var buffer = new byte[StatxSize];
        try
        {
            if (statx(dirfd, path, flags, STATX_INO, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return null;
        }
        ulong device = ((ulong)BitConverter.ToUInt32(buffer, DevMajorOffset) << 32) | BitConverter.ToUInt32(buffer, DevMinorOffset);
        return (device, BitConverter.ToUInt64(buffer, InoOffset));
    }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Special => "a special file (a pipe, socket or device)",
        EntryKind.Missing => "missing",
        _ => "a file",
    };

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
