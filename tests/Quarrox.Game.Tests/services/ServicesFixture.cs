using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

/// <summary>
/// One launch of the game on an installation: a fresh world over a store that outlives it, at a given moment of
/// the host's clock, with the attribution events kept in memory.
/// </summary>
public sealed class Launch
{
    public static readonly DateTimeOffset Day0 = new(2026, 6, 1, 8, 0, 0, TimeSpan.Zero);

    public Launch(IPreferenceStore store, DateTimeOffset? now = null, string? configJson = null, bool dev = true,
        ulong seed = 1, string? attributionFolder = null, ISocialSdk? social = null)
    {
        Store = store;
        Clock = new ManualClock(now ?? Day0);
        Attribution = new LocalAttribution(Clock, attributionFolder);
        World = new World(new WorldOptions
        {
            Seed = seed,
            Log = new DebugLog(Log),
            Content = GameFixture.Content,
            Services = new PlatformServices
            {
                Preferences = store,
                Clock = Clock,
                Application = new FixedApplicationInfo { IsDevelopmentBuild = dev, ProductName = "Quarrox" },
                Attribution = Attribution,
                Urls = Urls,
                Social = social,
            },
        });
        Scene = GameScene.Build(World, new GameSceneOptions { ConfigJson = configJson ?? NoAdsConfig, ConfigSource = "test.json" });
    }

    /// <summary>
    /// The shipped configuration without its ad units: the ads then leave the attribution alone, so a test starts it
    /// when it wants to see what was queued.
    /// </summary>
    public static string NoAdsConfig { get; } = System.Text.RegularExpressions.Regex.Replace(
        File.ReadAllText(Path.Combine(GameFixture.RepoRoot(), "content", "Config", "LVConfig.json")),
        "\"Android(Interstitial|Rewarded|Banner)\": \"[^\"]*\"", m => m.Value[..m.Value.IndexOf(':')] + ": \"\"");

    public IPreferenceStore Store { get; }
    public ManualClock Clock { get; }
    public LocalAttribution Attribution { get; }
    public RecordingUrlOpener Urls { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public World World { get; }
    public GameScene Scene { get; }
    public LVManager Hub => Scene.Hub;
    public LVDataManager Data => Hub.dataManager!;
    public MmpManager Mmp => Hub.mmpManager!;
    public GdprManager Gdpr => Hub.gdprManager!;

    /// <summary>The attribution providers start (ads are configured) and the queued events go out.</summary>
    public Launch StartAttribution()
    {
        Mmp.Init();
        return this;
    }

    public string[] Events => Attribution.Events.Select(e => e.Name).ToArray();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(GameFixture.Dt);
    }
}
