using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quarrox.Desktop.Demo;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Scene;
using Xunit.Abstractions;

namespace Quarrox.Desktop.Tests;

/// <summary>The real program in a window on a (virtual) display: what it draws and what a mouse click does.</summary>
[Collection("Window")]
public class WindowProgramTests(VirtualDisplay display, ITestOutputHelper output)
{
    private bool NoDisplay()
    {
        if (display.Display != null) return false;
        output.WriteLine($"window test not run: {display.SkipReason}");
        return true;
    }

    [Fact]
    public void The_demo_screenshot_has_the_window_size_and_shows_a_lit_scene_and_the_ui()
    {
        if (NoDisplay()) return;
        var dir = ProgramProcess.NewTempDir();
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
        var (x, y) = ButtonCentre(w, h);
        var (r, g, b) = png.At((int)x, (int)y + (int)(h * 0.03f));
        Assert.True(r > 200 && g > 120 && g < 200 && b < 90, $"expected the orange button at {x},{y}, found {r},{g},{b}");
        Assert.Contains("no sound device", File.ReadAllText(Path.Combine(dir, "quarrox.log")));
    }

    [Fact]
    public void The_game_shows_its_field_and_draws_it_in_a_handful_of_calls()
    {
        if (NoDisplay()) return;
        var dir = ProgramProcess.NewTempDir();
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

    [Fact]
    public void Clicking_the_demo_button_with_the_mouse_counts_in_the_summary()
    {
        if (NoDisplay()) return;
        if (!VirtualDisplay.HasXdotool)
        {
            output.WriteLine("click test not run: xdotool is not installed");
            return;
        }
        var dir = ProgramProcess.NewTempDir();
        using var p = ProgramProcess.Start(["--demo", "--seconds", "8", "--summary", "--data-dir", dir], display);
        Assert.True(p.WaitForLog("window ready", 60), $"no window: {p.Stderr}");
        var window = display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Quarrox$").Split('\n')[0].Trim();
        var geometry = display.Run("xdotool", "getwindowgeometry", "--shell", window);
        int w = ReadShell(geometry, "WIDTH"), h = ReadShell(geometry, "HEIGHT");
        var (x, y) = ButtonCentre(w, h);
        string X = ((int)x).ToString(CultureInfo.InvariantCulture), Y = ((int)y).ToString(CultureInfo.InvariantCulture);
        // Held for a few frames each: a press and release inside one frame would never be seen as a click.
        for (int i = 0; i < 2; i++)
            display.Run("xdotool", "mousemove", "--window", window, X, Y, "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.15");

        Assert.Equal(0, p.WaitForExit(60));
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(2, json.RootElement.GetProperty("clicks").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("taps").GetInt32());
    }

    /// <summary>Where the demo's button lands in a window of this size, from the same scene and viewport rules.</summary>
    private static (float X, float Y) ButtonCentre(int windowWidth, int windowHeight)
    {
        var viewport = Viewport.Fit(windowWidth, windowHeight);
        var world = new World(new WorldOptions { ScreenWidth = viewport.Width, ScreenHeight = viewport.Height });
        var demo = DemoScene.Create(world);
        world.Step(1f / 60f);
        var centre = viewport.ScreenToWindow(demo.ClicksButton.TargetGraphic!.GetScreenRect().Center);
        return (centre.X, centre.Y);
    }

    private static int ReadShell(string text, string key)
    {
        foreach (var line in text.Split('\n'))
            if (line.StartsWith(key + "=", StringComparison.Ordinal)) return int.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture);
        throw new InvalidDataException($"no {key} in: {text}");
    }
}

