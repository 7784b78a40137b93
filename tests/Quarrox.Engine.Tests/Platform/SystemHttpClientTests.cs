/*
 * Runs SystemHttpClient against a throwaway TCP listener on the loopback address, so that a test
 * decides the raw bytes of the answer, malformed ones included. Serve returns a URL and a task: a
 * test posts to the URL, lets WaitForPending or DrainCompletions deliver the callback, then reads
 * the HttpResult that the callback stored in a local. Awaiting the task brings an exception thrown
 * inside the server into the test. The waits on the client and on the server task are limited to
 * 30 seconds.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quarrox.Engine.Platform;

namespace Quarrox.Engine.Tests.Platform;

/// <summary>The client sets up its HTTP stack on the first request only; what a caller sees must not change.</summary>
public class SystemHttpClientTests
{
    // A one-request server on a free local port that answers 200 with the body it was sent.
    private static (string Url, Task Served) Echo() =>
        Serve(body => $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    // A one-request server on a free local port that sends back what answer makes of the body it was sent, as is.
    private static (string Url, Task Served) Serve(Func<string, string> answerTo)
    {
        // Port 0 asks the system for a free port, and the number is known after Start, so it is
        // read back from LocalEndpoint. Listening begins before the URL is returned, so a client
        // may connect before the accept below has run.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(async () =>
        {
            // Releases the port when reading or answering throws and the Stop at the end is not
            // reached.
            using var _ = listener.Server;
            using var socket = await listener.AcceptSocketAsync();
            var buffer = new byte[64 * 1024];
            var request = new StringBuilder();
            int headerEnd;
            // TCP may split a request anywhere, so text is gathered until the blank line that ends
            // the headers appears.
            while ((headerEnd = request.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
                request.Append(Encoding.UTF8.GetString(buffer, 0, await socket.ReceiveAsync(buffer)));
            var head = request.ToString()[..headerEnd];
            // The 15 skips the characters of "Content-Length:". A request without that header
            // makes First throw, which faults the returned task.
            int length = int.Parse(head.Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))[15..].Trim());
            // Content-Length counts bytes, hence the UTF-8 count; headerEnd is a character index,
            // which equals the byte count while the headers are ASCII. The 4 is the blank line:
            // with headerEnd 120 and length 7, reading stops at 131 bytes.
            while (Encoding.UTF8.GetByteCount(request.ToString()) - headerEnd - 4 < length)
                request.Append(Encoding.UTF8.GetString(buffer, 0, await socket.ReceiveAsync(buffer)));
            var body = request.ToString()[(headerEnd + 4)..];
            await socket.SendAsync(Encoding.UTF8.GetBytes(answerTo(body)));
            socket.Shutdown(SocketShutdown.Both);
            listener.Stop();
        });
        return ($"http://127.0.0.1:{port}/v6/analytics/session", served);
    }

    [Fact]
    public async Task The_first_request_reaches_the_server_and_its_answer_comes_back_on_the_drain()
    {
        var (url, served) = Echo();
        using var client = new SystemHttpClient(timeout: TimeSpan.FromSeconds(30));
        HttpResult? result = null;
        client.Post(url, "{\"a\":1}", "application/json", r => result = r);
        // Nothing left pending also means the callback has run, since result is read below with no
        // DrainCompletions call between.
        Assert.Equal(0, client.WaitForPending(TimeSpan.FromSeconds(30)));
        await served.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotNull(result);
        Assert.Null(result!.Error);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("{\"a\":1}", result.Text);
    }

    private static string Refusal(string reason) =>
        $"HTTP/1.1 400 Bad Request\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(reason)}\r\nConnection: close\r\n\r\n{reason}";

    [Theory]
    [InlineData("refusal", "HTTP 400 BadRequest: {\"stored\":false,\"reason\":\"the body is larger than 262144 bytes\"}")]
    [InlineData("terminal codes", "PWNED")]
    [InlineData("long refusal", "HTTP 400 BadRequest: xxxx")]
    public async Task What_a_failing_server_says_reaches_the_log_as_one_short_printable_line(string kind, string expected)
    {
        var (url, served) = Serve(_ => kind switch
        {
            "refusal" => Refusal("{\"stored\":false,\"reason\":\"the body is larger than 262144 bytes\"}"),
            // A status line that is no status line, made of what a terminal obeys: rename the window, clear the screen.
            "terminal codes" => "\u001b]0;PWNED\u0007\u001b[2J\u001b[31mHACKED\r\n\r\n",
            _ => Refusal(new string('x', 20_000)),
        });
        var sink = new Quarrox.Engine.Diagnostics.MemoryLogSink();
        using var client = new SystemHttpClient(new Quarrox.Engine.Diagnostics.DebugLog(sink), TimeSpan.FromSeconds(30));
        HttpResult? result = null;
        client.Post(url, "{}", "application/json", r => result = r);
        client.WaitForPending(TimeSpan.FromSeconds(30));
        await served.WaitAsync(TimeSpan.FromSeconds(30));
        client.DrainCompletions();

        Assert.NotNull(result?.Error);
        // The failure must give exactly one log entry, and that entry and the caller's Error are
        // held to the same rules.
        var line = Assert.Single(sink.Lines).Message;
        foreach (var text in new[] { result!.Error!, line })
        {
            Assert.Contains(expected, text);
            // Line breaks are control characters too, so this also proves the text is one line.
            // Printable remains such as PWNED may stay.
            Assert.DoesNotContain(text, char.IsControl);
            // The 200 leaves room for the words around the quoted answer, while the 20,000 x's
            // must have been cut.
            Assert.True(text.Length < SystemHttpClient.MaxLoggedError + 200, $"{text.Length} characters");
        }
    }

    [Fact]
    public void A_closed_client_that_never_sent_refuses_a_request_and_says_why()
    {
        var client = new SystemHttpClient();
        client.Dispose();
        HttpResult? result = null;
        // Nothing has to listen on this port: the client itself refuses, and the refusal arrives
        // through the callback instead of as an exception from Post.
        client.Post("http://127.0.0.1:9/v6/analytics/session", "{}", "application/json", r => result = r);
        client.DrainCompletions();
        Assert.NotNull(result);
        Assert.True(result!.NetworkError);
        Assert.Equal("the client is closed", result.Error);
    }
}
