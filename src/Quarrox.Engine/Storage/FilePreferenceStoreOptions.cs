namespace Quarrox.Engine.Storage;

public sealed class FilePreferenceStoreOptions
{
    /// <summary>Name of the file inside the data folder; the backup, temporary and lock files sit next to it.</summary>
    public string FileName { get; init; } = "prefs.json";

    /// <summary>How long a change may wait in memory before the writer puts it on disk; changes within it share one write.</summary>
    public TimeSpan WriteDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Pause between attempts while the disk refuses writes (full, read-only).</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(2);
}
