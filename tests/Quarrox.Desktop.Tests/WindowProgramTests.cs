using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quarrox.Desktop.Demo;
using Quarrox.Desktop.Play;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Desktop.Tests;

/// <summary>Ways into the real window for the tests: finding it, its size, and where the scene puts things in it.</summary>
internal static class WindowKit
{
    public static string Find(VirtualDisplay display) =>
        display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Quarrox$").Split('\n')[0].Trim();

    public static (int Width, int Height) Size(VirtualDisplay display, string window)
    {
        var geometry = display.Run("xdotool", "getwindowgeometry", "--shell", window);
        return (Shell(geometry, "WIDTH"), Shell(geometry, "HEIGHT"));
    }

    public static string Px(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    /// <summary>The game scene as the window builds it, at this window size, stepped a few frames.</summary>
    public static Quarrox.Game.GameScene Game(int windowWidth, int windowHeight, Quarrox.Engine.Storage.IPreferenceStore store)
    {
        var viewport = Viewport.Fit(windowWidth, windowHeight);
        var world = new World(new WorldOptions
        {
            ScreenWidth = viewport.Width,
            ScreenHeight = viewport.Height,
            Content = new Quarrox.Engine.Content.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content")),
            Services = new Quarrox.Engine.Platform.PlatformServices { Preferences = store },
        });
        var scene = Quarrox.Game.GameScene.Build(world);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        return scene;
    }

    /// <summary>A UI object's centre in window pixels.</summary>
    public static Vector2 Centre(int windowWidth, int windowHeight, Component c) =>
        Viewport.Fit(windowWidth, windowHeight).ScreenToWindow(c.GetComponent<Quarrox.Engine.UI.RectTransform>()!.GetScreenRect().Center);

    private static int Shell(string text, string key)
    {
        foreach (var line in text.Split('\n'))
            if (line.StartsWith(key + "=", StringComparison.Ordinal)) return int.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture);
        throw new InvalidDataException($"no {key} in: {text}");
    }
}

/// <summary>The real program in a window on a (virtual) display: what it draws and what the mouse does.</summary>
[Collection("Window")]
public class WindowProgramTests(VirtualDisplay display)
{
    [WindowFact]
    public void The_demo_screenshot_has_the_window_size_and_shows_a_lit_scene_and_the_ui()
    {
        display.Require();
        using var dir = new TempFolder();
        var shot = Path.Combine(dir, "shot.png");
        var (code, stdout, stderr) = ProgramProcess.Run(["--demo", "--seconds", "2", "--screenshot", shot, "--summary", "--data-dir", dir], display);
        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");

        using var json = JsonDocument.Parse(stdout.Trim());
        int w = json.RootElement.GetProperty("windowWidth").GetInt32();
        int h = json.RootElement.GetProperty("windowHeight").GetInt32();
        Assert.True(h > w, $"the window should be portrait, got {w}x{h}");
        var png = PngImage.Load(shot);
        Assert.Equal((w, h), (png.Width, png.Height));
        // Shaded faces, text edges and particles give thousands of colours; a blank or flat frame gives a handful.
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours: the frame looks blank");

        // The clicks button is where the UI model puts it, drawn in its orange.
        var (x, y) = DemoButton(w, h);
        var (r, g, b) = png.At((int)x, (int)y + (int)(h * 0.03f));
        Assert.True(r > 200 && g > 120 && g < 200 && b < 90, $"expected the orange button at {x},{y}, found {r},{g},{b}");
        Assert.Contains("no sound device", File.ReadAllText(Path.Combine(dir, "quarrox.log")));
    }

