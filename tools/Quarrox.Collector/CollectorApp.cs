/*
 * Turns command-line arguments into options with Parse, and options into a web application with
 * Build. Build creates one SessionStore and captures it in the three endpoints. A POST runs
 * through Receive, which checks headers, size, encoding, JSON and shape in that order before it
 * calls SessionStore.Add. Each GET reads a fresh Overview from the store and hands it to the JSON
 * serializer or to Page.Render.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quarrox.Collector;

/// <summary>Where the collector listens and keeps its records.</summary>
public sealed record CollectorOptions(string Host, int Port, string DatabasePath);

/// <summary>
/// The collector of the game's session records: POST /v6/analytics/session takes one record (checked, then stored in
/// SQLite), GET / shows the sessions, levels, ad events and frame rates, GET /api/overview gives the same as JSON.
/// </summary>
public static class CollectorApp
{
    public const string SessionPath = "/v6/analytics/session";

    /// <summary>
    /// Turns the property names of Overview and its rows into the JSON names: TotalSessions is
    /// written as totalSessions, so renaming a property changes what /api/overview returns.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public static WebApplication Build(CollectorOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // IPAddress.Parse throws on a malformed host, so Host must already be an IP address;
            // Parse checks that for --host. Port 0 lets the system choose a free port.
            k.Listen(IPAddress.Parse(options.Host), options.Port);
            // Anything larger is not a session record; refused before it is read whole.
            k.Limits.MaxRequestBodySize = SessionShape.MaxBodyBytes * 4;
        });
        // The store's constructor creates the folder and the tables, so an unusable database path
        // throws here, before the server listens.
        var store = new SessionStore(options.DatabasePath);
        var app = builder.Build();
        // Without the cast the lambda would bind to the RequestDelegate overload, since a
        // Task<IResult> is also a Task, and the returned result would not be written to the
        // response.
        app.MapPost(SessionPath, (Func<HttpContext, Task<IResult>>)(context => Receive(context, store)));
        app.MapGet("/api/overview", () => Results.Text(JsonSerializer.Serialize(store.Read(), Json), "application/json", Encoding.UTF8));
        app.MapGet("/", () => Results.Text(Page.Render(store.Read()), "text/html", Encoding.UTF8));
        // The bound addresses are known once the server has started; with port 0 this is where the
        // chosen port first shows.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            Console.WriteLine($"quarrox collector listening on {string.Join(", ", addresses ?? [])}; records in {store.Path}");
            Console.WriteLine($"the game posts to {addresses?.FirstOrDefault()}{SessionPath} (ApiBaseUrl \"{addresses?.FirstOrDefault()}/v\")");
        });
        return app;
    }

    /// <summary>
    /// Answers 201 for a new record, 409 when its session key is already stored and 400, through
    /// Refuse, when a check fails.
    /// </summary>
    private static async Task<IResult> Receive(HttpContext context, SessionStore store)
    {
        var request = context.Request;
        if (request.ContentType == null || !request.ContentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return Refuse("the body must be application/json");
        // ContentLength is null when the client sends none; the comparison is then false and the
        // cap in the loop below decides.
        if (request.ContentLength > SessionShape.MaxBodyBytes) return Refuse($"the body is larger than {SessionShape.MaxBodyBytes} bytes");
        // Read with a hard cap: a client may send no length, or lie about it.
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        try
        {
            while ((n = await request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                // Tested before the write, so the buffer stays within the limit: a body of exactly
                // 1,048,576 bytes passes, one more byte is refused.
                if (buffer.Length + n > SessionShape.MaxBodyBytes) return Refuse($"the body is larger than {SessionShape.MaxBodyBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            return Refuse($"the body is larger than {SessionShape.MaxBodyBytes} bytes");
        }
        string body;
        try
        {
            // Strict decoding throws on malformed bytes instead of replacing them, so the text
            // that is parsed and stored matches what was sent. GetBuffer returns the whole backing
            // array, hence the explicit length.
            body = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            return Refuse("the body is not UTF-8 text");
        }
        JsonDocument doc;
        try
        {
            // A valid record nests four deep (record, session, list, entry), so a depth of 8
            // leaves room and still stops deeply nested input early.
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return Refuse("the body is not JSON: " + e.Message);
        }
        // The elements read from the document's memory, so both the shape check and Add must
        // finish before it is disposed.
        using (doc)
        {
            if (SessionShape.Problem(doc.RootElement) is { } problem) return Refuse(problem);
            // Add reads members without testing them and relies on Problem having returned null
            // first.
            var result = store.Add(doc.RootElement, body, DateTimeOffset.UtcNow);
            return result == StoreResult.Stored
                ? Results.Json(new { stored = true }, statusCode: 201)
                : Results.Json(new { stored = false, reason = "this session was stored before" }, statusCode: 409);
        }
    }

    private static IResult Refuse(string why) => Results.Json(new { stored = false, reason = why }, statusCode: 400);

    /// <summary>Reads the command line: --port N, --host ADDRESS, --db FILE; null with a message when it is wrong.</summary>
    public static CollectorOptions? Parse(string[] args, out string? message)
    {
        // Stays null on success; each path that returns null sets it first. When an option is
        // repeated, the last one wins.
        message = null;
        string host = "127.0.0.1";
        int port = 5080;
        string db = Path.Combine(Environment.CurrentDirectory, "quarrox-collector.db");
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the option's value by moving the loop's own index: for "--port 80 --db x" it
            // moves i from 0 to 1 and the loop goes on at 2. Returns null when no argument is
            // left.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    message = "usage: Quarrox.Collector [--port N (5080; 0 picks a free one)] [--host ADDRESS (127.0.0.1)] [--db FILE (./quarrox-collector.db)]";
                    return null;
                case "--port":
                    // NumberStyles.None admits digits alone, so "-1", "+80" and a missing value
                    // all fail, and just the upper bound needs a test of its own.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        message = "--port needs a number from 0 to 65535";
                        return null;
                    }
                    break;
                case "--host":
                    var h = Next();
                    if (h == null || !IPAddress.TryParse(h, out _))
                    {
                        message = "--host needs an IP address, such as 127.0.0.1 or 0.0.0.0";
                        return null;
                    }
                    host = h;
                    break;
                case "--db":
                    var d = Next();
                    if (string.IsNullOrWhiteSpace(d) || Directory.Exists(d))
                    {
                        message = "--db needs a file name (not a folder)";
                        return null;
                    }
                    db = d;
                    break;
                default:
                    message = $"unknown option '{a}' (try --help)";
                    return null;
            }
        }
        return new CollectorOptions(host, port, db);
    }
}
