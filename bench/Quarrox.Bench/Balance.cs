using System.Globalization;
using Quarrox.Engine.Content;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Game;

namespace Quarrox.Bench;

/// <summary>One point of a run's coin curve.</summary>
public readonly record struct CoinSample(double GameSeconds, ulong Balance, ulong Total, int Level);

/// <summary>One level of a run: the game time from its start to its first win (null when not won in time).</summary>
public sealed record LevelResult(int Level, double StartSeconds, double? ClearSeconds, int Purchases, int Taps);

/// <summary>Everything one seed's run from a fresh save measured.</summary>
public sealed class SeedRun
{
    public required ulong Seed { get; init; }
    public required string Sample { get; init; }
    public List<LevelResult> Levels { get; } = new();
    public List<CoinSample> Coins { get; } = new();

    /// <summary>Plain "play again" choices taken on a won level (no rewarded ad was ready for the new world).</summary>
    public int Replays { get; set; }

    /// <summary>Why the run stopped before the last level, if it did.</summary>
    public string? StoppedBecause { get; set; }

    /// <summary>The first win of <paramref name="level"/> in game minutes, null when it was not won or not reached.</summary>
    public double? Minutes(int level) =>
        Levels.FirstOrDefault(l => l.Level == level)?.ClearSeconds is { } s ? s / 60 : null;
}

/// <summary>
/// How the autoplay bot (which plays only by pressing the screen) fares over the first levels, in game time: one
/// continuous run per seed from a fresh save, as a player plays it, taking the win menu's choice the bot takes (the new
/// world when a rewarded ad is ready). A level not won within <see cref="LimitSeconds"/> of game time ends the run.
/// Seeds run side by side on threads: each has its own world, content library and save.
/// </summary>
public static class Balance
{
    public const float Dt = 1f / 60f;
    public const int Levels = 10;
    public const float LimitSeconds = 40 * 60;

    /// <summary>Game seconds between two points of the coin curve.</summary>
    public const double SampleEvery = 5;

    /// <summary>The targets a designer aims at, in game minutes: every level of the first five in this band.</summary>
    public const double TargetMinMinutes = 3;
    public const double TargetMaxMinutes = 25;
    public const int TargetLevels = 5;

