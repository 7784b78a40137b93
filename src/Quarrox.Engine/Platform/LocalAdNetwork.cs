using Quarrox.Engine.Content;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Platform;

/// <summary>Where an ad unit of the local network stands.</summary>
public enum AdUnitState
{
    Idle,
    Loading,
    Ready,
    Showing,
}

/// <summary>What the debugging screen (and a test) sees of one ad unit.</summary>
public sealed class AdUnitStatus
{
    internal AdUnitStatus(string id, AdFormat format)
    {
        Id = id;
        Format = format;
    }

    public string Id { get; }
    public AdFormat Format { get; }
    public AdUnitState State { get; internal set; }
    public int Impressions { get; internal set; }
    public double Revenue { get; internal set; }
    public int LoadFailures { get; internal set; }
    public string LastError { get; internal set; } = "";
    internal AdCreative? Creative { get; set; }
    internal double LoadDoneAt { get; set; }
}

/// <summary>
/// An ad network that lives in the game itself: its inventory is content (promotions of the game's own features),
/// its full-screen ads and banner are UI panels drawn over everything, and everything it reports (loads, displays,
/// rewards, revenue) arrives on the main thread, from the world's real-time clock. Fill rate, load time, display
/// failures and revenue come from <see cref="AdNetworkSettings"/>, so a test can make it fail on purpose.
/// </summary>
public sealed class LocalAdNetwork : IAdMediation
{
    /// <summary>The sort order of the ads' canvas: above every panel of the game.</summary>
    public const int CanvasSortOrder = 1000;

    public const string SettingsPath = "Ads/Network";

    private readonly World _world;
    private readonly SeededRandom _random;
    private readonly List<AdUnitStatus> _units = new();
    private readonly List<Action> _events = new();
    private readonly List<Action> _dispatching = new();
    private int _rotation;
    private Action<MediationConfiguration>? _onInitialized;
    private double _initDoneAt = -1;
    private AdUnitStatus? _banner;
    private bool _bannerWanted;
    private double _bannerNextRefresh;
    private bool _bannerImpressionDue;
    private string _bannerPlacement = "";

    public LocalAdNetwork(World world, AdNetworkSettings settings)
    {
        _world = world;
        Settings = settings;
        // Its own stream, seeded from the world's, so ads never shift the game's draws.
        _random = new SeededRandom(world.Random.Seed ^ 0xAD5_0F_F1CEUL);
        Screen = LocalAdScreen.Create(world, this);
    }

    /// <summary>The network of the content folder's settings; none (null) when the folder has no settings file.</summary>
    /// <exception cref="ContentException">The settings are malformed or name a picture the folder lacks.</exception>
    public static LocalAdNetwork? FromContent(World world)
    {
        var settings = world.Content.TryLoadJson<AdNetworkSettings>(SettingsPath);
        if (settings == null) return null;
        foreach (var c in settings.creatives)
            if (!world.Content.Exists(c.image))
                throw new ContentException(SettingsPath, $"creative '{c.id}' names the picture '{c.image}', which is not in the content folder");
        return new LocalAdNetwork(world, settings);
    }

    public AdNetworkSettings Settings { get; }

