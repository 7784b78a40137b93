using System.Text.Json;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

/// <summary>
/// The hub with its store, A/B sample, ads (over a scripted mediation), analytics and request client, posting into
/// an HTTP client that only records.
/// </summary>
public sealed class AnalyticsWorld
{
    public const float Dt = 1f / 60f;
    public const string Base = "http://127.0.0.1:5080/v";

    public AnalyticsWorld(string baseUrl = Base, IDeviceInfo? device = null)
    {
        World = new World(new WorldOptions { Log = new DebugLog(Log), Content = GameFixture.Content });
        Sdk = new ScriptedMediation(() => World.Time.UnscaledTimeAsDouble);
        World.Services.Ads = Sdk;
        World.Services.Http = Http;
        if (device != null) World.Services.Device = device;
        var config = AdsWorld.Config();
        config.ApiBaseUrl = baseUrl;
        config.gameLvId = "quarrox-test";
        config.ABSamples = ["expo-map"];
        World.Instantiate(new DelegateTemplate("Hub", (w, _) =>
        {
            var hubGo = w.CreateObject("LVManager");
            Hub = hubGo.AddComponent<LVManager>();
            Hub.lvConfig = config;
            w.CreateObject("LVDataManager", hubGo.Transform).AddComponent<LVDataManager>();
            w.CreateObject("ABTestingManager", hubGo.Transform).AddComponent<ABTestingManager>();
            Ads = AdsBuilder.Build(w, hubGo);
            Analytics = w.CreateObject("AnalyticsManager", hubGo.Transform).AddComponent<AnalyticsManager>();
            Request = w.CreateObject("RequestManager", hubGo.Transform).AddComponent<RequestManager>();
            return hubGo;
        }));
        Sdk.ReportInitialized();
    }

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public ScriptedMediation Sdk { get; }
    public OfflineHttpClient Http { get; } = new();
    public LVManager Hub { get; private set; } = null!;
    public AdsManager Ads { get; private set; } = null!;
    public AnalyticsManager Analytics { get; private set; } = null!;
    public RequestManager Request { get; private set; } = null!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>The sessions posted so far, parsed.</summary>
    public List<JsonElement> Posted() => Http.Sent.Select(s => JsonDocument.Parse(s.Body).RootElement).ToList();

    public JsonElement LastSession() => Posted()[^1].GetProperty("session");
}

public class AnalyticsTests
{
    [Fact]
    public void The_record_has_the_members_of_the_games_API_in_order_with_their_json_types()
    {
        var record = new AppData
        {
            device_key = "k",
            device_advertising_id = "",
            device_model = "m",
            device_os_version = "o",
            device_memory_size = 8192,
            device_processor_count = 4,
            device_processor_frequency = 2400,
            device_processor_type = "p",
            game_key = "g",
            game_version = "1.0",
            game_ab_testing = "control",
            sdk_version = LVConfig.VERSION,
            session = new SessionData
            {
                key = "00000000-0000-4000-8000-000000000000",
                is_first = true,
                nb_start = 1,
                nb_win = 2,
                nb_lose = 0,
                playtime = 1500,
                time_load = 1,
                time_no_ads = 2,
                time_ads = 0,
                fps = 60,
                fps_no_ads = 60,
                fps_ads = 0,
                app_tracking_status = "",
                push_notif_status = "",
                tenjin = new AttributionData(),
                bundleID = "b",
                mmp = "",
                mediation = "M",
                installerName = "",
                events = { ["interstitial_show"] = 2 },
                games = { new GameData { level = 3, score = 0.5f, status = "WIN", playtime = 1234 } },
                ads_interstitial = { new AdData(0.25f, "FR", "House", "unit", "np", "pl", "cr") },
            },
        };
        const string golden =
            "{\"device_key\":\"k\",\"device_platform\":2,\"device_advertising_id\":\"\",\"device_model\":\"m\"," +
            "\"device_os_version\":\"o\",\"device_memory_size\":8192,\"device_processor_count\":4," +
            "\"device_processor_frequency\":2400,\"device_processor_type\":\"p\",\"game_key\":\"g\"," +
            "\"game_version\":\"1.0\",\"game_ab_testing\":\"control\",\"sdk_version\":\"1.30.0\",\"session\":{" +
            "\"key\":\"00000000-0000-4000-8000-000000000000\",\"is_first\":true,\"nb_start\":1,\"nb_win\":2," +
            "\"nb_lose\":0,\"playtime\":1500,\"time_load\":1,\"time_no_ads\":2,\"time_ads\":0,\"fps\":60," +
            "\"fps_no_ads\":60,\"fps_ads\":0,\"app_tracking_status\":\"\",\"push_notif_status\":\"\",\"tenjin\":{" +
            "\"is_init\":false,\"advertising_id\":null,\"ad_network\":null,\"campaign_id\":null,\"campaign_name\":null," +
            "\"site_id\":null,\"referrer\":null,\"deferred_deeplink_url\":null,\"clicked_tenjin_link\":false," +
            "\"is_first_session\":false},\"bundleID\":\"b\",\"mmp\":\"\",\"mediation\":\"M\",\"installerName\":\"\"," +
            "\"events\":{\"interstitial_show\":2}," +
            "\"games\":[{\"level\":3,\"score\":0.5,\"status\":\"WIN\",\"playtime\":1234}]," +
            "\"ads_interstitial\":[{\"revenue\":0.25,\"country_code\":\"FR\",\"network_name\":\"House\"," +
            "\"ad_unit_id\":\"unit\",\"network_placement\":\"np\",\"placement\":\"pl\",\"creative_id\":\"cr\"}]," +
            "\"ads_rewarded\":[],\"ads_banner\":[]}}";
        Assert.Equal(golden, record.ToJson());
    }

