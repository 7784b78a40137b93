using System.Numerics;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Input;

/// <summary>The camera rig as the player sees it: where points of the field land on a portrait window.</summary>
public class CamTests
{
    private const int W = 620, H = 1340;

    /// <summary>A started level 1 (the 20 x 20 field) on the desktop's portrait window, the opening zoom over.</summary>
    private static GameFixture Field()
    {
        var f = new GameFixture();
        f.World.Screen.Width = W;
        f.World.Screen.Height = H;
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersNb, 0);
        f.World.Step(GameFixture.Dt);
        Assert.True(f.RunUntil(() => f.Scene.Hud.zoom == 0, 3f));
        f.Run(Cam.ZOOM_SECONDS + 0.1f);
        return f;
    }

    private static Vector2 OnScreen(GameFixture f, Vector3 world)
    {
        var p = f.Scene.Camera.WorldToScreenPoint(world);
        Assert.True(p.Z > 0, $"{world} is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    private static bool Inside(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= W && p.Y <= H;

    /// <summary>A drag by the player's own hand: press, move in small steps over a few frames, release.</summary>
    private static void Drag(GameFixture f, Vector2 from, Vector2 by)
    {
        var gestures = f.World.Gestures;
        gestures.PointerDown(from);
        const int steps = 20;
        for (int i = 1; i <= steps; i++)
        {
            f.World.Step(GameFixture.Dt);
            gestures.PointerMove(from + by * (i / (float)steps));
        }
        gestures.PointerUp(from + by);
        f.World.Step(GameFixture.Dt);
    }

    [Theory]
    [InlineData(0f, -300f)]
    [InlineData(0f, 300f)]
    [InlineData(250f, 0f)]
    [InlineData(-250f, 0f)]
    public void A_point_of_the_field_follows_the_finger(float dx, float dy)
    {
        var f = Field();
        var house = f.Map.house.Transform.Position;
        var before = OnScreen(f, house);
        // The drag starts on open ground above the upgrade panel.
        var start = new Vector2(W / 2f, H * 0.4f);
        Assert.Null(f.World.Ui.Raycast(start));
        var finger = new Vector2(dx, dy);

        Drag(f, start, finger);

        var moved = OnScreen(f, house) - before;
        // Same way as the finger, not sideways: the two directions agree within a few degrees.
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(finger)) > 0.99f, $"finger {finger}, field point moved {moved}");
        Assert.True(moved.Length() > finger.Length() * 0.2f, $"finger {finger}, field point moved only {moved}");
    }

    [Fact]
    public void Fifty_reference_pixels_to_the_right_slide_the_rig_half_a_unit_to_the_left()
    {
        var f = Field();
        var rig = f.Scene.Cam.Transform;
        var start = rig.Position;
        var right = f.Scene.Cam.rotation.Transform.Right;
        f.Scene.Cam.GesturePanDelta(50, 0);
        Assert.True(Vector3.Distance(start - right * 0.5f, rig.Position) < 1e-4f, $"rig at {rig.Position}");
    }

    [Fact]
    public void Zooming_out_moves_the_camera_straight_back_so_the_house_stays_put_and_the_field_stays_in_view()
    {
        var f = Field();
        var house = f.Map.house.Transform.Position;
        var atZero = OnScreen(f, house);
        // At the closest step the free centre around the house is all in view, as the opening frame shows it.
        foreach (var corner in new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5) })
            Assert.True(Inside(OnScreen(f, house + corner)), $"corner {corner} of the free centre off screen at zoom 0");

        foreach (int step in new[] { 5, 10 })
        {
            f.Scene.Hud.zoom = step;
            f.Run(Cam.ZOOM_SECONDS + 0.1f);
            var p = OnScreen(f, house);
            Assert.True(Vector2.Distance(atZero, p) < 1.5f, $"house at {p} on zoom {step}, {atZero} on zoom 0");
        }

        // Fully zoomed out, the whole field of the level is in view.
        foreach (var c in f.Map.GetCubes())
            Assert.True(Inside(OnScreen(f, c.GetPosHeight())), $"column {c.GameObject.Name} off screen at zoom 10");
    }

    [Fact]
    public void The_zoom_carrier_follows_the_step_and_restarts_from_where_it_is()
    {
        var f = Field();
        var zoom = f.Scene.Cam.zoom.Transform;
        f.Scene.Hud.zoom = 3;
        f.Run(Cam.ZOOM_SECONDS + 0.05f);
        Assert.True(Vector3.Distance(new Vector3(-15, 15, -15), zoom.LocalPosition) < 1e-3f);
        f.Scene.Hud.zoom = 5;
        f.Run(0.1f);
        var mid = zoom.LocalPosition;
        f.Scene.Hud.zoom = 4;
        f.World.Step(GameFixture.Dt);
        // Restarted from where it was: one frame on, it has barely moved.
        Assert.True(Vector3.Distance(mid, zoom.LocalPosition) < 1.5f);
        f.Run(Cam.ZOOM_SECONDS + 0.05f);
        Assert.True(Vector3.Distance(new Vector3(-20, 20, -20), zoom.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void Two_quick_turns_end_half_way_round_over_the_house()
    {
        var f = Field();
        var rig = f.Scene.Cam;
        rig.Transform.Position = new Vector3(10, 0, 10);
        rig.Rotate();
        f.Run(0.1f);
        rig.Rotate();
        f.Run(0.4f);
        Assert.Equal(180f, rig.Transform.LocalEulerAngles.Y, 1);
        Assert.True(Vector3.Distance(f.Map.house.Transform.Position, rig.Transform.Position) < 1e-3f);
    }
}
