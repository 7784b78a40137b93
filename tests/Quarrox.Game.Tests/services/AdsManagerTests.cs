using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;

namespace Quarrox.Game.Tests.Services;

public class AdsManagerTests
{
    private static AdsWorld Armed(float interval = 30f)
    {
        // The first request of a run is turned down and only arms the later ones.
        var a = new AdsWorld(AdsWorld.Config(interval));
        a.Ads.ShowInterstitial(null);
        return a;
    }

    [Fact]
    public void Creation_sets_the_mediation_up_and_loads_each_format()
    {
        var a = new AdsWorld(AdsWorld.Config(), initialize: false);
        Assert.Equal(AdsManager.SDK_KEY, a.Sdk.SdkKey);
        Assert.Equal(86, a.Sdk.SdkKey.Length);
        Assert.Equal(a.World.Services.Device.DeviceId, a.Sdk.UserId);
        Assert.False(a.Sdk.Verbose);
        Assert.Empty(a.Sdk.Loads);

        a.Sdk.ReportInitialized();
        Assert.True(a.Sdk.Consent);
        Assert.False(a.Sdk.AgeRestricted);
        Assert.Equal(new[] { AdFormat.Interstitial, AdFormat.Rewarded }, a.Sdk.Loads.Select(l => l.Format));
        Assert.Equal(new[] { "create unit-Banner bottom_center MY_BANNER_PLACEMENT", "show" }, a.Sdk.BannerCalls);
        Assert.Equal(30f, a.Ads.delayInterstitial);
    }

    [Fact]
    public void Without_ad_units_there_are_no_ads_and_every_request_answers_at_once()
    {
        var a = new AdsWorld(AdsWorld.Config(interstitial: "", rewarded: "", bannerKey: ""));
        Assert.Contains(a.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "[Ads] not init");
        Assert.Null(a.Sdk.Verbose);
        Assert.False(a.Log.Contains("attribution"));
        bool? rewarded = null;
        int interstitials = 0;
        Assert.False(a.Ads.ShowRewarded(ok => rewarded = ok));
        Assert.False(rewarded);
        Assert.False(a.Ads.ShowInterstitial(() => interstitials++));
        Assert.False(a.Ads.ShowInterstitial(() => interstitials++));
        Assert.Equal(2, interstitials);
        a.Ads.HideBanner(false);
        Assert.Equal(2, a.Log.Lines.Count(l => l.Message == "[Ads] not init"));
        Assert.Empty(a.Sdk.Shows);
    }

    [Fact]
    public void The_first_interstitial_request_is_turned_down_even_with_an_ad_ready_and_the_interval_over()
    {
        var a = new AdsWorld(AdsWorld.Config(interval: 0f));
        a.Sdk.Ready.Add(AdFormat.Interstitial);
        int done = 0;
        Assert.False(a.Ads.ShowInterstitial(() => done++));
        Assert.Equal(1, done);
        Assert.Empty(a.Sdk.Shows);

        Assert.True(a.Ads.ShowInterstitial(() => done++));
        Assert.Equal(1, done);
        Assert.Equal(new[] { AdFormat.Interstitial }, a.Sdk.Shows);
        a.Sdk.FireDisplayed(AdFormat.Interstitial);
        Assert.True(a.Ads.interstitialVisible);
        a.Sdk.FireHidden(AdFormat.Interstitial);
        Assert.Equal(2, done);
        Assert.False(a.Ads.interstitialVisible);
        Assert.Equal(1, a.Ads.interstitialsShown);
    }

    [Theory]
    [InlineData(10f, false, false)]
    [InlineData(29.9f, false, false)]
    [InlineData(30.1f, false, true)]
    [InlineData(10f, true, true)]
    public void After_an_interstitial_the_next_one_waits_out_the_interval_in_real_time_unless_forced(float after, bool force, bool shown)
    {
        var a = Armed();
        a.Run(31f);
        a.Sdk.Ready.Add(AdFormat.Interstitial);
        Assert.True(a.Ads.ShowInterstitial(null));
        a.Sdk.FireDisplayed(AdFormat.Interstitial);
        a.Run(60f);
        a.Sdk.FireHidden(AdFormat.Interstitial);
        a.Sdk.Ready.Add(AdFormat.Interstitial);
        // The game clock stopped meanwhile (a panel froze it): the interval runs on all the same.
        a.World.Time.TimeScale = 0f;
        a.Run(after);
        bool called = false;
        Assert.Equal(shown, a.Ads.ShowInterstitial(() => called = true, -1f, force));
        Assert.Equal(!shown, called);
    }