    [Fact]
    public void A_record_is_filled_from_the_device_the_build_and_the_configuration()
    {
        var device = new FixedDeviceInfo
        {
            DeviceId = "dev-1",
            Model = "Acme Box",
            OperatingSystem = "Debian 12",
            MemoryMegabytes = 16000,
            ProcessorCount = 8,
            ProcessorFrequencyMhz = 3200,
            ProcessorType = "Acme CPU",
        };
        var a = new AnalyticsWorld(device: device);
        a.Step(2);
        a.Analytics.EndSession();

        var root = a.Posted().Single();
        Assert.Equal(AnalyticsWorld.Base + "6/analytics/session", a.Http.Sent[0].Url);
        Assert.Equal("dev-1", root.GetProperty("device_key").GetString());
        Assert.Equal("Acme Box", root.GetProperty("device_model").GetString());
        Assert.Equal("Debian 12", root.GetProperty("device_os_version").GetString());
        Assert.Equal(16000, root.GetProperty("device_memory_size").GetInt32());
        Assert.Equal(8, root.GetProperty("device_processor_count").GetInt32());
        Assert.Equal(3200, root.GetProperty("device_processor_frequency").GetInt32());
        Assert.Equal("Acme CPU", root.GetProperty("device_processor_type").GetString());
        Assert.Equal("quarrox-test", root.GetProperty("game_key").GetString());
        var sample = a.Hub.abTestingManager!.GetPlayerSample();
        Assert.Contains(sample, new[] { "1-control", "1-expo-map" });
        Assert.Equal(sample, root.GetProperty("game_ab_testing").GetString());
        var s = root.GetProperty("session");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", s.GetProperty("key").GetString());
        Assert.True(s.GetProperty("is_first").GetBoolean());
        Assert.Equal("QUARROX LOCAL ADS", s.GetProperty("mediation").GetString());
        Assert.Equal("com.quarrox.desktop", s.GetProperty("bundleID").GetString());
    }

