/*
 * Checks when the game's reminders are scheduled, shown and withdrawn, within one launch and
 * across two. Launch builds a whole game around a NotificationSchedule on the test's temporary
 * folder, so a second launch finds what the first one left there. A test then moves the fixture's
 * manual clock, steps the world and reads either the schedule or the list of presented
 * notifications. The test framework creates a new instance per test, so folder and list start out
 * empty.
 */
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

public sealed class PushNotificationTests : IDisposable
{
    private sealed class Recording : INotificationPresenter
    {
        public List<LocalNotification> Shown { get; } = new();
        public void Present(LocalNotification notification) => Shown.Add(notification);
    }

    /// <summary>
    /// 1440 minutes is one day (86400 s) and 10080 is a week. "daily" carries a badge number with
    /// its badge option off, so the tests can see that the number is dropped.
    /// </summary>
    private const string DailyConfig = """
        { "NotificationsAuto": [
            { "key": "daily", "title": "Quarrox", "message": "Your miners miss you", "minutes": 1440, "repeats": true,
              "optionAlert": true, "optionSound": true, "optionBadge": false, "numberBadge": 4 },
            { "key": "week", "title": "Quarrox", "message": "A week already?", "minutes": 10080,
              "optionBadge": true, "numberBadge": 2 } ] }
        """;

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quarrox-notify-");
    private readonly Recording _shown = new();

    /// <summary>
    /// A non-recursive delete would throw if the folder still held a file.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>One launch of the game over the data folder's schedule.</summary>
    private GameFixture Launch(TimeSpan? later = null, string config = DailyConfig)
    {
        var f = new GameFixture(options: new GameSceneOptions { ConfigJson = config }, notifications: clock =>
        {
            // The clock moves before the schedule is constructed, so the launch begins at the
            // later time instead of living through the gap and presenting what falls due in it.
            if (later is { } by) ((ManualClock)clock).Advance(by);
            return new NotificationSchedule(clock, _folder.FullName, _shown, new DebugLog());
        });
        f.World.Step(GameFixture.Dt);
        return f;
    }

    private static NotificationSchedule Schedule(GameFixture f) => (NotificationSchedule)f.World.Services.Notifications;

    [Fact]
    public void The_configured_1440_minute_reminder_is_scheduled_at_launch_on_the_default_channel_and_repeats_daily()
    {
        var f = Launch();
        var schedule = Schedule(f);
        var (id, daily) = schedule.Scheduled.Single(s => s.Notification.Key == "daily");
        Assert.Equal("default", daily.Channel);
        Assert.Equal("Your miners miss you", daily.Text);
        Assert.Equal(86400.0, daily.FireInSeconds);
        Assert.Equal(86400.0, daily.RepeatSeconds);
        Assert.Equal(f.Clock.GetUtcNow().AddDays(1), schedule.FireTime(id));
        // No badge asked for: no number and the platform's own colour.
        Assert.Null(daily.Badge);
        Assert.Null(daily.Colour);
        Assert.Equal("icon", daily.LargeIcon);
        var week = schedule.Scheduled.Single(s => s.Notification.Key == "week").Notification;
        Assert.Equal(2, week.Badge);
        Assert.Equal(new Quarrox.Engine.Color(1, 0, 0, 1), week.Colour);
        // The "week" entry has no "repeats" key, which gives a repeat interval of zero.
        Assert.Equal(0.0, week.RepeatSeconds);

        var channel = schedule.Channels["default"];
        Assert.Equal(("Default", "Generic notifications", 3, false, true, false, true, 0),
            (channel.Name, channel.Description, channel.Importance, channel.CanBypassDnd, channel.CanShowBadge, channel.EnableLights,
                channel.EnableVibration, channel.LockScreenVisibility));
    }

    [Fact]
    public void A_reminder_whose_time_comes_while_the_game_runs_is_shown_then_comes_back_a_day_later()
    {
        var f = Launch();
        f.Clock.Advance(TimeSpan.FromDays(1));
        f.World.Step(GameFixture.Dt);
        var shown = Assert.Single(_shown.Shown);
        Assert.Equal("Your miners miss you", shown.Text);
        // 23 hours after the first showing the repeat is still an hour away, so the count stays at
        // one. The next hour completes the second day and brings the second showing.
        f.Clock.Advance(TimeSpan.FromHours(23));
        f.Run(0.1f);
        Assert.Single(_shown.Shown);
        f.Clock.Advance(TimeSpan.FromHours(1));
        f.Run(0.1f);
        Assert.Equal(2, _shown.Shown.Count);
    }

    [Fact]
    public void Two_launches_in_a_row_keep_one_copy_of_each_configured_reminder_timed_from_the_last()
    {
        var first = Launch();
        first.World.Quit();
        // The two-hour gap tells the launches apart: from a common start T, the first copy was due
        // at T+24h, the renewed one at T+26h.
        var second = Launch(TimeSpan.FromHours(2));
        var schedule = Schedule(second);
        var (id, _) = Assert.Single(schedule.Scheduled, s => s.Notification.Key == "daily");
        Assert.Equal(second.Clock.GetUtcNow().AddDays(1), schedule.FireTime(id));
        Assert.Single(schedule.Scheduled, s => s.Notification.Key == "week");
    }

    [Fact]
    public void The_coins_reminder_of_the_last_exit_is_withdrawn_when_the_player_comes_back()
    {
        var first = Launch(config: "{}");
        first.Scene.Data.AddCoinsShape(1_000_000);
        first.World.Quit();
        var left = Assert.Single(Schedule(first).Scheduled);
        Assert.Equal(Game.NOTIFICATION_COINS, left.Notification.Key);
        // 360 minutes, so the reminder is due six hours after the exit.
        Assert.Equal(360 * 60.0, left.Notification.FireInSeconds);
        // The text announces a quarter of the 1,000,000 added above.
        Assert.Equal(Utils.DisplayNumber(250_000UL, "N") + " coins are waiting for YOU!", left.Notification.Text);

        // An hour later, in a new process: the reminder must not announce coins the player is collecting now.
        var second = Launch(TimeSpan.FromHours(1), config: "{}");
        Assert.Empty(Schedule(second).Scheduled);
        // This reaches seven hours after the exit, one hour past the old due time, so a reminder
        // that had survived would have been presented.
        second.Clock.Advance(TimeSpan.FromHours(6));
        second.Run(0.1f);
        Assert.Empty(_shown.Shown);
        Assert.Equal("", second.Scene.Hub.pushNotificationManager!.GetStatus());
    }
}
