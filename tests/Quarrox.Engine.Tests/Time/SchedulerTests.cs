/*
 * Checks when callbacks scheduled through a component's Invoke and InvokeRepeating run, and when
 * they are dropped. The tests build a world, schedule a callback that sets a flag, counts or fills
 * a list, then move time by hand with Step or RunFor and look at what ran. The frame lengths
 * passed in decide the outcome, as no wall clock is read. Fixture supplies a world with an owner
 * that has already lived through a frame; the test about a sleeping owner builds its own world
 * because it needs one that has not.
 */
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Time;

public class SchedulerTests
{
    private sealed class Owner : Component
    {
    }

    private static (World world, Owner owner) Fixture()
    {
        var world = new World();
        var owner = world.CreateObject("owner").AddComponent<Owner>();
        // A frame of zero length lets the owner become enabled without using up any time, so
        // delays in the tests count from zero.
        world.Step(0f);
        return (world, owner);
    }

    [Fact]
    public void A_zero_delay_runs_on_a_later_frame_never_inside_the_call()
    {
        var (world, owner) = Fixture();
        int runs = 0;
        owner.Invoke(() => runs++, 0f);
        Assert.Equal(0, runs);
        world.Step(0f);
        Assert.Equal(1, runs);
        world.Step(1f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Game_time_calls_wait_while_the_time_scale_is_zero_and_real_time_calls_do_not()
    {
        var (world, owner) = Fixture();
        bool game = false, real = false;
        world.Time.TimeScale = 0f;
        owner.Invoke(() => game = true, 0.5f);
        owner.Invoke(() => real = true, 0.5f, realTime: true);
        // Four frames reach 0.4 s of real time, short of the 0.5 s delay; the next two pass it.
        // Game time stays at zero throughout, however long the run.
        world.RunFor(0.4f, 0.1f);
        Assert.False(real);
        world.RunFor(0.2f, 0.1f);
        Assert.True(real);
        world.RunFor(10f, 0.1f);
        Assert.False(game);

        world.Time.TimeScale = 2f;
        // At double speed 0.2 s adds 0.4 s of game time, still under 0.5; the next 0.06 s adds
        // 0.12 and brings it to 0.52.
        world.Step(0.2f);
        Assert.False(game);
        world.Step(0.06f);
        Assert.True(game);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("remove")]
    [InlineData("parent off")]
    [InlineData("under an inactive parent")]
    [InlineData("parent destroyed")]
    public void A_call_dies_with_its_owner(string how)
    {
        var (world, owner) = Fixture();
        var parent = world.CreateObject("parent");
        var inactive = world.CreateObject("inactive");
        inactive.SetActive(false);
        // Only these two cases need the link beforehand, since they act on the parent and must
        // reach the owner through it.
        if (how is "parent off" or "parent destroyed") owner.Transform.SetParent(parent.Transform);
        bool ran = false;
        owner.Invoke(() => ran = true, 0.4f);
        world.Step(0.1f);
        switch (how)
        {
            case "destroy": world.Destroy(owner.GameObject); break;
            case "deactivate": owner.GameObject.SetActive(false); break;
            case "remove": world.Destroy(owner); break;
            case "parent off": parent.SetActive(false); break;
            case "under an inactive parent": owner.Transform.SetParent(inactive.Transform); break;
            case "parent destroyed": world.Destroy(parent); break;
            default: owner.Enabled = false; break;
        }
        world.Step(0.1f);
        // Destroyed owners cannot be switched back on, so only the cases that merely turned the
        // owner off go through the revival.
        if (how is not ("destroy" or "remove" or "parent destroyed"))
        {
            // Coming back does not revive a dropped call.
            parent.SetActive(true);
            owner.Transform.SetParent(null);
            owner.GameObject.SetActive(true);
            owner.Enabled = true;
        }
        world.RunFor(1f, 0.1f);
        Assert.False(ran);
        // An empty queue shows that the call was discarded, not just held back while the owner was
        // off.
        Assert.Equal(0, world.Scheduler.PendingCount);
    }

    [Fact]
    public void A_call_off_and_on_again_within_one_frame_is_still_dropped()
    {
        var (world, owner) = Fixture();
        bool ran = false;
        owner.InvokeRepeating(() => ran = true, 0.3f, 0.1f);
        // No frame passes between off and on, so a scheduler that only looked at the owner's state
        // once a frame would miss the change and keep the call.
        owner.Enabled = false;
        owner.Enabled = true;
        world.RunFor(1f, 0.1f);
        Assert.False(ran);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void A_call_made_by_an_owner_not_yet_enabled_runs_only_if_the_owner_is_active_by_the_next_frame(int inactiveFrames, bool runs)
    {
        var world = new World();
        var go = world.CreateObject("sleeper");
        go.SetActive(false);
        var owner = go.AddComponent<Owner>();
        bool ran = false;
        owner.Invoke(() => ran = true, 0.5f);
        // With 0 the owner wakes before the first frame and the call survives; a single frame
        // spent inactive is enough to lose it.
        for (int i = 0; i < inactiveFrames; i++) world.Step(0.1f);
        go.SetActive(true);
        world.RunFor(1f, 0.1f);
        Assert.Equal(runs, ran);
    }

    [Fact]
    public void A_repeating_call_keeps_its_period_and_stops_when_cancelled()
    {
        var (world, owner) = Fixture();
        var times = new List<float>();
        var call = owner.InvokeRepeating(() => times.Add(world.Time.Time), 0.25f, 0.5f);
        world.RunFor(1.5f, 0.05f);
        Assert.Equal(3, times.Count);
        // Calls fall due at 0.25, 0.75 and 1.25 s, and the next would be at 1.75. The tolerance is
        // just over one 0.05 s frame, because a call can only run on a frame boundary.
        Assert.Equal(0.25f, times[0], 0.051f);
        Assert.Equal(0.75f, times[1], 0.051f);
        Assert.Equal(1.25f, times[2], 0.051f);
        call.Cancel();
        world.RunFor(2f, 0.05f);
        Assert.Equal(3, times.Count);
        Assert.False(call.IsPending);
    }

    [Fact]
    public void A_call_may_schedule_another_which_waits_for_a_later_frame()
    {
        var (world, owner) = Fixture();
        var order = new List<long>();
        owner.Invoke(() =>
        {
            order.Add(world.Time.FrameCount);
            // The inner call is already due when it is made, so running it in the same pass would
            // record the same frame number twice.
            owner.Invoke(() => order.Add(world.Time.FrameCount), 0f);
        }, 0f);
        world.Run(3, 0.1f);
        Assert.Equal(2, order.Count);
        Assert.True(order[1] > order[0]);
    }
}