    [Fact]
    public void Two_won_levels_and_a_third_started_when_the_game_goes_to_the_background()
    {
        var a = new AnalyticsWorld();
        a.Step();
        for (int level = 1; level <= 2; level++)
        {
            a.Hub.OnGameStarted(level);
            a.Step(30);
            a.Hub.OnGameFinished(true);
        }
        a.Hub.OnGameStarted(3);
        a.Step(45);
        a.World.SetPaused(true);

        var s = a.LastSession();
        Assert.Equal(1, s.GetProperty("nb_start").GetInt32());
        Assert.Equal(2, s.GetProperty("nb_win").GetInt32());
        Assert.Equal(0, s.GetProperty("nb_lose").GetInt32());
        var games = s.GetProperty("games").EnumerateArray().ToArray();
        Assert.Equal(new[] { "WIN", "WIN", "START" }, games.Select(g => g.GetProperty("status").GetString()));
        Assert.Equal(new[] { 1, 2, 3 }, games.Select(g => g.GetProperty("level").GetInt32()));
        // 30 frames of 1/60 s of game time, truncated to milliseconds (float steps land just under or on 500).
        Assert.InRange(games[0].GetProperty("playtime").GetInt64(), 499, 500);
        Assert.InRange(games[2].GetProperty("playtime").GetInt64(), 749, 750);
        // The level running at the background is gone with its session: finishing it later counts nowhere.
        Assert.Null(a.Analytics.currentGame);
        a.Hub.OnGameFinished(true);
        Assert.Null(a.Analytics.appData.session);
    }

    [Fact]
    public void Ad_shows_and_clicks_are_counted_and_revenues_listed_per_format_in_the_session()
    {
        var a = new AnalyticsWorld();
        a.Step();
        a.Sdk.FireDisplayed(AdFormat.Interstitial);
        a.Sdk.FireHidden(AdFormat.Interstitial);
        a.Sdk.FireDisplayed(AdFormat.Interstitial);
        a.Sdk.FireClicked(AdFormat.Interstitial);
        a.Sdk.FireHidden(AdFormat.Interstitial);
        a.Sdk.FireRevenue(AdFormat.Interstitial, 0.002);
        a.Sdk.FireRevenue(AdFormat.Rewarded, double.NaN);
        a.Sdk.FireLoaded(AdFormat.Banner);
        a.World.SetPaused(true);

        var s = a.LastSession();
        var events = s.GetProperty("events").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        Assert.Equal(new Dictionary<string, int> { ["interstitial_show"] = 2, ["interstitial_click"] = 1, ["banner_show"] = 1 }, events);
        var inter = s.GetProperty("ads_interstitial").EnumerateArray().Single();
        Assert.Equal(0.002f, inter.GetProperty("revenue").GetSingle());
        Assert.Equal("FR", inter.GetProperty("country_code").GetString());
        Assert.Equal("unit-Interstitial", inter.GetProperty("ad_unit_id").GetString());
        // A revenue the network could not price still leaves as a number.
        Assert.Equal(0f, s.GetProperty("ads_rewarded").EnumerateArray().Single().GetProperty("revenue").GetSingle());
        Assert.Empty(s.GetProperty("ads_banner").EnumerateArray());

        // The next session starts empty.
        a.World.SetPaused(false);
        a.World.SetPaused(true);
        Assert.Empty(a.LastSession().GetProperty("events").EnumerateObject());
        Assert.Empty(a.LastSession().GetProperty("ads_interstitial").EnumerateArray());
    }

    [Theory]
    [InlineData(16, null)]
    [InlineData(-1, null)]
    [InlineData(3, "custom_event_3")]
    [InlineData(0, "custom_event_0")]
    [InlineData(15, "custom_event_15")]
    public void Custom_events_count_only_keys_0_to_15(int key, string? name)
    {
        var a = new AnalyticsWorld();
        a.Step();
        a.Analytics.AddCustomEvent(key, 2);
        var events = a.Analytics.GetSession().events;
        if (name == null) Assert.Empty(events);
        else Assert.Equal(new Dictionary<string, int> { [name] = 2 }, events);
    }

    [Fact]
    public void A_session_with_no_frame_after_the_first_ten_reports_fps_0()
    {
        var a = new AnalyticsWorld();
        a.Step(AnalyticsManager.TIME_LOAD_NB);
        a.World.SetPaused(true);
        var s = a.LastSession();
        Assert.Equal(0, s.GetProperty("fps").GetInt32());
        Assert.Equal(0, s.GetProperty("fps_no_ads").GetInt32());
        Assert.Equal(0, s.GetProperty("fps_ads").GetInt32());
        Assert.Equal(0, s.GetProperty("time_no_ads").GetInt32());
    }

