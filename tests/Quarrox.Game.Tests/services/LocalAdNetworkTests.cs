/*
 * Plays the local ad network through a full game world, from loading an ad to the answer its
 * caller receives. Game builds the fixture with the network settings a test needs, StartRewarded
 * brings a rewarded ad on screen, and the test then presses the panel's buttons or calls Back.
 * Requests go through f.Ads(), the manager, while f.Network() exposes the ad units and the Screen
 * that shows them. Callbacks arrive while the world is stepped, so a press is followed by a frame
 * before its result is read.
 */
using System.Text.Json.Nodes;
using Quarrox.Engine.Content;
using Quarrox.Engine.Platform;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;
using Quarrox.Game.Tests.UI;

namespace Quarrox.Game.Tests.Services;

/// <summary>The local ad network as the player meets it: real panels, real buttons, its own clock.</summary>
public class LocalAdNetworkTests
{
    /// <summary>
    /// Each pair sets one entry of the network settings for this test. The screen size is fixed so
    /// that positions are known, for instance x = 310 as the middle of a width of 620.
    /// </summary>
    private static GameFixture Game(params (string Key, JsonNode? Value)[] network)
    {
        var f = new GameFixture(content: AdTestKit.ContentWithNetwork(network));
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        return f;
    }

    /// <summary>Starts a rewarded ad through the manager; the list collects what the caller hears.</summary>
    private static List<bool> StartRewarded(GameFixture f)
    {
        // ShowRewarded returning true only means the request was accepted; the ad is on screen one
        // frame later. The returned list stays empty until the ad is over and then holds the
        // single answer, true for a reward.
        Assert.True(f.WaitForRewarded());
        var results = new List<bool>();
        Assert.True(f.Ads().ShowRewarded(results.Add));
        f.World.Step(GameFixture.Dt);
        Assert.Equal(AdFormat.Rewarded, f.Network().Screen.ShowingFormat);
        return results;
    }

