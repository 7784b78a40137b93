using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// The real window opened wide, resized tall and then square: the HUD switches layout each time the window changes
/// shape, and the last frame fills the whole window.
/// </summary>
[Collection("Window")]
public class WideWindowTests(VirtualDisplay display, ITestOutputHelper output)
{
    [WindowFact(NeedsXdotool = true)]
    public void A_wide_window_gets_the_wide_layout_and_a_resize_switches_it_both_ways()
    {
        display.Require();
        using var dir = new TempFolder();
        var shot = Path.Combine(dir, "square.png");
        // The virtual screen is 1280 pixels wide: the wide window stays within it.
        using var p = ProgramProcess.Start(["--window", "1240x900", "--seconds", "120", "--summary", "--data-dir", dir, "--screenshot", shot], display);
        Assert.True(p.WaitForLog("[Hud] layout: wide (1240x900)", 60), $"the window did not open wide: {p.Stderr}");
        var window = WindowKit.Find(display);
        Assert.Equal((1240, 900), WindowKit.Size(display, window));

        display.Run("xdotool", "windowsize", window, "620", "1340");
        Assert.True(p.WaitForLog("[Hud] layout: portrait (620x1340)", 30), $"no portrait layout after the resize: {p.Stderr}");
        display.Run("xdotool", "windowsize", window, "1000", "1000");
        Assert.True(p.WaitForLog("[Hud] layout: wide (1000x1000)", 30), $"no wide layout for the square window: {p.Stderr}");

        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.Equal(0, p.WaitForExit(60));
        output.WriteLine(p.Stdout.Trim());
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        var root = json.RootElement;
        Assert.Equal(3, root.GetProperty("layoutSwitches").GetInt32());
        Assert.Equal(1, root.GetProperty("layoutWide").GetInt32());
        Assert.Equal((1000, 1000), (root.GetProperty("windowWidth").GetInt32(), root.GetProperty("windowHeight").GetInt32()));

        // Nothing is pillarboxed any more: the field's sky and grass reach both side edges of the last frame.
        var png = PngImage.Load(shot);
        Assert.Equal((1000, 1000), (png.Width, png.Height));
        foreach (int x in new[] { 2, 997 })
        {
            var (r, g, b) = png.At(x, 400);
            Assert.False(r < 20 && g < 20 && b < 24, $"the side of the frame at x={x} is a dark bar ({r},{g},{b})");
        }
    }
}
