/*
 * Tests how components find the shared objects of their world: the five singletons Game,
 * DataManager, ResourcesManager, Player and Cam, plus the LVManager hub. Creating an LVBehaviour
 * fills missing slots by searching its world, and the slots are shared by the components of that
 * world. Probe records whether the five were bound when it woke, and Scene builds a world in which
 * they exist but have not woken. The later tests run several worlds together, in turn and on two
 * threads, to show that each keeps its own registry.
 */
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Core;

public class RegistryTests
{
    /// <summary>
    /// An empty subclass that lets a test attach a plain BaseManager.
    /// </summary>
    private sealed class ManagerProbe : BaseManager
    {
    }

    /// <summary>
    /// Records the registry's state at wake-up, since IsInit asked later could already reflect
    /// another component's search.
    /// </summary>
    private sealed class Probe : LVBehaviour
    {
        public bool InitAtAwake;

        protected override void Awake()
        {
            // The base call has to come first; the flag then shows what is bound by the end of the
            // component's own wake-up.
            base.Awake();
            InitAtAwake = IsInit();
        }
    }

    /// <summary>A scene whose five singletons sit under three roots, the camera on an inactive object deep in the third.</summary>
    private static (World world, Game game, DataManager data, ResourcesManager res, Player player, Cam cam) Scene()
    {
        var world = new World();
        // Components are attached to inactive objects first so that nothing wakes before the scene is complete,
        // the way a loaded scene appears all at once.
        var r1 = world.CreateObject("Root1");
        r1.SetActive(false);
        var game = r1.AddComponent<Game>();
        var data = world.CreateObject("Data", r1.Transform).AddComponent<DataManager>();
        var r2 = world.CreateObject("Root2");
        r2.SetActive(false);
        var res = r2.AddComponent<ResourcesManager>();
        var player = world.CreateObject("Player", r2.Transform).AddComponent<Player>();
        var r3 = world.CreateObject("Root3");
        var a = world.CreateObject("A", r3.Transform);
        var b = world.CreateObject("B", a.Transform);
        // Only this middle object is switched off. Its child C is therefore inactive in the
        // hierarchy although C, Root3 and A were not switched off themselves, and Cam does not
        // wake.
        b.SetActive(false);
        var deep = world.CreateObject("C", b.Transform);
        var cam = deep.AddComponent<Cam>();
        return (world, game, data, res, player, cam);
    }

