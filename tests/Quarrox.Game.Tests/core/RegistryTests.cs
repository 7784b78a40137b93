using Quarrox.Engine.Scene;

namespace Quarrox.Game.Tests.Core;

public class RegistryTests
{
    private sealed class Probe : LVBehaviour
    {
        public bool InitAtAwake;

        protected override void Awake()
        {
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
        b.SetActive(false);
        var deep = world.CreateObject("C", b.Transform);
        var cam = deep.AddComponent<Cam>();
        return (world, game, data, res, player, cam);
    }

    [Fact]
    public void The_first_creation_finds_all_five_even_a_camera_inactive_deep_under_the_third_root()
    {
        var (world, game, data, res, player, cam) = Scene();
        var probe = world.CreateObject("probe").AddComponent<Probe>();
        Assert.True(probe.InitAtAwake);
        Assert.Same(game, probe.game);
        Assert.Same(data, probe.dataManager);
        Assert.Same(res, probe.resourcesManager);
        Assert.Same(player, probe.player);
        Assert.Same(cam, probe.cam);
        Assert.False(cam.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Without_the_five_the_registry_stays_partial_and_a_later_creation_searches_again()
    {
        var world = new World();
        var first = world.CreateObject("probe").AddComponent<Probe>();
        Assert.False(first.InitAtAwake);
        var root = world.CreateObject("late");
        root.SetActive(false);
        root.AddComponent<Game>();
        root.AddComponent<DataManager>();
        root.AddComponent<ResourcesManager>();
        root.AddComponent<Player>();
        root.AddComponent<Cam>();
        var second = world.CreateObject("probe2").AddComponent<Probe>();
        Assert.True(second.InitAtAwake);
        // The slots are class-wide: the first probe sees them too.
        Assert.True(first.IsInit());
    }

    [Fact]
    public void When_several_exist_the_first_in_search_order_wins_and_a_destroyed_one_is_replaced()
    {
        var world = new World();
        var r1 = world.CreateObject("r1");
        r1.SetActive(false);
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

        world.Destroy(r1);
        world.Step(0.1f);
        Assert.False(probe.IsInit());
        world.CreateObject("p2").AddComponent<Probe>();
        Assert.Same(secondGame, probe.game);
    }

    [Fact]
    public void Every_creation_refreshes_the_hub_slot_even_when_the_rest_is_complete()
    {
        var (world, _, _, _, _, _) = Scene();
        var early = world.CreateObject("early").AddComponent<Probe>();
        Assert.True(early.InitAtAwake);
        Assert.Null(LVManager.GetInstance(world));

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
        Assert.True(a.InitAtAwake);
        Assert.True(b.InitAtAwake);
        Assert.Same(game, b.game);
    }
}
