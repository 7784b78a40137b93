using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Quarrox.Engine.Content;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Game;

namespace Quarrox.Bench;

/// <summary>
/// Headless autoplay in this process, as the program plays it (the portrait reference screen, the cube counter on,
/// the bot pressing the screen), timed frame by frame: where a run's frames go by level and game state, and what the
/// world holds at the end (components updated each frame by type, scheduled calls, tweens, particle systems). It finds
/// where the program's headless time goes without a profiler.
/// </summary>
public static class AutoplayProfile
{
    public static int Run(double seconds, int reps)
    {
        var content = new ContentLibrary(Path.Combine(GameRun.RepoRoot(), "content"));
        long frames = (long)Math.Ceiling(seconds * 60 - 1e-6);
        var totals = new List<double>();
        for (int rep = 0; rep < reps; rep++)
        {
            var store = new MemoryPreferenceStore();
            long t0 = Stopwatch.GetTimestamp();
            var world = new World(new WorldOptions
            {
                Seed = 1,
                Content = content,
                Services = new PlatformServices { Preferences = store },
                ThrowOnComponentError = false,
            });
            // As the headless program runs it: nothing draws.
            world.Render.Drawn = false;
            ContentCheck.Run(content, null, "--config");
            double checkMs = Elapsed(t0);
            var scene = GameScene.Build(world, new GameSceneOptions { CubeCounter = true });
            world.CreateObject("Autoplay").AddComponent<Autoplay>();
            double buildMs = Elapsed(t0);
            long s0 = Stopwatch.GetTimestamp();
            world.Step(1.0 / 60.0);
            double firstMs = Elapsed(s0);

            var byKey = new Dictionary<(int level, Game.Game.States state), (double ms, long frames, long workers, long bytes)>();
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            long started = Stopwatch.GetTimestamp();
            // Frames over a millisecond (level builds and teardowns, collections), whose share the per-level means hide.
            double longMs = 0;
            long longFrames = 0;
            for (long i = 0; i < frames; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long f0 = Stopwatch.GetTimestamp();
                world.Step(1.0 / 60.0);
                double ms = Elapsed(f0);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (ms > 1.0)
                {
                    longMs += ms;
                    longFrames++;
                }
                var key = (scene.Data.GetLevel(), scene.Game.state);
                var (m, n, w, b) = byKey.GetValueOrDefault(key);
                byKey[key] = (m + ms, n + 1, w + (scene.Game.map?.GetCharacters().Length ?? 0), b + bytes);
            }
            double playMs = Elapsed(started);
            totals.Add(playMs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {rep + 1}: content checked in {checkMs:0} ms, scene built in {buildMs - checkMs:0} ms, first frame {firstMs:0} ms, then {frames} frames in {playMs:0} ms ({playMs * 1000 / frames:0.0} us a frame, " +
                $"{seconds * 1000 / playMs:0} x real time), {world.Time.TimeAsDouble:0} game seconds; {longFrames} frames over 1 ms took {longMs:0} ms; " +
                $"collections {GC.CollectionCount(0) - gc0} / {GC.CollectionCount(1) - gc1} / {GC.CollectionCount(2) - gc2} (generations 0 / 1 / 2)"));
            if (rep == reps - 1)
            {
                foreach (var ((level, state), (ms, n, w, b)) in byKey.OrderBy(p => p.Key.level).ThenBy(p => p.Key.state))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {"level " + level + " " + state,-22} {n,7} frames {ms,8:0} ms {ms * 1000 / n,7:0.0} us a frame {w / (double)n,7:0.0} workers out {b / (double)n,8:0} B a frame"));
                Census(world);
            }
            world.Quit();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median of {reps}: {Stats.Median(totals):0} ms for {frames} frames"));
        return 0;
    }

    private static double Elapsed(long t0) => (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;

    // What the world holds now; private lists are read by reflection, as this is a diagnostic and not part of the game.
    private static void Census(World world)
    {
        foreach (var field in new[] { "_updaters", "_lateUpdaters" })
        {
            if (typeof(World).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world) is not List<Component?> list) continue;
            var types = list.Where(c => c != null).GroupBy(c => c!.GetType().Name).OrderByDescending(g => g.Count()).Take(8);
            Console.WriteLine($"  {field.TrimStart('_')}: {list.Count} ({string.Join(", ", types.Select(g => $"{g.Key} {g.Count()}"))})");
        }
        foreach (var field in new[] { "_movers", "_statics" })
            if (typeof(Quarrox.Engine.Physics.PhysicsWorld).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world.Physics) is List<Quarrox.Engine.Physics.Collider> cs)
                Console.WriteLine($"  colliders {field.TrimStart('_')}: {cs.Count} ({string.Join(", ", cs.GroupBy(c => c.GameObject.Name).OrderByDescending(g => g.Count()).Take(6).Select(g => $"{g.Key} {g.Count()}"))})");
        Console.WriteLine($"  scheduled calls: {world.Scheduler.EntryCount} ({world.Scheduler.PendingCount} pending)");
        Console.WriteLine($"  tweens running: {world.Tweens.ActiveCount}; particle systems: {world.Render.ParticleSystems.Count}; renderers: {world.Render.Renderers.Count}");
    }
}
