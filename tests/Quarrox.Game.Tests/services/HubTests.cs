/*
 * Tests LVManager, the hub that counts launches, reports retention and follows the start and end
 * of each game. Most tests build several Launch objects over one MemoryPreferenceStore: each
 * Launch plays one start of the app, and the shared store is what carries counts and flags between
 * them. Events are queued while the hub starts and reach launch.Events only after
 * StartAttribution, so the order of those two steps matters in many checks. The last tests cover a
 * duplicate hub and the managers the hub finds.
 */
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;

namespace Quarrox.Game.Tests.Services;

public class HubTests
{
    [Fact]
    public void Only_the_twentieth_launch_queues_the_launch_event_and_it_goes_out_when_attribution_starts()
    {
        var store = new MemoryPreferenceStore();
        // The loop runs to 21 to show that the event belongs to launch 20 alone and is not sent
        // again afterwards. All launches fall within 21 minutes of the same day, so no retention
        // event mixes in.
        for (int n = 1; n <= 21; n++)
        {
            var launch = new Launch(store, Launch.Day0.AddMinutes(n));
            Assert.Equal(n, launch.Hub.GetPlayerLaunchCount());
            Assert.Equal(n == 1, launch.Hub.IsFirstTimeAppLaunched());
            // Queued, not sent: nothing reaches the provider before it starts.
            Assert.Empty(launch.Events);
            launch.StartAttribution();
            Assert.Equal(n == 20, launch.Events.Contains("20_game_launch"));
        }
    }

    [Fact]
    public void The_first_launch_stores_today_as_the_first_day_and_later_launches_keep_it()
    {
        var store = new MemoryPreferenceStore();
        // The key must be absent first, otherwise the value read below might not have been written
        // by this launch.
        Assert.False(store.HasKey(LVManager.PLAYER_FIRST_DAY));
        var first = new Launch(store);
        var day = store.GetString(LVManager.PLAYER_FIRST_DAY, "");
        // The day is stored as text with the month first: 1 June 2026 becomes 06/01/2026.
        Assert.Equal("06/01/2026", day);
        Assert.Equal(day, first.Hub.GetPlayerFirstDay());

        var later = new Launch(store, Launch.Day0.AddDays(3));
        Assert.Equal(day, later.Hub.GetPlayerFirstDay());
        Assert.False(later.Hub.IsFirstTimeAppLaunched());
    }

    // Launch times in hours after the first launch (2026-06-01 08:00 UTC); the retention_d1 events each one sends.
    [Theory]
    [InlineData(new[] { 24.0 }, new[] { 1 })]
    [InlineData(new[] { 24.0, 30.0 }, new[] { 1, 0 })]
    [InlineData(new[] { 48.0, 49.0 }, new[] { 0, 0 })]
    [InlineData(new[] { 4.0, 16.5 }, new[] { 0, 1 })]
    [InlineData(new[] { 15.0 }, new[] { 0 })]
    public void Retention_day_one_is_reported_once_on_the_calendar_day_after_the_first_launch(double[] hoursAfter, int[] sent)
    {
        // Calendar days count, not 24-hour spans. From 08:00, 16.5 hours later is 00:30 on the
        // next day and reports, while 15 hours later is 23:00 on the same day and does not. After
        // 48 hours day one has been missed and is not made up for. At 24 and then 30 hours, the
        // second launch finds the event already reported.
        var store = new MemoryPreferenceStore();
        new Launch(store).StartAttribution();
        for (int i = 0; i < hoursAfter.Length; i++)
        {
            var launch = new Launch(store, Launch.Day0.AddHours(hoursAfter[i])).StartAttribution();
            Assert.Equal(sent[i], launch.Events.Count(e => e == "retention_d1"));
        }
    }

    [Fact]
    public void The_retention_flag_is_stored_when_queued_even_if_attribution_never_starts()
    {
        var store = new MemoryPreferenceStore();
        new Launch(store);
        // Attribution is started neither here nor on the first day, so the flag checked below can
        // only have been written when the event was queued.
        var dayOne = new Launch(store, Launch.Day0.AddDays(1));
        Assert.True(dayOne.Hub.IsTodayEventSent(1));
        Assert.Equal(1, store.GetInt("LV_PLAYER_RETENTION_D1", 0));
        Assert.Empty(dayOne.Events);
        // Started later that day, the next launch has nothing left to report.
        Assert.Empty(new Launch(store, Launch.Day0.AddDays(1).AddHours(2)).StartAttribution().Events);
    }

