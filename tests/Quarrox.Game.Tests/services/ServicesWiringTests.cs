/*
 * Runs the whole game through GameFixture to check effects that cross from one manager to another:
 * ads starting the attribution, rewarded ads raising a counter, and the consent dialog hiding the
 * banner. The tests act on the managers found on the scene's hub and look at the local attribution
 * and ad network behind the platform services. Changes are read after stepping the world, since
 * the managers react as frames pass.
 */
using Quarrox.Engine.Platform;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

/// <summary>The hub and the advertising manager together, in the whole game with the shipped configuration.</summary>
public class ServicesWiringTests
{
    private static GameFixture Game(int launchesBefore = 0)
    {
        var store = new Quarrox.Engine.Storage.MemoryPreferenceStore();
        // Zero leaves the key absent, as on a new installation, instead of storing a 0.
        if (launchesBefore > 0) store.SetInt(LVManager.PLAYER_LAUNCH_COUNT, launchesBefore);
        var f = new GameFixture(store: store);
        return f;
    }

    private static LocalAttribution Attribution(GameFixture f) => (LocalAttribution)f.World.Services.Attribution!;

    [Theory]
    [InlineData(18, false)]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void The_ads_start_the_attribution_so_the_twentieth_launch_is_reported(int before, bool sent)
    {
        // The launch under test adds one to the stored count: 19 becomes 20 and is reported, while
        // 18 and 20 give 19 and 21 and are not.
        var f = Game(before);
        f.Run(0.5f);
        var attribution = Attribution(f);
        Assert.True(attribution.IsInitialized);
        Assert.Equal(sent, attribution.Events.Any(e => e.Name == "20_game_launch"));
    }

    [Fact]
    public void Watched_rewarded_ads_count_toward_the_milestones()
    {
        var f = Game();
        var ads = f.Scene.Hub.adsManager!;
        var network = (LocalAdNetwork)f.World.Services.Ads!;
        for (int watched = 1; watched <= 2; watched++)
        {
            // An ad has to load before each showing, the second one included, hence the wait
            // inside the loop.
            Assert.True(f.RunUntil(ads.IsRewardBasedVideo, 30f), "no rewarded ad loaded");
            // Null means that the callback has not run; the assertion below fails on null as well
            // as on false.
            bool? granted = null;
            ads.ShowRewarded(ok => granted = ok);
            // The ad stops the game's clock; its countdown runs on real time, which the fixture's frames advance.
            for (int i = 0; i < 60 * 60 && !network.Screen.RewardEarned; i++) f.World.Step(GameFixture.Dt);
            Assert.True(network.Screen.RewardEarned);
            network.Screen.closeButton.Press();
            f.World.Step(GameFixture.Dt);
            Assert.True(granted);
            Assert.Equal(watched, f.Scene.Hub.dataManager!.GetRewardedsNb());
        }
        Assert.Contains(Attribution(f).Events, e => e.Name == "2_rewardeds_watched");
    }

    [Fact]
    public void The_consent_dialog_hides_the_banner_and_gives_it_back_when_it_closes()
    {
        var f = Game();
        var ads = f.Scene.Hub.adsManager!;
        // The banner must be visible first, or finding it hidden later would prove nothing about
        // the dialog.
        Assert.True(f.RunUntil(() => ads.IsBannerEnabled && !ads.bannerHidden, 10f), "the banner never showed");
        var gdpr = f.Scene.Hub.gdprManager!;
        gdpr.DisplayGDPR();
        f.World.Step(GameFixture.Dt);
        Assert.True(ads.bannerHidden);
        gdpr.AcceptAll();
        f.World.Step(GameFixture.Dt);
        Assert.False(ads.bannerHidden);
    }
}
