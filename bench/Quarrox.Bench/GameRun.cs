using System.Diagnostics;
using System.Numerics;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Navigation;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Game;

namespace Quarrox.Bench;

/// <summary>What one game run measured; times in stopwatch ticks.</summary>
public sealed record RunResult(
    int Columns, int Workers, double StartTicks, double StartBytes, double MedianTicks, double P95Ticks,
    double BytesPerFrame, int Gen0);

/// <summary>
/// The real game scene over the repository's content, with a fresh save whose upgrades start high enough that
/// <c>workers</c> miners walk out one per frame. On the large field the A/B sample that shrinks early fields is
/// switched off, so the map is 70 x 70 with 4800 columns.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const float Dt = 1f / 60f;

    private static readonly ContentLibrary Content = new(Path.Combine(RepoRoot(), "content"));

    private readonly World _world;
    private readonly GameScene _scene;
    private readonly int _workers;
    private double _startTicks;
    private long _startBytes;

    public GameRun(int workers, bool largeField)
    {
        _workers = workers;
        // The scene's singletons are process-wide: a new run must not find the previous run's hub.
        _world = new World(new WorldOptions
        {
            Seed = 1,
            Log = new DebugLog(),
            Content = Content,
            Services = new PlatformServices
            {
                Preferences = new MemoryPreferenceStore(),
                Clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero)),
            },
        });
        _scene = GameScene.Build(_world, new GameSceneOptions
        {
            // Steady mining is what is timed; the minute's panel would stop the clock for the rest of the run.
            CubeCounter = false,
            StartLevels = new Dictionary<string, int>
            {
                // Miners = level + 1; a spawn interval at or below zero lets one worker out every frame.
                ["bbWorkersNb"] = workers - 1,
                ["bbWorkersSpawn"] = 30,
            },
        });
        if (largeField) _scene.Hub.lvConfig.ABForcedSample = "control";
    }

    public double StartMilliseconds => _startTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Bytes the first frame allocated.</summary>
    public long StartBytes => _startBytes;

    public Map Map => _scene.Game.map ?? throw new InvalidOperationException("the game has no map");

    /// <summary>The first frame: the game turns to Playing, builds the map and its columns.</summary>
    public void Start()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _world.Step(Dt);
        _startTicks = Stopwatch.GetTimestamp() - t0;
        _startBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (_scene.Game.state != Game.Game.States.Playing) throw new InvalidOperationException($"game is {_scene.Game.state} after the first frame");
    }

    /// <summary>Plays until every worker is out and the columns have risen, then a few seconds more.</summary>
    public void Settle()
    {
        int limit = (int)(60 / Dt);
        int i = 0;
        while (Map.GetCharacters().Length < _workers && i++ < limit) _world.Step(Dt);
        if (Map.GetCharacters().Length < _workers)
            throw new InvalidOperationException($"only {Map.GetCharacters().Length} of {_workers} workers out after {limit} frames");
        // The last ring of columns has bounced in after about 2 s; by 5 s workers are walking, mining and banking.
        while (_world.Time.Time < 5f) _world.Step(Dt);
        for (int k = 0; k < 120; k++) _world.Step(Dt);
    }

    /// <summary>Times <paramref name="frames"/> frames one by one; allocations over all of them.</summary>
    public (double median, double p95, double bytesPerFrame, int gen0) Measure(int frames)
    {
        var ticks = new double[frames];
        int gen0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            _world.Step(Dt);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        gen0 = GC.CollectionCount(0) - gen0;
        if (_scene.Game.state != Game.Game.States.Playing)
            throw new InvalidOperationException($"the field ran out while measuring (game is {_scene.Game.state}); measure fewer frames");
        return (Stats.Percentile(ticks, 0.5), Stats.Percentile(ticks, 0.95), perFrame, gen0);
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames untimed, counting the workers in each state every frame: the mean number
    /// walking (to a column or home) and mining. Runs are deterministic, so a twin of a timed run walks the same way.
    /// </summary>
    public (double walking, double mining, double standing) Census(int frames)
    {
        long walking = 0, mining = 0, standing = 0;
        for (int i = 0; i < frames; i++)
        {
            _world.Step(Dt);
            foreach (var worker in Map.GetCharacters())
            {
                switch (worker.state)
                {
                    case Character.States.FindCude or Character.States.FindHome:
                        walking++;
                        if (worker.Body.GameObject.GetComponent<NavMeshAgent>() is { } agent && agent.Velocity == Vector3.Zero) standing++;
                        break;
                    case Character.States.Mining:
                        mining++;
                        break;
                }
            }
        }
        return (walking / (double)frames, mining / (double)frames, standing / (double)frames);
    }

    public RunResult Full(int frames)
    {
        Start();
        int columns = Map.GetCubes().Length;
        Settle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var (median, p95, bytes, gen0) = Measure(frames);
        return new RunResult(columns, Map.GetCharacters().Length, _startTicks, _startBytes, median, p95, bytes, gen0);
    }

    public void Dispose() => _world.Quit();

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarrox.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
    }
}

public static class Stats
{
    public static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public static double Median(IEnumerable<double> values) => Percentile(values.ToArray(), 0.5);
}