    [Fact]
    public void The_first_creation_finds_all_five_even_a_camera_inactive_deep_under_the_third_root()
    {
        var (world, game, data, res, player, cam) = Scene();
        // The probe sits on an active object, so it wakes inside AddComponent and its flag can be
        // read straight away.
        var probe = world.CreateObject("probe").AddComponent<Probe>();
        Assert.True(probe.InitAtAwake);
        Assert.Same(game, probe.game);
        Assert.Same(data, probe.dataManager);
        Assert.Same(res, probe.resourcesManager);
        Assert.Same(player, probe.player);
        Assert.Same(cam, probe.cam);
        // Finding the camera must not have activated it.
        Assert.False(cam.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Without_the_five_the_registry_stays_partial_and_a_later_creation_searches_again()
    {
        var world = new World();
        var first = world.CreateObject("probe").AddComponent<Probe>();
        Assert.False(first.InitAtAwake);
        var root = world.CreateObject("late");
        // Keeps the five asleep, so the slots are filled by the second probe's creation and not by
        // theirs.
        root.SetActive(false);
        root.AddComponent<Game>();
        root.AddComponent<DataManager>();
        root.AddComponent<ResourcesManager>();
        root.AddComponent<Player>();
        root.AddComponent<Cam>();
        var second = world.CreateObject("probe2").AddComponent<Probe>();
        Assert.True(second.InitAtAwake);
        // The slots are shared by every component of the world: the first probe sees them too.
        Assert.True(first.IsInit());
    }

    [Fact]
    public void When_several_exist_the_first_in_search_order_wins_and_a_destroyed_one_is_replaced()
    {
        var world = new World();
        var r1 = world.CreateObject("r1");
        r1.SetActive(false);
        // Sits one level down under the earlier root, while the other Game is directly on the
        // later root: the search finishes the first root before it moves on.
        var firstGame = world.CreateObject("g1", r1.Transform).AddComponent<Game>();
        var r2 = world.CreateObject("r2");
        r2.SetActive(false);
        var secondGame = r2.AddComponent<Game>();
        r2.AddComponent<DataManager>();
        r2.AddComponent<ResourcesManager>();
        r2.AddComponent<Player>();
        r2.AddComponent<Cam>();
        var probe = world.CreateObject("p").AddComponent<Probe>();
        Assert.Same(firstGame, probe.game);

        // Destruction takes effect with the step. After that the slot counts as empty and IsInit
        // turns false until another creation searches again.
        world.Destroy(r1);
        world.Step(0.1f);
        Assert.False(probe.IsInit());
        world.CreateObject("p2").AddComponent<Probe>();
        // The first probe was not recreated, yet it sees the replacement, because it reads the
        // shared slot.
        Assert.Same(secondGame, probe.game);
    }

    [Fact]
    public void Every_creation_refreshes_the_hub_slot_even_when_the_rest_is_complete()
    {
        var (world, _, _, _, _, _) = Scene();
        var early = world.CreateObject("early").AddComponent<Probe>();
        // The hub is not one of the five: IsInit is already true while no hub exists.
        Assert.True(early.InitAtAwake);
        Assert.Null(LVManager.GetInstance(world));

        // The five are complete at this point, so a creation that skipped all work on a full
        // registry would miss the hub.
        var hub = world.CreateObject("hub").AddComponent<LVManager>();
        Assert.Same(hub, LVManager.GetInstance(world));
        // The hub's own creation copied the reference; so does any later one.
        Assert.Same(hub, early.lvManager);
        var later = world.CreateObject("later").AddComponent<Probe>();
        Assert.Same(hub, later.lvManager);
    }

    [Fact]
    public void Two_components_created_in_one_frame_the_second_only_refreshes_the_hub()
    {
        var (world, game, _, _, _, _) = Scene();
        var a = world.CreateObject("a").AddComponent<Probe>();
        var b = world.CreateObject("b").AddComponent<Probe>();
        // The first creation binds the five; the second finds them bound and must still end up
        // with the same objects.
        Assert.True(a.InitAtAwake);
        Assert.True(b.InitAtAwake);
        Assert.Same(game, b.game);
    }

    [Fact]
    public void A_world_whose_registry_is_still_empty_never_takes_another_worlds_singletons()
    {
        var empty = new World();
        // Leaves this world's registry empty before another world gets a full one. A registry
        // shared between worlds would hand that world's objects to the next probe here.
        var early = empty.CreateObject("early").AddComponent<Probe>();
        var (full, game, _, _, _, _) = Scene();
        var fullProbe = full.CreateObject("probe").AddComponent<Probe>();
        Assert.True(fullProbe.InitAtAwake);
        Assert.Same(game, fullProbe.game);

        var late = empty.CreateObject("late").AddComponent<Probe>();
        Assert.False(late.InitAtAwake);
        Assert.False(early.IsInit());
        Assert.Null(late.game);
        Assert.Null(late.cam);
    }

    [Fact]
    public void A_hub_created_in_a_second_world_does_not_disturb_the_first()
    {
        var (first, _, _, _, _, _) = Scene();
        var firstHub = first.CreateObject("hub").AddComponent<LVManager>();
        // Created before the second world exists, so the checks below show whether an existing
        // component loses its hub to a newer world.
        var firstManager = Manager(first);
        var (second, _, _, _, _, _) = Scene();
        var secondHub = second.CreateObject("hub").AddComponent<LVManager>();
        var secondManager = Manager(second);

        Assert.Same(firstHub, LVManager.GetInstance(first));
        Assert.Same(secondHub, LVManager.GetInstance(second));
        // Probes created after both hubs exist must pick the hub of their own world, not the most
        // recent one.
        Assert.Same(firstHub, first.CreateObject("later").AddComponent<Probe>().lvManager);
        Assert.Same(secondHub, second.CreateObject("later").AddComponent<Probe>().lvManager);
        Assert.Same(firstHub, firstManager.lvManager);
        Assert.Same(secondHub, secondManager.lvManager);

        // Losing the second world's hub leaves the first one's in place.
        second.Destroy(secondHub.GameObject);
        second.Step(0.1f);
        Assert.Same(firstHub, LVManager.GetInstance(first));
        Assert.Same(firstHub, first.CreateObject("after").AddComponent<Probe>().lvManager);
        Assert.True(firstManager.IsInit());

        // Needs a hub in the given world, because the new object is parented to it.
        static ManagerProbe Manager(World w)
        {
            // A manager under the hub's object, created once the hub exists, as the scene builds them.
            var hub = LVManager.GetInstance(w)!;
            return w.CreateObject("manager", hub.Transform).AddComponent<ManagerProbe>();
        }
    }

    [Fact]
    public void Two_whole_games_stepped_side_by_side_each_bind_every_component_to_their_own_objects()
    {
        // Different seeds give the two games different runs.
        var a = new GameFixture(seed: 3);
        var b = new GameFixture(seed: 4);
        // Interleaved frames: the columns and workers each world creates while playing join its own registry.
        for (int i = 0; i < 20 * 60; i++)
        {
            a.World.Step(GameFixture.Dt);
            b.World.Step(GameFixture.Dt);
        }

        // Checks both directions, since a leak could run from either world into the other.
        foreach (var (mine, other) in new[] { (a, b), (b, a) })
        {
            var behaviours = new List<LVBehaviour>();
            // Inactive objects are included because they hold bindings as well.
            mine.World.FindObjectsOfType(behaviours, includeInactive: true);
            // Makes sure the loop below covers workers and columns created during play, not just
            // the scene's fixed components.
            Assert.Contains(behaviours, c => c is Character);
            Assert.Contains(behaviours, c => c is Cube);
            foreach (var c in behaviours)
            {
                Assert.Same(mine.Game, c.game);
                Assert.Same(mine.Scene.Data, c.dataManager);
                Assert.Same(mine.Scene.Resources, c.resourcesManager);
                Assert.Same(mine.Scene.Player, c.player);
                Assert.Same(mine.Scene.Cam, c.cam);
                Assert.Same(mine.Scene.Hub, c.lvManager);
            }
            Assert.NotSame(other.Game, mine.Game);
            Assert.NotSame(other.Scene.Hub, mine.Scene.Hub);
        }
        // Earnings above zero prove that both games were really played.
        Assert.True(a.Scene.Data.GetCoinsTotal() > 0);
        Assert.True(b.Scene.Data.GetCoinsTotal() > 0);
    }

    [Fact]
    public async Task Two_worlds_playing_at_once_on_two_threads_play_exactly_as_one_alone()
    {
        // Static, so the runs cannot share captured variables. The result holds only values and
        // can be compared after the world is gone.
        static (ulong coins, int columns, Vector3 workers) Play()
        {
            var f = new GameFixture(seed: 9);
            f.Run(25f);
            var columns = new List<Cube>();
            f.World.FindObjectsOfType(columns);
            var workers = new List<Character>();
            f.World.FindObjectsOfType(workers);
            var sum = Vector3.Zero;
            // The sum is compared without tolerance, so even a small shift in a worker's path
            // shows.
            foreach (var w in workers) sum += w.Transform.Position;
            return (f.Scene.Data.GetCoinsTotal(), columns.Count, sum);
        }

        // The baseline runs with no other world beside it, and its earnings must be above zero so
        // that idle runs cannot pass as equal.
        var alone = Play();
        Assert.True(alone.coins > 0);
        // State shared between worlds would let the two runs disturb each other and drift from the
        // baseline.
        var both = await Task.WhenAll(Task.Run(Play), Task.Run(Play));
        Assert.Equal(alone, both[0]);
        Assert.Equal(alone, both[1]);
    }
}
