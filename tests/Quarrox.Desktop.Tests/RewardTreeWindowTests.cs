using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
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
        var driver = new WindowDriver(display);
        var places = Places(driver);

        Assert.True(driver.ClickUntil(p, places.Tree, "[RewardTree] opened", 30), $"the tree did not open: {p.Stderr}");
        Assert.True(p.WaitForLog("[LocalAds] Rewarded ad ready", 60), $"no rewarded ad loaded: {p.Stderr}");
        Assert.True(driver.ClickUntil(p, places.Slot, "[LocalAds] Rewarded shown", 30), $"no ad after the click: {p.Stderr}");
        Assert.True(p.WaitForLog("[LocalAds] reward earned", 30), $"the ad did not count down: {p.Stderr}");
        Assert.DoesNotContain("[RewardTree] slot 'reward-slot-0' watched", p.Stderr);
        Assert.True(driver.ClickUntil(p, places.Close, "[RewardTree] slot 'reward-slot-0' watched", 20), $"the ad did not close: {p.Stderr}");
        // The pointer off the slots, so the last frame (drawn afresh at exit) shows them untinted.
        driver.MoveAway();

        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.Equal(0, p.WaitForExit(60));
        output.WriteLine(p.Stdout.Trim());
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(1, json.RootElement.GetProperty("rewardsGranted").GetInt32());
        var png = PngImage.Load(shot);
        Assert.True(png.DistinctColours() > 50, "the last frame is nearly blank");
    }

    /// <summary>Where the gift button, the first slot and the ad's close button land in a window of this size.</summary>
    private static (Vector2 Tree, Vector2 Slot, Vector2 Close) Places(WindowDriver driver)
    {
        var (scene, world, centre) = driver.Layout();
        var tree = centre(scene.Hud.bRewardTree!);
        scene.Game.menuReward!.Display();
        var close = WindowDriver.AdCloseButton(world);
        return (tree, centre(scene.Game.menuReward.buttonRewards[0]), centre(close));
    }
}
