/*
 * Checks the time arithmetic of the desktop host without opening a window. A clock turns uneven
 * frame times into whole fixed steps and keeps the remainder, a run length in seconds becomes a
 * step count, and a portrait window is fitted to a monitor. Each test works on values of its own,
 * so order does not matter.
 */
using Quarrox.Desktop.Host;

namespace Quarrox.Desktop.Tests;

public class FixedStepClockTests
{
    private const double Step = 1.0 / 60.0;

    [Fact]
    public void Partial_frames_carry_over_until_they_pay_for_a_step()
    {
        var clock = new FixedStepClock(Step);
        // A 144 Hz monitor: most frames run no step, some run one, none is lost.
        int steps = 0;
        for (int i = 0; i < 144; i++) steps += clock.Advance(1.0 / 144.0);
        Assert.Equal(60, steps);
        Assert.True(clock.Accumulator < Step);
        Assert.Equal(0, clock.DroppedSeconds);
    }

    [Fact]
    public void A_slow_frame_runs_several_steps()
    {
        var clock = new FixedStepClock(Step);
        // Three whole steps run and half a step stays behind, which Alpha reports as 0.5; the next
        // half step completes the fourth.
        Assert.Equal(3, clock.Advance(3.5 * Step));
        Assert.Equal(0.5, clock.Alpha, 6);
        Assert.Equal(1, clock.Advance(0.5 * Step));
    }

    [Fact]
    public void A_stall_is_capped_and_the_excess_dropped()
    {
        var clock = new FixedStepClock(Step, maxStepsPerFrame: 8);
        Assert.Equal(8, clock.Advance(2.0));
        // Two seconds are 120 steps: 8 run and the other 112, about 1.867 seconds, are counted as
        // dropped.
        Assert.Equal(2.0 - 8 * Step, clock.DroppedSeconds, 6);
        Assert.True(clock.Accumulator < Step);
        // Back to normal at once: no backlog spiral.
        Assert.Equal(1, clock.Advance(Step));
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Nonsense_frame_times_run_nothing(double delta)
    {
        var clock = new FixedStepClock(Step);
        Assert.Equal(0, clock.Advance(delta));
        Assert.Equal(0, clock.Accumulator);
    }

    /// <summary>
    /// Part steps round up: 0.01 s is 0.6 of a step and gives 1, 0.02 s is 1.2 and gives 2.
    /// </summary>
    [Theory]
    [InlineData(30.0, 1800)]
    [InlineData(2.0, 120)]
    [InlineData(0.01, 1)]
    [InlineData(1.0 / 60.0, 1)]
    [InlineData(0.02, 2)]
    public void Headless_limit_becomes_whole_steps(double seconds, long steps) =>
        Assert.Equal(steps, GameHost.StepsFor(seconds));

    [Theory]
    [InlineData(1920, 1080, 620, 1340, false)]
    [InlineData(1280, 1600, 620, 1340, true)]
    [InlineData(800, 600, 620, 1340, false)]
    public void Window_keeps_its_portrait_shape_and_fits_the_monitor(int mw, int mh, int w, int h, bool unchanged)
    {
        var (fw, fh) = WindowFit.Fit(w, h, mw, mh);
        Assert.True(fw <= mw - WindowFit.MonitorMargin && fh <= mh - WindowFit.MonitorMargin);
        // Two decimals leave room for rounding to whole pixels.
        Assert.Equal(w / (double)h, fw / (double)fh, 2);
        Assert.Equal(unchanged, fw == w && fh == h);
    }
}
