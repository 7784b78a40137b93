/*
 * Checks one-shot calls on the world's scheduler: when they run, how they are dropped, and that
 * steady use allocates nothing. Each test takes a world and an owner component from Fixture,
 * schedules calls for that owner, and steps the world by hand. Time moves only with those steps,
 * so the frame in which a call runs is predictable.
 */
using Quarrox.Engine.Scene;
using Quarrox.Testing;

namespace Quarrox.Engine.Tests.Time;

public class ScheduleOnceTests
{
    private sealed class Owner : Component
    {
    }

    private static (World world, Owner owner) Fixture()
    {
        var world = new World();
        var owner = world.CreateObject("owner").AddComponent<Owner>();
        world.Step(0f);
        return (world, owner);
    }

    [Fact]
    public void Runs_once_after_its_delay_and_never_inside_the_frame_that_asked()
    {
        var (world, owner) = Fixture();
        int runs = 0;
        // The frames end at 0.1, 0.2 and 0.3 s, so this call runs in the third. Adding 1 here and
        // 10 below shows which call ran: 10, 10, then 11.
        world.Scheduler.ScheduleOnce(owner, 0.25f, () => runs++);
        world.Scheduler.ScheduleOnce(owner, 0f, () => runs += 10);
        Assert.Equal(0, runs);
        world.Step(0.1f);
        Assert.Equal(10, runs);
        world.Step(0.1f);
        Assert.Equal(10, runs);
        world.Step(0.1f);
        Assert.Equal(11, runs);
        world.RunFor(1f, 0.1f);
        Assert.Equal(11, runs);
        Assert.Equal(0, world.Scheduler.PendingCount);
    }

    [Fact]
    public void A_call_dropped_with_its_owner_never_runs_even_when_its_entry_serves_a_later_call()
    {
        var (world, owner) = Fixture();
        var log = new List<string>();
        world.Scheduler.ScheduleOnce(owner, 0.1f, () => log.Add("old"));
        // Disabling the owner drops its waiting call. The step then passes the old due time, and
        // enabling the owner again must not bring the call back.
        owner.Enabled = false;
        world.Step(0.2f);
        owner.Enabled = true;
        world.Scheduler.ScheduleOnce(owner, 0.1f, () => log.Add("new"));
        world.RunFor(0.5f, 0.1f);
        Assert.Equal(new[] { "new" }, log);
    }

    [Fact]
    public void Cancelling_everything_of_one_owner_leaves_the_others_calls()
    {
        var (world, a) = Fixture();
        var b = world.CreateObject("b").AddComponent<Owner>();
        world.Step(0f);
        var log = new List<string>();
        world.Scheduler.ScheduleOnce(a, 0.1f, () => log.Add("a"));
        world.Scheduler.ScheduleOnce(b, 0.1f, () => log.Add("b"));
        world.Scheduler.CancelAll(a);
        world.RunFor(0.3f, 0.1f);
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void Steady_use_recycles_entries_and_allocates_nothing()
    {
        var (world, owner) = Fixture();
        int runs = 0;
        // Created once, so that the measured frames do not allocate a delegate of their own.
        Action hit = () => runs++;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                world.Scheduler.ScheduleOnce(owner, 0.05f, hit);
                world.Step(1f / 60);
            }
        }
        // Warm-up: the entries to be recycled are allocated before measuring starts.
        Frames(120);
        long allocated = SteadyAllocation.Least(() => Frames(200));
        // Guards against measuring idle frames: 120 warm-up frames and two passes of 200 give at
        // most 520 calls, so 700 needs a third pass.
        Assert.True(runs >= 700, $"only {runs} calls ran");
        Assert.Equal(0, allocated);
    }
}