    [Fact]
    public void After_a_pause_and_resume_the_new_record_has_a_new_key_and_keeps_counting_the_process_frames()
    {
        var a = new AnalyticsWorld();
        // 10 load frames, then 90 seconds of frames at 60 per second: 30 s with an ad on screen, 60 s without.
        a.Step(AnalyticsManager.TIME_LOAD_NB);
        a.Step(60 * 60);
        a.Sdk.FireDisplayed(AdFormat.Rewarded);
        a.Step(30 * 60);
        a.Sdk.FireHidden(AdFormat.Rewarded);
        a.World.SetPaused(true);
        a.World.SetPaused(false);
        a.Step(60);
        a.World.SetPaused(true);

        var (first, second) = (a.Posted()[0].GetProperty("session"), a.Posted()[1].GetProperty("session"));
        Assert.NotEqual(first.GetProperty("key").GetString(), second.GetProperty("key").GetString());
        Assert.Equal(60, first.GetProperty("fps").GetInt32());
        Assert.Equal(60, first.GetProperty("fps_ads").GetInt32());
        Assert.Equal(30, first.GetProperty("time_ads").GetInt32());
        Assert.Equal(60, first.GetProperty("time_no_ads").GetInt32());
        // The second record carries the whole process: the earlier minute and a half, plus its own second.
        Assert.Equal(61, second.GetProperty("time_no_ads").GetInt32());
        Assert.Equal(30, second.GetProperty("time_ads").GetInt32());
        Assert.Equal(60, second.GetProperty("fps").GetInt32());
        // Its play time is its own: one second of game time (the ad froze the clock in the first one).
        Assert.InRange(second.GetProperty("playtime").GetInt64(), 990, 1010);
        Assert.InRange(first.GetProperty("playtime").GetInt64(), 60_000, 60_300);
    }

    [Fact]
    public void Frames_the_host_measures_replace_the_fixed_steps()
    {
        var a = new AnalyticsWorld();
        var frames = a.World.Services.Frames;
        for (int i = 0; i < AnalyticsManager.TIME_LOAD_NB; i++) frames.Record(0.25);
        // Twenty frames of 50 ms (20 fps), and many world steps that must not count once the host measures.
        for (int i = 0; i < 20; i++)
        {
            frames.Record(0.05);
            a.Step(3);
        }
        a.World.SetPaused(true);
        var s = a.LastSession();
        Assert.Equal(20, s.GetProperty("fps").GetInt32());
        Assert.Equal(2, s.GetProperty("time_load").GetInt32()); // 2.5 s, ties to even
        Assert.Equal(1, s.GetProperty("time_no_ads").GetInt32());
    }

    [Theory]
    [InlineData(0, 1.0, 0)]
    [InlineData(5, 0.0, 0)]
    [InlineData(61, 2.0, 30)] // 30.5, ties to even
    [InlineData(63, 2.0, 32)] // 31.5
    [InlineData(59, 1.0, 59)]
    public void Frame_rates_round_half_to_even(int frames, double seconds, int fps) =>
        Assert.Equal(fps, AnalyticsManager.Rate(frames, seconds));

    [Fact]
    public void Focus_loss_ends_the_session_and_focus_back_opens_a_new_one()
    {
        var a = new AnalyticsWorld();
        a.Step();
        a.World.SetFocused(false);
        a.World.SetPaused(true); // minimising after the focus went: one record, not two
        Assert.Single(a.Http.Sent);
        a.World.SetPaused(false);
        a.World.SetFocused(true);
        a.Step();
        a.World.Quit();
        Assert.Equal(2, a.Http.Sent.Count);
    }

    [Fact]
    public void A_player_who_refused_analytics_sends_no_record()
    {
        var a = new AnalyticsWorld();
        a.Step();
        a.Hub.dataManager!.SetGdprAnalytics(false);
        a.Hub.OnGameStarted(1);
        a.World.SetPaused(true);
        a.World.SetPaused(false);
        a.World.SetPaused(true);
        Assert.Empty(a.Http.Sent);
        Assert.Single(a.Log.Lines, l => l.Message.Contains("declined analytics", StringComparison.Ordinal));

        a.Hub.dataManager!.SetGdprAnalytics(true);
        a.World.SetPaused(false);
        a.World.SetPaused(true);
        Assert.Single(a.Http.Sent);
    }

