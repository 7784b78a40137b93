using Quarrox.Engine.Scene;
using Quarrox.Engine.Time;

namespace Quarrox.Engine.Tests.Time;

/// <summary>
/// The order in which calls due in the same frame run decides how a seeded game plays (each call may draw from the
/// world's random source), so it is pinned here: calls run in the order they were first scheduled, whatever their
/// due times, and a repeating call keeps its first place.
/// </summary>
public class SchedulerOrderTests
{
    private sealed class Owner : Component
    {
    }

    private static (World world, Owner a, Owner b) Fixture()
    {
        var world = new World();
        var a = world.CreateObject("a").AddComponent<Owner>();
        var b = world.CreateObject("b").AddComponent<Owner>();
        world.Step(0f);
        return (world, a, b);
    }

    // Each case schedules calls named by letters, as "name:delay" (a one-shot), "name:delay/interval" (repeating),
    // "name:delay!" (real time) on alternate owners, then steps 0.1 s frames and records what ran in each frame.
    public static TheoryData<string, string, int> Cases => new()
    {
        // Later due time scheduled first still runs first when both fall in one frame.
        { "p:0.19 q:0.11 r:0.15", "|pqr", 2 },
        // Same due time: scheduling order.
        { "r:0.1 p:0.1 q:0.1", "rpq", 1 },
        // Game and real time interleave by scheduling order too.
        { "p:0.1! q:0.1 r:0.1!", "pqr", 1 },
        // A repeating call keeps its first place ahead of calls scheduled after it.
        { "p:0.1/0.1 q:0.25 r:0.2", "p|pr|pq", 3 },
        // A zero interval runs every frame; a call due in one frame waits for the next.
        { "p:0/0 q:0.05", "pq|p|p", 3 },
        // Frames where a call is past due by more than its period run it once, not once per period missed.
        { "p:0/0.03", "p|p|p", 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_due_together_run_in_the_order_they_were_scheduled(string calls, string expected, int frames)
    {
        var (world, a, b) = Fixture();
        var log = new System.Text.StringBuilder();
        bool flip = false;
        foreach (var spec in calls.Split(' '))
        {
            char name = spec[0];
            string rest = spec[2..];
            bool real = rest.EndsWith('!');
            rest = rest.TrimEnd('!');
            var parts = rest.Split('/');
            float delay = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            float interval = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : -1f;
            var owner = (flip = !flip) ? a : (Component)b;
            world.Scheduler.Schedule(owner, delay, () => log.Append(name), real, interval);
        }
        for (int f = 0; f < frames; f++)
        {
            if (f > 0) log.Append('|');
            world.Step(0.1f);
        }
        Assert.Equal(expected, log.ToString());
    }

    [Fact]
    public void A_call_sees_what_earlier_calls_of_its_frame_did_to_it()
    {
        var (world, a, b) = Fixture();
        var log = new List<string>();
        ScheduledCall? cancelled = null;
        // Due later than its canceller, but scheduled first: it runs before the cancel reaches it.
        world.Scheduler.Schedule(b, 0.09f, () => log.Add("early"));
        world.Scheduler.Schedule(a, 0.05f, () =>
        {
            log.Add("cancel");
            cancelled!.Cancel();
            b.Enabled = false;
        });
        cancelled = world.Scheduler.Schedule(a, 0.01f, () => log.Add("cancelled"));
        world.Scheduler.Schedule(b, 0.02f, () => log.Add("owner off"));
        world.Scheduler.Schedule(a, 0.03f, () => log.Add("last"));
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(new[] { "early", "cancel", "last" }, log);
        Assert.Equal(0, world.Scheduler.PendingCount);
    }

    [Fact]
    public void An_owner_enabled_by_an_earlier_call_of_the_frame_keeps_its_waiting_call()
    {
        var world = new World();
        var a = world.CreateObject("a").AddComponent<Owner>();
        var sleeper = world.CreateObject("sleeper");
        sleeper.SetActive(false);
        var late = sleeper.AddComponent<Owner>();
        bool ran = false;
        // Made before its owner was ever enabled; the call that wakes the owner was scheduled first.
        world.Scheduler.Schedule(a, 0f, () => sleeper.SetActive(true));
        world.Scheduler.Schedule(late, 0.3f, () => ran = true);
        world.RunFor(1f, 0.1f);
        Assert.True(ran);
    }

    [Fact]
    public void Many_waiting_calls_run_at_their_own_times_and_cancelled_ones_never()
    {
        var (world, a, _) = Fixture();
        var ranAt = new Dictionary<int, long>();
        var handles = new List<ScheduledCall>();
        for (int i = 0; i < 300; i++)
        {
            int id = i;
            // Delays spread out of order across 3 s of 0.1 s frames.
            float delay = (i * 37 % 300) / 100f;
            handles.Add(world.Scheduler.Schedule(a, delay, () => ranAt[id] = world.Time.FrameCount));
        }
        for (int i = 0; i < 300; i += 3) handles[i].Cancel();
        long start = world.Time.FrameCount;
        world.RunFor(3.5f, 0.1f);
        for (int i = 0; i < 300; i++)
        {
            if (i % 3 == 0)
            {
                Assert.False(ranAt.ContainsKey(i));
                continue;
            }
            float delay = (i * 37 % 300) / 100f;
            // A zero delay waits for the next frame; otherwise the first frame at or past the due time.
            long frame = start + Math.Max(1, (long)Math.Ceiling(delay / 0.1f - 1e-4));
            Assert.True(Math.Abs(ranAt[i] - frame) <= 1, $"call {i} (delay {delay}) ran at frame {ranAt[i]}, expected about {frame}");
        }
        Assert.Equal(0, world.Scheduler.PendingCount);
    }

    [Fact]
    public void Cancelling_many_far_calls_keeps_the_rest_on_time()
    {
        var (world, a, b) = Fixture();
        // Enough cancelled long calls that the waiting ones are rebuilt without them mid-run.
        var far = new List<ScheduledCall>();
        for (int i = 0; i < 500; i++) far.Add(world.Scheduler.Schedule(a, 100f + i, () => Assert.Fail("cancelled call ran")));
        var log = new List<string>();
        world.Scheduler.Schedule(b, 0.25f, () => log.Add("near"));
        world.Scheduler.Schedule(b, 0.1f, () => log.Add("tick"), interval: 0.2f);
        var kept = world.Scheduler.Schedule(a, 150.5f, () => log.Add("far"));
        foreach (var c in far) c.Cancel();
        Assert.Equal(3, world.Scheduler.PendingCount);
        world.Step(0.1f);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(new[] { "tick", "near", "tick" }, log);
        world.RunFor(151f, 1f);
        Assert.Contains("far", log);
        Assert.False(kept.IsPending);
        // Disabling the owner of the repeating call stops it; nothing else is left.
        b.Enabled = false;
        Assert.Equal(0, world.Scheduler.PendingCount);
    }

    [Fact]
    public void Calls_cancelled_far_ahead_do_not_pile_up_and_the_rest_keep_their_times()
    {
        var (world, a, b) = Fixture();
        int ticks = 0, hits = 0;
        world.Scheduler.Schedule(b, 0.05f, () => ticks++, interval: 1f / 60);
        int most = 0;
        for (int i = 0; i < 600; i++)
        {
            world.Scheduler.Schedule(a, 1000f + i, () => Assert.Fail("cancelled call ran")).Cancel();
            world.Scheduler.ScheduleOnce(a, 0.02f, () => hits++);
            world.Step(1f / 60);
            most = Math.Max(most, world.Scheduler.EntryCount);
        }
        Assert.InRange(most, 2, 100);
        Assert.InRange(ticks, 590, 600);
        Assert.InRange(hits, 595, 599);
        Assert.Equal(2, world.Scheduler.PendingCount);
    }

    [Fact]
    public void Game_time_real_time_and_not_yet_enabled_owners_calls_due_together_run_in_the_order_made()
    {
        var (world, a, _) = Fixture();
        var sleeper = world.CreateObject("sleeper");
        sleeper.SetActive(false);
        var late = sleeper.AddComponent<Owner>();
        var log = new System.Text.StringBuilder();
        world.Scheduler.Schedule(a, 0.15f, () => log.Append('p'), realTime: true);
        world.Scheduler.Schedule(late, 0.12f, () => log.Append('q'), interval: 0.1f);
        world.Scheduler.Schedule(a, 0.11f, () => log.Append('r'));
        world.Scheduler.Schedule(late, 0.19f, () => log.Append('s'), realTime: true);
        world.Scheduler.Schedule(a, 0.13f, () => log.Append('t'), interval: 0.1f);
        sleeper.SetActive(true);
        for (int f = 0; f < 3; f++)
        {
            if (f > 0) log.Append('|');
            world.Step(0.1f);
        }
        Assert.Equal("|pqrst|qt", log.ToString());
    }

    [Fact]
    public void A_call_cancelled_while_nothing_runs_leaves_the_list_and_the_later_calls_keep_their_times()
    {
        var (world, a, _) = Fixture();
        var ranAt = new Dictionary<string, long>();
        long start = world.Time.FrameCount;
        world.Scheduler.Schedule(a, 0.45f, () => ranAt["first"] = world.Time.FrameCount);
        var middle = world.Scheduler.Schedule(a, 0.25f, () => ranAt["middle"] = world.Time.FrameCount);
        world.Scheduler.Schedule(a, 0.85f, () => ranAt["last"] = world.Time.FrameCount);
        var spare = world.Scheduler.Schedule(a, 0.95f, () => ranAt["spare"] = world.Time.FrameCount);
        world.Step(0.1f);
        middle.Cancel();
        // Cancelling twice, or after the sweep, changes nothing.
        middle.Cancel();
        world.Step(0.1f);
        middle.Cancel();
        Assert.Equal(3, world.Scheduler.EntryCount);
        // This one moved up a place in that sweep: its cancel must still be found.
        spare.Cancel();
        world.Step(0.1f);
        Assert.Equal(2, world.Scheduler.EntryCount);
        world.RunFor(1f, 0.1f);
        Assert.Equal(new Dictionary<string, long> { ["first"] = start + 5, ["last"] = start + 9 }, ranAt);
        Assert.Equal(0, world.Scheduler.EntryCount);
    }
}
