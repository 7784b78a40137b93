namespace Quarrox.Desktop.Host;

/// <summary>
/// Turns real frame times into a whole number of fixed simulation steps. Leftover time carries to the next frame;
/// after a long stall (a dragged window, a debugger) the catch-up is capped and the excess is dropped, so the game
/// slows down for a moment instead of spiralling into ever longer frames.
/// </summary>
public sealed class FixedStepClock
{
    public FixedStepClock(double stepSeconds = 1.0 / 60.0, int maxStepsPerFrame = 8)
    {
        if (!(stepSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(stepSeconds), "a step must be longer than zero");
        if (maxStepsPerFrame < 1) throw new ArgumentOutOfRangeException(nameof(maxStepsPerFrame), "at least one step per frame");
        StepSeconds = stepSeconds;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public double StepSeconds { get; }
    public int MaxStepsPerFrame { get; }

    /// <summary>Real time waiting to be simulated, always less than one step after <see cref="Advance"/>.</summary>
    public double Accumulator { get; private set; }

    /// <summary>Real seconds thrown away because a frame asked for more than the catch-up cap.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>How far the next step has come, 0..1, for drawing between steps.</summary>
    public double Alpha => Accumulator / StepSeconds;

    /// <summary>Adds a frame's real time and returns how many fixed steps to run now.</summary>
    public int Advance(double realDeltaSeconds)
    {
        if (!double.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0) realDeltaSeconds = 0;
        Accumulator += realDeltaSeconds;
        // A tiny tolerance so 1/60 measured as 0.01666666 still yields its step.
        double whole = Math.Floor(Accumulator / StepSeconds + 1e-6);
        Accumulator = Math.Max(0, Accumulator - whole * StepSeconds);
        if (whole > MaxStepsPerFrame)
        {
            DroppedSeconds += (whole - MaxStepsPerFrame) * StepSeconds;
            return MaxStepsPerFrame;
        }
        return (int)whole;
    }
}