    [WindowFact]
    public void The_game_shows_its_field_and_draws_it_in_a_handful_of_calls()
    {
        display.Require();
        using var dir = new TempFolder();
        var shot = Path.Combine(dir, "game.png");
        var (code, stdout, stderr) = ProgramProcess.Run(["--seconds", "3", "--screenshot", shot, "--summary", "--data-dir", dir], display);
        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");

        using var json = JsonDocument.Parse(stdout.Trim());
        Assert.Equal("Playing", json.RootElement.GetProperty("state").GetString());
        int columns = json.RootElement.GetProperty("columns").GetInt32();
        Assert.True(columns >= 100, $"the field should have risen by now: {stdout}");
        // Textured, lit columns in several colours over the ground: a blank or flat frame has a handful of colours.
        var png = PngImage.Load(shot);
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours: the frame looks blank");

        var log = File.ReadAllText(Path.Combine(dir, "quarrox.log"));
        Assert.DoesNotContain("did not compile", log);
        Assert.DoesNotContain("[Render] texture", log);
        var stats = System.Text.RegularExpressions.Regex.Match(log, @"\[Render\] last frame: (\d+) draw calls, .*?(\d+) instances");
        Assert.True(stats.Success, "the renderer did not report its last frame");
        int calls = int.Parse(stats.Groups[1].Value, CultureInfo.InvariantCulture);
        int instances = int.Parse(stats.Groups[2].Value, CultureInfo.InvariantCulture);
        // Hundreds of columns on screen, yet one call per colour and sub-mesh plus the house, ground and workers.
        Assert.True(instances >= 100, $"only {instances} instances drawn");
        Assert.InRange(calls, 1, 40);
    }

    [WindowFact(NeedsXdotool = true)]
    public void Clicks_with_no_hold_all_count_on_the_button_and_on_a_cube()
    {
        display.Require();
        using var dir = new TempFolder();
        using var p = ProgramProcess.Start(["--demo", "--seconds", "6", "--summary", "--data-dir", dir], display);
        Assert.True(p.WaitForLog("window ready", 60), $"no window: {p.Stderr}");
        Assert.Contains("every press and release is caught", p.Stderr);
        var window = WindowKit.Find(display);
        var (w, h) = WindowKit.Size(display, window);
        var (bx, by) = DemoButton(w, h);
        var (cx, cy) = DemoCube(w, h);
        // xdotool's click sends the press and the release back to back: both land inside one frame.
        display.Run("xdotool", "mousemove", "--window", window, WindowKit.Px(bx), WindowKit.Px(by), "click", "--repeat", "5", "--delay", "1", "1");
        display.Run("xdotool", "mousemove", "--window", window, WindowKit.Px(cx), WindowKit.Px(cy), "click", "--repeat", "3", "--delay", "1", "1");

        Assert.Equal(0, p.WaitForExit(60));
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(5, json.RootElement.GetProperty("clicks").GetInt32());
        Assert.Equal(3, json.RootElement.GetProperty("taps").GetInt32());
    }

    /// <summary>Where the demo's button lands in a window of this size, from the same scene and viewport rules.</summary>
    private static (float X, float Y) DemoButton(int windowWidth, int windowHeight)
    {
        var (viewport, demo) = Demo(windowWidth, windowHeight);
        var centre = viewport.ScreenToWindow(demo.ClicksButton.TargetGraphic!.GetScreenRect().Center);
        return (centre.X, centre.Y);
    }

    /// <summary>The top face of the demo's tallest cube, in window pixels.</summary>
    private static (float X, float Y) DemoCube(int windowWidth, int windowHeight)
    {
        var (viewport, demo) = Demo(windowWidth, windowHeight);
        var cube = demo.Cubes[1];
        var top = demo.Camera.WorldToScreenPoint(cube.Transform.Position + new Vector3(0, cube.Transform.LocalScale.Y / 2f, 0));
        var p = viewport.ScreenToWindow(new Vector2(top.X, top.Y));
        return (p.X, p.Y);
    }

    private static (Viewport Viewport, DemoScene Demo) Demo(int windowWidth, int windowHeight)
    {
        var viewport = Viewport.Fit(windowWidth, windowHeight);
        var world = new World(new WorldOptions { ScreenWidth = viewport.Width, ScreenHeight = viewport.Height });
        var demo = DemoScene.Create(world);
        world.Step(1f / 60f);
        return (viewport, demo);
    }
}