/// <summary>A real upgrade bought with real pointer events in the real game window.</summary>
[Collection("Window")]
public class UpgradeClickTests(VirtualDisplay display, ITestOutputHelper output)
{
    [Fact]
    public void Clicking_the_miners_upgrade_in_the_window_buys_it()
    {
        if (display.Display == null || !VirtualDisplay.HasXdotool)
        {
            output.WriteLine($"click test not run: {display.SkipReason ?? "xdotool is not installed"}");
            return;
        }
        var dir = ProgramProcess.NewTempDir();
        // A save with coins enough for the first miner upgrade, written as the game writes it.
        using (var store = new Quarrox.Engine.Storage.FilePreferenceStore(dir, new Quarrox.Engine.Diagnostics.DebugLog(), TimeProvider.System))
        {
            store.SetString("COINS1", "1000");
            Assert.True(store.Flush());
        }
        using var p = ProgramProcess.Start(["--seconds", "10", "--summary", "--data-dir", dir], display);
        Assert.True(p.WaitForLog("window ready", 60), $"no window: {p.Stderr}");
        var window = display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Quarrox$").Split('\n')[0].Trim();
        var geometry = display.Run("xdotool", "getwindowgeometry", "--shell", window);
        int w = Shell(geometry, "WIDTH"), h = Shell(geometry, "HEIGHT");
        var (x, y) = MinersCard(w, h);
        // Let the field rise and the HUD settle first.
        Thread.Sleep(1500);
        display.Run("xdotool", "mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture),
            ((int)y).ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.15", "mouseup", "1");

        Assert.Equal(0, p.WaitForExit(60));
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(2, json.RootElement.GetProperty("level_bbWorkersNb").GetInt32());
        Assert.Equal(1, json.RootElement.GetProperty("upgradesBought").GetInt32());
        Assert.True(json.RootElement.GetProperty("coins").GetUInt64() < 1000, p.Stdout);
    }

    /// <summary>Where the miners' card lands in a window of this size, from the same scene, content and viewport rules.</summary>
    private static (float X, float Y) MinersCard(int windowWidth, int windowHeight)
    {
        var viewport = Viewport.Fit(windowWidth, windowHeight);
        var store = new Quarrox.Engine.Storage.MemoryPreferenceStore();
        store.SetString("COINS1", "1000");
        var world = new World(new WorldOptions
        {
            ScreenWidth = viewport.Width,
            ScreenHeight = viewport.Height,
            Content = new Quarrox.Engine.Content.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content")),
            Services = new Quarrox.Engine.Platform.PlatformServices { Preferences = store },
        });
        var scene = Quarrox.Game.GameScene.Build(world);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        var centre = viewport.ScreenToWindow(scene.Hud.bbWorkersNb.bt!.GetComponent<Quarrox.Engine.UI.RectTransform>()!.GetScreenRect().Center);
        return (centre.X, centre.Y);
    }

    private static int Shell(string text, string key)
    {
        foreach (var line in text.Split('\n'))
            if (line.StartsWith(key + "=", StringComparison.Ordinal)) return int.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture);
        throw new InvalidDataException($"no {key} in: {text}");
    }
}

/// <summary>The keys of the real window: zoom steps and the help overlay.</summary>
[Collection("Window")]
public class WindowKeyTests(VirtualDisplay display, ITestOutputHelper output)
{
    [Fact]
    public void Minus_zooms_out_a_step_a_press_and_F1_opens_the_help()
    {
        if (display.Display == null || !VirtualDisplay.HasXdotool)
        {
            output.WriteLine($"key test not run: {display.SkipReason ?? "xdotool is not installed"}");
            return;
        }
        var dir = ProgramProcess.NewTempDir();
        using var p = ProgramProcess.Start(["--seconds", "7", "--summary", "--data-dir", dir], display);
        Assert.True(p.WaitForLog("window ready", 60), $"no window: {p.Stderr}");
        var window = display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Quarrox$").Split('\n')[0].Trim();
        // After the field's opening, which zooms out and back by itself.
        Thread.Sleep(2000);
        display.Run("xdotool", "windowfocus", "--sync", window);
        // Held for a few frames: a press and release inside one frame is not seen.
        foreach (var key in new[] { "minus", "minus", "F1" })
            display.Run("xdotool", "keydown", key, "sleep", "0.12", "keyup", key, "sleep", "0.12");

        Assert.Equal(0, p.WaitForExit(60));
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(2, json.RootElement.GetProperty("zoom").GetInt32());
        Assert.Equal(1, json.RootElement.GetProperty("helpOpen").GetInt32());
    }
}
