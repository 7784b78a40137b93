/*
 * Tests the shared behaviour base class, the menu base class and the child-object helper on bare
 * worlds, without building the game. Most tests call Fixture for a world with one live Probe,
 * schedule something on it, advance time in fixed steps and then look at flags or counters the
 * callbacks set.
 */
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;

namespace Quarrox.Game.Tests.Core;

public class BehaviourTests
{
    /// <summary>
    /// Counts calls of the destruction hook, so a test can tell an ordinary destruction from one
    /// caused by quitting.
    /// </summary>
    private sealed class Probe : LVBehaviour
    {
        public int NotQuitting;
        protected override void OnDestroyNotQuitting() => NotQuitting++;
    }

    private sealed class Menu : AMenu
    {
        public int Shown;

        public override void Display()
        {
            base.Display();
            Shown++;
        }
    }


    private static (World, Probe) Fixture(WorldOptions? options = null)
    {
        var world = new World(options);
        var probe = world.CreateObject("probe").AddComponent<Probe>();
        // A zero-length step runs a frame for the new component without moving time, so delays in
        // the tests are measured from zero.
        world.Step(0f);
        return (world, probe);
    }

    [Fact]
    public void A_delayed_call_under_time_scale_zero_waits_and_in_real_time_fires_after_half_a_second()
    {
        var (world, probe) = Fixture();
        world.Time.TimeScale = 0f;
        bool game = false, real = false;
        probe.InvokeCallback(0.5f, () => game = true);
        probe.InvokeCallback(0.5f, () => real = true, unscaledTime: true);
        // 0.45 seconds stay short of the 0.5 delay and the next 0.1 pass it, which brackets the
        // moment the real-time call fires.
        world.RunFor(0.45f, 0.05f);
        Assert.False(real);
        world.RunFor(0.1f, 0.05f);
        Assert.True(real);
        world.RunFor(5f, 0.05f);
        Assert.False(game);
        // No game time has passed so far, so the other call still has its whole 0.5 to wait and
        // fires within the 0.55 run next.
        world.Time.TimeScale = 1f;
        world.RunFor(0.55f, 0.05f);
        Assert.True(game);
    }

    [Fact]
    public void A_zero_delay_callback_never_runs_inside_the_call()
    {
        var (world, probe) = Fixture();
        bool ran = false;
        probe.InvokeCallback(0f, () => ran = true);
        Assert.False(ran);
        world.Step(1f / 60);
        Assert.True(ran);
    }

    [Fact]
    public void A_component_destroyed_after_a_tenth_of_a_second_never_runs_its_four_tenths_call()
    {
        var (world, probe) = Fixture();
        bool ran = false;
        probe.InvokeCallback(0.4f, () => ran = true);
        world.RunFor(0.1f, 0.05f);
        world.Destroy(probe.GameObject);
        // Runs well past the 0.4 mark at which the call would have been due.
        world.RunFor(1f, 0.05f);
        Assert.False(ran);
    }

    [Fact]
    public void Destruction_during_quit_skips_the_hook_and_any_other_destruction_calls_it()
    {
        var (world, probe) = Fixture();
        var other = world.CreateObject("other").AddComponent<Probe>();
        world.Destroy(other.GameObject);
        world.Step(0.1f);
        Assert.Equal(1, other.NotQuitting);

        // Quit destroys the probe without a further step, and its counter must stay at zero.
        world.Quit();
        Assert.False(probe.IsAlive);
        Assert.Equal(0, probe.NotQuitting);
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1248, 2688)]
    [InlineData(620, 1340)]
    public void Screen_scale_is_measured_against_the_reference_resolution(int w, int h)
    {
        var (_, probe) = Fixture(new WorldOptions { ScreenWidth = w, ScreenHeight = h });
        // For example, 1080 wide gives about 0.865 and 2340 high about 0.871, so width and height
        // scale separately.
        Assert.Equal(w / 1248f, probe.ScreenScaleW());
        Assert.Equal(h / 2688f, probe.ScreenScaleH());
    }

    [Theory]
    [InlineData("submit", "hello!")]
    [InlineData("cancel", null)]
    [InlineData("defocus", null)]
    public void The_keyboard_answers_only_when_the_text_is_confirmed(string how, string? expected)
    {
        var keyboard = new TypedKeyboard();
        var (world, probe) = Fixture(new WorldOptions { Services = new PlatformServices { Keyboard = keyboard } });
        // Null stands for no answer, which is the expected result for both cancel and loss of
        // focus.
        string? got = null;
        probe.OpenKeyboard(t => got = t, "hello");
        keyboard.Type("!");
        // Typing alone must not answer, however many frames pass while the keyboard is open.
        world.Run(3, 0.1f);
        Assert.Null(got);
        switch (how)
        {
            case "submit": keyboard.Submit(); break;
            case "cancel": keyboard.Cancel(); break;
            default: keyboard.LoseFocus(); break;
        }
        world.Run(3, 0.1f);
        Assert.Equal(expected, got);
        // However the keyboard closes, the wait for it must end and leave nothing scheduled.
        Assert.Equal(0, world.Scheduler.PendingCount);
    }

    [Fact]
    public void A_menu_shows_and_hides_its_object()
    {
        var world = new World();
        var menu = world.CreateObject("menu").AddComponent<Menu>();
        // Hidden first, so that Display has to make the object active again.
        menu.Hide();
        Assert.False(menu.GameObject.ActiveSelf);
        menu.Display();
        Assert.True(menu.GameObject.ActiveInHierarchy);
        Assert.Equal(1, menu.Shown);
    }

    [Fact]
    public void A_child_object_keeps_its_world_placement_at_the_origin()
    {
        var world = new World();
        var parent = world.CreateObject("map");
        // The parent is moved and scaled, so the child can sit at the world origin with scale one
        // only if its local values cancel that: position (-2, -1, -4.5) and scale 0.5.
        parent.Transform.Position = new System.Numerics.Vector3(4, 2, 9);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var child = ChildObject.Create(parent.Transform, "Cubes");
        Assert.Equal("Cubes", child.Name);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.True(System.Numerics.Vector3.Distance(System.Numerics.Vector3.Zero, child.Transform.Position) < 1e-5f);
        Assert.True(System.Numerics.Vector3.Distance(System.Numerics.Vector3.One, child.Transform.LossyScale) < 1e-5f);
        Assert.Empty(child.Components);
    }
}
