namespace Quarrox.Engine.Storage;

/// <summary>
/// Small files written whole: the text goes to a temporary file beside the target, which is then renamed over it, so
/// a crash never leaves half a file. A write that fails (a full disk, a read-only folder) leaves the old file as it was
/// and no temporary file behind, and the error goes to the caller.
/// </summary>
public static class WholeFile
{
    /// <summary>
    /// The text of a small file, or null when there is none. A folder, a pipe or a device (opening one can block the
    /// start, reading one can go on without end) and a file over <paramref name="maxBytes"/> are refused with an
    /// <see cref="IOException"/> that says so.
    /// </summary>
    public static string? ReadSmallText(string path, int maxBytes)
    {
        var kind = FileEntry.Inspect(path, out long size);
        if (kind == EntryKind.Missing) return null;
        if (kind != EntryKind.Regular) throw new IOException($"'{path}' is {FileEntry.Describe(kind)}, not a file");
        if (size > maxBytes) throw new IOException($"'{path}' is {size} bytes, more than such a file ever holds ({maxBytes})");
        return File.ReadAllText(path);
    }

    public static void WriteText(string path, string text)
    {
        string tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PreferenceRecovery.TryDelete(tmp);
            throw;
        }
    }
}