    [Fact]
    public void The_loader_spins_while_its_overlay_waits_for_the_ad_even_after_a_long_quiet_spell()
    {
        var a = Armed(interval: 1f);
        // Long past the interval with nothing on screen: the manager has had nothing to do for many frames.
        a.Run(5f);
        a.Sdk.Ready.Add(AdFormat.Interstitial);
        var loader = a.Ads.iLoader!.Transform;
        float before = loader.LocalEulerAngles.Z;
        Assert.True(a.Ads.ShowInterstitial(null, delai: 2f));
        a.Run(0.5f);
        // Angles come back in one turn's range: the difference is read modulo a turn.
        float turned = ((before - loader.LocalEulerAngles.Z) % 360f + 360f) % 360f;
        Assert.InRange(turned, 270f * 0.45f, 270f * 0.55f);
        // Once the overlay is gone the loader stays where it stopped.
        a.Sdk.FireDisplayed(AdFormat.Interstitial);
        a.Sdk.FireHidden(AdFormat.Interstitial);
        float stopped = loader.LocalEulerAngles.Z;
        a.Run(0.5f);
        Assert.Equal(stopped, loader.LocalEulerAngles.Z);
    }

    [Fact]
    public void Force_does_not_lift_the_first_request_rule()
    {
        var a = new AdsWorld(AdsWorld.Config());
        a.Sdk.Ready.Add(AdFormat.Interstitial);
        Assert.False(a.Ads.ShowInterstitial(null, -1f, force: true));
        Assert.True(a.Ads.ShowInterstitial(null, -1f, force: true));
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, 2f)]
    [InlineData(AdFormat.Rewarded, 1f)]
    [InlineData(AdFormat.Interstitial, 2f)]
    public void A_full_screen_ad_stops_the_game_clock_and_gives_back_the_previous_speed(AdFormat format, float before)
    {
        var a = Armed(interval: 0f);
        a.Sdk.Ready.Add(format);
        a.World.Time.TimeScale = before;
        float scaleInCallback = -1;
        if (format == AdFormat.Rewarded) Assert.True(a.Ads.ShowRewarded(_ => scaleInCallback = a.World.Time.TimeScale));
        else Assert.True(a.Ads.ShowInterstitial(() => scaleInCallback = a.World.Time.TimeScale));
        a.Sdk.FireDisplayed(format);
        Assert.Equal(0f, a.World.Time.TimeScale);
        a.Run(1f);
        Assert.Equal(0f, a.World.Time.TimeScale);
        a.Sdk.FireHidden(format);
        Assert.Equal(before, a.World.Time.TimeScale);
        // The caller runs once the clock is back.
        Assert.Equal(before, scaleInCallback);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_rewarded_ad_reports_true_only_when_it_closes_after_its_reward(bool rewardFirst, bool expected)
    {
        var a = new AdsWorld();
        a.Sdk.Ready.Add(AdFormat.Rewarded);
        var results = new List<bool>();
        Assert.True(a.Ads.ShowRewarded(results.Add));
        a.Sdk.FireDisplayed(AdFormat.Rewarded);
        Assert.True(a.Ads.rewardedVisible);
        if (rewardFirst) a.Sdk.FireReward();
        Assert.Empty(results);
        a.Sdk.FireHidden(AdFormat.Rewarded);
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(expected ? 1 : 0, a.Ads.rewardsGranted);
        // The next one loads straight away.
        Assert.Equal(2, a.Sdk.Loads.Count(l => l.Format == AdFormat.Rewarded));
    }

    [Fact]
    public void No_rewarded_ad_ready_answers_false_at_once_and_a_request_during_an_ad_leaves_its_caller_waiting()
    {
        var a = new AdsWorld();
        var first = new List<bool>();
        Assert.False(a.Ads.ShowRewarded(first.Add));
        Assert.Equal(new[] { false }, first);
        first.Clear();

        a.Sdk.Ready.Add(AdFormat.Rewarded);
        Assert.True(a.Ads.ShowRewarded(first.Add));
        a.Sdk.FireDisplayed(AdFormat.Rewarded);
        var second = new List<bool>();
        Assert.False(a.Ads.ShowRewarded(second.Add));
        Assert.Equal(new[] { false }, second);
        a.Sdk.FireReward();
        a.Sdk.FireHidden(AdFormat.Rewarded);
        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { false }, second);
    }

    [Fact]
    public void A_newer_request_replaces_the_pending_callback()
    {
        var a = Armed(interval: 0f);
        a.Sdk.Ready.Add(AdFormat.Interstitial);
        var calls = new List<string>();
        Assert.True(a.Ads.ShowInterstitial(() => calls.Add("first")));
        a.Sdk.Ready.Add(AdFormat.Interstitial);
        Assert.True(a.Ads.ShowInterstitial(() => calls.Add("second")));
        a.Sdk.FireDisplayed(AdFormat.Interstitial);
        a.Sdk.FireHidden(AdFormat.Interstitial);
        Assert.Equal(new[] { "second" }, calls);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void A_failed_load_is_retried_after_two_real_seconds(AdFormat format)
    {
        var a = new AdsWorld();
        a.World.Time.TimeScale = 0f;
        a.Run(0.5f);
        double failedAt = a.World.Time.UnscaledTimeAsDouble;
        a.Sdk.FireLoadFailed(format);
        a.Run(1.9f);
        Assert.Single(a.Sdk.Loads, l => l.Format == format);
        a.Run(0.2f);
        var loads = a.Sdk.Loads.Where(l => l.Format == format).ToList();
        Assert.Equal(2, loads.Count);
        Assert.InRange(loads[1].Time - failedAt, 2.0, 2.0 + 2 * AdsWorld.Dt);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void An_ad_that_fails_to_display_completes_its_caller_as_not_shown_reloads_and_resumes_the_music(AdFormat format)
    {
        var a = Armed(interval: 0f);
        a.World.Audio.PlayMusic("Sounds/Music");
        a.Sdk.Ready.Add(format);
        var results = new List<bool>();
        bool accepted = format == AdFormat.Rewarded
            ? a.Ads.ShowRewarded(results.Add)
            : a.Ads.ShowInterstitial(() => results.Add(false));
        Assert.True(accepted);
        Assert.False(a.World.Audio.IsMusicPlaying);
        int loads = a.Sdk.Loads.Count(l => l.Format == format);
        a.Sdk.FireDisplayFailed(format);
        Assert.Equal(new[] { false }, results);
        Assert.True(a.World.Audio.IsMusicPlaying);
        Assert.Equal(loads + 1, a.Sdk.Loads.Count(l => l.Format == format));
        Assert.Equal(1f, a.World.Time.TimeScale);
        // Nothing is left pending: a later close reaches no one twice.
        a.Sdk.FireHidden(format);
        Assert.Single(results);
    }

    [Fact]
    public void Small_revenues_are_summed_per_format_network_and_country_until_they_are_worth_an_event()
    {
        var a = new AdsWorld();
        a.Sdk.FireRevenue(AdFormat.Interstitial, 0.00004);
        a.Sdk.FireRevenue(AdFormat.Interstitial, 0.00005);
        // Another network's revenue, and another format's, keep sums of their own.
        a.Sdk.FireRevenue(AdFormat.Interstitial, 0.00005, network: "Other");
        a.Sdk.FireRevenue(AdFormat.Banner, 0.00005);
        Assert.Empty(a.Analytics.Events);
        a.Sdk.FireRevenue(AdFormat.Interstitial, 0.00002);

        var e = Assert.Single(a.Analytics.Events);
        Assert.Equal("custom_ad_impression_SB", e.Name);
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, e.Parameters.Select(p => p.Key));
        Assert.Equal(AdsManager.AD_PLATFORM, e.Parameters[0].Value);
        Assert.Equal("House", e.Parameters[1].Value);
        Assert.Equal("unit-Interstitial", e.Parameters[2].Value);
        Assert.Equal("INTER", e.Parameters[3].Value);
        Assert.Equal(0.00011, (double)e.Parameters[4].Value, 12);
        Assert.Equal("USD", e.Parameters[5].Value);

        // The next small one starts a new sum; the others carry on, under their own country.
        a.Sdk.FireRevenue(AdFormat.Interstitial, 0.00003);
        Assert.Single(a.Analytics.Events);
        Assert.Equal(0.00003, a.Ads.CarriedRevenue(AdFormat.Interstitial, "House", "FR"), 12);
        Assert.Equal(0.00005, a.Ads.CarriedRevenue(AdFormat.Interstitial, "Other", "FR"), 12);
        Assert.Equal(0.00005, a.Ads.CarriedRevenue(AdFormat.Banner, "House", "FR"), 12);
        Assert.Equal(0, a.Ads.CarriedRevenue(AdFormat.Interstitial, "House", "DE"));
        // Every revenue is also a record of the session, with the country the mediation reported.
        Assert.Equal(5, a.Ads.interstitialRevenues.Count);
        Assert.All(a.Ads.interstitialRevenues, r => Assert.Equal("FR", r.country_code));
        Assert.Equal(0.00004f, a.Ads.interstitialRevenues[0].revenue);
    }

    [Fact]
    public void Another_country_starts_its_own_sum()
    {
        var fr = new AdsWorld();
        var de = new AdsWorld(initialize: false);
        de.Sdk.Configuration = new MediationConfiguration(2, "DE");
        de.Sdk.ReportInitialized();
        foreach (var a in new[] { fr, de }) a.Sdk.FireRevenue(AdFormat.Rewarded, 0.00006);
        Assert.Equal(0.00006, fr.Ads.CarriedRevenue(AdFormat.Rewarded, "House", "FR"), 12);
        Assert.Equal(0, fr.Ads.CarriedRevenue(AdFormat.Rewarded, "House", "DE"));
        Assert.Equal(0.00006, de.Ads.CarriedRevenue(AdFormat.Rewarded, "House", "DE"), 12);
        Assert.Equal("DE", de.Ads.rewardedRevenues[0].country_code);
    }

    [Fact]
    public void A_revenue_of_a_ten_thousandth_or_more_is_sent_at_once()
    {
        var a = new AdsWorld();
        a.Sdk.FireRevenue(AdFormat.Rewarded, 0.0001);
        a.Sdk.FireRevenue(AdFormat.Rewarded, 0.012);
        Assert.Equal(new[] { 0.0001, 0.012 }, a.Analytics.Events.Select(e => (double)e.Parameters[4].Value));
    }

    [Fact]
    public void The_banner_shows_over_its_backdrop_and_hides_with_it()
    {
        var a = new AdsWorld(AdsWorld.Config(banner: false));
        Assert.True(a.Ads.bannerHidden);
        Assert.False(a.Ads.iBanner!.GameObject.ActiveSelf);
        Assert.Equal(new[] { "create unit-Banner bottom_center MY_BANNER_PLACEMENT" }, a.Sdk.BannerCalls);
        a.Ads.HideBanner(false);
        Assert.False(a.Ads.bannerHidden);
        Assert.True(a.Ads.iBanner.GameObject.ActiveSelf);
        a.Ads.HideBanner(true);
        Assert.False(a.Ads.iBanner.GameObject.ActiveSelf);
        Assert.Equal("hide", a.Sdk.BannerCalls[^1]);
        a.Sdk.FireLoaded(AdFormat.Banner);
        a.Sdk.FireClicked(AdFormat.Banner);
        Assert.Equal((1, 1), (a.Ads.bannerLoads, a.Ads.bannerClicks));
    }

    [Fact]
    public void Verbose_mediation_logging_follows_the_ad_category_only()
    {
        foreach (var (logs, verbose) in new[] { (4, true), (2, false), (6, false) })
        {
            var config = AdsWorld.Config();
            config.activeLogs = logs;
            Assert.Equal(verbose, new AdsWorld(config).Sdk.Verbose);
        }
    }

    [Theory]
    [InlineData("""{ "InterstitialInterval": -5 }""", "InterstitialInterval must be a number of seconds, 0 or more")]
    [InlineData("""{ "AndroidRewarded": 3 }""", "not a services configuration")]
    public void A_bad_ads_setting_in_the_configuration_is_refused_with_its_name(string json, string message)
    {
        var e = Assert.Throws<Quarrox.Engine.Content.ContentException>(() =>
            new Quarrox.Game.Tests.Support.GameFixture(options: new GameSceneOptions { ConfigJson = json, ConfigSource = "my.json" }));
        Assert.Equal("my.json", e.ContentPath);
        Assert.Contains(message, e.Message);
    }
}
