namespace Quarrox.Engine.Platform;

/// <summary>
/// Display choices the platform lets the player make (a desktop window: antialiasing). The choice is kept by the
/// platform; it applies from the next start when the window cannot change it while open.
/// </summary>
public interface IDisplayOptions
{
    /// <summary>False where there is nothing to choose (no window).</summary>
    bool IsSupported { get; }

    /// <summary>The kept choice; setting it keeps the new one.</summary>
    bool Antialiasing { get; set; }

    /// <summary>What this run draws with.</summary>
    bool AntialiasingInUse { get; }
}

/// <summary>Display choices held in memory (tests).</summary>
public sealed class MemoryDisplayOptions : IDisplayOptions
{
    public bool IsSupported { get; init; } = true;
    public bool Antialiasing { get; set; }
    public bool AntialiasingInUse { get; init; }
}
