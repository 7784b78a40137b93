/*
 * Covers reminders that are planned, saved and shown later, and how a notification is handed to
 * the desktop. The schedule tests drive a hand-moved clock, call DeliverDue and look at what a
 * recording presenter received. Opening a second schedule on the same folder plays the part of the
 * next run of the game, since the file is all that the two schedules pass on. The notifier tests
 * check the arguments built for outside programs, the search for those programs and the fallback
 * to the log.
 */
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Tests.Storage;
using Quarrox.Testing;

namespace Quarrox.Engine.Tests.Platform;

public sealed class NotificationScheduleTests : IDisposable
{
    private sealed class Recording : INotificationPresenter
    {
        public List<LocalNotification> Shown { get; } = new();
        public void Present(LocalNotification notification) => Shown.Add(notification);
    }

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Time moves only when a test calls Advance, so reminders hours or days away can be tested to
    /// the second without waiting.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly MemoryLogSink _log = new();
    private readonly Recording _shown = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Called without an argument it uses the test's own folder, while an explicit null is passed
    /// on and means that there is no folder. Each call shares the clock, log and presenter, so a
    /// test can compare what several runs did.
    /// </summary>
    private NotificationSchedule Open(string? folder = "") =>
        new(_clock, folder == "" ? _folder.Path : folder, _shown, new DebugLog(_log));

    /// <summary>
    /// The first delay and the repeat are both 1440 x 60 = 86400 seconds, one day.
    /// </summary>
    private static LocalNotification Daily(string key = "daily") =>
        new("default", "Quarrox", "Your miners miss you", 1440 * 60.0, Key: key, RepeatSeconds: 1440 * 60.0);

    [Fact]
    public void A_1440_minute_repeating_reminder_fires_24_hours_after_scheduling_and_then_every_24_hours()
    {
        var schedule = Open();
        int id = schedule.Schedule(Daily());
        var start = _clock.GetUtcNow();
        Assert.Equal(start.AddHours(24), schedule.FireTime(id));
        // One second short of the day nothing may be shown, and the next second brings it, so a
        // reminder is due at its exact time.
        _clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        schedule.DeliverDue();
        Assert.Empty(_shown.Shown);
        _clock.Advance(TimeSpan.FromSeconds(1));
        schedule.DeliverDue();
        // A second call at the same moment must show nothing, because the first one moved the
        // reminder on to its next time.
        schedule.DeliverDue();
        Assert.Single(_shown.Shown);
        Assert.Equal(start.AddHours(48), schedule.FireTime(id));
        _clock.Advance(TimeSpan.FromHours(24));
        schedule.DeliverDue();
        Assert.Equal(2, _shown.Shown.Count);
        Assert.Single(schedule.Scheduled);
    }

    [Fact]
    public void A_single_reminder_is_shown_once_then_leaves_the_schedule()
    {
        var schedule = Open();
        schedule.Schedule(new LocalNotification("default", "Quarrox", "250K coins are waiting for YOU!", 360 * 60.0, Key: "coins"));
        // The reminder was due after 360 minutes, or 6 hours, so this delivery comes an hour late
        // within the same run and must still show it.
        _clock.Advance(TimeSpan.FromHours(7));
        schedule.DeliverDue();
        var shown = Assert.Single(_shown.Shown);
        Assert.Equal("250K coins are waiting for YOU!", shown.Text);
        Assert.Empty(schedule.Scheduled);
    }

    [Fact]
    public void The_schedule_outlives_the_process_and_a_key_withdrawn_stays_withdrawn()
    {
        var first = Open();
        first.Schedule(Daily());
        first.Schedule(new LocalNotification("default", "Quarrox", "coins", 360 * 60.0, Badge: 3, Colour: new Color(1, 0, 0, 1), Key: "coins"));

        // The first schedule is never closed or told to save, so each Schedule call must have
        // written the file itself.
        var second = Open();
        Assert.Equal(2, second.Scheduled.Count);
        var coins = second.Scheduled.Single(s => s.Notification.Key == "coins").Notification;
        Assert.Equal(3, coins.Badge);
        Assert.Equal(new Color(1, 0, 0, 1), coins.Colour);
        Assert.Equal(_clock.GetUtcNow().AddHours(6), second.FireTime(second.Scheduled.Single(s => s.Notification.Key == "coins").Id));
        // The withdrawal has to reach the file too, or the third schedule would bring the reminder
        // back.
        second.CancelKey("coins");

        var third = Open();
        var left = Assert.Single(third.Scheduled);
        Assert.Equal("daily", left.Notification.Key);
        Assert.Equal(86400.0, left.Notification.RepeatSeconds);
        // Identifiers keep counting across runs, so an old one never names a new reminder.
        Assert.True(third.Schedule(Daily("other")) > 2);
    }

