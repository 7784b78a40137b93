namespace Quarrox.Engine.Storage;

/// <summary>
/// Small files written whole: the text goes to a temporary file beside the target, which is then renamed over it, so
/// a crash never leaves half a file. A write that fails (a full disk, a read-only folder) leaves the old file as it was
/// and no temporary file behind, and the error goes to the caller.
/// </summary>
public static class WholeFile
{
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