    [Fact]
    public void A_rewarded_ad_counts_down_over_the_game_and_pays_its_reward_once_closed()
    {
        // A fill rate of 1 makes every load deliver an ad, so chance plays no part in the test.
        var f = Game(("fillRate", 1), ("rewardedSeconds", 4));
        var screen = f.Network().Screen;
        var results = StartRewarded(f);
        Assert.True(screen.fullScreen.ActiveInHierarchy);
        Assert.True(f.Ads().rewardedVisible);
        Assert.Equal("Reward in 4 s", screen.countdown.Value);
        Assert.False(string.IsNullOrEmpty(screen.creative.Sprite));
        Assert.True(GameFixture.Content.Exists(screen.creative.Sprite!));
        // The panel covers the field: a press in the middle of the screen lands on the ad.
        var hit = f.World.Ui.Raycast(new System.Numerics.Vector2(310, 900));
        Assert.NotNull(hit?.GetComponentInParent<LocalAdScreen>());

        f.Run(2f);
        Assert.Equal("Reward in 2 s", screen.countdown.Value);
        Assert.False(screen.RewardEarned);
        // About 2 of the 4 seconds are left, and the limit of 2.5 leaves some room for frame
        // steps.
        Assert.True(f.RunUntil(() => screen.RewardEarned, 2.5f));
        // Earning is not yet paying: the caller hears true only after the player has closed the
        // ad.
        Assert.Empty(results);
        Assert.StartsWith("Reward earned", screen.countdown.Value);
        AdTestKit.Press(f, screen.closeButton);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(new[] { true }, results);
        Assert.False(screen.fullScreen.ActiveSelf);
        Assert.False(f.Ads().rewardedVisible);
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_asks_first_and_then_closes_without_the_reward()
    {
        var f = Game(("fillRate", 1), ("rewardedSeconds", 5));
        var screen = f.Network().Screen;
        var results = StartRewarded(f);
        f.Run(1f);
        AdTestKit.Press(f, screen.closeButton);
        Assert.True(screen.IsConfirmOpen);
        // The countdown waits while the player decides.
        float left = screen.SecondsLeft;
        // Three seconds pass with the question open. Without the pause, more time would go by than
        // the ad has left to lose unnoticed, and the equality below would fail.
        f.Run(3f);
        Assert.Equal(left, screen.SecondsLeft);
        AdTestKit.Press(f, screen.confirmResume);
        Assert.False(screen.IsConfirmOpen);
        f.Run(1f);
        Assert.True(screen.SecondsLeft < left);

        AdTestKit.Press(f, screen.closeButton);
        // Only the confirmation ends the ad. The caller is answered with false, so it is never
        // left waiting, and no reward is counted.
        AdTestKit.Press(f, screen.confirmClose);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(new[] { false }, results);
        Assert.Null(screen.ShowingFormat);
        Assert.Equal(0, f.Ads().rewardsGranted);
    }

    [Fact]
    public void Escape_closes_an_ad_as_its_close_button_would()
    {
        var f = Game(("fillRate", 1), ("interstitialSeconds", 2), ("rewardedSeconds", 5));
        var network = f.Network();
        var results = StartRewarded(f);
        // Back returns true when the ad screen took the key, whether or not anything closed. Here
        // it opens the question, just as the close button does.
        Assert.True(network.Back());
        Assert.True(network.Screen.IsConfirmOpen);
        // Escape on the question goes back to the ad; a second close and a confirmation leave it.
        Assert.True(network.Back());
        Assert.False(network.Screen.IsConfirmOpen);
        Assert.True(network.Back());
        AdTestKit.Press(f, network.Screen.confirmClose);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(new[] { false }, results);
        // With nothing of the network on screen Back returns false, so the key is free for the
        // game.
        Assert.False(network.Back());

        // An interstitial cannot be left before its countdown, not even with Escape.
        f.Ads().ShowInterstitial(null);
        // The request is repeated until it is accepted, for at most 30 seconds, because an
        // interstitial may not be ready at the first call.
        Assert.True(f.RunUntil(() => f.Ads().ShowInterstitial(null, -1f, force: true), 30f));
        f.World.Step(GameFixture.Dt);
        Assert.Equal(AdFormat.Interstitial, network.Screen.ShowingFormat);
        Assert.False(network.Screen.closeButton.GameObject.ActiveSelf);
        // The key is taken but the ad stays. A false here would let Escape act on the game behind
        // the ad.
        Assert.True(network.Back());
        Assert.Equal(AdFormat.Interstitial, network.Screen.ShowingFormat);
        Assert.True(f.RunUntil(() => network.Screen.CanClose, 2.5f));
        Assert.True(network.Back());
        f.World.Step(GameFixture.Dt);
        Assert.Null(network.Screen.ShowingFormat);
        Assert.False(f.Ads().interstitialVisible);
    }

    [Fact]
    public void With_no_fill_nothing_gets_ready_and_the_loads_are_retried()
    {
        var f = Game(("fillRate", 0), ("loadSeconds", 0.5));
        // A cycle lasts 2.5 seconds, so failures come at about 0.5, 3, 5.5, 8 and 10.5 seconds.
        // The lower bound of 4 allows for delays of a frame or so in each cycle.
        f.Run(12f);
        Assert.False(f.Ads().IsRewardBasedVideo());
        var rewarded = f.Network().Units.Single(u => u.Format == AdFormat.Rewarded);
        // A load of 0.5 s and a retry 2 s after each failure: four or five tries in twelve seconds.
        Assert.InRange(rewarded.LoadFailures, 4, 5);
        Assert.Equal("no fill", rewarded.LastError);
        bool? answer = null;
        // A refused request answers twice over: the return value is false and the callback is
        // called with false. The nullable answer would still be null, and fail the next check, if
        // the callback had not run.
        Assert.False(f.Ads().ShowRewarded(ok => answer = ok));
        Assert.False(answer);
    }

    [Fact]
    public void A_display_failure_completes_the_caller_with_false()
    {
        // Loading succeeds and showing fails, so the request is accepted first and the failure
        // reaches the caller a frame later.
        var f = Game(("fillRate", 1), ("displayFailureRate", 1));
        Assert.True(f.WaitForRewarded());
        var results = new List<bool>();
        Assert.True(f.Ads().ShowRewarded(results.Add));
        f.World.Step(GameFixture.Dt);
        Assert.Equal(new[] { false }, results);
        Assert.Null(f.Network().Screen.ShowingFormat);
        // The failed ad must not leave the game clock stopped.
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void The_banner_sits_under_the_hud_which_stays_usable_above_it()
    {
        var f = Game(("fillRate", 1)).Started();
        var network = f.Network();
        Assert.True(f.RunUntil(() => network.IsBannerVisible, 5f));
        f.World.Step(GameFixture.Dt);
        Assert.True(network.Screen.banner.GameObject.ActiveInHierarchy);
        Assert.True(f.Ads().iBanner!.GameObject.ActiveInHierarchy);
        var strip = network.Screen.banner.GetScreenRect();
        var backdrop = f.Ads().iBanner!.GetScreenRect();
        // Screen y grows downwards, so Y is the top edge and YMax the bottom. The strip must lie
        // within the manager's backdrop, with half a pixel allowed for rounding.
        Assert.True(strip.Y >= backdrop.Y && strip.YMax <= backdrop.YMax + 0.5f, $"{strip} outside {backdrop}");
        var panel = f.Hud().rtPanelButtons!.GetScreenRect();
        Assert.True(panel.YMax <= strip.Y, $"the HUD panel {panel} runs into the banner {strip}");
        // A card of the HUD still takes a press.
        var card = f.Hud().bbWorkersNb.bt!;
        var hit = f.World.Ui.Raycast(HudTestKit.ScreenCenter(card));
        // The hit may be a child of the card, such as its picture or text, so the button is looked
        // up among its parents.
        Assert.Same(card, hit?.GetComponentInParent<Button>());
        Assert.False(string.IsNullOrEmpty(network.Screen.bannerHeadline.Value));
        Assert.True(network.Units.Single(u => u.Format == AdFormat.Banner).Impressions >= 1);

        // Hiding through the manager must remove both parts, the network's strip and the manager's
        // own backdrop.
        f.Ads().HideBanner(true);
        f.World.Step(GameFixture.Dt);
        Assert.False(network.Screen.banner.GameObject.ActiveSelf);
        Assert.False(f.Ads().iBanner!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_debugger_lists_the_ad_units_their_state_and_the_revenue_so_far()
    {
        var f = Game(("fillRate", 1), ("rewardedRevenue", 0.012));
        StartRewarded(f);
        f.WatchAdToTheEnd();
        f.Network().ShowDebugger();
        var text = f.Network().Screen.debuggerText.Value;
        Assert.Contains("Rewarded  quarrox-rewarded", text);
        Assert.Contains("Interstitial  quarrox-interstitial", text);
        Assert.Contains("Banner  quarrox-banner", text);
        Assert.Contains("1 shown, $0.012000", text);
        // The pattern fixes only the first two decimals. The rewarded ad brings 0.012, and other
        // formats shown meanwhile may add a little to the total.
        Assert.Matches(@"Revenue so far: \$0\.01\d{4}", text);
        Assert.True(f.Network().Back());
        Assert.False(f.Network().Screen.IsDebuggerOpen);
    }

    [Fact]
    public void Ads_run_on_the_real_time_clock_while_the_game_clock_is_stopped()
    {
        var f = Game(("fillRate", 1), ("rewardedSeconds", 3));
        f.World.Step(GameFixture.Dt);
        // Without a map nothing but the ad writes the time scale.
        f.World.Destroy(f.Map.GameObject);
        var results = StartRewarded(f);
        Assert.Equal(0f, f.World.Time.TimeScale);
        // Both clocks are read while the ad is up, so the later differences cover just the
        // countdown.
        double game = f.World.Time.TimeAsDouble, real = f.World.Time.UnscaledTimeAsDouble;
        Assert.True(f.RunUntil(() => f.Network().Screen.RewardEarned, 3.5f));
        // The 3-second countdown must take 3 seconds of unscaled time, give or take a tenth, while
        // the game clock below does not move at all.
        Assert.InRange(f.World.Time.UnscaledTimeAsDouble - real, 2.9, 3.1);
        Assert.Equal(game, f.World.Time.TimeAsDouble);
        AdTestKit.Press(f, f.Network().Screen.closeButton);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(new[] { true }, results);
        // Closing the ad sets the game clock running again.
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Theory]
    [InlineData("fillRate", "1.5", "fillRate must be between 0 and 1")]
    [InlineData("loadSeconds", "-1", "loadSeconds must be between 0 and 600")]
    [InlineData("rewardedSeconds", "0", "rewardedSeconds must be above 0")]
    [InlineData("bannerRevenue", "-0.1", "bannerRevenue must be a dollar amount")]
    [InlineData("creatives", "[]", "creatives needs at least one creative")]
    [InlineData("creatives", """[{"id":"a","image":"Ads/crew","headline":"h","formats":["Banner"]}]""", "no creative serves the Interstitial format")]
    [InlineData("creatives", """[{"id":"a","image":"Ads/missing","headline":"h","formats":["Banner","Rewarded","Interstitial"]}]""", "names the picture 'Ads/missing'")]
    [InlineData("fillRat", "1", "fillRat")]
    public void Bad_network_settings_stop_the_game_with_the_file_and_the_setting(string key, string json, string message)
    {
        // The value is given as JSON text so one test can take numbers and lists alike. The
        // exception comes while the fixture is being built, before any frame runs, and an unknown
        // key such as "fillRat" is refused like a bad value.
        var e = Assert.Throws<ContentException>(() => Game((key, JsonNode.Parse(json))));
        Assert.Equal("Ads/Network", e.ContentPath);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Without_the_network_settings_the_game_plays_without_ads()
    {
        var files = GameFixture.ContentFiles(new[] { "Ads" });
        var f = new GameFixture(content: new ContentLibrary(files));
        f.Run(5f);
        // No ad service exists in this world, yet the manager is still there: it logs the fact,
        // refuses the request and answers the caller with false.
        Assert.Null(f.World.Services.Ads);
        Assert.True(f.Log.Contains("[Ads] no ad mediation"));
        bool? answer = null;
        Assert.False(f.Ads().ShowRewarded(ok => answer = ok));
        Assert.False(answer);
        // The full name is needed because the helper method Game in this class hides the type of
        // the same name.
        Assert.Equal(Quarrox.Game.Game.States.Playing, f.Game.state);
    }
}