    [Fact]
    public void A_damaged_first_day_is_left_alone_and_reports_no_retention()
    {
        var store = new MemoryPreferenceStore();
        // Text that is no date must neither throw nor be replaced by today's date, which would
        // begin a new retention period for an old player.
        store.SetString(LVManager.PLAYER_FIRST_DAY, "not a date");
        var launch = new Launch(store).StartAttribution();
        Assert.False(launch.Hub.IsPlayerRetentionDay(1));
        Assert.Equal("not a date", store.GetString(LVManager.PLAYER_FIRST_DAY, ""));
        Assert.Empty(launch.Events);
    }

    [Fact]
    public void A_game_counts_once_per_start_and_a_finish_without_a_start_counts_nothing()
    {
        var launch = new Launch(new MemoryPreferenceStore());
        var hub = launch.Hub;
        // No game is open yet, so this finish has nothing to close and the level count stays 0.
        hub.OnGameFinished(true);
        Assert.Equal(0, launch.Data.GetLevelPlayed());
        hub.OnGameStarted(1);
        // A second start while a game is open is ignored, which is why the game count below is 1.
        hub.OnGameStarted(1);
        Assert.True(hub.HasGameStarted);
        Assert.Equal(1, hub.GetPlayerGameCount());
        // A lost game still counts as a level played: this is the one finish that closes a game,
        // and the win reported after it adds nothing.
        hub.OnGameFinished(false);
        Assert.False(hub.HasGameStarted);
        hub.OnGameFinished(true);
        Assert.Equal(1, launch.Data.GetLevelPlayed());
        Assert.Equal(1, launch.Store.GetInt("LEVEL_PLAYED1", 0));
    }

    [Fact]
    public void The_game_flow_reports_each_level_start_and_win_to_the_hub()
    {
        var launch = new Launch(new MemoryPreferenceStore()).StartAttribution();
        launch.Step();
        Assert.True(launch.Hub.HasGameStarted);
        // Setting the state is enough to tell the hub; the test makes no OnGameFinished call of
        // its own.
        launch.Scene.Game.state = Game.States.Win;
        Assert.False(launch.Hub.HasGameStarted);
        Assert.Equal(new[] { "1_level_played" }, launch.Events);
    }

    /// <summary>
    /// Placed under the second hub to show when that hub switches off. If it did so too late, this
    /// child would wake and set Woke.
    /// </summary>
    private sealed class WakeProbe : BaseManager
    {
        public bool Woke;

        protected override void Awake()
        {
            base.Awake();
            Woke = true;
        }
    }

    [Fact]
    public void A_second_hub_switches_itself_off_at_once_and_is_gone_after_the_frame()
    {
        var store = new MemoryPreferenceStore();
        var launch = new Launch(store);
        launch.Step();
        var hubs = launch.World.Instantiate(new DelegateTemplate("SecondHub", (w, _) =>
        {
            var go = w.CreateObject("LVManager");
            go.AddComponent<LVManager>();
            w.CreateObject("Probe", go.Transform).AddComponent<WakeProbe>();
            return go;
        }));
        // The second hub is already inactive when Instantiate returns, so the search must include
        // inactive objects to find the probe.
        var probe = hubs.GetComponentInChildren<WakeProbe>(includeInactive: true)!;
        Assert.False(hubs.ActiveSelf);
        Assert.False(probe.Woke);
        Assert.Same(launch.Hub, LVManager.GetInstance(launch.World));
        // The second hub must not count as a launch: the number stays 1 although both live in the
        // same world and use the same store.
        Assert.Equal(1, launch.Hub.GetPlayerLaunchCount());
        // Switching off is immediate but removal waits for the frame, so IsAlive is checked only
        // after this step.
        launch.Step();
        Assert.False(hubs.IsAlive);
        Assert.True(launch.Hub.IsAlive);
        Assert.True(launch.Log.Contains("a second hub was created"));
    }

    [Fact]
    public void The_hub_finds_its_managers_and_announces_itself()
    {
        var launch = new Launch(new MemoryPreferenceStore());
        var hub = launch.Hub;
        Assert.NotNull(hub.dataManager);
        Assert.NotNull(hub.abTestingManager);
        Assert.NotNull(hub.adsManager);
        Assert.NotNull(hub.socialManager);
        Assert.NotNull(hub.gdprManager);
        Assert.NotNull(hub.mmpManager);
        Assert.NotNull(hub.pushNotificationManager);
        Assert.NotNull(hub.soundManager);
        Assert.NotNull(hub.vibrationManager);
        // The settings panel is found while its object is still inactive.
        Assert.NotNull(hub.settingManager);
        // The panel starts switched off, so a search limited to active objects would have missed
        // it.
        Assert.False(hub.settingManager!.GameObject.ActiveSelf);
        Assert.NotNull(hub.i18nManager);
        Assert.Equal(launch.World.Services.Device.DeviceId, hub.lvConfig.deviceKey);
        Assert.True(launch.Log.Contains("[Kitbag] LVManager : Initialize !"));
    }
}