    [Fact]
    public void Without_an_address_reporting_is_off_with_one_warning()
    {
        var a = new AnalyticsWorld(baseUrl: "");
        a.Step();
        for (int i = 0; i < 3; i++)
        {
            a.World.SetPaused(true);
            a.World.SetPaused(false);
        }
        a.World.Quit();
        Assert.Empty(a.Http.Sent);
        Assert.Single(a.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("analytics reporting is off", StringComparison.Ordinal));
        Assert.NotNull(a.Analytics.lastRecordJson);
    }

    [Fact]
    public void A_post_with_an_action_hands_back_the_answer_on_success_and_logs_a_failure()
    {
        var a = new AnalyticsWorld();
        a.Step();
        string? answer = null;
        a.Request.SendPost(a.Request.GetUrlEmpty("x"), "{}", text => answer = text);
        Assert.Equal(1, a.Request.PendingCount);
        a.Http.DrainCompletions(); // the offline client fails every request
        Assert.Null(answer);
        Assert.Equal(0, a.Request.PendingCount);
        Assert.Contains(a.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no network", StringComparison.Ordinal));
    }

    [Fact]
    public void The_advertising_identifier_is_stored_when_the_platform_has_one()
    {
        var a = new AnalyticsWorld(device: new FixedDeviceInfo { AdvertisingId = "ad-123" });
        a.Step();
        Assert.Equal("ad-123", a.Hub.dataManager!.GetAdvertisingId());
        a.World.SetPaused(true);
        Assert.Equal("ad-123", a.Posted()[0].GetProperty("device_advertising_id").GetString());
    }

    [Fact]
    public void Deferred_deep_link_data_fills_the_attribution_record_of_every_session()
    {
        var a = new AnalyticsWorld();
        a.Step();
        a.Analytics.attribution.Apply(new Dictionary<string, string>
        {
            ["campaign_name"] = "spring",
            ["clicked_tenjin_link"] = "TRUE",
            ["is_first_session"] = "yes",
        });
        a.World.SetPaused(true);
        var t = a.LastSession().GetProperty("tenjin");
        Assert.True(t.GetProperty("is_init").GetBoolean());
        Assert.Equal("spring", t.GetProperty("campaign_name").GetString());
        Assert.True(t.GetProperty("clicked_tenjin_link").GetBoolean());
        Assert.False(t.GetProperty("is_first_session").GetBoolean());
        Assert.Equal(JsonValueKind.Null, t.GetProperty("referrer").ValueKind);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("http://127.0.0.1:5080/v", null)]
    [InlineData("https://games.example/api/v", null)]
    [InlineData("http://127.0.0.1:5080", "must end in")]
    [InlineData("ftp://host/v", "http or https")]
    [InlineData("not-a-url", "http or https")]
    [InlineData("http://user:secret@host/v", "user name or password")]
    [InlineData("ftp://user:secret@host/v", "user name or password")]
    [InlineData("http://user:secret@127.0.0.1:99999/v", "user name or password")]
    [InlineData("http://host/v?key=1", "query")]
    [InlineData("http://127.0.0.1:5080/v ", "spaces")]
    [InlineData("http://127.0.0.1:5080/v\n", "control characters")]
    [InlineData("\thttp://127.0.0.1:5080/v", "spaces")]
    public void The_api_address_is_checked_when_the_configuration_is_read(string url, string? problem)
    {
        var json = "{ \"ApiBaseUrl\": " + JsonSerializer.Serialize(url) + " }";
        if (problem == null)
        {
            Assert.Equal(url, LVConfig.Parse(json, "c.json").ApiBaseUrl);
            return;
        }
        var e = Assert.Throws<Quarrox.Engine.Content.ContentException>(() => LVConfig.Parse(json, "c.json"));
        Assert.Contains(problem, e.Message);
        // The message goes to the log and stderr: a password in the address must not come with it.
        Assert.DoesNotContain("secret", e.Message);
    }
}
