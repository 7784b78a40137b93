using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Scene;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Scene;

public class LongPlayTests
{
    /// <summary>Replays the level from inside a frame, before the live map's own update in that frame.</summary>
    private sealed class ReplayInFrame : Component
    {
        public Game? Game;
        public bool Armed;

        protected override void Update()
        {
            if (!Armed || Game == null) return;
            Armed = false;
            Game.state = Game.States.Win;
            Game.state = Game.States.Playing;
        }
    }

    /// <summary>Counts frames in which a level is being won, or won, while its field still has columns.</summary>
    private sealed class WonFieldWatch : Component
    {
        public Game? Game;
        public int Faults;

        protected override void Update()
        {
            if (Game?.state is Game.States.Winining or Game.States.Win && Game.map is { IsAlive: true } m && m.GetCubes().Length > 0)
                Faults++;
        }
    }

    private static (GameFixture F, ReplayInFrame Trigger) StartedGame()
    {
        var f = new GameFixture();
        // Created before the first frame, so it updates before every map the game builds.
        var trigger = f.World.CreateObject("Replay").AddComponent<ReplayInFrame>();
        f.World.Step(GameFixture.Dt);
        trigger.Game = f.Game;
        return (f, trigger);
    }

    [Fact]
    public void A_map_replaced_in_the_frame_it_was_due_to_spawn_a_worker_leaves_the_new_level_alone()
    {
        var (f, trigger) = StartedGame();
        var old = f.Map;
        float interval = f.Scene.Hud.bbWorkersSpawn.GetValue();
        // The frame in which the old map would send out its first worker.
        Assert.True(f.RunUntil(() => old.TimeSpawn + GameFixture.Dt > interval, 10f));
        Assert.Empty(old.GetCharacters());
        trigger.Armed = true;
        f.World.Step(GameFixture.Dt);

        Assert.NotSame(old, f.Map);
        Assert.False(old.IsAlive);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level >= LogLevel.Error);
        // The new level sends its own workers out on its own timer.
        Assert.True(f.RunUntil(() => f.Map.GetCharacters().Length > 0, 2 * interval + 1f));
        Assert.Equal(Game.States.Playing, f.Game.state);
    }

    [Fact]
    public void The_win_check_of_a_map_replaced_this_frame_does_not_end_the_new_level()
    {
        var (f, _) = StartedGame();
        var old = f.Map;
        foreach (var c in old.GetCubes()) f.World.Destroy(c.GameObject);
        Assert.True(f.RunUntil(() => f.Game.state == Game.States.Win, 30f), $"state {f.Game.state}");

        // The replay pressed in the frame where the old map's once-a-second check is due: it still runs that frame.
        f.Game.state = Game.States.Playing;
        old.CheckWin();
        old.CheckWin();

        Assert.Equal(Game.States.Playing, f.Game.state);
        f.Run(3f);
        Assert.Equal(Game.States.Playing, f.Game.state);
        Assert.NotEmpty(f.Map.GetCubes());
    }

    // Three hours and more of game time played by the bot in steps of a tenth of a second: the rules hold at that
    // step (a hit lands 0.4 s after the touch, the bot taps every 0.25 s), and it takes seconds instead of minutes.
    [Fact]
    public void Hours_of_play_by_the_bot_log_no_exception_and_no_error()
    {
        const float step = 0.25f;
        const double hours = 3.2;
        var f = new GameFixture(seed: 7);
        var bot = f.World.CreateObject("Autoplay").AddComponent<Autoplay>();
        var watch = f.World.CreateObject("Watch").AddComponent<WonFieldWatch>();
        f.World.Step(step);
        watch.Game = f.Game;
        while (f.World.Time.TimeAsDouble < hours * 3600) f.World.Step(step);

        var bad = f.Log.Lines.Where(l => l.Level >= LogLevel.Warning)
            // The expected warnings of a start: no social-platform application id, no analytics address configured.
            .Where(l => !l.Message.StartsWith("[Social] not initialised", StringComparison.Ordinal))
            .Where(l => !l.Message.StartsWith("[Request] no ApiBaseUrl", StringComparison.Ordinal))
            .Select(l => $"{l.Level}: {l.Message}").Distinct().ToArray();
        Assert.True(bad.Length == 0, string.Join("\n", bad));
        Assert.Equal(0, f.World.ComponentErrors);
        // Every level was won by mining its field out, never declared won with columns standing.
        Assert.Equal(0, watch.Faults);
        // It really played: it won level after level through the new-world choice, bought upgrades, earned coins.
        Assert.True(bot.Wins.Count >= 5 && f.Scene.Data.GetLevel() >= 5, $"{bot.Wins.Count} wins in {hours} h: " + string.Join(", ", bot.Wins.Select(w => $"level {w.Level} in {w.Seconds / 60:0.0} min")));
        Assert.True(bot.Purchases.Values.Sum() >= 50, $"{bot.Purchases.Values.Sum()} purchases");
        Assert.True(f.Scene.Data.GetCoinsTotal() >= 50_000UL, $"{f.Scene.Data.GetCoinsTotal()} coins");
    }
}
