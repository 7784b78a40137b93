using System.Globalization;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Storage;

/// <summary>
/// Moves unusable entries of the data folder out of the way without deleting them: a damaged save becomes
/// <c>prefs.json.corrupt-&lt;UTC time&gt;</c>; a folder or special file where the temporary or lock file belongs becomes
/// <c>prefs.json.odd-tmp-&lt;UTC time&gt;</c> or <c>prefs.json.odd-lock-&lt;UTC time&gt;</c>. Names already taken get a
/// counter, so nothing set aside earlier is overwritten.
/// </summary>
internal sealed class SetAside
{
    private const string Tag = "[Prefs] ";

    private readonly PreferencePaths _paths;
    private readonly DebugLog _log;
    private readonly TimeProvider _time;

    public SetAside(PreferencePaths paths, DebugLog log, TimeProvider time)
    {
        _paths = paths;
        _log = log;
        _time = time;
    }

    /// <summary>Renames a damaged save aside; returns the words for the log ("moved to ..." or why it could not).</summary>
    public string Corrupt(string path) => Move(path, path + ".corrupt-" + Stamp());

    /// <summary>
    /// Renames a folder or special file found where a temporary or lock file belongs, and logs it; returns whether the
    /// name is free now.
    /// </summary>
    public bool Odd(string path, string role, EntryKind kind)
    {
        string outcome = Move(path, Path.Combine(_paths.Folder, _paths.FileName + ".odd-" + role + "-" + Stamp()));
        bool moved = outcome.StartsWith("moved", StringComparison.Ordinal);
        string line = $"{Tag}{Path.GetFileName(path)} is {FileEntry.Describe(kind)}, not a file; {outcome}";
        if (moved) _log.Warning(line);
        else _log.Error(line);
        return moved;
    }

    private string Stamp() => _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    private static string Move(string path, string baseName)
    {
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = attempt == 0 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (Path.Exists(target)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return "moved to " + Path.GetFileName(target);
            }
            catch (IOException) when (Path.Exists(target))
            {
                // Someone took the name between the check and the move: try the next.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"could not be moved aside ({e.Message})";
            }
        }
        return "could not be moved aside (no free name)";
    }
}
