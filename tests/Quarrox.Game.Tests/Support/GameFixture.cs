using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;

namespace Quarrox.Game.Tests.Support;

/// <summary>A whole game over the repository's content, stepped with fixed frames.</summary>
public sealed class GameFixture
{
    public const float Dt = 1f / 60f;

    public GameFixture(ulong seed = 1, IPreferenceStore? store = null, GameSceneOptions? options = null, ContentLibrary? content = null,
        Func<TimeProvider, ILocalNotifications>? notifications = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        Log = new MemoryLogSink();
        World = new World(new WorldOptions
        {
            Seed = seed,
            Log = new DebugLog(Log),
            Content = content ?? Content,
            // Attribution events are kept in memory, so tests can read what the services reported.
            Services = new PlatformServices { Preferences = Store, Clock = Clock, Attribution = new LocalAttribution(Clock) },
        });
        if (notifications != null) World.Services.Notifications = notifications(Clock);
        Scene = GameScene.Build(World, options);
    }

    public static ContentLibrary Content { get; } = new(Path.Combine(RepoRoot(), "content"));

    public World World { get; }
    public GameScene Scene { get; }
    public IPreferenceStore Store { get; }
    public MemoryLogSink Log { get; }
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero));
    public Game Game => Scene.Game;
    public Map Map => Game.map!;

    public void Run(float seconds)
    {
        int steps = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < steps; i++) World.Step(Dt);
    }

    /// <summary>Steps until the condition holds or the game-time limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int steps = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            if (condition()) return true;
            World.Step(Dt);
        }
        return condition();
    }

    /// <summary>
    /// The repository's content as in-memory files (relative path with extension to bytes), leaving out the folders
    /// named in <paramref name="without"/> and with <paramref name="replace"/> written over: a content folder a test can
    /// break or trim.
    /// </summary>
    public static Dictionary<string, byte[]> ContentFiles(string[]? without = null, params (string Path, string Text)[] replace)
    {
        var root = Path.Combine(RepoRoot(), "content");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var p in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, p).Replace('\\', '/');
            if (without != null && without.Any(folder => rel.StartsWith(folder + "/", StringComparison.Ordinal))) continue;
            files[rel] = File.ReadAllBytes(p);
        }
        foreach (var (path, text) in replace) files[path] = System.Text.Encoding.UTF8.GetBytes(text);
        return files;
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarrox.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
    }
}
