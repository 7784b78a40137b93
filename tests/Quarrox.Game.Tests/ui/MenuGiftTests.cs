/*
 * Checks the welcome-back gift: its size, when it appears, its wording, both ways of taking it and
 * the reminder scheduled on quitting. The tests prepare a save through Returning, which writes the
 * time stamp and level earnings before the first world step, because the game decides on that step
 * whether to show the gift. Later steps let the menu follow changes such as an ad becoming ready.
 */
using System.Globalization;
using Quarrox.Engine.Platform;
using Quarrox.Game.Tests.Services;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public class MenuGiftTests
{
    /// <summary>A game whose save says the player left <paramref name="minutesAway"/> minutes ago (null: never played).</summary>
    private static GameFixture Returning(long? minutesAway, ulong levelEarnings = 0, bool ads = false)
    {
        var f = ads
            ? new GameFixture(content: AdTestKit.ContentWithNetwork(("fillRate", 1), ("rewardedSeconds", 2)))
            : new GameFixture();
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        // The stamp is in whole minutes since the Unix epoch, taken from the fixture's clock. An
        // absence of 180 stores now - 180, a negative one puts the stamp in the future, and null
        // writes none.
        long now = f.Clock.GetUtcNow().ToUnixTimeSeconds() / 60;
        if (minutesAway is { } m) f.Store.SetString("TIMEMINUTES1", (now - m).ToString(CultureInfo.InvariantCulture));
        // Zero leaves the key unwritten, as in a save without level earnings.
        if (levelEarnings > 0) f.Store.SetString("COINSSHAPE1", levelEarnings.ToString(CultureInfo.InvariantCulture));
        f.World.Step(GameFixture.Dt);
        return f;
    }

    private static MenuGift Gift(GameFixture f) => f.Game.menuGift;

    /// <summary>
    /// The full gift is a quarter of the earnings, reached at 360 minutes and scaled down before
    /// that: 1,000,000 / 4 * 180 / 360 = 125,000. At 360 minutes 404 gives 101, while 200 would
    /// give 50 and is raised to 100. A negative time also gives the minimum.
    /// </summary>
    [Theory]
    [InlineData(1_000_000UL, 180L, 125_000UL)]
    [InlineData(1_000_000UL, 2L * 24 * 60, 250_000UL)]
    [InlineData(1_000_000UL, 100_000L, 250_000UL)]
    [InlineData(0UL, 5L, 100UL)]
    [InlineData(200UL, 360L, 100UL)]
    [InlineData(400UL, 360L, 100UL)]
    [InlineData(400UL, 720L, 100UL)]
    [InlineData(404UL, 360L, 101UL)]
    [InlineData(1_000_000UL, -30L, 100UL)]
    public void The_gift_is_a_share_of_the_level_earnings_growing_to_six_hours_and_never_below_100(ulong earnings, long minutes, ulong gift)
    {
        // No stamp is saved, so the start opens no gift. The minutes go straight to the
        // calculation.
        var f = Returning(null, earnings);
        Assert.Equal(gift, Gift(f).GetCoinsGift(minutes));
    }

    /// <summary>
    /// Four and five minutes pin the threshold. A missing stamp and one 90 minutes in the future
    /// both count as no absence.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(4L, false)]
    [InlineData(5L, true)]
    [InlineData(-90L, false)]
    public void The_gift_shows_at_start_only_after_five_minutes_away(long? away, bool shown)
    {
        var f = Returning(away, 1_000_000);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(shown, Gift(f).GameObject.ActiveInHierarchy);
        // The stamp was renewed by the start, so asking again in the same run finds no absence.
        Gift(f).Display();
        Assert.False(Gift(f).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Three_hours_away_offer_125K_or_375K_after_an_ad_and_say_how_long_it_was()
    {
        var f = Returning(180, 1_000_000);
        var gift = Gift(f);
        Assert.True(gift.GameObject.ActiveInHierarchy);
        Assert.Equal(125_000UL, gift.coins);
        Assert.Equal(375_000UL, gift.coinsX3);
        Assert.Equal(Utils.DisplayNumber(125_000UL, "N"), gift.tCoins!.Value);
        Assert.Equal(Utils.DisplayNumber(375_000UL, "N"), gift.tReward!.Value);
        Assert.Equal("You were away for 3 h 00 min.", gift.tAway!.Value);
        Assert.True(f.Log.Contains("[Gift] away 180 min: 125,000 coins offered"));
    }

    /// <summary>
    /// 125 minutes is 2 h and 5 min, with the minutes padded to two digits. 2941 minutes is 2 days
    /// and 61 minutes, shown as 1 h with the odd minute dropped. The line about the limit already
    /// appears at exactly 360.
    /// </summary>
    [Theory]
    [InlineData(7L, "You were away for 7 min.")]
    [InlineData(125L, "You were away for 2 h 05 min.")]
    [InlineData(360L, "You were away for 6 h 00 min.\nThe gift stops growing after 6 hours.")]
    [InlineData(2L * 1440 + 61, "You were away for 2 days 1 h.\nThe gift stops growing after 6 hours.")]
    [InlineData(1440L, "You were away for 1 day 0 h.\nThe gift stops growing after 6 hours.")]
    public void The_time_away_reads_in_minutes_hours_or_days(long minutes, string text) =>
        Assert.Equal(text, MenuGift.AwayText(minutes));

    [Fact]
    public void Collecting_adds_the_plain_gift_once_to_the_balance_the_total_and_the_level_earnings()
    {
        var f = Returning(180, 1_000_000);
        var data = f.Scene.Data;
        f.World.Step(GameFixture.Dt);
        AdTestKit.Press(f, Gift(f).bCoins!);
        Assert.False(Gift(f).GameObject.ActiveInHierarchy);
        Assert.Equal(125_000UL, data.GetCoins());
        Assert.Equal(125_000UL, data.GetCoinsTotal());
        Assert.Equal(1_125_000UL, data.GetCoinsShape());
        // A second call on the closed gift must pay nothing, so the balance stays at 125,000
        // instead of doubling.
        Gift(f).TakeCoins();
        Assert.Equal(125_000UL, data.GetCoins());
    }

    [Fact]
    public void The_tripled_gift_comes_only_with_a_watched_ad_and_the_menu_waits_for_one()
    {
        var f = Returning(180, 1_000_000, ads: true);
        var gift = Gift(f);
        f.World.Step(GameFixture.Dt);
        Assert.False(gift.bReward!.Interactable);
        // None ready: nothing given, both choices stay.
        gift.TakeReward();
        f.World.Step(GameFixture.Dt);
        Assert.True(gift.GameObject.ActiveInHierarchy);
        Assert.Equal(0UL, f.Scene.Data.GetCoins());

        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        Assert.True(gift.bReward.Interactable);
        AdTestKit.Press(f, gift.bReward);
        f.WatchAdToTheEnd();
        Assert.False(gift.GameObject.ActiveInHierarchy);
        // The tripled amount replaces the plain gift and is not added to it, which would give
        // 500,000.
        Assert.Equal(375_000UL, f.Scene.Data.GetCoins());
    }

    [Fact]
    public void Closing_announces_the_six_hour_gift_in_the_reminder()
    {
        var notifications = new InMemoryNotifications();
        var f = Returning(null, 1_000_000);
        // Must be in place before Quit, since the reminder is scheduled while the game closes.
        f.World.Services.Notifications = notifications;
        f.World.Quit();
        var (_, n) = Assert.Single(notifications.Scheduled);
        // The reminder quotes the largest gift for these earnings, a quarter of 1,000,000,
        // although the player has not been away yet.
        Assert.Equal(Utils.DisplayNumber(250_000UL, "N") + " coins are waiting for YOU!", n.Text);
    }
}