/// <summary>The real game window: an upgrade bought and keys pressed with real, unheld input events.</summary>
[Collection("Window")]
public class GameWindowInputTests(VirtualDisplay display)
{
    [WindowFact(NeedsXdotool = true)]
    public void A_click_with_no_hold_on_the_miners_upgrade_buys_it_once()
    {
        display.Require();
        using var dir = new TempFolder();
        // A save with coins enough for the first miner upgrade, written as the game writes it.
        using (var store = new Quarrox.Engine.Storage.FilePreferenceStore(dir, new Quarrox.Engine.Diagnostics.DebugLog(), TimeProvider.System))
        {
            store.SetString("COINS1", "1000");
            Assert.True(store.Flush());
        }
        using var p = ProgramProcess.Start(["--seconds", "10", "--summary", "--data-dir", dir], display);
        Assert.True(p.WaitForLog(GameSummary.FieldUpLog, 60), $"the field never rose: {p.Stderr}");
        var window = WindowKit.Find(display);
        var (w, h) = WindowKit.Size(display, window);
        var memory = new Quarrox.Engine.Storage.MemoryPreferenceStore();
        memory.SetString("COINS1", "1000");
        var card = WindowKit.Centre(w, h, WindowKit.Game(w, h, memory).Hud.bbWorkersNb.bt!);
        display.Run("xdotool", "mousemove", "--window", window, WindowKit.Px(card.X), WindowKit.Px(card.Y), "click", "1");

        Assert.Equal(0, p.WaitForExit(60));
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(2, json.RootElement.GetProperty("level_bbWorkersNb").GetInt32());
        Assert.Equal(1, json.RootElement.GetProperty("upgradesBought").GetInt32());
        Assert.True(json.RootElement.GetProperty("coins").GetUInt64() < 1000, p.Stdout);
    }

    [WindowFact(NeedsXdotool = true)]
    public void Keys_typed_with_no_hold_all_count_minus_twice_zooms_out_two_steps_and_F1_opens_the_help()
    {
        display.Require();
        using var dir = new TempFolder();
        using var p = ProgramProcess.Start(["--seconds", "8", "--summary", "--data-dir", dir], display);
        // After the field's opening, which zooms out and back by itself.
        Assert.True(p.WaitForLog(GameSummary.FieldUpLog, 60), $"the field never rose: {p.Stderr}");
        var window = WindowKit.Find(display);
        display.Run("xdotool", "windowfocus", "--sync", window);
        // A few milliseconds between keystrokes, none held: each press and release lands inside one frame. (The same
        // key pressed twice in the very same millisecond is taken by the window library for an input-method echo.)
        display.Run("xdotool", "key", "--delay", "4", "minus", "minus", "F1");

        Assert.Equal(0, p.WaitForExit(60));
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(2, json.RootElement.GetProperty("zoom").GetInt32());
        Assert.Equal(1, json.RootElement.GetProperty("helpOpen").GetInt32());
    }
}

