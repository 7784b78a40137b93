/*
 * Plays one rewarded bonus from offer to reward in the real program on a virtual display. The
 * program's log on stderr sets the pace: each step waits for a log line before the next click.
 * Click positions come from Places, which lays out the same scene inside the test process with the
 * offers named in the log. At the end the program is stopped by a signal, and its JSON summary and
 * last screenshot are checked.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// The bonuses panel in the real window: it opens after half a minute of play, a click on an offer plays a rewarded
/// ad, and once the ad is watched and closed the bonus runs.
/// </summary>
[Collection("Window")]
public partial class BonusesWindowTests(VirtualDisplay display, ITestOutputHelper output)
{
    /// <summary>
    /// The names group stops at the first character that is not a letter, comma or space, so it
    /// ends with the log line, and splitting on ", " gives the single names.
    /// </summary>
    [GeneratedRegex(@"\[Bonuses\] offers: (?<names>[A-Za-z, ]+)")]
    private static partial Regex Offers();

    [WindowFact(NeedsXdotool = true)]
    public void Clicking_an_offer_plays_an_ad_and_after_its_reward_the_bonus_runs()
    {
        display.Require();
        using var dir = new TempFolder();
        var shot = Path.Combine(dir, "bonus.png");
        // The 240 seconds are only an upper bound; the test ends the run itself once the bonus has
        // started.
        using var p = ProgramProcess.Start(["--seconds", "240", "--summary", "--data-dir", dir, "--screenshot", shot], display);
        Assert.True(p.WaitForLog("window ready", 60), $"no window: {p.Stderr}");
        var driver = new WindowDriver(display);

        Assert.True(p.WaitForLog("[Bonuses] offers: ", 90), $"the bonuses panel did not open: {p.Stderr}");
        var names = Offers().Match(p.Stderr).Groups["names"].Value.Split(", ");
        Assert.Equal(3, names.Length);
        var (offer, close) = Places(driver, names);
        Assert.True(p.WaitForLog("[LocalAds] Rewarded ad ready", 60), $"no rewarded ad loaded: {p.Stderr}");
        Assert.True(driver.ClickUntil(p, offer, "[LocalAds] Rewarded shown", 30), $"no ad after the click: {p.Stderr}");
        Assert.True(p.WaitForLog("[LocalAds] reward earned", 30), $"the ad did not count down: {p.Stderr}");
        // Earning the reward must not start the bonus yet; that happens only after the ad is
        // closed.
        Assert.DoesNotContain("' started for", p.Stderr);
        Assert.True(driver.ClickUntil(p, close, $"[Bonuses] '{names[0]}' started for", 20), $"the ad did not close: {p.Stderr}");
        driver.MoveAway();

        // TERM lets the program shut down in order and exit 0. The summary and screenshot are read
        // only after that exit.
        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.Equal(0, p.WaitForExit(60));
        output.WriteLine(p.Stdout.Trim());
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        Assert.Equal(1, json.RootElement.GetProperty("rewardsGranted").GetInt32());
        Assert.Equal(1, json.RootElement.GetProperty("bonusRunning").GetInt32());
        Assert.DoesNotContain($"'{names[0]}' ended", p.Stderr);
        Assert.True(PngImage.Load(shot).DistinctColours() > 50, "the last frame is nearly blank");
    }

    /// <summary>Where the first of the offered bonuses and the ad's close button land, with the same three offered.</summary>
    private static (Vector2 Offer, Vector2 Close) Places(WindowDriver driver, string[] offered)
    {
        var (scene, world, centre) = driver.Layout();
        var panel = scene.Hud.bonusesReward!;
        panel.SetActive(true);
        // Just the offered buttons are active before the vertical layout is computed, because the
        // positions must match those in the running program's panel.
        foreach (var b in panel.GetButtons()) b.GameObject.SetActive(offered.Contains(b.GameObject.Name));
        panel.UpdateVerticalLayout();
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        // The first name is the one clicked, and the test later waits for that same names[0] to
        // start.
        var first = panel.GetButtons().First(b => b.GameObject.Name == offered[0]);
        var close = WindowDriver.AdCloseButton(world);
        return (centre(first.bt), centre(close));
    }
}
