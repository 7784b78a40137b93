/*
 * Runs the demo scene in a headless world and drives it only through pointer gestures, the way a
 * player would. Build makes the world and the scene and steps one frame; ScreenOf turns a cube
 * into a pixel, and Press holds the pointer there for a given simulated time. The tests then read
 * the scene's counters, the cube's transform and the render lists, so nothing depends on
 * wall-clock time.
 */
using System.Numerics;
using Quarrox.Desktop.Demo;
using Quarrox.Desktop.Host;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Desktop.Tests;

public class DemoSceneTests
{
    private const float Dt = 1f / 60f;

    private static (World World, DemoScene Demo) Build()
    {
        var world = new World(new WorldOptions { ScreenWidth = 620, ScreenHeight = 1340 });
        var demo = DemoScene.Create(world);
        world.Step(Dt);
        return (world, demo);
    }

    private static Vector2 ScreenOf(DemoScene demo, GameObject cube)
    {
        // The middle of the cube's top face: nothing else can be in front of it from above.
        var top = cube.Transform.Position + new Vector3(0, cube.Transform.LocalScale.Y / 2f, 0);
        var p = demo.Camera.WorldToScreenPoint(top);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The length of the hold decides the outcome: 0.05 s is about three frames at 60 per second
    /// and counts as a tap, while 0.5 s is about thirty and does not. The extra step after the
    /// release lets the world handle it before the caller asserts.
    /// </summary>
    private static void Press(World world, Vector2 at, float seconds)
    {
        var g = world.Gestures;
        g.PointerDown(at);
        world.RunFor(seconds, Dt);
        g.PointerUp(at);
        world.Step(Dt);
    }

    [Fact]
    public void A_quick_touch_on_a_cube_taps_it_and_it_jumps_bursts_and_settles()
    {
        var (world, demo) = Build();
        var cube = demo.Cubes[1];
        var home = cube.Transform.Position;
        var shared = cube.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Taken before the press, so the later comparison shows whether the tap touched the shared
        // material.
        var sharedColor = shared.Color;

        Press(world, ScreenOf(demo, cube), 0.05f);

        Assert.Equal(1, demo.Taps);
        Assert.Same(cube, demo.LastTapped);
        world.RunFor(0.2f, Dt);
        Assert.True(cube.Transform.Position.Y > home.Y + 0.3f, "the cube should be in the air mid-jump");
        Assert.NotEmpty(world.Render.ParticleSystems);
        // The flash is on this cube's own material; the shared one (and other cubes) keep their colour.
        Assert.Equal(sharedColor, shared.Color);

        world.RunFor(2f, Dt);
        // An exact comparison: the jump must end on the starting position itself, not merely near
        // it.
        Assert.Equal(home, cube.Transform.Position);
        Assert.Empty(world.Render.ParticleSystems);
        var summary = new RunSummary();
        demo.Fill(summary);
        Assert.Equal(1, summary.Extra["taps"]);
    }

    [Fact]
    public void Holding_longer_than_a_tap_or_touching_the_ground_taps_nothing()
    {
        var (world, demo) = Build();
        Press(world, ScreenOf(demo, demo.Cubes[0]), 0.5f);
        var groundPoint = demo.Camera.WorldToScreenPoint(new Vector3(0f, 0f, -3.2f));
        Press(world, new Vector2(groundPoint.X, groundPoint.Y), 0.05f);
        Assert.Equal(0, demo.Taps);
    }

    [Fact]
    public void The_button_counts_clicks_and_the_press_never_reaches_the_cubes()
    {
        var (world, demo) = Build();
        // Aims at the button's laid-out rectangle, so the test follows the layout and not a fixed
        // pixel.
        var centre = demo.ClicksButton.TargetGraphic!.GetScreenRect().Center;
        Press(world, centre, 0.05f);
        Press(world, centre, 0.05f);
        Assert.Equal(2, demo.Clicks);
        Assert.Equal("Clicks: 2", demo.ClicksLabel.Value);
        Assert.Equal(0, demo.Taps);
    }

    [Fact]
    public void Pebbles_share_one_batch_so_they_draw_in_one_call()
    {
        var (world, _) = Build();
        var batches = world.Render.Batches;
        int largest = 0;
        foreach (var b in batches) largest = Math.Max(largest, b.Count);
        Assert.Equal(48, largest);
    }
}
