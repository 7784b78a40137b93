/*
 * Checks the panel that thanks the player for the coins gathered once a minute of play has passed.
 * Its figure is cut to few digits and refined when it would repeat the one shown before, so the
 * order of showings matters. When the panel opens it plays particles and, after a short delay,
 * stops the game clock until it is closed. The tests drive it by adding to the lifetime total,
 * running the world past the minute and then reading its text, flags and time scale.
 */
using Quarrox.Game.Tests.Services;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Economy;

public class ThanksButtonTests
{
    /// <summary>
    /// Sets a portrait screen before the first step, so that the scene starts with that size.
    /// </summary>
    private static GameFixture Playing()
    {
        var f = new GameFixture();
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        f.World.Step(GameFixture.Dt);
        return f;
    }

    private static ThanksButton Counter(GameFixture f) => f.Game.thanksButton!;

    /// <summary>Lifetime totals at successive showings, and the figure each one shows.</summary>
    [Theory]
    [InlineData(new ulong[] { 1_234, 1_900 }, new[] { "1K", "1,900" })]
    [InlineData(new ulong[] { 12_345_678, 12_400_000 }, new[] { "10M", "12M" })]
    [InlineData(new ulong[] { 10 }, new[] { "10" })]
    [InlineData(new ulong[] { 11 }, new[] { "10" })]
    [InlineData(new ulong[] { 7 }, new[] { "7" })]
    [InlineData(new ulong[] { 1_234, 1_234 }, new[] { "1K", "1,200" })]
    [InlineData(new ulong[] { 5_000_000_000, 5_600_000_000, 5_600_000_000 }, new[] { "5B", "5,600M", "5,600,000,000" })]
    [InlineData(new ulong[] { 150_000_000_000 }, new[] { "100B" })]
    // The HUD's TOTAL read 1,356,793,816,255,700 when the panel showed 999,999B.
    [InlineData(new ulong[] { 1_356_793_816_255_700, 1_356_793_816_255_700, 1_356_793_816_255_700 }, new[] { "1,000T", "1,300T", "1,350T" })]
    [InlineData(new ulong[] { ulong.MaxValue, ulong.MaxValue }, new[] { "10,000,000T", "18,000,000T" })]
    public void The_figure_is_refined_digit_by_digit_until_it_differs_from_the_last_showing(ulong[] totals, string[] shown)
    {
        var f = Playing();
        var counter = Counter(f);
        ulong before = 0;
        for (int i = 0; i < totals.Length; i++)
        {
            // AddCoinsTotal takes an increase while the rows hold running totals, so the previous
            // total is subtracted.
            f.Scene.Data.AddCoinsTotal(totals[i] - before);
            before = totals[i];
            // Digits are cut off, not rounded: 1,356T shows as 1,000T, then 1,300T, then 1,350T.
            // Each showing starts from one leading digit and adds more while the figure equals the
            // last one. When no cut gives a new figure, the number is written out, as with the
            // third 5,600,000,000.
            Assert.Equal(shown[i], counter.FittingRoundedNumber(counter.GetCubesNumberRound()));
        }
    }

    [Theory]
    [InlineData(0, 1_234_567_890UL, "1,234,567,890")]
    [InlineData(0, ulong.MaxValue, "18,446,744,073,709,551,615")]
    [InlineData(0, 123_456UL, "123,456")]
    [InlineData(9, 12_345_000_000_000UL, "12,345B")]
    [InlineData(6, 1_234_567_000_000UL, "1,234,567M")]
    [InlineData(12, 1_356_000_000_000_000UL, "1,356T")]
    [InlineData(2, 999UL, "999")]
    public void Thousands_get_commas_and_the_unit_follows_the_rounding(int zeros, ulong number, string text)
    {
        var f = Playing();
        // The unit comes from this count and not from the size of the number: with 0 zeros
        // 1,234,567,890 is written in full, with 9 zeros 12,345,000,000,000 reads 12,345B. Two
        // zeros are too few for any unit.
        Counter(f).numberOfZeros = zeros;
        Assert.Equal(text, Counter(f).FittingRoundedNumber(number));
    }