    /// <summary>The panels: full-screen ads, the banner strip, the debugging screen.</summary>
    public LocalAdScreen Screen { get; }

    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool VerboseLogging { get; private set; }
    public bool HasUserConsent { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>Every ad unit the game loaded or created, in that order.</summary>
    public IReadOnlyList<AdUnitStatus> Units => _units;

    /// <summary>Revenue paid so far, all units together.</summary>
    public double TotalRevenue { get; private set; }

    /// <summary>The unit whose full-screen ad is on screen, if any.</summary>
    public AdUnitStatus? Showing { get; private set; }

    /// <summary>The banner strip is on screen: asked for, with a creative loaded (the previous one stays during a refresh).</summary>
    public bool IsBannerVisible => _bannerWanted && _banner?.Creative != null;

    public event Action<AdFormat, AdInfo>? Loaded;
    public event Action<AdFormat, string, string>? LoadFailed;
    public event Action<AdFormat, AdInfo>? Displayed;
    public event Action<AdFormat, AdInfo, string>? DisplayFailed;
    public event Action<AdFormat, AdInfo>? Clicked;
    public event Action<AdFormat, AdInfo>? Hidden;
    public event Action<AdFormat, AdInfo>? RevenuePaid;
    public event Action<AdInfo>? RewardReceived;

    private double Now => _world.Time.UnscaledTimeAsDouble;

    public void SetSdkKey(string key) => SdkKey = key ?? "";
    public void SetUserId(string userId) => UserId = userId ?? "";

    public void SetVerboseLogging(bool on)
    {
        VerboseLogging = on;
        if (on) _world.Log.Info("[LocalAds] verbose logging on");
    }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;
    public void SetIsAgeRestrictedUser(bool restricted) => IsAgeRestrictedUser = restricted;

    public void Initialize(Action<MediationConfiguration> initialized)
    {
        _onInitialized = initialized;
        if (_initDoneAt < 0) _initDoneAt = Now + Settings.initSeconds;
    }

    public void Load(AdFormat format, string adUnitId)
    {
        var unit = Unit(format, adUnitId);
        if (!IsInitialized)
        {
            Fail(unit, "the network is not initialised");
            return;
        }
        if (unit.State != AdUnitState.Idle) return;
        unit.State = AdUnitState.Loading;
        unit.LoadDoneAt = Now + Settings.loadSeconds;
        Verbose($"loading {format} {adUnitId}");
    }

    public bool IsReady(AdFormat format, string adUnitId)
    {
        var unit = Find(adUnitId);
        return unit != null && unit.Format == format && unit.State == AdUnitState.Ready;
    }

    public void Show(AdFormat format, string adUnitId, string? placement = null)
    {
        var unit = Unit(format, adUnitId);
        var info = Info(unit, placement ?? "", 0);
        if (format == AdFormat.Banner)
        {
            ShowBanner(adUnitId);
            return;
        }
        string? problem = unit.State != AdUnitState.Ready ? "no ad is ready"
            : Showing != null ? "another ad is on screen"
            : _random.Value < Settings.displayFailureRate ? "the ad could not be displayed"
            : null;
        if (problem != null)
        {
            if (unit.State == AdUnitState.Ready && Showing == null) unit.State = AdUnitState.Idle;
            unit.LastError = problem;
            _world.Log.Info($"[LocalAds] {format} {adUnitId} not shown: {problem}");
            Queue(() => DisplayFailed?.Invoke(format, info, problem));
            return;
        }
        unit.State = AdUnitState.Showing;
        Showing = unit;
        Screen.OpenFullScreen(unit, format == AdFormat.Rewarded ? Settings.rewardedSeconds : Settings.interstitialSeconds);
        _world.Log.Info($"[LocalAds] {format} shown: {unit.Creative!.id}");
        Queue(() => Displayed?.Invoke(format, info));
        PayImpression(unit, placement ?? "");
    }

    public void CreateBanner(string adUnitId, string position, string placement)
    {
        _banner = Unit(AdFormat.Banner, adUnitId);
        _bannerPlacement = placement;
        Screen.PlaceBanner(position);
        if (IsInitialized && _banner.State == AdUnitState.Idle) StartBannerLoad();
    }

    public void ShowBanner(string adUnitId)
    {
        if (_banner == null || _banner.Id != adUnitId || _bannerWanted) return;
        _bannerWanted = true;
        // Shown again with the creative it already holds: that is a new impression.
        _bannerImpressionDue = _banner.Creative != null;
        Screen.RefreshBanner(_banner, IsBannerVisible);
    }

    public void HideBanner(string adUnitId)
    {
        if (_banner == null || _banner.Id != adUnitId) return;
        _bannerWanted = false;
        _bannerImpressionDue = false;
        Screen.RefreshBanner(_banner, visible: false);
    }

    public void ShowDebugger() => Screen.OpenDebugger();

    /// <summary>Escape: the open ad panel goes back as its close button would (with the same confirmation); true when one took it.</summary>
    public bool Back() => Screen.Back();

    /// <summary>Once a frame (real time): reports what finished loading and what the panels did.</summary>
    internal void Tick()
    {
        double now = Now;
        if (!IsInitialized && _initDoneAt >= 0 && now >= _initDoneAt)
        {
            IsInitialized = true;
            var config = new MediationConfiguration(Settings.consentDialogState, Settings.countryCode);
            var callback = _onInitialized;
            _world.Log.Info($"[LocalAds] initialised ({Settings.creatives.Length} creatives, country {Settings.countryCode})");
            Queue(() => callback?.Invoke(config));
            if (_banner is { State: AdUnitState.Idle }) StartBannerLoad();
        }
        for (int i = 0; i < _units.Count; i++)
        {
            var unit = _units[i];
            if (unit.State != AdUnitState.Loading || now < unit.LoadDoneAt) continue;
            FinishLoad(unit);
        }
        // A banner rotates its creative by itself, and after an empty load it tries again a refresh later.
        if (_banner != null && IsInitialized && _banner.State != AdUnitState.Loading && now >= _bannerNextRefresh)
            StartBannerLoad();
        if (_bannerImpressionDue && IsBannerVisible)
        {
            _bannerImpressionDue = false;
            PayImpression(_banner!, _bannerPlacement);
        }
        Screen.Tick();
        Dispatch();
    }

    private void StartBannerLoad()
    {
        var banner = _banner!;
        banner.State = AdUnitState.Loading;
        banner.LoadDoneAt = Now + Settings.loadSeconds;
        _bannerNextRefresh = double.MaxValue;
    }

    private void FinishLoad(AdUnitStatus unit)
    {
        if (_random.Value >= Settings.fillRate || NextCreative(unit.Format) is not { } creative)
        {
            unit.State = unit == _banner && unit.Creative != null ? AdUnitState.Ready : AdUnitState.Idle;
            unit.LoadFailures++;
            if (unit == _banner) _bannerNextRefresh = Now + Settings.bannerRefreshSeconds;
            Fail(unit, "no fill");
            return;
        }
        unit.Creative = creative;
        unit.State = AdUnitState.Ready;
        unit.LastError = "";
        var info = Info(unit, "", 0);
        var format = unit.Format;
        if (format == AdFormat.Banner) Verbose($"loaded {format} {unit.Id}: {creative.id}");
        else _world.Log.Info($"[LocalAds] {format} ad ready");
        Queue(() => Loaded?.Invoke(format, info));
        if (unit == _banner)
        {
            _bannerNextRefresh = Now + Settings.bannerRefreshSeconds;
            _bannerImpressionDue = _bannerWanted;
            Screen.RefreshBanner(unit, IsBannerVisible);
        }
    }

    private void Fail(AdUnitStatus unit, string error)
    {
        unit.LastError = error;
        var format = unit.Format;
        var id = unit.Id;
        Verbose($"{format} {id} failed to load: {error}");
        Queue(() => LoadFailed?.Invoke(format, id, error));
    }

    private AdCreative? NextCreative(AdFormat format)
    {
        var all = Settings.creatives;
        // One rotation for all formats, so the next ad, whatever its format, shows another promotion.
        for (int k = 0; k < all.Length; k++)
        {
            int i = (_rotation + k) % all.Length;
            if (Array.IndexOf(all[i].formats, format) < 0) continue;
            _rotation = i + 1;
            return all[i];
        }
        return null;
    }

    private void PayImpression(AdUnitStatus unit, string placement)
    {
        double revenue = unit.Format switch
        {
            AdFormat.Interstitial => Settings.interstitialRevenue,
            AdFormat.Rewarded => Settings.rewardedRevenue,
            _ => Settings.bannerRevenue,
        };
        unit.Impressions++;
        unit.Revenue += revenue;
        TotalRevenue += revenue;
        var info = Info(unit, placement, revenue);
        var format = unit.Format;
        Queue(() => RevenuePaid?.Invoke(format, info));
    }

    /// <summary>The full-screen panel closed (by its close button or Escape), with or without its reward.</summary>
    internal void OnClosed(AdUnitStatus unit)
    {
        if (Showing != unit) return;
        Showing = null;
        unit.State = AdUnitState.Idle;
        var info = Info(unit, "", 0);
        var format = unit.Format;
        _world.Log.Info($"[LocalAds] {format} closed");
        Queue(() => Hidden?.Invoke(format, info));
    }

    /// <summary>The rewarded countdown reached its end.</summary>
    internal void OnRewardEarned(AdUnitStatus unit)
    {
        var info = Info(unit, "", 0);
        _world.Log.Info("[LocalAds] reward earned");
        Queue(() => RewardReceived?.Invoke(info));
    }

    internal void OnClicked(AdUnitStatus unit)
    {
        var info = Info(unit, unit == _banner ? _bannerPlacement : "", 0);
        var format = unit.Format;
        Queue(() => Clicked?.Invoke(format, info));
    }

    private void Queue(Action e) => _events.Add(e);

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        _dispatching.AddRange(_events);
        _events.Clear();
        for (int i = 0; i < _dispatching.Count; i++) _dispatching[i]();
        _dispatching.Clear();
    }

    private AdUnitStatus Unit(AdFormat format, string id)
    {
        var unit = Find(id);
        if (unit != null) return unit;
        unit = new AdUnitStatus(id, format);
        _units.Add(unit);
        return unit;
    }

    private AdUnitStatus? Find(string id)
    {
        for (int i = 0; i < _units.Count; i++)
            if (_units[i].Id == id) return _units[i];
        return null;
    }

    private AdInfo Info(AdUnitStatus unit, string placement, double revenue) =>
        new(unit.Id, unit.Format, revenue, Settings.networkName, unit.Creative?.id ?? "", placement, unit.Creative?.id ?? "");

    private void Verbose(string message)
    {
        if (VerboseLogging) _world.Log.Info("[LocalAds] " + message);
    }
}
