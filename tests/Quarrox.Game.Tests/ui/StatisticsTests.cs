/*
 * Tests the play record: its counting, its JSON form, its place in the preference store and the
 * panel that shows it. Some tests feed a bare Statistics by hand with times that can be checked by
 * arithmetic; others run a game and read the record Statistics.Of returns for its world. While a
 * world runs, the record is written to the store about once a second, so the storage tests run for
 * longer than that before they look. Sample supplies the filled record shared by the round-trip,
 * damage and import tests.
 */
using System.Text.Json;
using Quarrox.Engine.Storage;
using Quarrox.Game.Tests.Support;
using Quarrox.Testing;

namespace Quarrox.Game.Tests.UI;

public class StatisticsTests
{
    /// <summary>
    /// Returns the fixture not yet started, so a caller can start it with Started or, as the bot
    /// test does, add a component and step the world itself.
    /// </summary>
    private static GameFixture Portrait(ulong seed = 3, IPreferenceStore? store = null)
    {
        var f = new GameFixture(seed, store);
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        return f;
    }

    /// <summary>
    /// The expected hire count, worked out from the HUD instead of the record. Upgrades begin at
    /// defaultLevel, so that part was not bought and is taken off.
    /// </summary>
    private static int WorkerLevelsBought(GameFixture f)
    {
        var h = f.Scene.Hud;
        int sum = 0;
        foreach (var b in new[] { h.bbWorkersNb, h.bbWorkersRusherNb, h.bbWorkersBigNb, h.bbWorkersWitchNb, h.bbWorkersWizardNb, h.bbWorkersGolemNb })
            sum += b.GetLevel() - b.defaultLevel;
        return sum;
    }

    [Fact]
    public void A_level_played_by_the_bot_is_counted_from_the_games_own_events()
    {
        var f = Portrait();
        var bot = f.World.CreateObject("Autoplay").AddComponent<Autoplay>();
        f.World.Step(GameFixture.Dt);
        // Read after the first step, when the map exists, and before the bot has cleared anything;
        // a won level must have cleared this many.
        int columns = f.Map.GetCubes().Length;
        Assert.True(f.RunUntil(() => bot.Wins.Count == 1, 15 * 60f), "the bot did not win level 1");

        var s = Statistics.Of(f.World);
        var ads = f.Scene.Hub.adsManager!;
        Assert.Equal(1, s.LevelsWon);
        Assert.Equal(columns, s.ColumnsCleared);
        Assert.Equal(f.Scene.Player.TapsMined, s.Taps);
        Assert.True(s.Taps > 100, $"{s.Taps} taps");
        Assert.Equal(WorkerLevelsBought(f), s.HiredTotal());
        Assert.True(s.Hired(GiftManager.Type.Miner) > 0);
        // The ad manager keeps its own counts, which gives the record something independent to
        // agree with.
        Assert.Equal(ads.rewardedShown, s.RewardedAds);
        Assert.Equal(ads.interstitialsShown, s.InterstitialAds);
        // The bot reads the clock a frame after the state changes; the record at the change itself.
        Assert.Equal(bot.Wins[0].Seconds, s.BestTimes[1], 0.1);
        Assert.Equal(f.World.Time.TimeAsDouble, s.GameSeconds, 0.05);
        Assert.Equal(f.World.Time.UnscaledTimeAsDouble, s.RealSeconds, 0.05);
    }

    /// <summary>
    /// Level 1 is won first after 110 - 10 = 100 s, then after 350 - 200 = 150 s, so 100 stays. The
    /// Winining state at 90 neither ends the timing nor counts as a win. Level 2 takes 450 - 400 =
    /// 50 s.
    /// </summary>
    [Fact]
    public void The_best_time_of_a_level_is_its_fastest_win_and_the_panel_lists_the_highest_levels_first()
    {
        var s = new Statistics();
        s.StateChanged(Game.States.Playing, 1, 10);
        s.StateChanged(Game.States.Winining, 1, 90);
        s.StateChanged(Game.States.Win, 1, 110);
        s.StateChanged(Game.States.Playing, 1, 200);
        s.StateChanged(Game.States.Win, 1, 350); // a slower replay
        s.StateChanged(Game.States.Playing, 2, 400);
        s.StateChanged(Game.States.Win, 2, 450);
        // A win with no start seen (the level began before the record was read) counts, with no time.
        s.StateChanged(Game.States.Win, 3, 500);
        // A level taken up half-mined from an earlier session keeps no time: its start is not known.
        s.StateChanged(Game.States.Playing, 4, 600, resumed: true);
        s.StateChanged(Game.States.Win, 4, 610);
        // Two wins on level 1 and one each on levels 2, 3 and 4; the last two count although they
        // leave no time.
        Assert.Equal(5, s.LevelsWon);
        Assert.Equal(new Dictionary<int, double> { [1] = 100, [2] = 50 }, s.BestTimes);

        var top = new List<KeyValuePair<int, double>>();
        // Asks for one entry and gets level 2, the highest level that has a time, since 3 and 4
        // have none.
        s.HighestBest(1, top);
        Assert.Equal([new(2, 50)], top);

        // Only the highest level numbers are kept.
        for (int level = 1; level <= Statistics.MAX_BEST_LEVELS + 20; level++)
        {
            s.StateChanged(Game.States.Playing, level, 0);
            s.StateChanged(Game.States.Win, level, level);
        }
        Assert.Equal(Statistics.MAX_BEST_LEVELS, s.BestTimes.Count);
        Assert.Equal(21, s.BestTimes.Keys.Min());
    }