    [Fact]
    public void After_a_minute_the_panel_shows_the_total_plays_its_particles_and_holds_the_clock_until_closed()
    {
        var f = Playing();
        var counter = Counter(f);
        f.Scene.Data.AddCoinsTotal(1_234);
        // The map has seen a rewarded ad: from then on it writes the clock every frame.
        f.Map.rewardedFinished = true;
        Assert.True(f.RunUntil(() => counter.doneWithTimer, 61f));
        Assert.InRange(f.World.Time.Time, 59.9f, 60.2f);
        Assert.Equal("\nYou have gathered\n1K coins in total!", counter.text!.Value);
        Assert.True(counter.panel!.GameObject.ActiveSelf);
        Assert.All(counter.fxs, fx => Assert.True(fx.IsPlaying));
        Assert.True(f.Log.Contains("Stopping time in .7s"));
        // Long enough to pass the .7 s delay announced in the log.
        f.Run(0.8f);
        Assert.Equal(0f, f.World.Time.TimeScale);
        double stoppedAt = f.World.Time.TimeAsDouble;
        // With the time scale at 0 these five seconds must add nothing to game time, although the
        // map writes the clock each frame.
        f.Run(5f);
        Assert.Equal(stoppedAt, f.World.Time.TimeAsDouble);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), counter.panel.Transform.LocalScale);
        Assert.True(counter.fxs[0].ParticleCount > 0);

        // No interstitial may show yet (the first request of a run only arms them): the panel closes at once.
        AdTestKit.Press(f, counter.button!);
        Assert.False(counter.doneWithTimer);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(0f, counter.timeCounter);
        Assert.All(counter.fxs, fx => Assert.False(fx.IsEmitting));
        f.Run(1f);
        Assert.False(counter.panel.GameObject.ActiveSelf);
        // Game time moves again after the close; 0.9 rather than 1 leaves room for frame rounding.
        Assert.True(f.World.Time.TimeAsDouble > stoppedAt + 0.9);
    }

    [Fact]
    public void Closed_before_the_stop_comes_the_clock_keeps_running()
    {
        var f = Playing();
        var counter = Counter(f);
        f.Scene.Data.AddCoinsTotal(500);
        Assert.True(f.RunUntil(() => counter.doneWithTimer, 61f));
        // Shorter than the .7 s delay, so the stop is still pending when the panel closes. The two
        // seconds after it pass the moment when the stop would have come.
        f.Run(0.3f);
        counter.Close();
        f.Run(2f);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(counter.doneWithTimer);
    }

    [Fact]
    public void A_minute_with_nothing_gathered_is_not_shown_and_the_next_gathering_is()
    {
        var f = Playing();
        var counter = Counter(f);
        // No field, so nothing is mined unless the test says so.
        f.Map.GameObject.SetActive(false);
        f.World.Destroy(f.Map.GameObject);
        f.Run(65f);
        Assert.Equal(0UL, f.Scene.Data.GetCoinsTotal());
        Assert.False(counter.doneWithTimer);
        Assert.Equal(0, counter.showings);
        // The minute ran out and the count started again, so only about five of the 65 seconds are
        // left on it.
        Assert.True(counter.timeCounter < 10f);
        f.Scene.Data.AddCoinsTotal(7);
        Assert.True(f.RunUntil(() => counter.doneWithTimer, 61f));
        Assert.Equal("\nYou have gathered\n7 coins in total!", counter.text!.Value);
        counter.Close();
        // The same total a minute later: skipped again rather than shown unchanged.
        f.Run(61f);
        Assert.False(counter.doneWithTimer);
        // Still the one showing from before, so the unchanged total did not count as a new one.
        Assert.Equal(1, counter.showings);
    }

    [Fact]
    public void The_panel_waits_for_play_over_the_win_menu_and_shows_once_play_resumes()
    {
        var f = Playing();
        var counter = Counter(f);
        f.Scene.Data.AddCoinsTotal(2_000);
        f.Run(30f);
        f.Game.state = Game.States.Win;
        // 30 s of play and 40 s under the win menu pass the minute together. The panel must be due
        // already when play resumes, since two frames are all it gets.
        f.Run(40f);
        Assert.False(counter.doneWithTimer);
        f.Game.state = Game.States.Playing;
        f.World.Step(GameFixture.Dt);
        f.World.Step(GameFixture.Dt);
        Assert.True(counter.doneWithTimer);
    }
}
