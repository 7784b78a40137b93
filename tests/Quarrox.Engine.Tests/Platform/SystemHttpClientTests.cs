using System.Net;
using System.Net.Sockets;
using System.Text;
using Quarrox.Engine.Platform;

namespace Quarrox.Engine.Tests.Platform;

/// <summary>The client sets up its HTTP stack on the first request only; what a caller sees must not change.</summary>
public class SystemHttpClientTests
{
    // A one-request server on a free local port that answers 200 with the body it was sent.
    private static (string Url, Task Served) Echo()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(async () =>
        {
            using var _ = listener.Server;
            using var socket = await listener.AcceptSocketAsync();
            var buffer = new byte[64 * 1024];
            var request = new StringBuilder();
            int headerEnd;
            while ((headerEnd = request.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
                request.Append(Encoding.UTF8.GetString(buffer, 0, await socket.ReceiveAsync(buffer)));
            var head = request.ToString()[..headerEnd];
            int length = int.Parse(head.Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))[15..].Trim());
            while (Encoding.UTF8.GetByteCount(request.ToString()) - headerEnd - 4 < length)
                request.Append(Encoding.UTF8.GetString(buffer, 0, await socket.ReceiveAsync(buffer)));
            var body = request.ToString()[(headerEnd + 4)..];
            var answer = $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";
            await socket.SendAsync(Encoding.UTF8.GetBytes(answer));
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
        Assert.Equal(0, client.WaitForPending(TimeSpan.FromSeconds(30)));
        await served.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotNull(result);
        Assert.Null(result!.Error);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("{\"a\":1}", result.Text);
    }

    [Fact]
    public void A_closed_client_that_never_sent_refuses_a_request_and_says_why()
    {
        var client = new SystemHttpClient();
        client.Dispose();
        HttpResult? result = null;
        client.Post("http://127.0.0.1:9/v6/analytics/session", "{}", "application/json", r => result = r);
        client.DrainCompletions();
        Assert.NotNull(result);
        Assert.True(result!.NetworkError);
        Assert.Equal("the client is closed", result.Error);
    }
}