    /// <summary>
    /// A record with something in each section. Damaged edits its JSON by exact text, such as
    /// "taps":3 or "7":61.5. If a value changes here without the matching edit there, Replace finds
    /// nothing, the text stays valid and the refusal test fails.
    /// </summary>
    private static Statistics Sample()
    {
        var s = new Statistics();
        // Both numbers are exact in binary, so they survive the step from float to double and the
        // JSON round trip, and can be compared without a tolerance.
        s.AddTime(125.5f, 130.25f);
        for (int i = 0; i < 3; i++) s.Tap();
        s.ColumnCleared();
        s.HireByField("workers-golem-nb");
        s.HireByField("workers-speed");
        // Both gifts count as tree slots taken, giving TreeSlots 2, while only this one adds
        // workers, giving Hired(Big) 2.
        s.TreeGift(GiftManager.Type.Big, 2);
        s.TreeGift(GiftManager.Type.Coin, 300);
        s.MapBonus();
        s.SpeedBoost();
        s.Gift();
        s.AdShown(rewarded: true);
        s.AdShown(rewarded: false);
        s.AdShown(rewarded: false);
        s.StateChanged(Game.States.Playing, 7, 0);
        s.StateChanged(Game.States.Win, 7, 61.5);
        return s;
    }

    [Fact]
    public void The_record_reads_back_what_it_wrote()
    {
        var s = Sample();
        var copy = new Statistics();
        Assert.True(copy.TryLoad(s.ToJson(), out var problem, out bool newer), problem);
        Assert.False(newer);
        // Comparing the two texts covers all the fields that are written, including those not
        // picked out below.
        Assert.Equal(s.ToJson(), copy.ToJson());
        Assert.Equal((125.5, 3L, 1L, 1L, 2L, 2L, 1L, 2L), (copy.GameSeconds, copy.Taps, copy.ColumnsCleared, copy.Hired(GiftManager.Type.Golem),
            copy.Hired(GiftManager.Type.Big), copy.TreeSlots, copy.RewardedAds, copy.InterstitialAds));
        Assert.Equal(61.5, copy.BestTimes[7]);
        using var doc = JsonDocument.Parse(s.ToJson());
        Assert.Equal(Statistics.VERSION, doc.RootElement.GetProperty("version").GetInt32());
    }