    [Fact]
    public void Reminders_that_came_due_while_the_game_was_closed_are_not_shown_late()
    {
        var first = Open();
        first.Schedule(new LocalNotification("default", "Quarrox", "coins", 360 * 60.0, Key: "coins"));
        int daily = first.Schedule(Daily());
        var start = _clock.GetUtcNow();
        // By 50 hours the coins reminder, due at 6, has passed, and the daily one has missed 24
        // and 48. Its next turn is therefore at 72 hours, and it keeps its identifier.
        _clock.Advance(TimeSpan.FromHours(50));

        var next = Open();
        next.DeliverDue();
        Assert.Empty(_shown.Shown);
        var (id, n) = Assert.Single(next.Scheduled);
        Assert.Equal("daily", n.Key);
        Assert.Equal(start.AddHours(72), next.FireTime(id));
        Assert.Equal(daily, id);
        // The log counts reminders and not missed turns: coins and daily make 2, although the
        // daily one missed two turns.
        Assert.True(_log.Contains("2 reminder(s) came due while the game was closed"));
    }

    /// <summary>
    /// The cases are text that is not JSON, an entry without its fields, a negative repeat and a
    /// list where an object belongs. Each must be treated as damage to the whole file and not stop
    /// the schedule from opening.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"notifications\": [ { \"id\": 1 } ] }")]
    [InlineData("{ \"notifications\": [ { \"id\": 1, \"fireAt\": \"2026-03-02T09:00:00Z\", \"repeatSeconds\": -5 } ] }")]
    [InlineData("[]")]
    public void A_damaged_schedule_is_moved_aside_with_a_clear_line_and_scheduling_goes_on(string text)
    {
        File.WriteAllText(Path.Combine(_folder.Path, NotificationSchedule.FileName), text);
        var schedule = Open();
        Assert.Empty(schedule.Scheduled);
        Assert.True(_log.Contains("is damaged"));
        Assert.Single(Directory.GetFiles(_folder.Path, NotificationSchedule.FileName + ".corrupt-*"));
        schedule.Schedule(Daily());
        // Opening once more proves that a good file was written under the usual name after the
        // damaged one was moved away.
        Assert.Single(Open().Scheduled);
    }

    [Fact]
    public void A_folder_where_the_schedule_belongs_is_left_alone_and_reminders_stay_in_memory()
    {
        // A folder with the file's name makes both reading and writing impossible, yet it may hold
        // something of the user's, so it must still be there at the end.
        Directory.CreateDirectory(Path.Combine(_folder.Path, NotificationSchedule.FileName));
        var schedule = Open();
        schedule.Schedule(Daily());
        Assert.Single(schedule.Scheduled);
        Assert.True(_log.Contains("is a folder, not a file"));
        Assert.True(Directory.Exists(Path.Combine(_folder.Path, NotificationSchedule.FileName)));
    }

