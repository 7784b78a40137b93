/*
 * Supplies two ways to test advertising. AdsWorld builds only the hub and its ads manager over a
 * ScriptedMediation, which records the manager's requests and reports nothing until a test calls
 * one of its Fire methods or ReportInitialized. AdTestKit works on a complete GameFixture with the
 * local ad network and acts as the player, waiting for ads and pressing their buttons. Time moves
 * only when a test steps the world.
 */
using System.Text.Json.Nodes;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Services;

/// <summary>Remembers every analytics event.</summary>
public sealed class RecordingAnalytics : IAnalyticsSink
{
    public List<(string Name, KeyValuePair<string, object>[] Parameters)> Events { get; } = new();

    /// <summary>
    /// Copies the parameters, so the record stays as it was even if the caller reuses its list.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Events.Add((name, parameters.ToArray()));
}

/// <summary>
/// A mediation the test drives by hand: it records what the manager asks (with the real time of each load) and
/// reports only what the test fires.
/// </summary>
public sealed class ScriptedMediation : IAdMediation
{
    /// <summary>
    /// Read at each Load, not once, so that tests can measure the pauses between retries.
    /// </summary>
    private readonly Func<double> _now;
    /// <summary>
    /// The callback from Initialize, held until the test calls ReportInitialized. A second
    /// Initialize replaces it.
    /// </summary>
    private Action<MediationConfiguration>? _initialized;

    public ScriptedMediation(Func<double> now) => _now = now;

    /// <summary>
    /// Handed over when ReportInitialized runs, so a test that wants other values has to set them
    /// before that.
    /// </summary>
    public MediationConfiguration Configuration { get; set; } = new(2, "FR");
    /// <summary>
    /// Filled by the test and emptied by Show. FireLoaded does not touch it, so a test that wants a
    /// showable ad adds the format here as well.
    /// </summary>
    public HashSet<AdFormat> Ready { get; } = new();
    public List<(AdFormat Format, string Unit, double Time)> Loads { get; } = new();
    public List<AdFormat> Shows { get; } = new();
    public List<string> BannerCalls { get; } = new();
    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    /// <summary>
    /// Null until the manager calls the setter, which lets a test tell "never set" from "set to
    /// false". Consent and AgeRestricted work the same way.
    /// </summary>
    public bool? Verbose { get; private set; }
    public bool? Consent { get; private set; }
    public bool? AgeRestricted { get; private set; }
    public bool IsInitialized { get; private set; }

    public void SetSdkKey(string key) => SdkKey = key;
    public void SetUserId(string userId) => UserId = userId;
    public void SetVerboseLogging(bool on) => Verbose = on;
    public void SetHasUserConsent(bool consent) => Consent = consent;
    public void SetIsAgeRestrictedUser(bool restricted) => AgeRestricted = restricted;
    public void Initialize(Action<MediationConfiguration> initialized) => _initialized = initialized;

    public void Load(AdFormat format, string adUnitId) => Loads.Add((format, adUnitId, _now()));
    /// <summary>
    /// Readiness is kept per format; the unit id plays no part.
    /// </summary>
    public bool IsReady(AdFormat format, string adUnitId) => Ready.Contains(format);

    public void Show(AdFormat format, string adUnitId, string? placement = null)
    {
        Shows.Add(format);
        // A loaded ad can be shown once, so showing uses it up. No Displayed or Hidden event
        // follows by itself; the test fires them in the order it wants to examine.
        Ready.Remove(format);
    }

    /// <summary>
    /// The banner calls go into one list as text, which keeps their order across create, show and
    /// hide.
    /// </summary>
    public void CreateBanner(string adUnitId, string position, string placement) => BannerCalls.Add($"create {adUnitId} {position} {placement}");
    public void ShowBanner(string adUnitId) => BannerCalls.Add("show");
    public void HideBanner(string adUnitId) => BannerCalls.Add("hide");
    public void ShowDebugger() { }

    public event Action<AdFormat, AdInfo>? Loaded;
    public event Action<AdFormat, string, string>? LoadFailed;
    public event Action<AdFormat, AdInfo>? Displayed;
    public event Action<AdFormat, AdInfo, string>? DisplayFailed;
    public event Action<AdFormat, AdInfo>? Clicked;
    public event Action<AdFormat, AdInfo>? Hidden;
    public event Action<AdFormat, AdInfo>? RevenuePaid;
    public event Action<AdInfo>? RewardReceived;

    public void ReportInitialized()
    {
        // Set before the callback, so that a manager asking IsInitialized from inside it gets
        // true. Without a prior Initialize, only the flag changes.
        IsInitialized = true;
        _initialized?.Invoke(Configuration);
    }

    /// <summary>
    /// The unit id is built from the format, so a rewarded ad reports "unit-Rewarded", the same id
    /// that AdsWorld.Config hands out by default.
    /// </summary>
    public static AdInfo Info(AdFormat format, double revenue = 0, string network = "House") =>
        new("unit-" + format, format, revenue, network, "np", "pl", "cr");

    public void FireLoaded(AdFormat f) => Loaded?.Invoke(f, Info(f));
    public void FireLoadFailed(AdFormat f) => LoadFailed?.Invoke(f, "unit-" + f, "no fill");
    public void FireDisplayed(AdFormat f) => Displayed?.Invoke(f, Info(f));
    public void FireDisplayFailed(AdFormat f) => DisplayFailed?.Invoke(f, Info(f), "broken");
    public void FireClicked(AdFormat f) => Clicked?.Invoke(f, Info(f));
    public void FireHidden(AdFormat f) => Hidden?.Invoke(f, Info(f));
    public void FireReward() => RewardReceived?.Invoke(Info(AdFormat.Rewarded));
    public void FireRevenue(AdFormat f, double revenue, string network = "House") => RevenuePaid?.Invoke(f, Info(f, revenue, network));
}

