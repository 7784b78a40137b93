/*
 * Drives the pointer through a whole game world and checks what a tap, a hold, a swipe or a pan
 * does to columns, coins and movables. Field builds a settled level, Aim finds a screen point with
 * a known column under it, and Touch plays the press and release frame by frame. The mining tests
 * then read spend on the column that Aim returned. The pan tests attach a Recorder and compare the
 * ordered list of calls it received. The last two tests follow the tutorial hand through its
 * animator and its view.
 */
using System.Numerics;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Input;

public class PlayerTests
{
    /// <summary>
    /// Turns each gesture callback into a line of text, so one list comparison checks the calls,
    /// their arguments and their order together.
    /// </summary>
    private sealed class Recorder : Movable
    {
        public readonly List<string> Calls = new();
        public override void GesturePanDown() => Calls.Add("down");
        public override void GesturePanDelta(float x, float y) => Calls.Add($"delta {x} {y}");
        public override void GesturePanDistance(float x, float y) => Calls.Add($"distance {x} {y}");
        public override void GesturePanUp() => Calls.Add("up");
        public override void GesturePanTap() => Calls.Add("tap");
    }

    /// <summary>A started level 1 with the opening zoom over, block value 10 and a finger of the given power.</summary>
    private static GameFixture Field(float fingerPower = 3, int screenHeight = 2688)
    {
        var f = new GameFixture();
        // The multiplication comes first, so integer division stays exact for the heights used
        // here: 2688 gives 1248 and 1344 gives 624, the same portrait shape.
        f.World.Screen.Width = screenHeight * 1248 / 2688;
        f.World.Screen.Height = screenHeight;
        // Block value, finger power and worker count are set before the first step. With no
        // workers, spend and coins can change only through the finger.
        ColumnGrid.SetBlockValue(f, 10);
        ColumnGrid.Fix(f.Scene.Hud.bbFingerPower, fingerPower);
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersNb, 0);
        f.World.Step(GameFixture.Dt);
        f.Run(1.5f);
        // A precondition for the callers: the zoom has to be at step 0 before Aim projects columns
        // to the screen, or the points would shift under the touch.
        Assert.Equal(0, f.Scene.Hud.zoom);
        return f;
    }

    /// <summary>The screen point over a column's top and the column a ray through it really hits first.</summary>
    private static (Vector2 Point, Cube Column) Aim(GameFixture f)
    {
        var camera = f.Scene.Camera;
        foreach (var c in f.Map.GetCubes())
        {
            // Aims 0.05 below the top, so the ray meets the column's body instead of grazing its
            // upper edge.
            var p = camera.WorldToScreenPoint(c.GetPosHeight() - new Vector3(0, 0.05f, 0));
            var point = new Vector2(p.X, p.Y);
            // Skips points behind the camera (Z not positive) or outside the window, where no
            // finger could land.
            if (p.Z <= 0 || point.X < 0 || point.Y < 0 || point.X > f.World.Screen.Width || point.Y > f.World.Screen.Height) continue;
            // Mask 128 is bit 7, so the ray tests that layer alone. A nearer column may hide c,
            // which is why the column that was hit is returned and not c.
            if (f.World.Physics.Raycast(camera.ScreenPointToRay(point), out var hit, 100f, 128))
                return (point, hit.Collider.GetComponentInParent<Cube>()!);
        }
        throw new InvalidOperationException("no column in view");
    }

    /// <summary>A point of the screen with no HUD over it (the field's middle).</summary>
    private static Vector2 OpenField(GameFixture f)
    {
        var p = new Vector2(f.World.Screen.Width / 2f, f.World.Screen.Height * 0.45f);
        // Fails here if a HUD element covers the point, since the UI could then take the press
        // instead of the field.
        Assert.Null(f.World.Ui.Raycast(p));
        return p;
    }

    /// <summary>
    /// Holds the pointer down for a number of real seconds, rounded to whole frames. With a target,
    /// the pointer moves in equal parts and the last move lands exactly on it; without one, no move
    /// is sent at all.
    /// </summary>
    private static void Touch(GameFixture f, Vector2 at, float seconds, Vector2? to = null)
    {
        var gestures = f.World.Gestures;
        gestures.PointerDown(at);
        int steps = (int)MathF.Round(seconds / GameFixture.Dt);
        for (int i = 0; i < steps; i++)
        {
            f.World.Step(GameFixture.Dt);
            if (to is { } end) gestures.PointerMove(Vector2.Lerp(at, end, (i + 1f) / steps));
        }
        gestures.PointerUp(to ?? at);
        f.World.Step(GameFixture.Dt);
    }

    [Fact]
    public void A_short_touch_mines_the_column_under_the_finger_with_the_truncated_power()
    {
        // Power 2.9 must count as 2; rounding would give 3 and fail both the spend and the coin
        // check.
        var f = Field(fingerPower: 2.9f);
        var (point, column) = Aim(f);
        ulong before = f.Scene.Data.GetCoins();
        Touch(f, point, 0.1f);
        Assert.Equal(2, column.spend);
        Assert.Equal(before + 2, f.Scene.Data.GetCoins());
        Assert.Equal(1, f.Scene.Player.TapsMined);
    }

    [Fact]
    public void A_held_touch_mines_nothing()
    {
        var f = Field();
        var (point, column) = Aim(f);
        Touch(f, point, 0.25f);
        Assert.Equal(0, column.spend);
        Assert.Equal(0UL, f.Scene.Data.GetCoins());
    }

    [Fact]
    public void At_double_speed_a_tap_must_be_shorter_than_a_tenth_of_a_real_second()
    {
        var f = Field();
        var (point, column) = Aim(f);
        // The step after the grant lets the time scale reach 2. A touch of 0.12 s then lasts 0.24
        // s of game time and is too long, while 0.05 s lasts 0.1 s and mines the full power of 3.
        f.Scene.Hud.bonusSpeed.Grant();
        f.World.Step(GameFixture.Dt);
        Assert.Equal(2f, f.World.Time.TimeScale);
        Touch(f, point, 0.12f);
        Assert.Equal(0, column.spend);
        Touch(f, point, 0.05f);
        Assert.Equal(3, column.spend);
    }

    [Fact]
    public void A_quick_swipe_mines_where_it_ends()
    {
        var f = Field();
        var (point, _) = Aim(f);
        // Starts 60 pixels left of the aimed point and ends on it, so a tap credited to the press
        // position would mine elsewhere.
        Touch(f, point + new Vector2(-60, 40), 0.1f, to: point);
        // The drag slid the view, so the column under the end point is read after the swipe.
        Assert.True(f.World.Physics.Raycast(f.Scene.Camera.ScreenPointToRay(point), out var hit, 100f, 128));
        var under = hit.Collider.GetComponentInParent<Cube>()!;
        Assert.Equal(3, under.spend);
        // Exactly one column was spent, so nothing along the swipe was mined on the way.
        Assert.Single(f.Map.GetCubes(), c => c.spend > 0);
    }

    [Fact]
    public void Taps_outside_play_mine_nothing()
    {
        var f = Field();
        var (point, column) = Aim(f);
        // The state changes after aiming, so the touch lands on a column that would be mined
        // during play.
        f.Game.state = Game.States.Winining;
        Touch(f, point, 0.05f);
        Assert.Equal(0, column.spend);
    }

    [Fact]
    public void A_size_one_finger_asks_only_the_tapped_column()
    {
        var f = Field();
        var (point, column) = Aim(f);
        Assert.Equal(1, f.Scene.Hud.bbFingerSize.GetLevel());
        Touch(f, point, 0.05f);
        Assert.Equal(3, column.spend);
        // The full power of 3 went to the tapped column and its linked cubes received none of it.
        Assert.All(column.cubes, n => Assert.Equal(0, n.spend));
    }

    [Theory]
    [InlineData(1344, 20f)]
    [InlineData(2688, 10f)]
    public void Pan_deltas_reach_the_movables_in_reference_pixels(int screenHeight, float expected)
    {
        var f = Field(screenHeight: screenHeight);
        var rec = f.Game.GameObject.AddComponent<Recorder>();
        // Reset refreshes the player's movables; without it the recorder just added would hear
        // nothing.
        f.Scene.Player.Reset();
        var gestures = f.World.Gestures;
        var p = OpenField(f);
        gestures.PointerDown(p);
        gestures.PointerMove(p + new Vector2(10, 0));
        gestures.PointerUp(p + new Vector2(10, 0));
        // Ten pixels on a window 1344 high become 10 * 2688 / 1344 = 20 reference pixels. Distance
        // and delta agree because there is a single move since the press.
        Assert.Equal(new[] { "down", $"distance {expected} 0", $"delta {expected} 0", "up" }, rec.Calls);
    }

    [Fact]
    public void A_movable_created_after_the_last_refresh_hears_nothing_and_a_tap_goes_to_the_player_only()
    {
        var f = Field();
        var late = f.Game.GameObject.AddComponent<Recorder>();
        var gestures = f.World.Gestures;
        var p = OpenField(f);
        gestures.PointerDown(p);
        gestures.PointerUp(p);
        Assert.Empty(late.Calls);
        f.Scene.Player.Reset();
        gestures.PointerDown(p);
        gestures.PointerUp(p);
        // The same press and release now reaches the recorder, but without a "tap" entry, although
        // the pointer never moved.
        Assert.Equal(new[] { "down", "up" }, late.Calls);
    }

    [Fact]
    public void The_tutorial_hand_is_asked_for_only_on_a_fresh_first_level()
    {
        var f = new GameFixture();
        var hand = f.World.CreateObject("Hand");
        var animator = hand.AddComponent<Quarrox.Engine.Rendering.Animator>();
        hand.AddComponent<FingerTuto>();
        f.World.Step(GameFixture.Dt);
        f.World.Step(GameFixture.Dt);
        Assert.True(animator.GetBool(FingerTuto.ACTION));

        var g = new GameFixture();
        // Stored before the first step, so the level starts with coins already earned and the hand
        // must stay unasked for.
        g.Store.SetString("COINSTOTAL1", "5");
        var hand2 = g.World.CreateObject("Hand");
        var animator2 = hand2.AddComponent<Quarrox.Engine.Rendering.Animator>();
        hand2.AddComponent<FingerTuto>();
        g.Run(0.5f);
        Assert.False(animator2.GetBool(FingerTuto.ACTION));
    }

    [Fact]
    public void The_tutorial_hand_shows_for_a_new_player_and_fades_for_good_with_the_first_coin()
    {
        var f = new GameFixture();
        var view = f.World.FindObjectOfType<FingerTutoView>()!;
        f.World.Step(GameFixture.Dt);
        f.Run(1.5f);
        Assert.True(view.hand.GameObject.ActiveSelf);
        Assert.True(view.image.Color.A > 0.9f);
        f.Scene.Data.AddCoins(1);
        f.Run(1f);
        Assert.False(view.hand.GameObject.ActiveSelf);
        // The balance is back at zero, yet the hand must stay hidden: having once earned a coin is
        // what counts, not the current amount.
        f.Scene.Data.SpendCoins(1);
        f.Run(1f);
        Assert.False(view.hand.GameObject.ActiveSelf);
    }
}
