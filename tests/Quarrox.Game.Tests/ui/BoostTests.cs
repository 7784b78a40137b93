/*
 * Steps a game world by hand and checks the speed boost and the day timer of the HUD: remaining
 * time, shown text, visible parts and effect on the clock or the game state. Playing gives a field
 * with or without an ad network, and Day gives one with the day timer switched on. The tests then
 * grant, wait or set the game state directly, and step the world so the HUD can react before they
 * look at it. Times are chosen off whole seconds, so small float errors don't change the expected
 * text.
 */
using Quarrox.Game.Tests.Services;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public class BoostTests
{
    private static GameFixture Playing(bool ads = false)
    {
        var f = ads
            ? new GameFixture(content: AdTestKit.ContentWithNetwork(("fillRate", 1), ("rewardedSeconds", 2)))
            : new GameFixture(options: new GameSceneOptions { CubeCounter = false });
        // The size is set before the step, so that frame already runs on a 620 by 1340 screen.
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        f.World.Step(GameFixture.Dt);
        return f;
    }

    /// <summary>
    /// Fractions are cut, not rounded: 238.5 is 3 × 60 + 58.5 and reads 03:58. Minutes don't roll
    /// over into hours, so 6000 / 60 reads 100:00, and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(300f, "05:00")]
    [InlineData(238.5f, "03:58")]
    [InlineData(0.4f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(90f, "01:30")]
    [InlineData(6000f, "100:00")]
    [InlineData(-3f, "00:00")]
    public void Times_read_as_whole_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, seconds.ToStringTime());

    [Fact]
    public void The_boost_shows_five_minutes_then_counts_down_in_real_time_while_the_clock_runs_double()
    {
        var f = Playing();
        var boost = f.Scene.Hud.bonusSpeed;
        boost.Grant();
        Assert.Equal("05:00", boost.tTimer!.Value);
        double gameStart = f.World.Time.TimeAsDouble;
        // 61.5 real seconds leave 300 - 61.5 = 238.5 on the boost, while the doubled game clock
        // moves on by 123.
        int frames = (int)Math.Round(61.5 / GameFixture.Dt);
        for (int i = 0; i < frames; i++) f.World.Step(GameFixture.Dt);
        Assert.Equal("03:58", boost.tTimer.Value);
        Assert.InRange(boost.timer, 238.45f, 238.55f);
        Assert.True(boost.IsActive());
        Assert.False(boost.bt!.GameObject.ActiveSelf);
        Assert.True(boost.iTimer!.GameObject.ActiveSelf);
        // The game clock went twice as fast meanwhile.
        Assert.InRange(f.World.Time.TimeAsDouble - gameStart, 122.9, 123.1);
        Assert.Equal(2f, f.World.Time.TimeScale);
    }

    [Fact]
    public void With_0_4_seconds_left_the_boost_shows_00_00_and_still_runs_then_ends_and_gives_the_clock_back()
    {
        var f = Playing();
        var boost = f.Scene.Hud.bonusSpeed;
        boost.Grant(0.4f);
        // Leaves about 0.2 seconds: the text is already at zero, but the boost goes by its timer
        // and not by the text.
        f.World.Step(0.2f);
        Assert.Equal("00:00", boost.tTimer!.Value);
        Assert.True(boost.IsActive());
        Assert.Equal(2f, f.World.Time.TimeScale);
        // 0.25 is more than what is left, and the timer must stop at exactly 0 instead of going
        // below it.
        f.World.Step(0.25f);
        Assert.False(boost.IsActive());
        Assert.Equal(0f, boost.timer);
        f.World.Step(GameFixture.Dt);
        // No rewarded ad was seen on this field, so the map alone would have left the clock at double speed.
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(boost.bt!.GameObject.ActiveSelf);
        Assert.False(boost.iTimer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Outside_play_the_countdown_stops_and_both_parts_hide_then_resume_where_they_were()
    {
        var f = Playing();
        var boost = f.Scene.Hud.bonusSpeed;
        boost.Grant();
        f.Run(1f);
        float left = boost.timer;
        f.Game.state = Game.States.Win;
        f.Run(10f);
        Assert.Equal(left, boost.timer);
        Assert.False(boost.bt!.GameObject.ActiveSelf);
        Assert.False(boost.iTimer!.GameObject.ActiveSelf);
        f.Game.state = Game.States.Playing;
        f.World.Step(GameFixture.Dt);
        Assert.True(boost.iTimer.GameObject.ActiveSelf);
        // The ten seconds outside play must not be taken off late, so at most two frames' worth
        // may be missing after the first step back.
        Assert.InRange(boost.timer, left - 2 * GameFixture.Dt, left);
    }

    [Fact]
    public void The_idle_button_asks_for_an_ad_and_only_a_watched_one_starts_the_boost()
    {
        var f = Playing(ads: true);
        var boost = f.Scene.Hud.bonusSpeed;
        f.World.Step(GameFixture.Dt);
        Assert.True(boost.bt!.GameObject.ActiveInHierarchy);
        Assert.False(f.Ads().IsRewardBasedVideo());
        Assert.False(boost.bt.Interactable);
        // No ad ready: asking gives nothing.
        boost.Watch();
        f.World.Step(GameFixture.Dt);
        Assert.False(boost.IsActive());

        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        Assert.True(boost.bt.Interactable);
        AdTestKit.Press(f, boost.bt);
        f.WatchAdToTheEnd();
        Assert.True(boost.IsActive());
        // Allows up to a second of countdown to pass before the ad helper returns.
        Assert.InRange(boost.timer, BonusSpeed.DURATION - 1f, BonusSpeed.DURATION);
        f.World.Step(GameFixture.Dt);
        Assert.False(boost.bt.GameObject.ActiveSelf);
        Assert.Equal(2f, f.World.Time.TimeScale);
    }

    [Fact]
    public void The_coin_boost_and_the_day_timer_stay_hidden_in_this_game()
    {
        var f = Playing();
        f.Run(0.5f);
        Assert.False(f.Scene.Hud.bonusCoins.GameObject.ActiveInHierarchy);
        Assert.False(f.Scene.Hud.sun!.GameObject.ActiveInHierarchy);
        Assert.Equal(0f, f.Scene.Hud.sun.angle);
    }

    private static GameFixture Day()
    {
        var f = new GameFixture(options: new GameSceneOptions { CubeCounter = false });
        // Replaced before the step, so the sun finds the day on in that frame.
        f.Scene.Hud.sun!.abSun = () => true;
        f.World.Step(GameFixture.Dt);
        return f;
    }

    [Fact]
    public void With_the_day_on_the_sun_counts_down_from_01_30_and_ends_the_level()
    {
        var f = Day();
        var sun = f.Scene.Hud.sun!;
        Assert.True(sun.GameObject.ActiveInHierarchy);
        Assert.Equal("01:30", sun.tTimer!.Value);
        // 90 - 30.2 = 59.8, shown as 00:59. The angle range fits 2 per second: 30.2 × 2 = 60.4.
        f.Run(30.2f);
        Assert.Equal("00:59", sun.tTimer.Value);
        Assert.InRange(sun.angle, 60f, 61f);
        Assert.True(f.RunUntil(() => f.Game.state != Game.States.Playing, 61f));
        Assert.Equal(Game.States.Winining, f.Game.state);
        Assert.Equal("00:00", sun.tTimer.Value);
        f.World.Step(GameFixture.Dt);
        Assert.False(sun.content!.ActiveSelf);
    }

    [Fact]
    public void A_reset_mid_day_restarts_from_01_30_and_a_day_ending_after_the_win_changes_nothing()
    {
        var f = Day();
        var sun = f.Scene.Hud.sun!;
        f.Run(40f);
        sun.Reset();
        Assert.Equal("01:30", sun.tTimer!.Value);
        Assert.Equal(0f, sun.angle);
        // 40 + 50 seconds would have used up a day of 90 without the reset; now about 40 are left,
        // and the 45 run after the win go past that end.
        f.Run(50f);
        Assert.Equal(Game.States.Playing, f.Game.state);
        f.Game.state = Game.States.Win;
        f.Run(45f);
        Assert.Equal(Game.States.Win, f.Game.state);
    }
}
