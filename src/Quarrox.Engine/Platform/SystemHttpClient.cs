using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Platform;

/// <summary>
/// HTTP over the network for the publisher services: one long-lived client, a short timeout, requests sent from the
/// thread pool so the frame never waits on the network, completions handed back on the main thread by
/// <see cref="DrainCompletions"/>. A server that hangs, refuses or answers slowly costs a pooled thread for at most
/// the timeout; past <see cref="MaxInFlight"/> requests in flight new ones are turned down rather than piled up.
/// </summary>
public sealed class SystemHttpClient : IHttpClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Requests waiting for a server at once; a record sent while this many wait is dropped.</summary>
    public const int MaxInFlight = 4;

    /// <summary>The largest body sent; a publisher record is a few kilobytes.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>The largest answer read into memory.</summary>
    public const int MaxResponseBytes = 64 * 1024;

    private readonly Lazy<HttpClient> _client;
    private readonly DebugLog? _log;
    private readonly ConcurrentQueue<Action> _done = new();
    private readonly object _gate = new();
    private readonly HashSet<Task> _running = new();
    private bool _disposed;

    public SystemHttpClient(DebugLog? log = null, TimeSpan? timeout = null)
    {
        _log = log;
        Timeout = timeout ?? DefaultTimeout;
        // The HTTP stack is set up by the first request, on its worker thread: most runs send nothing (no address
        // configured), and setting it up cost the start about 20 ms.
        _client = new Lazy<HttpClient>(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = Timeout,
            // A long-lived client still sees an address that moved.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
        };
        var client = new HttpClient(handler)
        {
            Timeout = Timeout,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Quarrox/1.0");
        return client;
    }

    public TimeSpan Timeout { get; }

    /// <summary>Requests sent and not finished yet.</summary>
    public int InFlight
    {
        get
        {
            lock (_gate) return _running.Count;
        }
    }

    public void Post(string url, string body, string contentType, Action<HttpResult>? completion)
    {
        string? refused = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            refused = "not an http or https address";
        else if (Encoding.UTF8.GetByteCount(body) > MaxBodyBytes)
            refused = $"the body is larger than {MaxBodyBytes} bytes";
        lock (_gate)
        {
            if (refused == null && _disposed) refused = "the client is closed";
            if (refused == null && _running.Count >= MaxInFlight) refused = $"{MaxInFlight} requests are still waiting for an answer";
            if (refused == null)
            {
                Task? task = null;
                task = Task.Run(async () =>
                {
                    var result = await SendAsync(uri!, body, contentType).ConfigureAwait(false);
                    Finish(url, result, completion);
                    lock (_gate) _running.Remove(task!);
                });
                _running.Add(task);
                return;
            }
        }
        Finish(url, new HttpResult(true, false, 0, "", refused), completion);
    }

    private async Task<HttpResult> SendAsync(Uri uri, string body, string contentType)
    {
        try
        {
            var client = _client.Value;
            lock (_gate)
            {
                if (_disposed) return new HttpResult(true, false, 0, "", "the client is closed");
            }
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType) { CharSet = "utf-8" };
            using var response = await client.PostAsync(uri, content).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            int status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new HttpResult(false, false, status, text, null)
                : new HttpResult(false, true, status, text, $"HTTP {status} {Reason(response.StatusCode)}" + (text.Length > 0 ? ": " + text : ""));
        }
        catch (TaskCanceledException)
        {
            return new HttpResult(true, false, 0, "", $"no answer within {Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return new HttpResult(true, false, 0, "", e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            return new HttpResult(true, false, 0, "", e.Message);
        }
    }

    private static string Reason(HttpStatusCode code) => Enum.IsDefined(code) ? code.ToString() : "";

    private void Finish(string url, HttpResult result, Action<HttpResult>? completion)
    {
        // The error may quote the server (its answer, a broken status line): it reaches the log and the caller
        // printable and short.
        if (result.Error != null) result = result with { Error = Printable(result.Error) };
        // Everything that follows a request, the log line included, runs on the main thread at the next drain.
        _done.Enqueue(() =>
        {
            if (result.Error != null) _log?.Warning($"[Http] POST {Redact(url)} failed: {result.Error}");
            completion?.Invoke(result);
        });
    }

    public const int MaxLoggedError = 300;

    /// <summary>
    /// What a server said (an error page, a broken status line) as one line of the log: control characters, which
    /// could move the cursor or rename the terminal the log is shown in, become '?', and a long answer is cut.
    /// </summary>
    public static string Printable(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxLoggedError + 1));
        foreach (var ch in text)
        {
            if (sb.Length == MaxLoggedError)
            {
                sb.Append('…');
                break;
            }
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }

    /// <summary>The address without its query: a query may carry keys that have no place in a log.</summary>
    private static string Redact(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q];
    }

    public void DrainCompletions()
    {
        while (_done.TryDequeue(out var action)) action();
    }

    /// <summary>
    /// Waits up to <paramref name="limit"/> for the requests in flight (at exit, so the last record still leaves);
    /// returns how many were still running when the wait ended.
    /// </summary>
    public int WaitForPending(TimeSpan limit)
    {
        Task[] running;
        lock (_gate) running = _running.ToArray();
        if (running.Length > 0)
        {
            try
            {
                Task.WaitAll(running, limit);
            }
            catch (AggregateException)
            {
                // Each request turns its own faults into a result; nothing is left to report here.
            }
        }
        DrainCompletions();
        return InFlight;
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        if (_client.IsValueCreated) _client.Value.Dispose();
    }
}