    [SkippableFact]
    public void On_a_full_disk_the_last_schedule_stays_no_temporary_file_is_left_and_it_is_written_once_there_is_room()
    {
        using var disk = SmallDisk.Create();
        var schedule = new NotificationSchedule(_clock, disk.Path, _shown, new DebugLog(_log));
        schedule.Schedule(Daily("first"));
        var file = Path.Combine(disk.Path, NotificationSchedule.FileName);
        // Kept to show that failed writes leave the last good file as it was, byte for byte.
        var saved = File.ReadAllBytes(file);

        var filler = Path.Combine(disk.Path, "filler");
        disk.Fill(filler);
        schedule.Schedule(Daily("second"));
        schedule.Schedule(Daily("third"));
        // Reminders that could not be written still count in memory, so they can be saved later.
        Assert.Equal(3, schedule.Scheduled.Count);
        Assert.Equal(saved, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
        // Two writes failed but only one line is logged, so a disk that stays full does not flood
        // the log.
        Assert.Single(_log.Lines, l => l.Message.Contains("cannot write", StringComparison.Ordinal));

        File.Delete(filler);
        schedule.Schedule(Daily("fourth"));
        Assert.True(_log.Contains("is kept in"));
        // A fresh schedule reads all four, so the write after space came back included the two
        // that had failed and not just the newest.
        Assert.Equal(4, new NotificationSchedule(_clock, disk.Path, _shown, new DebugLog(_log)).Scheduled.Count);
    }

    [Fact]
    public void Without_a_folder_the_schedule_lives_in_memory()
    {
        var schedule = Open(folder: null);
        schedule.Schedule(Daily());
        _clock.Advance(TimeSpan.FromDays(1));
        schedule.DeliverDue();
        Assert.Single(_shown.Shown);
        Assert.Null(schedule.FilePath);
    }
}

public sealed class DesktopNotifierTests
{
    /// <summary>
    /// Packed with characters that could be misread on the way to another program: a leading dash,
    /// quotes, a backslash, a line break and shell syntax.
    /// </summary>
    private static readonly LocalNotification Sample = new("default", "-x; rm -rf ~", "1.0K coins \"are\" waiting\\ for YOU!\n$(id)", 60);

    [Fact]
    public void Notify_send_gets_the_title_and_text_as_two_plain_arguments_after_the_options()
    {
        var args = DesktopNotifier.NotifySendArguments(Sample, "/icons/coin.png");
        // The "--" ends the options, so a title that starts with a dash is taken as text. Title
        // and text are passed unchanged, since each is an argument of its own.
        Assert.Equal(new[] { "--app-name=Quarrox", "--urgency=normal", "--icon=/icons/coin.png", "--", Sample.Title, Sample.Text }, args);
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("it's \"quoted\"", "\"it's \\\"quoted\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nbreak", "\"line\\u000abreak\"")]
    public void Gdbus_strings_are_written_as_gvariant_text_that_cannot_end_early(string value, string text) =>
        Assert.Equal(text, DesktopNotifier.GVariantString(value));

    [Fact]
    public void Gdbus_calls_the_notify_method_with_the_texts_quoted()
    {
        var args = DesktopNotifier.GdbusArguments(Sample, null);
        // The positions matter: after the method name come the application name, the id to replace
        // and the icon, which puts the title at 11 and the text at 12.
        Assert.Equal("org.freedesktop.Notifications.Notify", args[7]);
        Assert.Equal(DesktopNotifier.GVariantString(Sample.Title), args[11]);
        Assert.Equal(DesktopNotifier.GVariantString(Sample.Text), args[12]);
    }

    [Fact]
    public void Without_a_session_bus_a_notification_is_one_log_line()
    {
        var sink = new MemoryLogSink();
        // Stands in for the process environment, so the result does not depend on whether the
        // machine running the test has a desktop session.
        var env = new Dictionary<string, string?> { ["PATH"] = "/usr/bin:/bin" };
        var notifier = new DesktopNotifier(new DebugLog(sink), null, k => env.GetValueOrDefault(k));
        Assert.False(notifier.ToDesktop);
        notifier.Present(Sample);
        Assert.Single(sink.Lines, l => l.Message.StartsWith("[Notifications] -x; rm -rf ~: 1.0K coins", StringComparison.Ordinal));
        // The notification is recorded as presented even though it only reached the log.
        Assert.Single(notifier.Presented);
    }

    [Fact]
    public void Programs_are_looked_up_only_in_absolute_folders_of_the_path()
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-path-");
        try
        {
            // An empty file is enough, as the lookup goes by name and does not run what it finds.
            File.WriteAllText(Path.Combine(dir.FullName, "notify-send"), "");
            // The relative entry comes first and is passed over, so a program in the current
            // folder is not picked up by accident.
            Assert.Equal(Path.Combine(dir.FullName, "notify-send"), DesktopNotifier.FindProgram("notify-send", "relative/bin:" + dir.FullName));
            Assert.Null(DesktopNotifier.FindProgram("notify-send", "relative/bin"));
            // With no path set there is nowhere to look, and the answer is null and not an
            // exception.
            Assert.Null(DesktopNotifier.FindProgram("notify-send", null));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
