namespace Quarrox.Engine.Time;

/// <summary>
/// The world's clocks. The host feeds real frame times; game time follows <see cref="TimeScale"/>
/// (0 stops it, 2 runs it twice as fast). Nothing here reads a wall clock.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Global time scale; negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started (the "game clock").</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        FrameCount++;
        // The clocks add up in double precision so that hours of fixed steps do not drift from frames x step.
        double scaled = realDelta * _timeScale;
        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = (float)scaled;
        UnscaledTimeAsDouble += realDelta;
        TimeAsDouble += scaled;
    }
}
