using System.Globalization;
using Quarrox.Engine.Platform;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Services;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

/// <summary>
/// Tab and Enter with the ads on screen: the ring shows over whatever it marks, the keyboard never lands on an ad's
/// click-through, and a full-screen ad can still be closed from the keyboard.
/// </summary>
public class KeyboardFocusTests
{
    /// <summary>A game whose ads always fill, with the banner up and a rewarded ad ready; back from two hours away when asked.</summary>
    private static GameFixture Game(bool welcomeBack)
    {
        var f = new GameFixture(content: AdTestKit.ContentWithNetwork(("fillRate", 1), ("rewardedSeconds", 2)));
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        if (welcomeBack)
        {
            long now = f.Clock.GetUtcNow().ToUnixTimeSeconds() / 60;
            f.Store.SetString("TIMEMINUTES1", (now - 120).ToString(CultureInfo.InvariantCulture));
        }
        f.World.Step(GameFixture.Dt);
        Assert.True(f.RunUntil(() => f.Network().IsBannerVisible, 5f), "no banner");
        Assert.True(f.WaitForRewarded(), "no rewarded ad loaded");
        f.World.Step(GameFixture.Dt);
        Assert.Equal(welcomeBack, f.Game.menuGift.GameObject.ActiveInHierarchy);
        return f;
    }

    private static Button Tab(GameFixture f)
    {
        f.Scene.Focus.Move(back: false);
        f.World.Step(GameFixture.Dt);
        var focused = f.Scene.Focus.Focused;
        Assert.NotNull(focused);
        return focused;
    }

    /// <summary>The ring is drawn, and nothing drawn after it covers any of its four bars.</summary>
    private static void AssertRingOnTop(GameFixture f)
    {
        var ring = f.Scene.Focus.Transform;
        var items = f.World.Ui.CollectDrawList();
        int bars = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].Graphic.Transform.IsChildOf(ring)) continue;
            bars++;
            for (int j = i + 1; j < items.Count; j++)
                if (!items[j].Graphic.Transform.IsChildOf(ring) && items[j].ScreenRect.Overlaps(items[i].ScreenRect))
                    Assert.Fail($"'{items[j].Graphic.GameObject.Name}' (canvas order {items[j].Canvas.SortOrder}) is drawn over the ring round " +
                                $"'{f.Scene.Focus.Focused?.GameObject.Name}'");
        }
        Assert.Equal(4, bars);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_round_of_Tabs_shows_the_ring_at_every_stop_and_never_stops_on_the_banner_which_the_pointer_still_clicks(bool welcomeBack)
    {
        var f = Game(welcomeBack);
        var screen = f.Network().Screen;
        var first = Tab(f);
        var stops = new List<Button>();
        var at = first;
        do
        {
            stops.Add(at);
            AssertRingOnTop(f);
            Assert.True(stops.Count < 100, "the Tab round does not come back to its first stop");
            at = Tab(f);
        } while (at != first);

        Assert.DoesNotContain(screen.bannerButton, stops);
        // The welcome-back gift takes the keyboard: its two buttons and nothing under it.
        if (welcomeBack) Assert.Equal(new[] { "bReward", "bCoins" }, stops.Select(b => b.GameObject.Name));
        Assert.Equal(0, f.Ads().bannerClicks);

        AdTestKit.Press(f, screen.bannerButton);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(1, f.Ads().bannerClicks);
    }

    /// <summary>Tabs then Enter, from the welcome-back gift: whatever the count, a gift button is pressed, never the banner.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Enter_after_any_number_of_Tabs_in_the_welcome_back_gift_presses_one_of_its_buttons_and_clicks_no_ad(int tabs)
    {
        var f = Game(welcomeBack: true);
        for (int i = 0; i < tabs; i++) Tab(f);
        Assert.True(f.Scene.Focus.PressFocused());
        f.World.Step(GameFixture.Dt);

        Assert.Equal(0, f.Ads().bannerClicks);
        // Collect closes the gift; the other button plays the ad that triples it.
        bool collected = !f.Game.menuGift.GameObject.ActiveSelf;
        bool tripling = f.Network().Screen.ShowingFormat == AdFormat.Rewarded;
        Assert.True(collected != tripling, $"collected {collected}, ad for the triple {tripling}");
    }

    [Fact]
    public void During_a_full_screen_ad_the_keyboard_reaches_its_close_button_over_the_ad_and_never_clicks_the_ad()
    {
        var f = Game(welcomeBack: false);
        var screen = f.Network().Screen;
        var results = new List<bool>();
        Assert.True(f.Ads().ShowRewarded(results.Add));
        Assert.True(f.RunUntil(() => screen.RewardEarned, 5f));

        // The close button is the only stop: the ad covers the game, and its picture is the pointer's alone.
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(screen.closeButton, Tab(f));
            AssertRingOnTop(f);
        }
        Assert.True(f.Scene.Focus.PressFocused());
        Assert.True(f.RunUntil(() => results.Count > 0, 1f));

        Assert.Equal(new[] { true }, results);
        Assert.False(screen.fullScreen.ActiveSelf);
        Assert.Equal(0, f.Ads().rewardedClicks);
    }
}
