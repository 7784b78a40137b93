/*
 * Feeds queued mouse, key and text events through the router into a world and checks what the demo
 * scene or the real game makes of them. The usual path is to fill an InputEventQueue, call
 * Dispatch once with the viewport, then step the world so that the scene reacts before the
 * assertions. Many events can share one dispatch, which is how input faster than a frame is
 * reproduced. Other tests look at the queue alone, or at a router whose commands are only
 * recorded. No state is shared between tests beyond constants.
 */
using System.Numerics;
using Quarrox.Desktop.Demo;
using Quarrox.Desktop.Host;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Content;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Game;
using Raylib_cs;

namespace Quarrox.Desktop.Tests;

/// <summary>Queued window events reaching the game in order, without a window: what a quick click or key becomes.</summary>
public class InputRouterTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Starts at the origin with the same size as the worlds built here, so window and screen
    /// coordinates coincide; only the pillarbox test uses another viewport.
    /// </summary>
    private static readonly Viewport Full = new(0, 0, 620, 1340);

    /// <summary>
    /// Only queues events: nothing reaches the world until the caller dispatches. The pointer moves
    /// first because button events take the queue's latest position.
    /// </summary>
    private static void Click(InputEventQueue queue, Vector2 at, int times = 1)
    {
        queue.Move(at);
        for (int i = 0; i < times; i++)
        {
            queue.Button(InputEventQueue.MouseLeft, down: true);
            queue.Button(InputEventQueue.MouseLeft, down: false);
        }
    }

    /// <summary>
    /// Steps the world once before returning, so tests read button rectangles and camera
    /// projections from a scene that has already run. The null means that this router has no key
    /// commands to call.
    /// </summary>
    private static (World World, DemoScene Demo, InputRouter Router) Demo()
    {
        var world = new World(new WorldOptions { ScreenWidth = Full.Width, ScreenHeight = Full.Height });
        var demo = DemoScene.Create(world);
        world.Step(Dt);
        return (world, demo, new InputRouter(world, null, new TypedKeyboard()));
    }

    [Fact]
    public void Clicks_with_no_hold_inside_one_frame_each_press_the_button()
    {
        var (world, demo, router) = Demo();
        var queue = new InputEventQueue();
        Click(queue, demo.ClicksButton.TargetGraphic!.GetScreenRect().Center, times: 3);

        router.Dispatch(queue, Full);
        world.Step(Dt);

        Assert.Equal(3, demo.Clicks);
        // A click on the button must not also count as a tap on the scene behind it.
        Assert.Equal(0, demo.Taps);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Press_and_release_in_one_frame_is_a_tap_on_the_cube_under_it_in_a_pillarboxed_window()
    {
        var (world, demo, router) = Demo();
        // A window wider than the layout: the world's screen starts 200 pixels in.
        var wide = new Viewport(200, 0, Full.Width, Full.Height);
        var cube = demo.Cubes[1];
        // Half the cube's height is added to its position to aim at the top face, and the result
        // is projected to the screen. ScreenToWindow then adds the viewport's offset, so x 310
        // becomes 510, and the router has to take it off again to hit the same cube.
        var top = demo.Camera.WorldToScreenPoint(cube.Transform.Position + new Vector3(0, cube.Transform.LocalScale.Y / 2f, 0));
        var queue = new InputEventQueue();
        Click(queue, wide.ScreenToWindow(new Vector2(top.X, top.Y)), times: 2);

        router.Dispatch(queue, wide);
        world.Step(Dt);

        Assert.Equal(2, demo.Taps);
        Assert.Same(cube, demo.LastTapped);
    }

    [Fact]
    public void A_release_without_its_press_and_other_buttons_do_nothing()
    {
        var (world, demo, router) = Demo();
        var queue = new InputEventQueue();
        queue.Move(demo.ClicksButton.TargetGraphic!.GetScreenRect().Center);
        queue.Button(InputEventQueue.MouseLeft, down: false);
        // Button 1 is not the left one, whose code is 0, so even a full press and release of it
        // must leave Presses at zero.
        queue.Button(1, down: true);
        queue.Button(1, down: false);

        router.Dispatch(queue, Full);
        world.Step(Dt);

        Assert.Equal(0, demo.Clicks);
        Assert.Equal(0, router.Presses);
    }

    [Fact]
    public void A_quick_tap_on_a_column_mines_it_and_keys_from_one_frame_all_count()
    {
        var store = new MemoryPreferenceStore();
        var world = new World(new WorldOptions
        {
            ScreenWidth = Full.Width,
            ScreenHeight = Full.Height,
            Content = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content")),
            Services = new PlatformServices { Preferences = store },
        });
        var summary = (Play.GameSummary)Play.GameSummary.Build(world, new CommandLineOptions { DataDir = "unused", Headless = true });
        var scene = summary.Scene;
        // Waits at most 600 steps, ten seconds of game time, for play to begin. The loop itself
        // does not fail on running out; the state assertion after the extra three seconds does.
        for (int i = 0; i < 600 && scene.Game.state != Quarrox.Game.Game.States.Playing; i++) world.Step(Dt);
        world.RunFor(3f, Dt);
        Assert.Equal(Quarrox.Game.Game.States.Playing, scene.Game.state);

        var target = ColumnOnScreen(scene);
        var router = new InputRouter(world, summary, new TypedKeyboard());
        var queue = new InputEventQueue();
        Click(queue, target, times: 2);
        router.Dispatch(queue, Full);
        world.Step(Dt);
        Assert.Equal(2, scene.Player.TapsMined);

        int zoom = scene.Hud.zoom;
        // All four keys go down and up within one frame. Each Minus must count separately, raising
        // zoom by two, and opening the help must not swallow the S that follows it.
        foreach (var key in new[] { KeyboardKey.Minus, KeyboardKey.Minus, KeyboardKey.F1, KeyboardKey.S })
        {
            queue.Key((int)key, InputEventKind.KeyDown);
            queue.Key((int)key, InputEventKind.KeyUp);
        }
        router.Dispatch(queue, Full);
        world.Step(Dt);
        Assert.Equal(zoom + 2, scene.Hud.zoom);
        Assert.True(scene.Hud.helpOverlay!.IsOpen);
        Assert.True(scene.Hud.statisticsPanel!.IsOpen);

        var run = new RunSummary();
        summary.Fill(run);
        // The player's own tap count and the statistics' count are filled separately into the
        // summary and must agree.
        Assert.Equal(2, run.Extra["tapsMined"]);
        Assert.Equal(2, run.Extra["statsTaps"]);
    }

    [Fact]
    public void While_the_keyboard_is_open_its_keys_and_text_go_to_it_in_order_and_escape_only_closes_it()
    {
        var world = new World(new WorldOptions { ScreenWidth = Full.Width, ScreenHeight = Full.Height });
        var keyboard = new TypedKeyboard();
        var commands = new RecordingCommands();
        var router = new InputRouter(world, commands, keyboard);
        var handle = keyboard.Open(new KeyboardRequest(""))!;
        var queue = new InputEventQueue();
        // The text goes a, ab, a, ac, which comes out only if characters and Backspace are handled
        // in queue order. Minus must not zoom, and Escape cancels the keyboard without also
        // calling Back.
        queue.Text('a');
        queue.Text('b');
        queue.Key((int)KeyboardKey.Backspace, InputEventKind.KeyDown);
        queue.Text('c');
        queue.Key((int)KeyboardKey.Minus, InputEventKind.KeyDown);
        queue.Key((int)KeyboardKey.Escape, InputEventKind.KeyDown);

        router.Dispatch(queue, Full);

        Assert.Equal("ac", handle.Text);
        Assert.Equal(KeyboardStatus.Canceled, handle.Status);
        Assert.Empty(commands.Calls);

        // With the keyboard closed, Escape means Back again. The repeat of a held R calls no
        // command, and a downward scroll zooms out.
        queue.Key((int)KeyboardKey.Escape, InputEventKind.KeyDown);
        queue.Key((int)KeyboardKey.R, InputEventKind.KeyRepeat);
        queue.Scroll(0, -1);
        router.Dispatch(queue, Full);
        Assert.Equal(["Back", "ZoomOut"], commands.Calls);
    }

    [Fact]
    public void The_queue_keeps_order_folds_runs_of_moves_and_counts_what_did_not_fit()
    {
        // The first two moves fold into one, so move, press, move and release fill all four places
        // and the key press is the one dropped. The third move stays separate because the press
        // lies between; folding across it would shift where the press happened.
        var queue = new InputEventQueue(capacity: 4);
        queue.Move(new Vector2(1, 1));
        queue.Move(new Vector2(2, 2));
        queue.Button(InputEventQueue.MouseLeft, down: true);
        queue.Move(new Vector2(3, 3));
        queue.Button(InputEventQueue.MouseLeft, down: false);
        queue.Key(65, InputEventKind.KeyDown);

        var seen = new List<InputEvent>();
        while (queue.TryTake(out var e)) seen.Add(e);
        Assert.Equal(
            [
                new InputEvent(InputEventKind.Move, new Vector2(2, 2)),
                new InputEvent(InputEventKind.ButtonDown, new Vector2(2, 2), 0),
                new InputEvent(InputEventKind.Move, new Vector2(3, 3)),
                new InputEvent(InputEventKind.ButtonUp, new Vector2(3, 3), 0),
            ],
            seen);
        Assert.Equal(1, queue.Dropped);
        // Taking makes room again, round the ring.
        queue.Key(66, InputEventKind.KeyDown);
        Assert.True(queue.TryTake(out var next));
        Assert.Equal(66, next.Code);
    }

    /// <summary>
    /// Returns a screen point at which a tap should hit a column, or throws if none qualifies, so a
    /// bad view fails here and not as a missed tap later.
    /// </summary>
    private static Vector2 ColumnOnScreen(GameScene scene)
    {
        // A column top in the open field (below the coin counter, above the bottom panel) that a ray from the
        // camera meets as a column.
        foreach (var column in scene.Game.map!.GetCubes())
        {
            if (column.height < 1) continue;
            var p = scene.Camera.WorldToScreenPoint(column.GetPosHeight());
            // Z at or below zero lies behind the camera. What remains is x from 40 to 580 and y
            // from 250 to 840.
            if (p.Z <= 0 || p.X < 40 || p.X > Full.Width - 40 || p.Y < 250 || p.Y > Full.Height - 500) continue;
            var ray = scene.Camera.ScreenPointToRay(new Vector2(p.X, p.Y));
            // The ray is cast because a nearer column may cover the one projected. Whichever
            // column it meets counts, as long as it is at least 3 high.
            if (scene.World.Physics.Raycast(ray, out var hit, Player.RAY_DISTANCE, Player.CUBE_LAYER_MASK)
                && hit.Collider.GetComponentInParent<Cube>() is { height: >= 3 })
                return new Vector2(p.X, p.Y);
        }
        throw new InvalidOperationException("no column on screen");
    }

    [Fact]
    public void Tab_reaches_only_the_buttons_a_click_could_reach_and_enter_presses_the_highlighted_one()
    {
        var world = new World(new WorldOptions
        {
            ScreenWidth = Full.Width,
            ScreenHeight = Full.Height,
            Content = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content")),
            Services = new PlatformServices { Preferences = new MemoryPreferenceStore() },
        });
        var summary = (Play.GameSummary)Play.GameSummary.Build(world, new CommandLineOptions { DataDir = "unused", Headless = true });
        var scene = summary.Scene;
        for (int i = 0; i < 600 && scene.Game.state != Quarrox.Game.Game.States.Playing; i++) world.Step(Dt);
        world.RunFor(1f, Dt);
        var router = new InputRouter(world, summary, new TypedKeyboard());
        var queue = new InputEventQueue();
        // Sends the keys of one call in a single frame, then steps once. Shift is pressed but not
        // released, so it stays held for the keys after it, and the caller must queue its release.
        void Keys(params KeyboardKey[] keys)
        {
            foreach (var key in keys)
            {
                queue.Key((int)key, InputEventKind.KeyDown);
                if (key is not (KeyboardKey.LeftShift or KeyboardKey.RightShift)) queue.Key((int)key, InputEventKind.KeyUp);
            }
            router.Dispatch(queue, Full);
            world.Step(Dt);
        }

        // On the field: the HUD's buttons, one after the other, and Shift+Tab back to the first.
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Keys(KeyboardKey.Tab);
            seen.Add(scene.Focus.Focused!.GameObject.Name);
        }
        Assert.Equal(4, seen.Distinct().Count());
        // Three steps back from the fourth button lead to the first.
        Keys(KeyboardKey.LeftShift, KeyboardKey.Tab, KeyboardKey.Tab, KeyboardKey.Tab);
        // Only queued here; it is dispatched with the next Keys call, ahead of that call's own
        // key.
        queue.Key((int)KeyboardKey.LeftShift, InputEventKind.KeyUp);
        Assert.Equal(seen[0], scene.Focus.Focused!.GameObject.Name);

        // Escape opens the settings: the panel covers the HUD, so Tab goes round the panel's buttons only.
        Keys(KeyboardKey.Escape);
        var settings = scene.Hub.settingManager!;
        Assert.True(settings.IsOpen);
        Assert.Null(scene.Focus.Focused);
        var notation = NumberForms.Of(world).Notation;
        // Twenty presses bound the search, so a button that Tab never reaches fails the name check
        // below and does not hang the test. Each stop on the way must belong to the settings
        // panel.
        for (int i = 0; i < 20 && scene.Focus.Focused?.GameObject.Name != "bNotation"; i++)
        {
            Keys(KeyboardKey.Tab);
            Assert.NotNull(scene.Focus.Focused!.GetComponentInParent<SettingManager>());
        }
        Assert.Equal("bNotation", scene.Focus.Focused!.GameObject.Name);
        Keys(KeyboardKey.Enter);
        Assert.NotEqual(notation, NumberForms.Of(world).Notation);
        // The close button by Tab and Space: the panel goes, and the highlight with it.
        for (int i = 0; i < 20 && scene.Focus.Focused?.GameObject.Name != "bClose"; i++) Keys(KeyboardKey.Tab);
        Keys(KeyboardKey.Space);
        // Closing is checked only after half a second of steps, not in the frame of the key press.
        world.RunFor(0.5f, Dt);
        Assert.False(settings.IsOpen);
        Assert.Null(scene.Focus.Focused);
    }

    /// <summary>
    /// Notes each command by name in call order, so a test can compare the whole sequence and also
    /// prove that nothing was called. MoveFocus is noted under two names to keep its direction
    /// visible.
    /// </summary>
    private sealed class RecordingCommands : IKeyCommands
    {
        public List<string> Calls { get; } = new();
        public void ZoomOut() => Calls.Add("ZoomOut");
        public void ZoomIn() => Calls.Add("ZoomIn");
        public void Rotate() => Calls.Add("Rotate");
        public void Back() => Calls.Add("Back");
        public void ToggleHelp() => Calls.Add("ToggleHelp");
        public void ToggleStatistics() => Calls.Add("ToggleStatistics");
        public void MoveFocus(bool back) => Calls.Add(back ? "FocusBack" : "FocusNext");
        public void PressFocused() => Calls.Add("PressFocused");
    }
}