/// <summary>
/// The services hub with the advertising manager and nothing else, over a scripted mediation: the manager's rules
/// without a game around them.
/// </summary>
public sealed class AdsWorld
{
    public const float Dt = 1f / 60f;

    public AdsWorld(LVConfig? config = null, bool initialize = true)
    {
        Log = new MemoryLogSink();
        World = new World(new WorldOptions { Log = new DebugLog(Log), Content = GameFixture.Content });
        Sdk = new ScriptedMediation(() => World.Time.UnscaledTimeAsDouble);
        // The services are in place before the hub is instantiated below, so the manager finds the
        // scripted ones from its first call on.
        World.Services.Ads = Sdk;
        World.Services.Analytics = Analytics;
        config ??= Config();
        World.Instantiate(new DelegateTemplate("Hub", (w, _) =>
        {
            var hubGo = w.CreateObject("LVManager");
            Hub = hubGo.AddComponent<LVManager>();
            // The configuration goes into the hub before the manager is built on it.
            Hub.lvConfig = config;
            Ads = AdsBuilder.Build(w, hubGo);
            return hubGo;
        }));
        // With initialize false, the manager stays in its waiting state until the test calls
        // Sdk.ReportInitialized itself.
        if (initialize) Sdk.ReportInitialized();
    }

    public static LVConfig Config(float interval = 30f, bool banner = true, string interstitial = "unit-Interstitial",
        string rewarded = "unit-Rewarded", string bannerKey = "unit-Banner") => new()
        {
            AndroidInterstitial = interstitial,
            AndroidRewarded = rewarded,
            AndroidBanner = bannerKey,
            InterstitialInterval = interval,
            BannerDisplayOnInit = banner,
        };

    public World World { get; }
    public MemoryLogSink Log { get; }
    public ScriptedMediation Sdk { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public LVManager Hub { get; private set; } = null!;
    public AdsManager Ads { get; private set; } = null!;

    public void Run(float seconds)
    {
        // Rounds up to whole frames: 0.51 s is 30.6 frames and runs 31. The small subtraction
        // keeps float noise from adding a frame, so 0.5 s stays at 30 even if the division gives
        // slightly more, and 0 s runs none.
        int steps = (int)MathF.Ceiling(seconds / Dt - 1e-4f);
        for (int i = 0; i < steps; i++) World.Step(Dt);
    }
}

/// <summary>Helpers for games over the local ad network of the content folder.</summary>
public static class AdTestKit
{
    /// <summary>
    /// Throws if the game runs on another mediation, so use it only with the local ad network.
    /// </summary>
    public static LocalAdNetwork Network(this GameFixture f) => (LocalAdNetwork)f.World.Services.Ads!;

    public static AdsManager Ads(this GameFixture f) => f.Scene.Hub.adsManager!;

    /// <summary>A content folder whose ad network has these settings changed (JSON values by name).</summary>
    public static ContentLibrary ContentWithNetwork(params (string Key, JsonNode? Value)[] changes)
    {
        // Starts from the real settings file, so a test states only what differs and follows later
        // edits of the rest.
        var path = Path.Combine(GameFixture.RepoRoot(), "content", "Ads", "Network.json");
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new System.Text.Json.JsonDocumentOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        })!;
        // Adds or replaces a top-level setting; a null value is written as JSON null. A node can
        // have only one parent, so pass a fresh one for each call.
        foreach (var (key, value) in changes) node[key] = value;
        // The changed text is passed on in memory; the file on disk is not written.
        return new ContentLibrary(GameFixture.ContentFiles(null, ("Ads/Network.json", node.ToJsonString())));
    }

    /// <summary>Steps until a rewarded ad is ready to show.</summary>
    public static bool WaitForRewarded(this GameFixture f, float maxSeconds = 30f) =>
        f.RunUntil(() => f.Ads().IsRewardBasedVideo(), maxSeconds);

    /// <summary>Watches the full-screen ad on screen to its end and presses its close button; steps until the game heard it.</summary>
    public static void WatchAdToTheEnd(this GameFixture f)
    {
        var screen = f.Network().Screen;
        Assert.True(f.RunUntil(() => screen.ShowingFormat != null, 2f), "no ad on screen");
        // A rewarded ad is watched until the reward is earned, any other until it may be closed.
        // The format is read again on each step.
        Assert.True(f.RunUntil(() => screen.ShowingFormat == AdFormat.Rewarded ? screen.RewardEarned : screen.CanClose, 30f));
        Press(f, screen.closeButton);
        // The press alone is not the end: steps go on until the manager has cleared both of its
        // visible flags, so the caller can check the results at once.
        Assert.True(f.RunUntil(() => !f.Ads().rewardedVisible && !f.Ads().interstitialVisible, 2f));
    }

    /// <summary>A press and release at the button's centre, through the UI's hit test as a finger would.</summary>
    public static void Press(GameFixture f, Button button)
    {
        var ui = f.World.Ui;
        var centre = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // Fails with the button's name, where a tap on a hidden button would just do nothing or
        // hit what lies there.
        Assert.True(button.GameObject.ActiveInHierarchy, $"{button.Name} is not on screen");
        // Down and up come at the same point with no frame between them. Whatever the game does in
        // its update shows only after the caller steps the world.
        ui.PointerDown(centre);
        ui.PointerUp(centre);
    }
}
