using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Xunit.Abstractions;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// The reward tree in the real window: a click on the HUD's gift button opens it, a click on the open slot plays a
/// rewarded ad, the ad is watched to its reward and closed, and the slot's coins reach the balance.
/// </summary>
[Collection("Window")]
public class RewardTreeWindowTests(VirtualDisplay display, ITestOutputHelper output)
{
    [WindowFact(NeedsXdotool = true)]
    public void Clicking_the_open_slot_plays_an_ad_and_after_its_reward_the_gift_is_taken()
    {
        display.Require();
        using var dir = new TempFolder();
        var shot = Path.Combine(dir, "tree.png");
        using var p = ProgramProcess.Start(["--seconds", "240", "--summary", "--data-dir", dir, "--screenshot", shot], display);
        Assert.True(p.WaitForLog("window ready", 60), $"no window: {p.Stderr}");
        var window = display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Quarrox$").Split('\n')[0].Trim();
        var geometry = display.Run("xdotool", "getwindowgeometry", "--shell", window);
        var places = Places(Shell(geometry, "WIDTH"), Shell(geometry, "HEIGHT"));

        Assert.True(ClickUntil(p, window, places.Tree, "[RewardTree] opened", 30), $"the tree did not open: {p.Stderr}");
        Assert.True(p.WaitForLog("[LocalAds] Rewarded ad ready", 60), $"no rewarded ad loaded: {p.Stderr}");
        Assert.True(ClickUntil(p, window, places.Slot, "[LocalAds] Rewarded shown", 30), $"no ad after the click: {p.Stderr}");
        Assert.True(p.WaitForLog("[LocalAds] reward earned", 30), $"the ad did not count down: {p.Stderr}");
        Assert.DoesNotContain("[RewardTree] slot 'reward-slot-0' watched", p.Stderr);
        Assert.True(ClickUntil(p, window, places.Close, "[RewardTree] slot 'reward-slot-0' watched", 20), $"the ad did not close: {p.Stderr}");
        // The pointer off the slots, so the last frame (drawn afresh at exit) shows them untinted.
        display.Run("xdotool", "mousemove", "--window", window, "5", "5");

        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.Equal(0, p.WaitForExit(60));
        output.WriteLine(p.Stdout.Trim());
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(1, json.RootElement.GetProperty("rewardsGranted").GetInt32());
        var png = PngImage.Load(shot);
        Assert.True(png.DistinctColours() > 50, "the last frame is nearly blank");
    }

    private bool ClickUntil(ProgramProcess p, string window, Vector2 at, string logLine, int timeoutSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            display.Run("xdotool", "mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture),
                ((int)at.Y).ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            if (p.WaitForLog(logLine, 2)) return true;
        }
        return false;
    }

    /// <summary>Where the gift button, the first slot and the ad's close button land in a window of this size.</summary>
    private static (Vector2 Tree, Vector2 Slot, Vector2 Close) Places(int windowWidth, int windowHeight)
    {
        var viewport = Viewport.Fit(windowWidth, windowHeight);
        var world = new World(new WorldOptions
        {
            ScreenWidth = viewport.Width,
            ScreenHeight = viewport.Height,
            Content = new Quarrox.Engine.Content.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content")),
            Services = new PlatformServices(),
        });
        var scene = Quarrox.Game.GameScene.Build(world);
        world.Step(1f / 60f);
        Vector2 Centre(Component c) => viewport.ScreenToWindow(c.GetComponent<Quarrox.Engine.UI.RectTransform>()!.GetScreenRect().Center);
        var tree = Centre(scene.Hud.bRewardTree!);
        scene.Game.menuReward!.Display();
        var network = (LocalAdNetwork)world.Services.Ads!;
        network.Screen.fullScreen.SetActive(true);
        network.Screen.closeButton.GameObject.SetActive(true);
        world.Step(1f / 60f);
        return (tree, Centre(scene.Game.menuReward.buttonRewards[0]), Centre(network.Screen.closeButton));
    }

    private static int Shell(string text, string key)
    {
        foreach (var line in text.Split('\n'))
            if (line.StartsWith(key + "=", StringComparison.Ordinal)) return int.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture);
        throw new InvalidDataException($"no {key} in: {text}");
    }
}
