/*
 * Measures how long game frames take while session records go to a local collector that misbehaves
 * in a chosen way. Run gives each collector mode its own Server and passes it to Measure, which
 * builds a world, steps it at a real-time pace and prints one table row. The Server works on pool
 * threads beside the timed loop and shares with Measure only its port, its name and its count of
 * answers. It must outlive the Measure call, which waits for pending requests after the last
 * frame.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Game;

namespace Quarrox.Bench;

/// <summary>
/// The real game scene posting its session records over real HTTP to a collector that answers, hangs, answers 500,
/// refuses connections or answers after seconds. Frames are paced at 60 a second, and the game goes to the background
/// and back every second (each time a record leaves), far more often than a player would; the frames are timed one by
/// one and compared with a run whose network is absent. What matters: the frame does not wait for the network, and the coins keep coming.
/// </summary>
public static class AnalyticsFaults
{
    private const float Dt = 1f / 60f;

    public static int Run(int frames)
    {
        Console.WriteLine($"Session records under a failing collector: {frames} frames at 60 a second, a record every 60 frames");
        // The column widths here have to match those of the row Measure prints, or the headings
        // drift away from their numbers.
        Console.WriteLine($"  {"collector",-22} {"median ms",10} {"p99 ms",8} {"max ms",8} {"records",8} {"answered",9} {"failed",7} {"coins",12}");
        // The first line warms the compiler; it is measured again at the end.
        var baseline = Measure("(warm-up)", null, 120, print: false);
        foreach (var mode in new[] { Server.Mode.Ok, Server.Mode.Hang, Server.Mode.Error500, Server.Mode.Refuse, Server.Mode.Slow })
        {
            using var server = new Server(mode);
            Measure(server.Name, server, frames);
        }
        Measure("none (offline)", null, frames);
        _ = baseline;
        return 0;
    }

    private static (double Median, double Max) Measure(string name, Server? server, int frames, bool print = true)
    {
        // The world and the HTTP client write to this one sink, so failed posts can be counted
        // from its lines after the run.
        var log = new MemoryLogSink();
        IHttpClient http = server == null ? new OfflineHttpClient() : new SystemHttpClient(new DebugLog(log));
        var world = new World(new WorldOptions
        {
            Seed = 1,
            Log = new DebugLog(log),
            Content = new ContentLibrary(Path.Combine(GameRun.RepoRoot(), "content")),
            Services = new PlatformServices
            {
                Preferences = new MemoryPreferenceStore(),
                Clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero)),
                Http = http,
            },
        });
        var scene = GameScene.Build(world, new GameSceneOptions { StartLevels = new Dictionary<string, int> { ["bbWorkersNb"] = 49, ["bbWorkersSpawn"] = 30 } });
        scene.Hub.lvConfig.ApiBaseUrl = $"http://127.0.0.1:{server?.Port ?? 9}/v";
        // These 300 steps, five game seconds, run unpaced and untimed, which keeps the scene's
        // start out of the figures.
        for (int i = 0; i < 300; i++) world.Step(Dt);
        var ticks = new double[frames];
        int failed = 0;
        // Due times count from this one start, not from the frame before, so a late frame does not
        // push back the rest: frame 90 is due after 1.5 s, and an overdue frame runs without
        // sleeping.
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            // Paced at 60 frames a second, as the window is: a record leaves once a real second.
            long due = start + (long)(i * (double)Dt * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
            // Read after the wait, so sleeping is not counted, while completions, the pause and
            // resume, and the step are.
            long t0 = Stopwatch.GetTimestamp();
            http.DrainCompletions();
            if (i % 60 == 0)
            {
                world.SetPaused(true);
                world.SetPaused(false);
            }
            world.Step(Dt);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        // Stays outside the timed loop. Six seconds leave room for the slow collector's three, so
        // late answers can still reach the counts below.
        if (http is SystemHttpClient real) real.WaitForPending(TimeSpan.FromSeconds(6));
        foreach (var (_, m) in log.Lines)
        {
            // Failures are recognised by this message prefix alone; if the logged text changes,
            // the column drops to zero without an error.
            if (m.StartsWith("[Http] POST", StringComparison.Ordinal)) { failed++; if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null) Console.WriteLine(m); }
        }
        int answered = server?.Answered ?? 0;
        int sent = scene.Hub.analyticsManager!.sessionsSent;
        string coins = scene.Data.GetCoinsTotal().ToString(System.Globalization.CultureInfo.InvariantCulture);
        world.Quit();
        (http as IDisposable)?.Dispose();
        // Turns Stopwatch ticks into milliseconds: at 10,000,000 ticks a second, 25,000 ticks are
        // 2.5 ms.
        double ms = 1000.0 / Stopwatch.Frequency;
        double median = Stats.Percentile(ticks, 0.5) * ms, p99 = Stats.Percentile(ticks, 0.99) * ms, max = ticks.Max() * ms;
        if (print) Console.WriteLine($"  {name,-22} {median,10:0.000} {p99,8:0.000} {max,8:0.000} {sent,8} {answered,9} {failed,7} {coins,12}");
        return (median, max);
    }

    /// <summary>A minimal HTTP server on a free local port, behaving as told.</summary>
    private sealed class Server : IDisposable
    {
        public enum Mode { Ok, Hang, Error500, Refuse, Slow }

        private readonly TcpListener? _listener;
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Keeps accepted connections referenced, so a hanging one stays open until Dispose. Accept
        /// adds from a pool thread, hence the lock around each use.
        /// </summary>
        private readonly List<TcpClient> _held = new();
        private readonly Mode _mode;
        private int _answered;

        public Server(Mode mode)
        {
            _mode = mode;
            // Port 0 lets the system pick a free port, which is known only once the listener has
            // started.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
            // The listener was started just to obtain a port number; once stopped, nothing listens
            // there and connections are refused. Accept is not started, so _listener may stay
            // null.
            if (mode == Mode.Refuse)
            {
                l.Stop();
                return;
            }
            _listener = l;
            _ = Task.Run(Accept);
        }

        public int Port { get; }
        public int Answered => Volatile.Read(ref _answered);

        public string Name => _mode switch
        {
            Mode.Ok => "answers at once",
            Mode.Hang => "hangs",
            Mode.Error500 => "answers 500",
            Mode.Refuse => "refuses connections",
            _ => "answers after 3 s",
        };

        private async Task Accept()
        {
            try
            {
                while (true)
                {
                    var client = await _listener!.AcceptTcpClientAsync(_stop.Token);
                    lock (_held) _held.Add(client);
                    // Not awaited, so a slow or hanging client does not hold up the next accept.
                    _ = Task.Run(() => Answer(client));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Stopped.
            }
        }

        private async Task Answer(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[16 * 1024];
                var text = new StringBuilder();
                // Length of the whole request, or -1 until the blank line after the headers has
                // arrived. ASCII decoding gives one character per byte, so text.Length can be
                // compared with it.
                int need = -1;
                while (need < 0 || text.Length < need)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(), _stop.Token);
                    if (n == 0) return;
                    text.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    var s = text.ToString();
                    int end = s.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (need < 0 && end >= 0)
                    {
                        var m = System.Text.RegularExpressions.Regex.Match(s[..end], @"(?im)^content-length:\s*(\d+)");
                        // With the headers ending at 120 and a Content-Length of 50, need is 120 +
                        // 4 + 50 = 174; without that header the body counts as empty.
                        need = end + 4 + (m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0);
                    }
                }
                if (_mode == Mode.Hang) return;
                if (_mode == Mode.Slow) await Task.Delay(3000, _stop.Token);
                var status = _mode == Mode.Error500 ? "500 Internal Server Error" : "201 Created";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{{}}"), _stop.Token);
                // Counts a 500 as answered too; hanging and refusing collectors stay at zero.
                Interlocked.Increment(ref _answered);
                client.Close();
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
            {
                // Stopped.
            }
        }

        public void Dispose()
        {
            // Cancelling first ends the pending accepts, reads and delays with exceptions that
            // Accept and Answer swallow.
            _stop.Cancel();
            _listener?.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }
}
