/*
 * Lets the Autoplay bot play whole games in simulated time and checks what it achieved. The bot is
 * a component in the world, so running the fixture is enough to make it tap, buy and watch
 * adverts; the tests then read its counters and compare them with the game's own state. The seed
 * given to the fixture decides the course of a game, which makes runs repeatable. The last class
 * uses the same bot to collect the sounds that play triggers.
 */
using System.Globalization;
using Quarrox.Game.Tests.Services;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Input;

public class AutoplayTests
{
    /// <summary>
    /// Returns the outcome as a tuple, which compares by value. Purchases are sorted by key before
    /// joining, so two equal games give equal text whatever the order of the dictionary.
    /// </summary>
    private static (ulong Coins, int Taps, string Purchases, int Columns) Play(ulong seed, float seconds)
    {
        var f = new GameFixture(seed);
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        var bot = f.World.CreateObject("Autoplay").AddComponent<Autoplay>();
        f.Run(seconds);
        var purchases = string.Join(",", bot.Purchases.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));
        return (f.Scene.Data.GetCoinsTotal(), bot.Taps, purchases, f.Map.GetCubes().Length);
    }

    [Fact]
    public void The_bot_plays_the_same_game_for_the_same_seed_and_buys_through_the_buttons()
    {
        var a = Play(7, 90f);
        var b = Play(7, 90f);
        Assert.Equal(a, b);
        Assert.True(a.Taps > 60, $"only {a.Taps} taps in 90 s");
        Assert.NotEqual("", a.Purchases);
        Assert.True(a.Coins > 0);
        // Another seed has to give another outcome, or the equality above could hold for a bot
        // that ignores the seed.
        var c = Play(8, 90f);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void The_bot_wins_the_first_level_and_takes_the_new_world_through_a_watched_ad()
    {
        var f = new GameFixture(3);
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        var bot = f.World.CreateObject("Autoplay").AddComponent<Autoplay>();
        // The limit is 15 minutes of simulated time. The message is built after the run, so it
        // reports the columns left at the end.
        Assert.True(f.RunUntil(() => bot.Wins.Count == 1, 15 * 60f), $"not won: {f.Map.GetCubes().Length} columns left");
        Assert.InRange(bot.Wins[0].Seconds, 3 * 60f, 10 * 60f);
        // It waits for a rewarded ad, watches it through and takes the new world.
        Assert.True(f.RunUntil(() => f.Game.state == Game.States.Playing, 30f));
        Assert.Equal(1, bot.WinChoices.GetValueOrDefault("bRewardNewWorld"));
        Assert.True(bot.RewardsWatched >= 1);
        Assert.Equal(2, f.Scene.Data.GetLevel());
        // The new field is built before its first frame.
        f.World.Step(GameFixture.Dt);
        Assert.Equal("Map1", f.Map.GameObject.Name);
        Assert.True(f.Map.GetCubes().Length > 300);
    }

    [Fact]
    public void The_bot_takes_the_offline_gift_tripled_a_bonus_the_speed_boost_and_a_tree_slot_only_through_watched_ads()
    {
        var f = new GameFixture(4, content: AdTestKit.ContentWithNetwork(("fillRate", 1), ("rewardedSeconds", 2)));
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        // Back after three hours away from a level that brought in a million: the gift is waiting at start.
        long now = f.Clock.GetUtcNow().ToUnixTimeSeconds() / 60;
        // The stored time is in whole minutes since the Unix epoch, so 180 less is three hours
        // ago. The invariant culture keeps the text independent of the machine.
        f.Store.SetString("TIMEMINUTES1", (now - 180).ToString(CultureInfo.InvariantCulture));
        f.Store.SetString("COINSSHAPE1", "1000000");
        var bot = f.World.CreateObject("Autoplay").AddComponent<Autoplay>();
        ulong gift = 0;
        f.World.Step(GameFixture.Dt);
        // Read after the first step and before the long run, so the amount belongs to the state
        // the player came back to.
        gift = f.Game.menuGift.GetCoinsGift(180);
        bool bonusSeen = false, boostSeen = false;
        Assert.True(f.RunUntil(() =>
        {
            // Bonus and boost can run out before the loop ends, so each sighting is latched with
            // |= at every check.
            bonusSeen |= f.Game.menuGame.IsAnyBonusRunning();
            boostSeen |= f.Game.menuGame.bonusSpeed.IsActive();
            return bot.GiftsTaken > 0 && bot.BonusesTaken > 0 && bot.BoostsTaken > 0 && bot.TreeSlotsTaken > 0;
        }, 8 * 60f), $"gifts {bot.GiftsTaken}, bonuses {bot.BonusesTaken}, boosts {bot.BoostsTaken}, tree {bot.TreeSlotsTaken}");
        Assert.True(bonusSeen && boostSeen);
        // The tripled gift: the balance passed three times the gift.
        Assert.True(f.Scene.Data.GetCoinsTotal() >= 3 * gift, $"{f.Scene.Data.GetCoinsTotal()} < 3 x {gift}");
        var watched = f.Game.menuReward!.buttonRewards.Count(s => s.status == ButtonReward.Status.Watched);
        Assert.Equal(bot.TreeSlotsTaken, watched);
        // Each of them cost a watched rewarded ad, the gift's among them.
        var ads = f.Scene.Hub.adsManager!;
        // The extra 1 is the gift's advert; other rewarded adverts may have been watched too,
        // hence at least.
        Assert.True(ads.rewardsGranted >= bot.BonusesTaken + bot.BoostsTaken + bot.TreeSlotsTaken + 1,
            $"{ads.rewardsGranted} rewards for {bot.BonusesTaken + bot.BoostsTaken + bot.TreeSlotsTaken + 1} taken");
        // One slot a visit: back on the field afterwards.
        Assert.True(f.RunUntil(() => f.Game.menuGame.GameObject.ActiveInHierarchy, 30f));
    }
}

/// <summary>
/// Covers the clips that one minute of bot play with this seed triggers, not a fixed list of
/// effects.
/// </summary>
public class SoundContentTests
{
    [Fact]
    public void Every_effect_the_game_plays_has_its_clip_in_the_content()
    {
        var f = new GameFixture(5);
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        f.World.CreateObject("Autoplay").AddComponent<Autoplay>();
        f.Run(60f);
        // The silent audio device keeps a record of what it was asked to play, so the test needs
        // no sound output.
        var played = ((Quarrox.Engine.Audio.SilentAudio)f.World.Audio).Played.Select(p => p.Clip).Distinct().ToList();
        // These two also prove that something was played: Assert.All passes on an empty list.
        Assert.Contains("Sounds/Effects/Mining", played);
        Assert.Contains("Sounds/Effects/Spawn", played);
        Assert.All(played, clip => Assert.True(GameFixture.Content.Exists(clip), $"no content file for {clip}"));
    }
}