    /// <summary>
    /// Pairs a damaged text with a word its fault message must contain. The cases run from text
    /// that is not JSON, through a wrong root and a record cut in half, to single fields that are
    /// missing, negative, fractional or of the wrong type. The edits rely on JSON written without
    /// spaces.
    /// </summary>
    public static TheoryData<string, string> Damaged()
    {
        string good = Sample().ToJson();
        return new TheoryData<string, string>
        {
            { "not json at all", "valid JSON" },
            { "[1, 2]", "object" },
            { good[..(good.Length / 2)], "valid JSON" },
            { good.Replace("\"version\":1", "\"version\":0"), "version" },
            { good.Replace("\"version\":1,", ""), "version" },
            { good.Replace("\"taps\":3", "\"taps\":-3"), "taps" },
            { good.Replace("\"taps\":3", "\"taps\":3.5"), "taps" },
            { good.Replace("\"taps\":3", "\"taps\":\"3\""), "taps" },
            { good.Replace("\"gameSeconds\":125.5", "\"gameSeconds\":-1"), "gameSeconds" },
            { good.Replace("\"Golem\":1,", ""), "Golem" },
            { good.Replace("\"7\":61.5", "\"seven\":61.5"), "level number" },
            { good.Replace("\"7\":61.5", "\"7\":null"), "best.7" },
            { good.Replace("\"ads\":{", "\"ads\":[{").Replace(",\"best\"", "],\"best\""), "ads" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_record_is_refused_with_its_fault_and_changes_nothing(string text, string named)
    {
        // Loads into a filled record, not an empty one, so a load that applied some fields before
        // finding the fault would change the JSON compared below.
        var s = Sample();
        string before = s.ToJson();
        Assert.False(s.TryLoad(text, out var problem, out _));
        Assert.Contains(named, problem);
        Assert.Equal(before, s.ToJson());
    }

    [Fact]
    public void A_damaged_stored_record_is_reported_once_and_counting_restarts_with_the_rest_of_the_save_untouched()
    {
        var store = new MemoryPreferenceStore();
        // A record cut off in the middle, stored beside sound coins and worker levels that have to
        // survive it.
        store.SetString(Statistics.KEY, "{\"version\":1,\"taps\":");
        store.SetString("COINS1", "500");
        store.SetInt("workers-nb1", 4);
        var f = Portrait(store: store).Started();
        f.Run(2f);

        var s = Statistics.Of(f.World);
        Assert.Equal(0, s.Taps);
        Assert.Single(f.Log.Lines, l => l.Message.Contains("[Stats]") && l.Message.Contains("damaged"));
        Assert.Equal(4, store.GetInt("workers-nb1"));
        // At least, not exactly, because the running game may earn coins in these two seconds.
        Assert.True(f.Scene.Data.GetCoins() >= 500);
        // Written again, whole, by the next save.
        Assert.True(new Statistics().TryLoad(store.GetString(Statistics.KEY), out var problem, out _), problem);
    }

    [Fact]
    public void The_record_is_kept_in_the_store_at_most_about_once_a_second_and_a_restart_goes_on_from_it()
    {
        var store = new MemoryPreferenceStore();
        var f = Portrait(store: store).Started();
        var keeper = f.World.FindObjectOfType<StatisticsKeeper>()!;
        Statistics.Of(f.World).Tap();
        // At about one write a second, five seconds give 4 to 6 writes, depending on where the
        // first and last fall.
        f.Run(5f);
        // Time changes the record every frame; the store still hears of it once a second.
        Assert.InRange(keeper.Writes, 4, 6);
        double played = Statistics.Of(f.World).GameSeconds;

        // The last timed write can be most of a second old. The stored time must match to 0.05 s,
        // so quitting has to write the record once more.
        f.World.Quit();
        var stored = new Statistics();
        Assert.True(stored.TryLoad(store.GetString(Statistics.KEY), out var problem, out _), problem);
        Assert.Equal(1, stored.Taps);
        Assert.Equal(played, stored.GameSeconds, 0.05);

        var next = Portrait(store: store).Started();
        var s = Statistics.Of(next.World);
        Assert.Equal(1, s.Taps);
        // Strictly greater: the second game starts from the stored time and adds its own.
        Assert.True(s.GameSeconds > played, $"{s.GameSeconds} after {played}");
    }

    [Fact]
    public void A_record_replaced_in_the_store_is_taken_over_and_one_from_a_newer_game_is_never_written_over()
    {
        var store = new MemoryPreferenceStore();
        var f = Portrait(store: store).Started();
        // Fifty taps cannot be mistaken for the 3 in Sample, so the count shows which record won.
        for (int i = 0; i < 50; i++) Statistics.Of(f.World).Tap();
        f.Run(1.5f);
        // Another record arrives (an imported save): the next save takes it over instead of writing over it.
        store.SetString(Statistics.KEY, Sample().ToJson());
        // Longer than the gap between saves, so at least one save meets the replaced text.
        f.Run(1.5f);
        Assert.Equal(3, Statistics.Of(f.World).Taps);

        // Raises the version to 2 and puts an unknown "later" object before the final brace, as a
        // later format might.
        string newer = Sample().ToJson().Replace("\"version\":1", "\"version\":2").Replace("}}", "},\"later\":{\"x\":1}}");
        var n = new MemoryPreferenceStore();
        n.SetString(Statistics.KEY, newer);
        var g = Portrait(store: n).Started();
        g.Run(3f);
        g.World.Quit();
        // The fields this version knows are still read, yet neither three seconds of play nor
        // quitting may change the stored text.
        Assert.Equal(3, Statistics.Of(g.World).Taps);
        Assert.Equal(newer, n.GetString(Statistics.KEY));
        Assert.Single(g.Log.Lines, l => l.Message.Contains("[Stats]") && l.Message.Contains("newer version"));
    }

    /// <summary>
    /// These calls happen during play, some of them each frame, so garbage from them would add up.
    /// The alternating flag takes the ad count through both of its branches.
    /// </summary>
    [Fact]
    public void Counting_allocates_nothing()
    {
        var s = new Statistics();
        long allocated = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                s.AddTime(1 / 60f, 1 / 60f);
                s.Tap();
                s.ColumnCleared();
                s.HireByField("workers-nb");
                s.AdShown(rewarded: i % 2 == 0);
            }
        });
        Assert.Equal(0, allocated);
    }
}

