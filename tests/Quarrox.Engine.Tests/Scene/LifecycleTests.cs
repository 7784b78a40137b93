/*
 * Pins down the order in which a world calls component lifecycle methods. Probe components write
 * each call as "id.Method" into a list shared by the test, and the tests compare that journal
 * after World.Step, SetActive, Destroy, Instantiate or Quit. Optional hooks let a probe act from
 * inside its own Awake or Update, which is how changes in the middle of a frame are provoked.
 * AddProbe fills in the journal and id before attaching, since Awake can run during AddComponent.
 */
using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>Writes every lifecycle call into a shared journal.</summary>
    private sealed class Probe : Component
    {
        public List<string> Journal = null!;
        public string Id = "";
        /// <summary>
        /// Both hooks run after the journal entry of their call, so whatever the hook causes is
        /// logged behind the call that caused it.
        /// </summary>
        public Action<Probe>? OnAwake;
        public Action<Probe>? OnUpdate;

        protected internal override void Awake()
        {
            Journal.Add($"{Id}.Awake");
            OnAwake?.Invoke(this);
        }

        protected internal override void OnEnable() => Journal.Add($"{Id}.OnEnable");
        protected internal override void Start() => Journal.Add($"{Id}.Start");

        protected internal override void Update()
        {
            Journal.Add($"{Id}.Update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Journal.Add($"{Id}.LateUpdate");
        protected internal override void OnDisable() => Journal.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");
        protected internal override void OnApplicationQuit() => Journal.Add($"{Id}.Quit");
    }

    /// <summary>
    /// The journal has to be set before AddComponent: on an active object Awake runs inside that
    /// call and would otherwise meet a null list.
    /// </summary>
    private static Probe AddProbe(GameObject go, List<string> journal, string id)
    {
        var p = new Probe { Journal = journal, Id = id };
        return go.AddComponent(p);
    }

    [Fact]
    public void A_component_wakes_at_once_starts_before_its_first_update_and_updates_every_frame()
    {
        var world = new World();
        var log = new List<string>();
        AddProbe(world.CreateObject("a"), log, "a");
        // Checked before any step: Awake and OnEnable come from AddComponent itself, while Start
        // waits for the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_first_activated()
    {
        var world = new World();
        var log = new List<string>();
        var parent = world.CreateObject("parent");
        // The parent is switched off before the child exists, so the child is inactive through its
        // parent alone; its own flag stays true, as the assertions below show.
        parent.SetActive(false);
        var child = world.CreateObject("child", parent.Transform);
        AddProbe(child, log, "c");
        world.Step(0.1f);
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        world.Step(0.1f);
        // Activating the parent wakes the child and enables it, and the next step adds Start and
        // both updates. Nothing from the earlier inactive step is made up for.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, log);

        log.Clear();
        // Going inactive again sends OnDisable only; the following step must add no updates.
        parent.SetActive(false);
        world.Step(0.1f);
        Assert.Equal(new[] { "c.OnDisable" }, log);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_takes_the_children()
    {
        var world = new World();
        var log = new List<string>();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        AddProbe(parent, log, "p");
        // Destroys the parent from the child's own update, so the object being updated is itself
        // part of the hierarchy that goes away.
        AddProbe(child, log, "c").OnUpdate = p =>
        {
            world.Destroy(parent);
            // Still alive for the rest of this frame.
            Assert.True(parent.IsAlive);
            Assert.True(parent.IsDestroyed);
        };
        world.Step(0.1f);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Empty(world.Roots);
        Assert.Contains("p.OnDestroy", log);
        Assert.Contains("c.OnDestroy", log);
        Assert.True(log.IndexOf("c.OnDisable") < log.IndexOf("c.OnDestroy"));
        // Both probes still get their LateUpdate in the frame of the request, which shows that
        // removal waits until the update passes are over.
        Assert.Equal(2, log.Count(l => l.EndsWith(".LateUpdate")));

        // A further step must stay silent: no call may reach a destroyed component and OnDestroy
        // may not be repeated.
        log.Clear();
        world.Step(0.1f);
        Assert.Empty(log);
    }

    [Fact]
    public void A_template_wakes_its_components_after_the_whole_hierarchy_is_built_and_placed()
    {
        var world = new World();
        var log = new List<string>();
        // Positions are recorded inside Awake, because reading them after Instantiate would not
        // show whether placement came before or after waking.
        var seenAtAwake = new List<Vector3>();
        var template = new DelegateTemplate("Thing", (w, parent) =>
        {
            var root = w.CreateObject("thing", parent);
            AddProbe(root, log, "root").OnAwake = p =>
            {
                // The child was added after this component, yet it is already there, and the placement is final.
                Assert.NotNull(p.GameObject.Transform.Find("part"));
                seenAtAwake.Add(p.Transform.Position);
            };
            var part = w.CreateObject("part", root.Transform);
            AddProbe(part, log, "part");
            return root;
        });

        var a = world.Instantiate(template, position: new Vector3(3, 0, 4));
        // With no position given, the instance lands at zero, so the placement of the first
        // instance does not carry over to the second.
        var b = world.Instantiate(template);
        Assert.Equal(new[] { new Vector3(3, 0, 4), Vector3.Zero }, seenAtAwake);
        Assert.NotSame(a, b);
        // The first four entries belong to the first instance. Each component gets Awake and
        // OnEnable as a pair before the next one wakes, with the parent ahead of its child.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "part.Awake", "part.OnEnable" }, log.Take(4));
        Assert.Equal(new Vector3(3, 0, 4), a.Transform.Position);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
    }

    /// <summary>
    /// Uses the prepare step of a prefab, which runs after building and placing but before waking,
    /// to deactivate a child so that its Awake is held back.
    /// </summary>
    [Fact]
    public void A_part_put_to_sleep_before_the_template_wakes_stays_asleep_until_activated()
    {
        var world = new World();
        var log = new List<string>();
        var template = new Prefab<Probe>(new DelegateTemplate("Thing", (w, parent) =>
        {
            var root = w.CreateObject("thing", parent);
            AddProbe(root, log, "root");
            AddProbe(w.CreateObject("part", root.Transform), log, "part");
            return root;
        }));

        var seen = new List<string>();
        var thing = template.Instantiate(world, null, new Vector3(1, 0, 0), p =>
        {
            // Built and placed, nothing awake yet.
            seen.Add($"{p.Id} at {p.Transform.Position.X} after [{string.Join(",", log)}]");
            // Deactivating here is early enough to keep the part from waking at all. Done after
            // Instantiate returned, it would only disable a part that had already had its Awake.
            p.Transform.Find("part")!.GameObject.SetActive(false);
        });
        // The empty brackets prove that the journal held nothing when the prepare step ran, and
        // the 1 that the requested position was already applied.
        Assert.Equal(new[] { "root at 1 after []" }, seen);
        Assert.Equal(new[] { "root.Awake", "root.OnEnable" }, log);
        world.Step(0.1f);
        Assert.DoesNotContain(log, e => e.StartsWith("part.", StringComparison.Ordinal));

        log.Clear();
        thing.Transform.Find("part")!.GameObject.SetActive(true);
        world.Step(0.1f);
        // The part's Start comes before the root's Update: pending starts run ahead of the update
        // pass, not just ahead of the component's own update. The root does not start again, and
        // LateUpdate entries are filtered out to keep the comparison short.
        Assert.Equal(new[] { "part.Awake", "part.OnEnable", "part.Start", "root.Update", "part.Update" }, log.Where(e => !e.EndsWith("LateUpdate", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void One_prefab_runs_each_callers_own_prepare_step_and_a_missing_component_fails_without_breaking_later_builds()
    {
        var world = new World();
        var log = new List<string>();
        var prefab = new Prefab<Probe>(new DelegateTemplate("Thing", (w, parent) =>
        {
            var root = w.CreateObject("thing", parent);
            AddProbe(root, log, "root");
            return root;
        }));
        // The id is replaced before Awake, so the journal shows "a" and "b" and not the "root"
        // given by the template. The second call must use its own callback, not the one from the
        // first.
        var a = prefab.Instantiate(world, null, null, p => p.Id = "a");
        var b = prefab.Instantiate(world, null, null, p => p.Id = "b");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);
        Assert.NotSame(a, b);

        // This template builds an object without a Probe, so there is nothing to hand to the
        // prepare step and Instantiate throws. The message has to name the template, the object
        // and the missing type.
        var empty = new Prefab<Probe>(new DelegateTemplate("Empty", (w, parent) => w.CreateObject("empty", parent)));
        var fault = Assert.Throws<InvalidOperationException>(() => empty.Instantiate(world, null, null, _ => { }));
        Assert.Contains("template 'Empty' built 'empty' without a Probe", fault.Message);

        // The failed build must not leave the world building: a later object wakes at once.
        log.Clear();
        prefab.Instantiate(world, null, null, p => p.Id = "c");
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, log);
    }

    [Fact]
    public void Components_added_during_update_start_on_the_next_frame()
    {
        var world = new World();
        var log = new List<string>();
        var host = world.CreateObject("host");
        // The update hook runs every frame; the flag limits it to a single late object.
        bool added = false;
        AddProbe(host, log, "a").OnUpdate = _ =>
        {
            if (added) return;
            added = true;
            AddProbe(world.CreateObject("late"), log, "b");
        };
        world.Step(0.1f);
        Assert.DoesNotContain("b.Update", log);
        // Awake has already run in the frame of creation; only Start and the updates are put off
        // to the next one.
        Assert.Contains("b.Awake", log);
        world.Step(0.1f);
        Assert.True(log.IndexOf("b.Start") < log.IndexOf("b.Update"));
    }

    /// <summary>
    /// Covers three states at quitting: active, awoken but hidden, and never awoken. Only the order
    /// of setup tells the last two apart.
    /// </summary>
    [Fact]
    public void Quitting_tells_every_component_then_destroys_the_scene()
    {
        var world = new World();
        var log = new List<string>();
        var a = world.CreateObject("a");
        var asleep = world.CreateObject("asleep", a.Transform);
        var hidden = world.CreateObject("hidden", a.Transform);
        AddProbe(a, log, "a");
        AddProbe(hidden, log, "h");
        // The probe was attached while the object was active, so it has had its Awake before being
        // hidden.
        hidden.SetActive(false);
        asleep.SetActive(false);
        // The object is already inactive when the probe is attached, so Awake does not run and no
        // later call is due.
        AddProbe(asleep, log, "s");
        world.Step(0.1f);
        log.Clear();

        world.Quit();
        Assert.True(world.IsQuitting);
        // The journal was cleared just before, so index 0 means that the quit notice comes ahead
        // of any OnDisable or OnDestroy.
        Assert.Equal("a.Quit", log[0]);
        Assert.Contains("a.OnDestroy", log);
        Assert.Empty(world.Roots);
        // An awoken but inactive component still learns that the application quits, before it is destroyed.
        Assert.True(log.IndexOf("h.Quit") < log.IndexOf("h.OnDestroy"));
        // Never awoken, so it hears nothing.
        Assert.DoesNotContain(log, l => l.StartsWith("s."));
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_without_touching_its_neighbours()
    {
        var world = new World();
        var log = new List<string>();
        var go = world.CreateObject("go");
        var a = AddProbe(go, log, "a");
        AddProbe(go, log, "b");
        world.Step(0.1f);
        a.Enabled = false;
        // Cleared after the disabling, so OnDisable is left out and the next comparison sees only
        // the calls of one frame.
        log.Clear();
        world.Step(0.1f);
        Assert.Equal(new[] { "b.Update", "b.LateUpdate" }, log);
        a.Enabled = true;
        world.Step(0.1f);
        Assert.Contains("a.Update", log);
    }

    [Fact]
    public void A_component_error_is_logged_and_the_frame_goes_on_when_the_host_asks_for_it()
    {
        var sink = new Quarrox.Engine.Diagnostics.MemoryLogSink();
        // With ThrowOnComponentError off, an exception from a component is counted and written to
        // the log, and the step carries on with the remaining components.
        var world = new World(new WorldOptions { ThrowOnComponentError = false, Log = new(sink) });
        var log = new List<string>();
        AddProbe(world.CreateObject("bad"), log, "bad").OnUpdate = _ => throw new InvalidOperationException("boom");
        AddProbe(world.CreateObject("good"), log, "good");
        world.Step(0.1f);
        Assert.Contains("good.Update", log);
        // One step with one throwing update gives a count of exactly one; the good probe adds
        // nothing.
        Assert.Equal(1, world.ComponentErrors);
        Assert.True(sink.Contains("boom"));

        // A world with default options lets the exception out of Step, so tolerance has to be
        // asked for.
        var strict = new World();
        AddProbe(strict.CreateObject("bad"), log, "bad").OnUpdate = _ => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => strict.Step(0.1f));
    }
}
