/*
 * Runs the collector inside the test process, posts session records to it over HTTP and checks the
 * replies, the database rows, the overview JSON and the page. RunningCollector gives each test
 * that posts a server and database of its own, so row counts start from zero and tests do not
 * disturb each other. Valid bodies come from GameRecord, built with the game's own data types, so
 * a change to what the game writes is tested against what the collector accepts. The last test
 * compares configuration files only and starts no server.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quarrox.Desktop.Tests;
using Quarrox.Game;

namespace Quarrox.Collector.Tests;

/// <summary>The collector in this process on a free port, over a database in a fresh folder.</summary>
public sealed class RunningCollector : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Needs an app that has already started: with port 0 the real port is known only after
    /// binding, and the client's base address is read from the server's bound addresses.
    /// </summary>
    private RunningCollector(WebApplication app, TempFolder folder, string db)
    {
        _app = app;
        Folder = folder;
        Database = db;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Client = new HttpClient { BaseAddress = new Uri(address) };
    }

    public TempFolder Folder { get; }
    public string Database { get; }
    public HttpClient Client { get; }

    public static async Task<RunningCollector> Start()
    {
        var folder = new TempFolder();
        var db = Path.Combine(folder, "sessions.db");
        // Port 0 lets the system pick a free port, so collectors of several tests can run side by
        // side.
        var app = CollectorApp.Build(new CollectorOptions("127.0.0.1", 0, db));
        await app.StartAsync();
        return new RunningCollector(app, folder, db);
    }

    /// <summary>
    /// The content type can be changed apart from the body, so a valid record can be sent under a
    /// wrong type.
    /// </summary>
    public Task<HttpResponseMessage> Post(string body, string contentType = "application/json") =>
        Client.PostAsync(CollectorApp.SessionPath, new StringContent(body, Encoding.UTF8, contentType));

    /// <summary>
    /// Counts rows over a separate read-only connection, past the collector's own code. A table
    /// name cannot be an SQL parameter, so it is put into the text; callers pass fixed names.
    /// SQLite returns the count as a 64-bit integer, which the unboxing cast to long relies on.
    /// </summary>
    public long Count(string table)
    {
        using var db = new SqliteConnection($"Data Source={Database};Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)cmd.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled connections keep the database file open after they are disposed, which can block
        // its deletion, so the pools are emptied before the folder is disposed. This clears the
        // pools of the whole process.
        SqliteConnection.ClearAllPools();
        Folder.Dispose();
    }
}

/// <summary>
/// GameRecord asks for a new session key at each call unless it is given one. To send a duplicate,
/// post the same string twice; two calls make two different sessions.
/// </summary>
public class CollectorTests
{
    /// <summary>A record as the game writes it, with two levels, events and an ad of each kind.</summary>
    public static string GameRecord(string? key = null, string model = "Acme Box") => new AppData
    {
        device_key = "d",
        device_model = model,
        device_os_version = "Debian 12",
        device_memory_size = 8000,
        device_processor_count = 4,
        game_key = "quarrox-desktop",
        game_version = "0.1.0",
        game_ab_testing = "1-control",
        sdk_version = LVConfig.VERSION,
        session = new SessionData
        {
            key = key ?? AnalyticsManager.NewKey(),
            nb_start = 1,
            nb_win = 1,
            playtime = 90_000,
            fps = 60,
            fps_no_ads = 60,
            tenjin = new AttributionData(),
            mediation = "QUARROX LOCAL ADS",
            app_tracking_status = "",
            push_notif_status = "",
            events = { ["rewarded_show"] = 2, ["banner_show"] = 5 },
            games = { new GameData { level = 1, status = "WIN", playtime = 60_000 }, new GameData { level = 2, playtime = 30_000 } },
            ads_rewarded = { new AdData(0.012f, "FR", "House", "quarrox-rewarded", "np", "pl", "cr") },
            ads_banner = { new AdData(0.00003f, "FR", "House", "quarrox-banner", "np", "pl", "cr") },
        },
    }.ToJson();

    [Fact]
    public async Task A_record_of_the_game_is_stored_once_with_its_levels_events_and_ads()
    {
        await using var c = await RunningCollector.Start();
        var body = GameRecord();
        var first = await c.Post(body);
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        var again = await c.Post(body);
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);

        // Events are stored as one row per name with its count, so rewarded_show 2 and banner_show
        // 5 make 2 rows, not 7. The ads are one rewarded and one banner.
        Assert.Equal(1, c.Count("sessions"));
        Assert.Equal(2, c.Count("levels"));
        Assert.Equal(2, c.Count("events"));
        Assert.Equal(2, c.Count("ads"));
        var overview = JsonNode.Parse(await c.Client.GetStringAsync("/api/overview"))!;
        Assert.Equal(1, (int)overview["totalSessions"]!);
        Assert.Equal("Acme Box", (string?)overview["sessions"]![0]!["deviceModel"]);
        // The record sets no status for its second level, so START here is the value GameData
        // gives a level that has not ended.
        Assert.Equal(new[] { "WIN", "START" }, overview["levels"]!.AsArray().Select(l => (string?)l!["status"]));
    }

    [Fact]
    public async Task The_record_of_a_long_session_with_thousands_of_ads_is_stored_and_summed()
    {
        await using var c = await RunningCollector.Start();
        var record = JsonNode.Parse(GameRecord())!;
        var banners = record["session"]!["ads_banner"]!.AsArray();
        var one = banners[0]!.ToJsonString();
        // Starts at 1 because the record already holds one banner: 1 + 2999 = 3000. The text is
        // parsed anew each time because a JsonNode can have only one parent, and adding the same
        // node again would throw.
        for (int i = 1; i < 3000; i++) banners.Add(JsonNode.Parse(one));
        var body = record.ToJsonString();
        // Makes sure the body is large enough to mean something yet within the limit, so that a
        // refusal below could not be put down to its size.
        Assert.InRange(body.Length, 300_000, SessionShape.MaxBodyBytes);

        var response = await c.Post(body);
        Assert.True(response.StatusCode == HttpStatusCode.Created, await response.Content.ReadAsStringAsync());
        var overview = JsonNode.Parse(await c.Client.GetStringAsync("/api/overview"))!;
        var banner = overview["ads"]!.AsArray().Single(a => (string?)a!["format"] == "banner")!;
        Assert.Equal(3000, (long)banner["count"]!);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the body to post and a piece of the reason
    /// the reply must give.
    /// </summary>
    public static TheoryData<string, string, string> Malformed()
    {
        // Parses a fresh record for each case, so one case's change cannot leak into another.
        JsonNode Record() => JsonNode.Parse(GameRecord())!;
        string With(Action<JsonNode> change)
        {
            var n = Record();
            change(n);
            return n.ToJsonString();
        }
        // Two rows are less plain than they look. The 50 nested arrays are well-formed JSON, so
        // the answer "not JSON" instead of "must be an object" shows that a depth limit stops the
        // parser. The revenue 1.7e308 still fits a double, so it passes as a number and has to be
        // caught by the range check.
        return new TheoryData<string, string, string>
        {
            { "not JSON", "{ \"device_key\": ", "not JSON" },
            { "an array", "[]", "must be an object" },
            { "a member missing", With(n => n["session"]!.AsObject().Remove("fps")), "lacks 'fps'" },
            { "a wrong type", With(n => n["session"]!["fps"] = "60"), "session.fps must be an integer" },
            { "a fraction for an integer", With(n => n["device_memory_size"] = 1.5), "must be an integer" },
            { "an unknown member", With(n => n["session"]!["extra"] = 1), "unknown member 'extra'" },
            { "a status of no kind", With(n => n["session"]!["games"]![0]!["status"] = "PAUSED"), "START, WIN or LOSE" },
            { "a key that is no UUID", With(n => n["session"]!["key"] = "1; DROP TABLE sessions"), "UUID" },
            { "an event that is no count", With(n => n["session"]!["events"]!["x"] = "many"), "must be an integer" },
            { "an ad without revenue", With(n => n["session"]!["ads_rewarded"]![0]!.AsObject().Remove("revenue")), "lacks 'revenue'" },
            { "oversized", With(n => n["device_model"] = new string('x', 1_100_000)), "larger than" },
            { "a revenue no ad pays", With(n => n["session"]!["ads_rewarded"]![0]!["revenue"] = 1.7e308), "from 0 to" },
            { "a negative revenue", With(n => n["session"]!["ads_rewarded"]![0]!["revenue"] = -0.5), "from 0 to" },
            { "deeply nested", new string('[', 50) + new string(']', 50), "not JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_or_oversized_record_gets_400_and_is_not_stored(string what, string body, string reason)
    {
        await using var c = await RunningCollector.Start();
        var response = await c.Post(body);
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{what}: {response.StatusCode}");
        // Checking the reason as well as the status shows that the record was refused for the
        // fault under test and not for some other one.
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        Assert.Equal(0, c.Count("sessions"));
        // Levels are counted too, so a record refused halfway may not leave child rows behind.
        Assert.Equal(0, c.Count("levels"));
    }

    [Fact]
    public async Task A_body_that_is_not_json_by_its_type_is_refused()
    {
        await using var c = await RunningCollector.Start();
        // The body is a valid record, so the content type alone must cause the refusal. The
        // expected status is 400, not 415.
        var response = await c.Post(GameRecord(), "text/plain");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, c.Count("sessions"));
    }

    [Fact]
    public async Task The_page_lists_sessions_levels_ad_events_and_frame_rates_with_every_text_escaped()
    {
        await using var c = await RunningCollector.Start();
        Assert.Equal(HttpStatusCode.Created, (await c.Post(GameRecord(model: "<script>alert(1)</script>"))).StatusCode);
        var page = await c.Client.GetStringAsync("/");
        foreach (var heading in new[] { "<h2>Sessions</h2>", "<h2>Levels</h2>", "<h2>Ad events</h2>", "<h2>Frame rates</h2>" })
            Assert.Contains(heading, page);
        Assert.Contains("rewarded_show", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
        // This covers the whole page, not just the device model: a plain script tag in the page's
        // own markup would fail it as well.
        Assert.DoesNotContain("<script>", page);
    }

    [Fact]
    public void The_configuration_shipped_for_the_collector_is_the_game_s_own_with_the_address()
    {
        var root = RepoRoot();
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "content", "Config", "LVConfig.json")))!.AsObject();
        var collector = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "tools", "Quarrox.Collector", "quarrox-config.json")))!.AsObject();
        Assert.Equal("http://127.0.0.1:5080/v", (string?)collector["ApiBaseUrl"]);
        // The address is the one setting allowed to differ, so it is taken out of both before
        // comparing. Remove does nothing if the member is absent. Any other setting changed in one
        // file has to be changed in the other.
        collector.Remove("ApiBaseUrl");
        shipped.Remove("ApiBaseUrl");
        Assert.True(JsonNode.DeepEquals(shipped, collector), "tools/Quarrox.Collector/quarrox-config.json drifted from content/Config/LVConfig.json");
    }

    /// <summary>
    /// Walks up from the test's output folder to the first folder holding Quarrox.slnx, so the
    /// result does not depend on the working directory. The end-to-end tests use it too.
    /// </summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarrox.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Quarrox.slnx above the test folder");
    }
}