public class StatisticsPanelTests
{
    /// <summary>
    /// The numeric value of a Row is its index in the panel's values, so the enum and that array
    /// must keep the same order.
    /// </summary>
    private static Quarrox.Engine.UI.Text Figure(StatisticsPanel panel, StatisticsPanel.Row row) => panel.values[(int)row];

    [Fact]
    public void The_hud_button_opens_the_figures_and_escape_closes_them_before_anything_else()
    {
        var f = new GameFixture().Started();
        var hud = f.Hud();
        var panel = hud.statisticsPanel!;
        Assert.False(panel.IsOpen);
        var s = Statistics.Of(f.World);
        for (int i = 0; i < 1234; i++) s.Tap();
        s.Hire(GiftManager.Type.Wizard, 3);
        // Best times are shown as minutes and seconds, with fractions cut off and no hours: 125.9
        // s gives 02:05, and 3725 s = 62 * 60 + 5 gives 62:05.
        s.StateChanged(Game.States.Playing, 3, 0);
        s.StateChanged(Game.States.Win, 3, 125.9);
        s.StateChanged(Game.States.Playing, 4, 0);
        s.StateChanged(Game.States.Win, 4, 3725);

        hud.bStatistics!.Press();
        Assert.True(panel.IsOpen);
        Assert.Equal("1,234", Figure(panel, StatisticsPanel.Row.Taps).Value);
        Assert.Equal("3", panel.workerValues[Array.IndexOf(StatisticsPanel.WorkerOrder, GiftManager.Type.Wizard)].Value);
        Assert.Equal(f.Scene.Data.GetCoinsTotal().ToString(), Figure(panel, StatisticsPanel.Row.CoinsEarned).Value);
        // The highest level first; the unused rows and the "none yet" line hidden.
        Assert.Equal(("Level 4", "62:05"), (panel.bestLabels[0].Value, panel.bestValues[0].Value));
        Assert.Equal(("Level 3", "02:05"), (panel.bestLabels[1].Value, panel.bestValues[1].Value));
        Assert.False(panel.bestLabels[2].GameObject.ActiveSelf);
        Assert.False(panel.tNoBest!.GameObject.ActiveSelf);

        // Time goes on while it is open.
        string shown = Figure(panel, StatisticsPanel.Row.RealTime).Value;
        // Two seconds, so the shown time has to change even if it displays whole seconds only.
        f.Run(2f);
        Assert.NotEqual(shown, Figure(panel, StatisticsPanel.Row.RealTime).Value);

        f.Hud().OnEscape();
        Assert.False(panel.IsOpen);
        Assert.False(hud.settingsPanel!.IsOpen);
        // Opened again to try the close button, the other way out besides Escape.
        panel.Toggle();
        Assert.True(panel.IsOpen);
        panel.bClose!.Press();
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// Below an hour the text has minutes and seconds, from an hour on hours and minutes. What is
    /// left over is dropped, not rounded: 65.4 s reads 1 min 05 s, and 3 h 7 min 59 s reads 3 h 07
    /// min. The second figure is padded to two digits, the first is not.
    /// </summary>
    [Theory]
    [InlineData(65.4, "EN", "1 min 05 s")]
    [InlineData(3 * 3600 + 7 * 60 + 59, "EN", "3 h 07 min")]
    [InlineData(3 * 3600 + 7 * 60, "DE", "3 Std. 07 Min.")]
    [InlineData(59, "FR", "0 min 59 s")]
    public void Time_played_reads_in_minutes_and_seconds_then_hours_and_minutes_in_the_players_language(double seconds, string code, string text)
    {
        var f = new GameFixture().Started();
        f.Scene.Hub.dataManager!.SetLanguage(code);
        // Refreshed by hand, so the new language applies without running the world.
        f.Scene.Hub.i18nManager!.RefreshAll();
        Assert.Equal(text, f.Hud().statisticsPanel!.Duration(seconds));
    }
}
