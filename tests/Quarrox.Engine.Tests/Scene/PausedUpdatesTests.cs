/*
 * Checks that a component with paused updates gets neither Update nor LateUpdate while the rest of
 * its life goes on. Sleeper counts its calls and can run a hook inside Update; Caller records the
 * order in which components are updated. Both expose the UpdatesPaused property of their base
 * through a public Paused. The tests change pausing, enabling and object activity between or
 * within frames, then compare counts or order after further steps.
 */
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Scene;

public class PausedUpdatesTests
{
    private sealed class Sleeper : Component
    {
        public int Updates, LateUpdates, Calls;

        public bool Paused
        {
            get => UpdatesPaused;
            set => UpdatesPaused = value;
        }

        /// <summary>
        /// Runs after the counter is raised, so an update that pauses itself is still counted.
        /// </summary>
        public Action<Sleeper>? DuringUpdate;

        protected internal override void Update()
        {
            Updates++;
            DuringUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => LateUpdates++;
    }

    private sealed class Caller : Component
    {
        /// <summary>
        /// Shared by all callers of a test, so its content after one step is the update order of
        /// the whole world.
        /// </summary>
        public List<Caller> Order = null!;

        public bool Paused
        {
            get => UpdatesPaused;
            set => UpdatesPaused = value;
        }

        protected internal override void Update() => Order.Add(this);
    }

    /// <summary>
    /// Compares the world's update order with a simple list kept by the test, over 300 frames of
    /// random switching with a fixed seed.
    /// </summary>
    [Fact]
    public void Components_are_updated_in_the_order_they_last_joined_through_many_pauses_and_disables()
    {
        var world = new World();
        var order = new List<Caller>();
        var rnd = new Random(5);
        var all = Enumerable.Range(0, 40).Select(i => world.CreateObject("c" + i).AddComponent(new Caller { Order = order })).ToList();
        // The expected list: a component joins at the end when it is enabled and not paused, and leaves when either stops.
        var joined = new List<Caller>(all);
        world.Step(1f / 60);
        for (int frame = 0; frame < 300; frame++)
        {
            // Up to five switches land between two frames, and the same component may be hit more
            // than once. Switched off and on again before the step, it still loses its place and
            // moves to the end.
            for (int k = rnd.Next(0, 6); k > 0; k--)
            {
                var c = all[rnd.Next(all.Count)];
                bool wasIn = c.Enabled && !c.Paused;
                if (rnd.Next(2) == 0) c.Enabled = !c.Enabled;
                else c.Paused = !c.Paused;
                bool isIn = c.Enabled && !c.Paused;
                // Only a change of the combined state moves a component. Disabling one that is
                // already paused leaves the list alone, and so does resuming one that is still
                // disabled.
                if (wasIn && !isIn) joined.Remove(c);
                if (!wasIn && isIn) joined.Add(c);
            }
            order.Clear();
            world.Step(1f / 60);
            // Compares the full sequence, so a missing, doubled or misplaced call fails just as a
            // wrong set would.
            Assert.Equal(joined, order);
        }
    }

    // Each step changes the component or its object; afterwards it is called in a frame exactly when it is enabled,
    // active and not paused, whatever came before.
    public static TheoryData<string[]> Sequences => new()
    {
        new[] { "pause", "resume" },
        new[] { "pause", "disable", "resume", "enable" },
        new[] { "pause", "disable", "enable", "resume" },
        new[] { "disable", "pause", "enable", "resume", "pause" },
        new[] { "pause", "hide", "show", "resume", "hide", "pause", "show", "resume" },
        new[] { "pause", "pause", "resume", "resume", "disable", "enable" },
        new[] { "resume", "pause", "resume", "pause", "resume" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_component_is_called_each_frame_exactly_while_enabled_active_and_not_paused(string[] steps)
    {
        var world = new World();
        var go = world.CreateObject("Host");
        var s = go.AddComponent<Sleeper>();
        // A neighbour in the same lists is never disturbed.
        var other = go.AddComponent<Sleeper>();
        world.Step(1f / 60);
        foreach (var step in steps)
        {
            switch (step)
            {
                case "pause": s.Paused = true; break;
                case "resume": s.Paused = false; break;
                case "disable": s.Enabled = false; break;
                case "enable": s.Enabled = true; break;
                case "hide": go.SetActive(false); break;
                case "show": go.SetActive(true); break;
            }
            // Totals are taken after the switch and before the steps, so each check measures only
            // the two frames that follow.
            int u = s.Updates, l = s.LateUpdates, ou = other.Updates;
            world.Step(1f / 60);
            world.Step(1f / 60);
            // Two frames give two calls or none. For "pause, disable, resume, enable" the expected
            // counts are 0, 0, 0 and 2: resuming alone does not help while the component is
            // disabled.
            int expected = s.IsActiveAndEnabled && !s.Paused ? 2 : 0;
            Assert.True(expected == s.Updates - u, $"after {step}: {s.Updates - u} updates, expected {expected}");
            Assert.Equal(expected, s.LateUpdates - l);
            // The neighbour is neither paused nor disabled, so only hiding the shared object may
            // stop it.
            Assert.Equal(go.ActiveInHierarchy ? 2 : 0, other.Updates - ou);
        }
    }

    [Fact]
    public void Pausing_inside_its_own_update_keeps_that_frame_and_resuming_takes_effect_next_frame()
    {
        var world = new World();
        var s = world.CreateObject("A").AddComponent<Sleeper>();
        world.Step(1f / 60);
        // The second frame raises Updates to 2 and pauses from within, so LateUpdate stays at the
        // 1 from the first frame.
        s.DuringUpdate = x => x.Paused = true;
        world.Step(1f / 60);
        Assert.Equal(2, s.Updates);
        // Its late update that frame is skipped already: it left both lists.
        Assert.Equal(1, s.LateUpdates);
        s.DuringUpdate = null;
        world.Step(1f / 60);
        Assert.Equal(2, s.Updates);

        // Resumed from another component's update: from the next frame on, once each.
        var waker = world.CreateObject("B").AddComponent<Sleeper>();
        world.Step(1f / 60);
        waker.DuringUpdate = _ => s.Paused = false;
        world.Step(1f / 60);
        waker.DuringUpdate = null;
        // Counted after the frame that resumed it, so the two steps below must add one update
        // each; joining the list twice would add four.
        int at = s.Updates;
        world.Step(1f / 60);
        world.Step(1f / 60);
        Assert.Equal(at + 2, s.Updates);
    }

    [Fact]
    public void A_paused_component_still_gets_its_scheduled_calls_and_is_destroyed_cleanly()
    {
        var world = new World();
        var s = world.CreateObject("A").AddComponent<Sleeper>();
        s.Paused = true;
        // Scheduled calls run apart from the update lists, so pausing must not hold them back.
        s.InvokeRepeating(() => s.Calls++, 0f, 1f / 60);
        world.Run(5, 1f / 60);
        Assert.Equal(0, s.Updates);
        // Five frames at an interval of one frame give about five calls; the range leaves room for
        // one more or less at the edges.
        Assert.InRange(s.Calls, 4, 6);
        world.Destroy(s.GameObject);
        world.Run(2, 1f / 60);
        Assert.False(s.IsAlive);
        // Resuming a destroyed component must neither throw nor bring it back into the update
        // lists.
        s.Paused = false;
        world.Run(2, 1f / 60);
        Assert.Equal(0, s.Updates);
    }
}