/// <summary>A second copy of the game on the same data folder: it cannot save, and says so on screen.</summary>
[Collection("Window")]
public class SecondCopyWindowTests(VirtualDisplay display)
{
    [WindowFact]
    public void The_second_copy_shows_the_not_saving_banner_and_the_first_is_not_read_only()
    {
        display.Require();
        using var dir = new TempFolder();
        var shot = Path.Combine(dir, "second.png");
        using var first = ProgramProcess.Start(["--seconds", "60", "--data-dir", dir], display);
        Assert.True(first.WaitForLog("window ready", 60), $"no window: {first.Stderr}");

        var (code, _, stderr) = ProgramProcess.Run(["--seconds", "2", "--screenshot", shot, "--data-dir", dir], display);
        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        Assert.Contains("in use by another running copy", stderr);
        Assert.DoesNotContain("in use by another running copy", first.Stderr);
        // Its quit keeps the field in memory only, and the log says so rather than "saved".
        Assert.Contains("[Game] field not saved (the save is read-only)", stderr);
        Assert.DoesNotContain("[Game] field saved", stderr);
        // The window's place is the owner's to keep (the first copy is still running).
        Assert.False(File.Exists(Path.Combine(dir, "window.json")));

        // The banner's deep red, at its left end (clear of its text), where the HUD model puts it.
        var png = PngImage.Load(shot);
        var scene = WindowKit.Game(png.Width, png.Height, new Quarrox.Engine.Storage.MemoryPreferenceStore());
        var notice = scene.Hud.GameObject.GetComponentInChildren<Quarrox.Game.StorageNotice>()!;
        var rect = notice.GetComponent<Quarrox.Engine.UI.RectTransform>()!.GetScreenRect();
        var at = Viewport.Fit(png.Width, png.Height).ScreenToWindow(new Vector2(rect.X + rect.Width * 0.03f, rect.Center.Y));
        var (r, g, b) = png.At((int)at.X, (int)at.Y);
        Assert.True(r > 110 && g < 60 && b < 60, $"expected the banner's red at {at}, found {r},{g},{b}");
    }
}

/// <summary>Starting the window under a fresh virtual display again and again, and without a display at all.</summary>
[Collection("Window")]
public class WindowStartTests
{
    [WindowFact(NeedsXvfbRun = true)]
    public void Thirty_starts_under_xvfb_run_all_open_the_window_and_exit_cleanly()
    {
        // Five at a time: a busy machine is where a window connecting during the display's reset used to crash.
        const int Starts = 30, Together = 5;
        using var dir = new TempFolder();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        for (int batch = 0; batch < Starts / Together; batch++)
        {
            Parallel.For(0, Together, i =>
            {
                int n = batch * Together + i;
                var info = new System.Diagnostics.ProcessStartInfo("xvfb-run")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { "-n", FreeServerNumber(i), "-s", "-screen 0 1280x1600x24", "dotnet", ProgramProcess.DllPath, "--demo", "--seconds", "0.2",
                             "--data-dir", Path.Combine(dir, n.ToString(CultureInfo.InvariantCulture)) })
                    info.ArgumentList.Add(a);
                info.Environment.Remove("DISPLAY");
                using var run = System.Diagnostics.Process.Start(info)!;
                var stderr = run.StandardError.ReadToEndAsync();
                run.StandardOutput.ReadToEnd();
                if (!run.WaitForExit(120_000))
                {
                    run.Kill(entireProcessTree: true);
                    failures.Add($"start {n} hung");
                    return;
                }
                // A death by a signal shows as 128 + the signal (139 for SIGSEGV) through xvfb-run's shell.
                if (run.ExitCode != 0) failures.Add($"start {n} exited {run.ExitCode}: {stderr.Result}");
                else if (!stderr.Result.Contains("window ready", StringComparison.Ordinal)) failures.Add($"start {n} opened no window: {stderr.Result}");
            });
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// A display number for one lane of starts: each lane has its own range, so starts running together never race
    /// for the same number (as xvfb-run -a's search can), and the range is far above where that search begins.
    /// </summary>
    private static string FreeServerNumber(int lane)
    {
        for (int n = 400 + lane * 20; n < 420 + lane * 20; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n.ToString(CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"no free display number for lane {lane}");
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_one_line_on_stderr_and_exit_1()
    {
        using var dir = new TempFolder();
        // A display number no server listens on.
        var (code, stdout, stderr) = ProgramProcess.Run(["--seconds", "1", "--data-dir", dir], environment: new Dictionary<string, string?>
        {
            ["DISPLAY"] = ":739",
            ["WAYLAND_DISPLAY"] = null,
            ["XAUTHORITY"] = null,
        });
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"expected one line, got:\n{stderr}");
        Assert.Contains("':739'", lines[0]);
    }
}
