/*
 * Plays the built game headless against a collector in another process, or against a server that
 * fails, and checks what is reported and what is saved. CollectorProcess starts the built
 * collector and learns its port from its output; FaultyServer stands in for one that hangs or
 * answers 500. ConfigFor points the game's configuration at the chosen port, so the server must
 * listen before the game starts. The solution has to be built first, since the programs run from
 * their output folders.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quarrox.Desktop.Tests;

namespace Quarrox.Collector.Tests;

/// <summary>The real collector as its own process, started the way the README says (built dll, a free port).</summary>
public sealed class CollectorProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled from the callbacks of both output streams and read by the test, so each access takes
    /// the lock on it.
    /// </summary>
    private readonly StringBuilder _out = new();
    /// <summary>
    /// Completed by the first of two events: the listening line or the exit of the process.
    /// Continuations run asynchronously so that a waiter does not run inside the output callback.
    /// </summary>
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public CollectorProcess(string database)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Dll(), "--port", "0", "--db", database }) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            lock (_out) _out.AppendLine(e.Data);
            var m = System.Text.RegularExpressions.Regex.Match(e.Data, @"listening on http://127\.0\.0\.1:(\d+)");
            if (m.Success) _port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        // If the process ends before it listens, Port throws at once with the output instead of
        // waiting out its 60 seconds. After the port is set this has no effect.
        _process.Exited += (_, _) => _port.TrySetException(new InvalidOperationException("the collector exited: " + Output));
        // Exited is not raised without this. It is set after the handler is attached, so that an
        // early exit is not missed.
        _process.EnableRaisingEvents = true;
        // Both redirected streams are read all the time; a full pipe would block the collector.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_out) return _out.ToString(); }
    }

    /// <summary>The port, once the collector says it listens.</summary>
    public int Port => _port.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();

    private static string Dll()
    {
        // The last two names of the test's own output folder, configuration and framework, are
        // reused for the collector's path, so a Release test run starts the Release collector.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var bin = Path.Combine(CollectorTests.RepoRoot(), "tools", "Quarrox.Collector", "bin", here.Parent!.Name, here.Name, "Quarrox.Collector.dll");
        return File.Exists(bin) ? bin : throw new FileNotFoundException("build the solution first: " + bin);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Waits for the end after the kill, so the process has let go of the database before the
        // test's folder is disposed.
        _process.WaitForExit();
        _process.Dispose();
    }
}

/// <summary>A server that takes connections and answers as told: never, with a 500, or after a long while.</summary>
public sealed class FaultyServer : IDisposable
{
    public enum Mode { Hang, Error500 }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Holds accepted connections so that a hanging one stays open until Dispose closes it.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private int _requests;

    public FaultyServer(Mode mode)
    {
        // Listening starts before the constructor returns, so Port is valid at once and early
        // connections queue until Serve accepts them.
        _listener.Start();
        _ = Task.Run(() => Serve(mode));
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Handles one connection after another until Dispose cancels it; the exceptions that stopping
    /// causes end the loop quietly.
    /// </summary>
    private async Task Serve(Mode mode)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Counted on accept, before anything is read, so a connection that gets no answer
                // counts too.
                Interlocked.Increment(ref _requests);
                lock (_held) _held.Add(client);
                if (mode == Mode.Hang) continue;
                var stream = client.GetStream();
                await ReadRequest(stream);
                var answer = "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 4\r\nConnection: close\r\n\r\nboom"u8.ToArray();
                await stream.WriteAsync(answer, _stop.Token);
                client.Close();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
            // Stopped.
        }
    }

    /// <summary>Reads the headers and as much body as they announce, so the answer does not cut the upload short.</summary>
    private async Task ReadRequest(NetworkStream stream)
    {
        var received = new MemoryStream();
        var buffer = new byte[16 * 1024];
        // headerEnd stays -1 until the blank line is found. With 200 bytes of headers and a
        // content length of 1000, the loop ends once 1200 bytes are in.
        int headerEnd = -1, length = 0;
        while (headerEnd < 0 || received.Length < headerEnd + length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(), _stop.Token);
            if (n == 0) return;
            received.Write(buffer, 0, n);
            if (headerEnd >= 0) continue;
            // All the bytes so far are searched again, since the blank line may be split between
            // two reads.
            var text = Encoding.ASCII.GetString(received.GetBuffer(), 0, (int)received.Length);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            headerEnd = end + 4;
            var m = System.Text.RegularExpressions.Regex.Match(text[..end], @"(?im)^content-length:\s*(\d+)");
            // Without a content length there is no body to wait for, and the loop ends.
            length = m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

public class EndToEndTests
{
    private static string ConfigFor(string folder, string baseUrl)
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(CollectorTests.RepoRoot(), "content", "Config", "LVConfig.json")))!;
        config["ApiBaseUrl"] = baseUrl;
        var path = Path.Combine(folder, "config.json");
        File.WriteAllText(path, config.ToJsonString());
        return path;
    }

    [Fact]
    public void The_real_game_played_headless_for_a_few_levels_reports_its_sessions_to_the_real_collector()
    {
        using var folder = new TempFolder();
        var db = Path.Combine(folder, "sessions.db");
        using var collector = new CollectorProcess(db);
        // Reading Port blocks until the collector listens, so the game never meets a server that
        // is still starting.
        var config = ConfigFor(folder, $"http://127.0.0.1:{collector.Port}/v");
        var data = Path.Combine(folder, "data");

        // Twenty game minutes: the bot wins the first two levels and is in the third when the run quits.
        var (code, _, err) = ProgramProcess.Run(["--headless", "--autoplay", "--seconds", "1200", "--data-dir", data, "--config", config], timeoutSeconds: 240);
        Assert.True(code == 0, err);
        (code, _, err) = ProgramProcess.Run(["--headless", "--autoplay", "--seconds", "30", "--data-dir", data, "--config", config], timeoutSeconds: 120);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("[Http]", err);

        // Without pooling, closing the connection releases the file at once. Read-only access
        // suits a database whose collector is still running.
        using var conn = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        conn.Open();
        var sessions = new List<(long Id, string Key, bool First, long Win, long Start, long Memory, long Cores, long Fps, string Body)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT id, session_key, is_first, nb_win, nb_start, device_memory_size, device_processor_count, fps, body FROM sessions ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read()) sessions.Add((r.GetInt64(0), r.GetString(1), r.GetInt64(2) != 0, r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetString(8)));
        }
        Assert.Equal(2, sessions.Count);
        Assert.NotEqual(sessions[0].Key, sessions[1].Key);
        Assert.True(sessions[0].First);
        // Both runs share one data folder, so the second finds the first one's data and is no
        // longer a first session.
        Assert.False(sessions[1].First);
        Assert.True(sessions[0].Win >= 2, $"levels won in the first session: {sessions[0].Win}");
        Assert.Equal(1, sessions[0].Start);
        Assert.True(sessions[0].Memory > 0);
        Assert.Equal(Environment.ProcessorCount, sessions[0].Cores);
        Assert.Equal(60, sessions[0].Fps); // headless frames are the fixed 1/60 s steps

        var statuses = new List<string>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT status FROM levels WHERE session_id = $s ORDER BY idx";
            cmd.Parameters.AddWithValue("$s", sessions[0].Id);
            using var r = cmd.ExecuteReader();
            while (r.Read()) statuses.Add(r.GetString(0));
        }
        // The run quits in the middle of a level, so the last one is still START and those before
        // it are won.
        Assert.Equal("START", statuses[^1]);
        Assert.All(statuses.SkipLast(1), s => Assert.Equal("WIN", s));
        using var body = JsonDocument.Parse(sessions[0].Body);
        Assert.Equal("quarrox-desktop", body.RootElement.GetProperty("game_key").GetString());
        // The version the records report is the one the program says it is.
        var version = ProgramProcess.Run(["--version"]).Out.Trim();
        // The printed version may carry a build suffix after a plus sign: 0.1.0+abc is compared as
        // 0.1.0.
        Assert.Equal(version.Split('+')[0], body.RootElement.GetProperty("game_version").GetString());
        Assert.True(body.RootElement.GetProperty("session").GetProperty("ads_rewarded").GetArrayLength() > 0, "the bot watches rewarded ads");
    }

    [Theory]
    [InlineData("hangs")]
    [InlineData("answers 500")]
    [InlineData("refuses connections")]
    public void A_collector_that_fails_loses_no_progress_and_the_run_ends_cleanly(string fault)
    {
        using var folder = new TempFolder();
        using var server = fault switch
        {
            "hangs" => new FaultyServer(FaultyServer.Mode.Hang),
            "answers 500" => new FaultyServer(FaultyServer.Mode.Error500),
            _ => null,
        };
        // No server means the case of refused connections, which needs a port nobody listens on.
        int port = server?.Port ?? ClosedPort();
        var config = ConfigFor(folder, $"http://127.0.0.1:{port}/v");
        var data = Path.Combine(folder, "data");

        var (code, stdout, err) = ProgramProcess.Run(["--headless", "--autoplay", "--seconds", "300", "--summary", "--data-dir", data, "--config", config], timeoutSeconds: 120);
        Assert.True(code == 0, err);
        double earned = JsonDocument.Parse(stdout.Trim()).RootElement.GetProperty("coinsTotal").GetDouble();
        Assert.True(earned > 0);
        // Each fault must leave its own trace in the error output, which shows that the run met
        // the fault intended.
        string expected = fault switch
        {
            "hangs" => "still without an answer at exit",
            "answers 500" => "HTTP 500",
            _ => "failed:",
        };
        Assert.Contains(expected, err);
        // Exactly one connection in the whole run: the game does not try again after a failure.
        if (server != null) Assert.Equal(1, server.Requests);

        // The next start finds everything the failed run earned.
        (code, stdout, err) = ProgramProcess.Run(["--headless", "--seconds", "1", "--summary", "--data-dir", data], timeoutSeconds: 60);
        Assert.True(code == 0, err);
        // At least as much, not equal, leaves room for coins gained during the one second played.
        Assert.True(JsonDocument.Parse(stdout.Trim()).RootElement.GetProperty("coinsTotal").GetDouble() >= earned);
    }

    /// <summary>
    /// Lets the system pick a free port and then stops listening on it, so that a connection there
    /// is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
