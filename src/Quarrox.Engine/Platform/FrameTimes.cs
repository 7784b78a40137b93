namespace Quarrox.Engine.Platform;

/// <summary>
/// The real duration of each frame the host shows. A window runs several fixed steps in one shown frame (or none),
/// so the world's own step time says nothing about how smoothly the game draws; this does.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>True once the host has reported a frame; until then (headless runs, tests) nobody measures.</summary>
    public bool Measured { get; private set; }

    /// <summary>Raised on the main thread with the real seconds of each shown frame.</summary>
    public event Action<float>? Shown;

    /// <summary>The host showed a frame that took <paramref name="seconds"/> of real time.</summary>
    public void Record(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        Measured = true;
        Shown?.Invoke((float)seconds);
    }
}
