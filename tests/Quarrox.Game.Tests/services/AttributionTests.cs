/*
 * Exercises event attribution at two levels, then the social platform start-up. The first tests
 * drive LocalAttribution directly, with a hand-set clock and a temporary folder, and read back
 * both its Events list and its log file. The later ones build a whole game start through Launch
 * and go through its Mmp, where the configuration picks the provider and nothing is delivered
 * until it is started. The social tests pass FakeSocial into Launch and compare the ordered list
 * of calls it recorded.
 */
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Storage;

namespace Quarrox.Game.Tests.Services;

public class AttributionTests
{
    /// <summary>
    /// The GUID keeps test runs from sharing a log file. The caller owns the folder and deletes it
    /// in its finally block, so a failed assertion leaves nothing behind.
    /// </summary>
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrox-attr-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void The_local_provider_writes_one_line_per_event_with_its_utc_time_once_started()
    {
        var dir = TempDir();
        try
        {
            // The offset is deliberate: 10:15:30 at +02:00 is 08:15:30 UTC, which is what the log
            // must show. Advancing 61 seconds then gives 08:16:31.
            var clock = new ManualClock(new DateTimeOffset(2026, 6, 2, 10, 15, 30, TimeSpan.FromHours(2)));
            var local = new LocalAttribution(clock, dir);
            // An event tracked before Initialize is dropped, not held back: no file appears here,
            // and neither the two log lines nor the final count of 2 includes it.
            local.TrackEvent("before_start");
            Assert.False(File.Exists(local.FilePath));
            local.Initialize();
            local.TrackEvent("retention_d1");
            clock.Advance(TimeSpan.FromSeconds(61));
            // The line break in the name must come out as a space, otherwise one event would fill
            // two lines of the log and the second would carry no time.
            local.TrackEvent("20_game_launch\nforged line");
            Assert.Equal(
                new[] { "2026-06-02T08:15:30Z retention_d1", "2026-06-02T08:16:31Z 20_game_launch forged line" },
                File.ReadAllLines(Path.Combine(dir, "attribution.log")));
            Assert.Equal(2, local.Events.Count);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_folder_it_cannot_write_to_costs_the_file_not_the_events()
    {
        var dir = TempDir();
        try
        {
            var sink = new MemoryLogSink();
            // A folder where the log file should be: every append fails.
            Directory.CreateDirectory(Path.Combine(dir, LocalAttribution.FileName));
            var local = new LocalAttribution(new ManualClock(Launch.Day0), dir, new DebugLog(sink));
            local.Initialize();
            local.TrackEvent("1_level_played");
            local.TrackEvent("5_level_played");
            Assert.Equal(new[] { "1_level_played", "5_level_played" }, local.Events.Select(e => e.Name));
            // Two appends fail but one matching line is expected, so the problem is reported once
            // and not per event, while Events keeps both names.
            Assert.Single(sink.Lines, l => l.Message.Contains("cannot write"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_twentieth_launch_on_the_day_after_lands_in_the_data_folder_file()
    {
        var dir = TempDir();
        try
        {
            var store = new MemoryPreferenceStore();
            // Eighteen launches that never start attribution only push up the launch count held in
            // the shared store.
            for (int i = 0; i < 18; i++) new Launch(store, attributionFolder: dir);
            var day1 = Launch.Day0.AddDays(1);
            // The nineteenth launch is the first on the next day, so it takes the retention event.
            // It is given no folder, which keeps that event out of the file read below.
            new Launch(store, day1).StartAttribution();
            var twentieth = new Launch(store, day1.AddHours(1), attributionFolder: dir).StartAttribution();
            twentieth.Data.IncrementLevelPlayed();
            var lines = File.ReadAllLines(Path.Combine(dir, "attribution.log"));
            // Splitting at the first space into two parts drops the time and keeps the event name,
            // whatever the name contains.
            Assert.Equal(new[] { "20_game_launch", "1_level_played" }, lines.Select(l => l.Split(' ', 2)[1]));
            Assert.StartsWith("2026-06-02T09:00:00Z", lines[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Which provider the two switches make active.
    [Theory]
    [InlineData(true, false, "FirstAttribution")]
    [InlineData(true, true, "FirstAttribution")]
    [InlineData(false, true, "SecondAttribution")]
    [InlineData(false, false, null)]
    public void At_most_one_provider_is_active_and_it_wakes_only_when_started(bool first, bool second, string? active)
    {
        // With two dollar signs a single brace is literal JSON and a double brace is a C# value.
        // The booleans are spelled out because C# would print them as True and False, which JSON
        // rejects.
        var launch = new Launch(new MemoryPreferenceStore(),
            configJson: $$"""{ "AttributionFirst": {{(first ? "true" : "false")}}, "AttributionSecond": {{(second ? "true" : "false")}} }""");
        var mmp = launch.Mmp;
        // With both switches on the first provider wins, so the count is 1 and never 2.
        Assert.Equal(active == null ? 0 : 1, mmp.ActiveProviders.Count);
        Assert.False(mmp.firstProvider!.GameObject.ActiveSelf);
        Assert.False(mmp.secondProvider!.GameObject.ActiveSelf);
        bool fired = false;
        mmp.OnMmpsInit += () => fired = true;
        // The repeated call must change nothing: the same single provider stays awake, and the
        // probe event below still arrives once.
        mmp.Init();
        mmp.Init();
        Assert.True(fired);
        Assert.Equal(active == "FirstAttribution", mmp.firstProvider.GameObject.ActiveSelf);
        Assert.Equal(active == "SecondAttribution", mmp.secondProvider.GameObject.ActiveSelf);
        mmp.SendEvent("probe");
        Assert.Equal(active == null ? 0 : 1, launch.Events.Count(e => e == "probe"));
    }

    [Fact]
    public void An_opted_out_provider_drops_the_events()
    {
        var launch = new Launch(new MemoryPreferenceStore()).StartAttribution();
        // Events sent without consent are lost, not queued: once consent returns only "b" arrives
        // and "a" is not replayed.
        launch.Mmp.SetConsent(false);
        launch.Mmp.SendEvent("a");
        launch.Mmp.SetConsent(true);
        launch.Mmp.SendEvent("b");
        Assert.Equal(new[] { "b" }, launch.Events);
    }

    /// <summary>
    /// Stands in for the social SDK and writes each call to one list, so a test can check the order
    /// as well as the number of calls.
    /// </summary>
    private sealed class FakeSocial : ISocialSdk
    {
        public readonly List<string> Calls = new();
        public bool IsInitialized { get; set; }

        public void Initialize(string applicationId, Action onInitialized)
        {
            Calls.Add("init " + applicationId);
            IsInitialized = true;
            // The callback runs before Initialize returns, so "activate" is already recorded when
            // the Launch constructor has finished and no frame has to be stepped.
            onInitialized();
        }

        public void ActivateApp() => Calls.Add("activate");
    }

    [Fact]
    public void Without_an_application_id_the_social_platform_gets_one_warning_and_nothing_else()
    {
        var social = new FakeSocial();
        var launch = new Launch(new MemoryPreferenceStore(), configJson: "{}", social: social);
        // Single allows one line with the [Social] tag and no more; the next check pins its level
        // and exact wording.
        Assert.Single(launch.Log.Lines, l => l.Message.Contains("[Social]"));
        Assert.Contains(launch.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "[Social] not initialised: no application id configured");
        Assert.False(launch.Hub.socialManager!.IsEnabled);
        Assert.Empty(social.Calls);
    }

    [Fact]
    public void With_an_application_id_the_social_platform_starts_and_hears_each_activation()
    {
        var social = new FakeSocial();
        var launch = new Launch(new MemoryPreferenceStore(), configJson: """{ "SocialAppId": "123" }""", social: social);
        Assert.True(launch.Hub.socialManager!.IsEnabled);
        Assert.Equal(new[] { "init 123", "activate" }, social.Calls);
        // Coming back from a pause counts as a new activation. It adds a second "activate" but no
        // second "init".
        launch.World.SetPaused(true);
        launch.World.SetPaused(false);
        Assert.Equal(new[] { "init 123", "activate", "activate" }, social.Calls);
    }
}
