using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quarrox.Engine.Storage;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// A won level in the real window: a mouse click on the win menu's new-world button plays a rewarded ad, the ad is
/// watched to its reward and closed with its own close button, and the next level starts.
/// </summary>
[Collection("Window")]
public class WinMenuWindowTests(VirtualDisplay display)
{
    /// <summary>Upgrade levels strong enough that the workers clear the first field within a few seconds.</summary>
    public static readonly (string Key, int Level)[] FastSave =
    [
        ("workers-nb1", 45), ("workers-spawn1", 18), ("workers-speed1", 30), ("workers-power1", 40), ("workers-capacity1", 70),
        ("cubes-power1", 2),
    ];

    public static string SeedFastSave()
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-test-").FullName;
        using var store = new FilePreferenceStore(dir, new Quarrox.Engine.Diagnostics.DebugLog(), TimeProvider.System);
        foreach (var (key, level) in FastSave) store.SetInt(key, level);
        Assert.True(store.Flush());
        return dir;
    }

    [Fact]
    public void A_prepared_save_wins_its_first_field_quickly_and_the_bot_takes_the_new_world()
    {
        var dir = SeedFastSave();
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--autoplay", "--seconds", "120", "--summary", "--data-dir", dir]);
        Assert.True(code == 0, stderr);
        using var json = JsonDocument.Parse(stdout.Trim());
        var root = json.RootElement;
        Assert.True(root.GetProperty("winLevel1Seconds").GetDouble() < 60, stdout);
        Assert.True(root.GetProperty("level").GetInt32() >= 2, stdout);
        Assert.True(root.GetProperty("botNewWorlds").GetInt32() >= 1, stdout);
        Assert.True(root.GetProperty("rewardsGranted").GetInt32() >= 1, stdout);
        Assert.Contains("[LocalAds] reward earned", stderr);
    }

    [WindowFact(NeedsXdotool = true)]
    public void Clicking_new_world_plays_the_ad_and_after_its_reward_the_next_level_starts()
    {
        var dir = SeedFastSave();
        using var p = ProgramProcess.Start(["--seconds", "240", "--summary", "--data-dir", dir], display);
        Assert.True(p.WaitForLog("window ready", 60), $"no window: {p.Stderr}");
        var driver = new WindowDriver(display);
        var places = Places(driver);

        Assert.True(p.WaitForLog("[LVManager] level finished", 120), $"the level was not won: {p.Stderr}");
        Assert.True(p.WaitForLog("[LocalAds] Rewarded ad ready", 60), $"no rewarded ad loaded: {p.Stderr}");
        // Pressed until the ad shows: a click in the frame the menu appears may land before its buttons are live.
        Assert.True(driver.ClickUntil(p, places.NewWorld, "[LocalAds] Rewarded shown", 20), $"no ad after the click: {p.Stderr}");
        Assert.True(p.WaitForLog("[LocalAds] reward earned", 30), $"the ad did not count down: {p.Stderr}");
        Assert.DoesNotContain("[LVManager] level 2 started", p.Stderr);
        Assert.True(driver.ClickUntil(p, places.Close, "[LVManager] level 2 started", 20), $"the ad did not close: {p.Stderr}");

        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.Equal(0, p.WaitForExit(60));
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        var root = json.RootElement;
        Assert.Equal(2, root.GetProperty("level").GetInt32());
        Assert.Equal("Playing", root.GetProperty("state").GetString());
        Assert.Equal(1, root.GetProperty("rewardsGranted").GetInt32());
        // A new world starts from scratch: the miners' upgrade is back to its first level.
        Assert.Equal(1, root.GetProperty("level_bbWorkersNb").GetInt32());
    }

    /// <summary>Where the new-world button and the ad's close button land in a window of this size, from the same scene and layout.</summary>
    private static (Vector2 NewWorld, Vector2 Close) Places(WindowDriver driver)
    {
        var (scene, world, centre) = driver.Layout();
        scene.Game.menuWin.Display();
        var close = WindowDriver.AdCloseButton(world);
        return (centre(scene.Game.menuWin.bRewardNewWorld!), centre(close));
    }
}