    public static int Run(int seeds, string outDir, string? sample = null)
    {
        var root = GameRun.RepoRoot();
        if (sample != null)
        {
            var known = new[] { "control" }.Concat(LVConfig.Load(new ContentLibrary(Path.Combine(root, "content"))).ABSamples).ToList();
            if (!known.Contains(sample))
            {
                Console.Error.WriteLine($"--sample '{sample}' is not one of the configured A/B samples ({string.Join(", ", known)})");
                return 2;
            }
        }
        var runs = new SeedRun[seeds];
        var started = DateTime.UtcNow;
        Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => runs[i] = Play(new ContentLibrary(Path.Combine(root, "content")), (ulong)(i + 1), sample));
        double wall = (DateTime.UtcNow - started).TotalSeconds;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"Autoplay: game minutes to win each of the first {Levels} levels, one run per seed from a fresh save, {seeds} " +
                          $"{(seeds == 1 ? "seed" : "seeds")} " +
                          $"(A/B sample {string.Join(", ", runs.Select(r => r.Sample).Distinct())}; targets: levels 1 to {TargetLevels} in " +
                          $"{TargetMinMinutes:0} to {TargetMaxMinutes:0}; a level not won in {LimitSeconds / 60:0} min ends the run)");
        // One row per level: each seed's minutes, their median, and the median purchases and taps it took.
        Console.WriteLine("  level  " + string.Concat(runs.Select(r => $"{"seed " + r.Seed,12}")) + "      median   purchases        taps");
        for (int level = 1; level <= Levels; level++)
        {
            var row = new System.Text.StringBuilder($"  {level,5}  ");
            var times = new List<double>();
            var purchases = new List<double>();
            var taps = new List<double>();
            foreach (var run in runs)
            {
                var result = run.Levels.FirstOrDefault(l => l.Level == level);
                string shown = result == null ? "not reached"
                    : result.ClearSeconds is { } s ? (s / 60).ToString("0.0", inv) : "not won";
                row.Append($"{shown,12}");
                if (result?.ClearSeconds is not { } won) continue;
                times.Add(won / 60);
                purchases.Add(result.Purchases);
                taps.Add(result.Taps);
            }
            row.Append(times.Count == 0 ? $"{"-",12}{"-",12}{"-",12}"
                : $"{Median(times).ToString("0.0", inv),12}{Median(purchases),12:0}{Median(taps),12:0}");
            if (times.Count < runs.Length) row.Append($"   ({times.Count} of {runs.Length} seeds won)");
            Console.WriteLine(row.ToString());
        }
        foreach (var run in runs.Where(r => r.StoppedBecause != null || r.Replays > 0))
            Console.WriteLine($"  seed {run.Seed}: {run.Replays} replays{(run.StoppedBecause != null ? "; stopped: " + run.StoppedBecause : "")}");
        Console.WriteLine();
        Console.WriteLine("Targets");
        for (int level = 1; level <= TargetLevels; level++)
        {
            var times = runs.Select(r => r.Minutes(level)).ToList();
            bool allWon = times.All(t => t != null);
            string measured = allWon ? $"median {Median(times.Select(t => t!.Value)).ToString("0.0", inv)} min, " +
                                       $"{times.Min()!.Value.ToString("0.0", inv)} to {times.Max()!.Value.ToString("0.0", inv)}"
                                     : $"{times.Count(t => t == null)} of {times.Count} seeds not won";
            bool met = allWon && times.All(t => t >= TargetMinMinutes && t <= TargetMaxMinutes);
            Targets.Line($"level {level}, every seed", measured, $"{TargetMinMinutes:0} to {TargetMaxMinutes:0} min", met);
        }
        Console.WriteLine();

        Directory.CreateDirectory(outDir);
        var coins = Path.Combine(outDir, "coins.png");
        var clear = Path.Combine(outDir, "level-times.png");
        BalancePlots.Coins(runs, coins);
        BalancePlots.LevelTimes(runs, clear);
        Console.WriteLine($"Plots: {coins}, {clear} ({wall.ToString("0.0", inv)} s of real time for the runs)");
        return 0;
    }

    /// <summary>
    /// One seed's run from a fresh in-memory save until level <paramref name="levels"/> is won or a level is not
    /// within <paramref name="limitSeconds"/> of game time, in the A/B <paramref name="sample"/> when given.
    /// </summary>
    public static SeedRun Play(ContentLibrary content, ulong seed, string? sample = null, int levels = Levels, float limitSeconds = LimitSeconds)
    {
        var store = new MemoryPreferenceStore();
        var world = new World(new WorldOptions
        {
            Seed = seed,
            Content = content,
            ScreenWidth = 620,
            ScreenHeight = 1340,
            Services = new PlatformServices { Preferences = store },
        });
        var scene = GameScene.Build(world);
        // The forced sample is read on the first frame (the bench's device is a development build).
        if (sample != null) scene.Hub.lvConfig.ABForcedSample = sample;
        var bot = world.CreateObject("Autoplay").AddComponent<Autoplay>();
        var data = scene.Data;
        var time = world.Time;
        SeedRun? run = null;

        int level = 0, wins = 0, purchasesBefore = 0, tapsBefore = 0;
        double levelStart = 0, nextSample = 0;
        long levelSteps = 0;
        // Game time can stand still (an ad, the cube counter): the frames are capped too, at three times the limit.
        long maxSteps = (long)(3 * limitSeconds / Dt);
        while (true)
        {
            world.Step(Dt);
            // The sample is decided on the first frames, once the hub has started.
            run ??= new SeedRun { Seed = seed, Sample = SampleOf(scene) };
            double now = time.TimeAsDouble;
            int current = data.GetLevel();
            if (current != level)
            {
                // A new world: the balance drops to zero here; both sides of the step go on the curve.
                if (level != 0) run.Coins.Add(new CoinSample(now, data.GetCoins(), data.GetCoinsTotal(), current));
                level = current;
                levelStart = now;
                levelSteps = 0;
                purchasesBefore = bot.Purchases.Values.Sum();
                tapsBefore = bot.Taps;
            }
            levelSteps++;
            if (now >= nextSample)
            {
                run.Coins.Add(new CoinSample(now, data.GetCoins(), data.GetCoinsTotal(), level));
                nextSample = now + SampleEvery;
            }
            for (; wins < bot.Wins.Count; wins++)
            {
                var (wonLevel, seconds) = bot.Wins[wins];
                if (run.Levels.Any(l => l.Level == wonLevel))
                {
                    run.Replays++;
                    continue;
                }
                run.Levels.Add(new LevelResult(wonLevel, levelStart, seconds,
                    bot.Purchases.Values.Sum() - purchasesBefore, bot.Taps - tapsBefore));
                run.Coins.Add(new CoinSample(now, data.GetCoins(), data.GetCoinsTotal(), wonLevel));
            }
            if (run.Levels.Any(l => l.Level >= levels)) break;
            bool won = run.Levels.Any(l => l.Level == level);
            // A won level waits for the bot's choice; a level it only replays has the same limit as an unwon one.
            if (now - levelStart > (won ? 2 : 1) * limitSeconds || levelSteps > maxSteps)
            {
                if (!won)
                    run.Levels.Add(new LevelResult(level, levelStart, null,
                        bot.Purchases.Values.Sum() - purchasesBefore, bot.Taps - tapsBefore));
                run.StoppedBecause = won
                    ? $"level {level} was won but the next world did not start within {2 * limitSeconds / 60:0.#} game minutes"
                    : levelSteps > maxSteps
                        ? $"level {level}: the game clock stood still ({time.TimeAsDouble - levelStart:0} game seconds in {levelSteps} frames)"
                        : $"level {level} not won within {limitSeconds / 60:0.#} game minutes";
                break;
            }
        }
        world.Quit();
        return run;
    }

    /// <summary>The player's A/B sample without its version prefix ("1-expo-map" is "expo-map").</summary>
    private static string SampleOf(GameScene scene)
    {
        var sample = scene.Hub.abTestingManager?.GetPlayerSample() ?? "";
        int dash = sample.IndexOf('-');
        return dash >= 0 && int.TryParse(sample.AsSpan(0, dash), out _) ? sample[(dash + 1)..] : sample.Length > 0 ? sample : "none";
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return double.NaN;
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
