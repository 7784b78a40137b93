using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Input;

public class AutoplayTests
{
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
}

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
        var played = ((Quarrox.Engine.Audio.SilentAudio)f.World.Audio).Played.Select(p => p.Clip).Distinct().ToList();
        Assert.Contains("Sounds/Effects/Mining", played);
        Assert.Contains("Sounds/Effects/Spawn", played);
        Assert.All(played, clip => Assert.True(GameFixture.Content.Exists(clip), $"no content file for {clip}"));
    }
}
