/*
 * Checks the panel that offers bonuses in return for watching an ad. Its bar fills over 30 seconds
 * of real time, then it opens with three of its five bonuses; a watched ad starts one, and when
 * that bonus ends the bar begins again from empty. Playing boots the scene, Shown reads the
 * visible cards, and RunAt and Start move time and begin a bonus. The later tests shorten or fix
 * bonus and worker values first, so that each effect and its end can be seen within a known time.
 */
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Services;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public class BonusesRewardTests
{
    private static GameFixture Playing(Quarrox.Engine.Content.ContentLibrary? content = null)
    {
        // No cube counter: its panel would hold the clock the zoom's restore waits on.
        var f = new GameFixture(content: content, options: new GameSceneOptions { CubeCounter = false });
        // The portrait size is set before the single step, so tests begin with a HUD that has had
        // a frame at this size.
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        f.World.Step(GameFixture.Dt);
        return f;
    }

    private static BonusesReward Panel(GameFixture f) => f.Scene.Hud.bonusesReward!;

    /// <summary>
    /// Keeps the order of GetButtons, so two results can be compared directly to see whether an
    /// offer has changed.
    /// </summary>
    private static BonusesRewardButton[] Shown(GameFixture f) =>
        Panel(f).GetButtons().Where(b => b.GameObject.ActiveSelf).ToArray();

    /// <summary>Steps frames of real time while holding the game clock at <paramref name="scale"/>.</summary>
    private static void RunAt(GameFixture f, float scale, float realSeconds)
    {
        int steps = (int)MathF.Round(realSeconds / GameFixture.Dt);
        for (int i = 0; i < steps; i++)
        {
            // Set again before each step, so that a scale set by the game during one frame does
            // not carry into the next.
            f.World.Time.TimeScale = scale;
            f.World.Step(GameFixture.Dt);
        }
    }

    /// <summary>Opens the panel and starts <paramref name="button"/> as a watched ad would.</summary>
    private static void Start(GameFixture f, BonusesRewardButton button)
    {
        // The bar needs 30 seconds; the extra one is slack.
        Assert.True(f.RunUntil(() => Panel(f).IsOpen, 31f));
        // The offer is random and may have left this card hidden, so it is shown by hand before
        // the reward is reported.
        button.GameObject.SetActive(true);
        button.OnRewarded(true);
        f.World.Step(GameFixture.Dt);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_bar_fills_over_30_seconds_of_real_time_whatever_the_time_scale(float scale)
    {
        var f = Playing();
        var panel = Panel(f);
        Assert.False(panel.IsOpen);
        Assert.True(panel.bottom.ActiveSelf);
        // Half of 30 seconds gives a fill of 0.5 and 15 seconds left. The next 14.8 bring the
        // total to 29.8, still closed, and the last 0.3 pass 30.
        RunAt(f, scale, 15f);
        Assert.Equal(0.5f, panel.Fill, 0.01f);
        Assert.Equal("00:15", panel.tWait!.Value);
        RunAt(f, scale, 14.8f);
        Assert.False(panel.IsOpen);
        RunAt(f, scale, 0.3f);
        Assert.True(panel.IsOpen);
        Assert.False(panel.bottom.ActiveSelf);
        Assert.True(panel.iPlay.GameObject.ActiveSelf);
        Assert.Equal(3, Shown(f).Length);
    }

    [Fact]
    public void Outside_playing_the_panel_hides_and_the_bar_and_an_open_offer_wait()
    {
        var f = Playing();
        var panel = Panel(f);
        f.Run(12f);
        float fill = panel.Fill;
        f.Game.state = Game.States.Win;
        f.World.Step(GameFixture.Dt);
        Assert.False(panel.contenair.ActiveSelf);
        // Together with the first 12 seconds this would be more than enough to open the panel if
        // the bar kept filling. The comparison is exact, so not even one frame may count.
        f.Run(20f);
        Assert.Equal(fill, panel.Fill);
        f.Game.state = Game.States.Playing;
        f.World.Step(GameFixture.Dt);
        Assert.True(panel.contenair.ActiveSelf);
        // 12 + 17.5 = 29.5 seconds of play, just short of 30. The 0.6 seconds allowed next carry
        // it over.
        f.Run(17.5f);
        Assert.False(panel.IsOpen);
        Assert.True(f.RunUntil(() => panel.IsOpen, 0.6f));

        var offer = Shown(f);
        f.Game.state = Game.States.Win;
        f.Run(5f);
        f.Game.state = Game.States.Playing;
        f.World.Step(GameFixture.Dt);
        Assert.True(panel.IsOpen);
        // The same cards in the same order: coming back to play must not draw a new offer.
        Assert.Equal(offer, Shown(f));
    }

    [Fact]
    public void Every_offer_is_three_distinct_bonuses_and_all_ten_triples_come_up()
    {
        var f = Playing();
        var panel = Panel(f);
        Assert.Equal(new[] { panel.bbThunder, panel.bbSkyBreaker, panel.bbEarthBreaker, panel.bbAutoRecolt, panel.bbDoubleCharacters },
            panel.GetButtons());
        var triples = new Dictionary<string, int>();
        for (int i = 0; i < 400; i++)
        {
            // Called repeatedly without closing the panel, so each draw must also hide the cards
            // of the one before, or more than three would be showing.
            panel.ActivateRandom(3);
            var shown = Shown(f);
            Assert.Equal(3, shown.Distinct().Count());
            // The names are sorted so that a triple has one key. Five bonuses taken three at a
            // time give 10 triples.
            var key = string.Join(",", shown.Select(b => b.Name).OrderBy(n => n, StringComparer.Ordinal));
            triples[key] = triples.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(10, triples.Count);
        // Each about 40 times in 400: none is starved.
        Assert.All(triples.Values, n => Assert.InRange(n, 15, 70));
    }

    [Fact]
    public void Without_a_watched_ad_the_offers_stay_and_a_watched_one_starts_the_bonus()
    {
        var f = Playing(AdTestKit.ContentWithNetwork(("fillRate", 1), ("rewardedSeconds", 2)));
        var panel = Panel(f);
        Assert.True(f.RunUntil(() => panel.IsOpen, 31f));
        f.World.Step(GameFixture.Dt);
        var offer = Shown(f);
        var pick = offer[0];
        // No ad is ready yet, or it is declined: nothing starts.
        pick.OnRewarded(false);
        // Pressed only while no ad is ready; with one ready, the press could start it and the
        // bonus would no longer be refused.
        if (!f.Ads().IsRewardBasedVideo()) AdTestKit.Press(f, pick.bt);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(offer, Shown(f));
        Assert.False(pick.IsActive());

        Assert.True(f.WaitForRewarded());
        AdTestKit.Press(f, pick.bt);
        f.WatchAdToTheEnd();
        f.World.Step(GameFixture.Dt);
        Assert.True(pick.IsActive());
        // Starting one bonus hides the other two offers, while the panel stays open and the bar
        // full until it ends.
        Assert.Equal(new[] { pick }, Shown(f));
        Assert.False(pick.bt.Interactable);
        Assert.False(pick.gOffer!.ActiveSelf);
        Assert.Matches(@"^\d\d:\d\d$", pick.tTime!.Value);
        Assert.True(panel.IsOpen);
        Assert.Equal(1f, panel.Fill);
    }

    [Fact]
    public void Every_card_title_stays_clear_of_the_advert_badge()
    {
        var f = Playing();
        var panel = Panel(f);
        Assert.True(f.RunUntil(() => panel.IsOpen, 31f));
        // All five cards are shown at once, not just the usual three, so each title is checked.
        // The layout is then redone and a frame run before any rectangle is read.
        foreach (var b in panel.GetButtons()) b.GameObject.SetActive(true);
        panel.UpdateVerticalLayout();
        f.World.Step(GameFixture.Dt);
        foreach (var b in panel.GetButtons())
        {
            var title = b.Transform.At("tTitle").GameObject.GetComponent<RectTransform>()!.Rect;
            var badge = b.gOffer!.GetComponent<RectTransform>()!;
            // A hidden badge would make the overlap check meaningless.
            Assert.True(badge.GameObject.ActiveInHierarchy);
            Assert.False(title.Overlaps(badge.Rect), $"{b.GameObject.Name}: title {title} runs under the badge {badge.Rect}");
        }
    }

    /// <summary>
    /// The player's step is 3 in each case. A setting of 10 is used as it is, 12 is held to 10, and
    /// -1 leaves the zoom at 3.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(12, 10)]
    [InlineData(-1, 3)]
    public void The_zoom_step_holds_while_the_bonus_runs_and_comes_back_half_a_second_after_it(int setting, int during)
    {
        var f = Playing();
        var panel = Panel(f);
        var hud = f.Scene.Hud;
        // Waits for the zoom to settle at 0, then picks 3 as a known step to come back to.
        Assert.True(f.RunUntil(() => hud.zoom == 0, 3f));
        hud.zoom = 3;
        var bonus = panel.bbAutoRecolt;
        bonus.timeLife = 60f;
        bonus.zoom = setting;
        Start(f, bonus);
        Assert.Equal(during, hud.zoom);
        f.Run(59.5f);
        Assert.True(bonus.IsActive());
        // About half a second is left of the 60, and the display rounds it up to a whole second.
        Assert.Equal("00:01", bonus.tTime!.Value);
        Assert.True(f.RunUntil(() => !bonus.IsActive(), 1f));
        // The bonus is over: the bar starts again from empty.
        Assert.False(panel.IsOpen);
        Assert.Equal(0f, panel.Fill, 0.001f);
        // 0.45 seconds after the end the bonus zoom still holds; 0.1 more passes the half second
        // and the player's step returns.
        f.Run(0.45f);
        Assert.Equal(during, hud.zoom);
        f.Run(0.1f);
        Assert.Equal(3, hud.zoom);
    }

    [Fact]
    public void While_auto_collect_runs_full_workers_bank_where_they_stand_and_after_it_they_walk_home()
    {
        var f = Playing();
        var hud = f.Scene.Hud;
        // With no workers before the bonus starts, none can already be on its way home and spoil
        // the check.
        ColumnGrid.Fix(hud.bbWorkersNb, 0);
        ColumnGrid.Fix(hud.bbWorkersCapacity, 1f);
        ColumnGrid.SetBlockValue(f, 1f);
        var bonus = Panel(f).bbAutoRecolt;
        bonus.timeLife = 20f;
        Start(f, bonus);
        // The workers come once the bonus runs.
        ColumnGrid.Fix(hud.bbWorkersNb, 3);
        ColumnGrid.Fix(hud.bbWorkersSpawn, 0f);
        bool walkedHome = false;
        Assert.True(f.RunUntil(() =>
        {
            // Collected on each frame, as a worker could enter and leave this state between two
            // later looks. The 18 second limit stays under the 20 second bonus, so the wait cannot
            // run past its end.
            walkedHome |= f.Map.GetCharacters().Any(c => c.state == Character.States.FindHome);
            return f.Map.house.coins >= 5;
        }, 18f), $"{f.Map.house.coins} coins, {f.Map.GetCharacters().Length} workers: {string.Join(",", f.Map.GetCharacters().Select(c => c.state + "/" + c.nbCubes))}, active {bonus.IsActive()}");
        Assert.False(walkedHome, "a full worker walked home during auto collect");
        Assert.True(f.RunUntil(() => !bonus.IsActive(), 20f));
        // The same state must turn up once the bonus is over, which also shows that the check
        // above was able to catch it.
        Assert.True(f.RunUntil(() => f.Map.GetCharacters().Any(c => c.state == Character.States.FindHome), 10f));
    }

    [Fact]
    public void Double_workers_copies_every_worker_and_its_end_removes_every_copy_at_once()
    {
        var f = Playing();
        var hud = f.Scene.Hud;
        ColumnGrid.Fix(hud.bbWorkersNb, 4);
        ColumnGrid.Fix(hud.bbWorkersSpawn, 0f);
        // The four originals must be there before the bonus starts, so the number of copies to
        // expect is known.
        Assert.True(f.RunUntil(() => f.Map.GetCharacters().Length == 4, 5f));
        var bonus = Panel(f).bbDoubleCharacters;
        bonus.timeLife = 5f;
        bonus.GameObject.SetActive(true);
        // Opens the panel directly instead of waiting for the bar to fill as Start does.
        Panel(f).SetActive(true);
        bonus.OnRewarded(true);
        // Time for all four copies to appear. Of the 5 second bonus about 2.9 remain, inside the 4
        // allowed for its end.
        f.Run(2.1f);
        Assert.Equal(4, f.Map.GetCharacters().Count(c => c.isCopy));
        Assert.True(f.RunUntil(() => !bonus.IsActive(), 4f));
        f.World.Step(GameFixture.Dt);
        // One step after the end the eight workers must be four again, and the next check makes
        // sure that those left are the originals.
        Assert.Equal(4, f.Map.GetCharacters().Length);
        Assert.DoesNotContain(f.Map.GetCharacters(), c => c.isCopy);
    }
}
