using System.Globalization;
using Quarrox.Engine.Content;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Game;

namespace Quarrox.Bench;

/// <summary>
/// How long the autoplay bot (which plays only by pressing the screen) takes to clear a level, in game time:
/// level 1 on a fresh save, and level 2 on a fresh level-2 save (upgrades back at level 1, no coins).
/// </summary>
public static class Balance
{
    public const float Dt = 1f / 60f;
    public const float LimitSeconds = 40 * 60;

    public static int Run(int seeds)
    {
        var content = new ContentLibrary(Path.Combine(GameRun.RepoRoot(), "content"));
        Console.WriteLine($"Autoplay: game minutes to win, {seeds} seeds (targets: level 1 in 3 to 10, level 2 in 5 to 20)");
        foreach (int level in new[] { 1, 2 })
        {
            var times = new List<double>();
            for (int seed = 1; seed <= seeds; seed++)
            {
                double? t = Play(content, (ulong)seed, level, out int purchases, out int taps);
                string shown = t is { } v ? (v / 60).ToString("0.0", CultureInfo.InvariantCulture) : "not won";
                Console.WriteLine($"  level {level}, seed {seed}: {shown} min ({purchases} purchases, {taps} taps)");
                if (t is { } w) times.Add(w / 60);
            }
            if (times.Count > 0)
            {
                times.Sort();
                Console.WriteLine($"  level {level} median {times[times.Count / 2].ToString("0.0", CultureInfo.InvariantCulture)} min");
            }
        }
        return 0;
    }

    private static double? Play(ContentLibrary content, ulong seed, int level, out int purchases, out int taps)
    {
        var store = new MemoryPreferenceStore();
        if (level > 1) store.SetInt("LEVEL1", level);
        var world = new World(new WorldOptions
        {
            Seed = seed,
            Content = content,
            ScreenWidth = 620,
            ScreenHeight = 1340,
            Services = new PlatformServices { Preferences = store },
        });
        GameScene.Build(world);
        var bot = world.CreateObject("Autoplay").AddComponent<Autoplay>();
        int steps = (int)(LimitSeconds / Dt);
        for (int i = 0; i < steps && bot.Wins.Count == 0; i++) world.Step(Dt);
        purchases = bot.Purchases.Values.Sum();
        taps = bot.Taps;
        double? result = bot.Wins.Count > 0 ? bot.Wins[0].Seconds : null;
        world.Quit();
        return result;
    }
}
