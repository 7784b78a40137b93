using Quarrox.Engine.Platform;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>One ad's revenue as the session report keeps it (its members are written in this order).</summary>
public sealed record AdData(
    float revenue,
    string? country_code,
    string? network_name,
    string? ad_unit_id,
    string? network_placement,
    string? placement,
    string? creative_id);

/// <summary>
/// The one place where the game shows advertisements: interstitials paced by an interval, rewarded ads with one
/// completion per request, and the banner. Around the mediation it freezes the game clock while a full-screen ad is
/// up, pauses the music, reloads by itself, and reports every revenue to the analytics sink, small ones summed until
/// they are worth an event.
/// </summary>
public class AdsManager : BaseManager
{
    /// <summary>The mediation's key for this game.</summary>
    public const string SDK_KEY = "quarrox-local-ads_desktop-house-inventory_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGH";

    /// <summary>The mediation platform's name, sent as ad_platform.</summary>
    public const string AD_PLATFORM = "Quarrox Local Ads";

    public const string IMPRESSION_EVENT = "custom_ad_impression_SB";
    public const string BANNER_PLACEMENT = "MY_BANNER_PLACEMENT";

    /// <summary>Revenues below this are carried over until their sum reaches it.</summary>
    public const double MIN_REPORTED_REVENUE = 0.0001;

    public const float RELOAD_DELAY = 2f;

    /// <summary>The overlay under an interstitial; shown by this manager only, which spins its loader meanwhile.</summary>
    public Image? iInterstitial;
    public Image? iLoader;
    public Image? iBanner;

    public Action<bool>? aRewarded;
    public Action? aInterstitial;

    private IAdMediation? _sdk;
    private bool _finishRewarded;
    private float _delayInterstitial;
    private bool _isEnableRewarded;
    private bool _isEnableInterstitial;
    private bool _isEnableBanner;
    private bool _bannerHide = true;
    private bool _hasDataPrivacy;
    private bool _canDisplayInterstitial;
    private bool _subscribed;
    private MediationConfiguration? _sdkConfiguration;
    private float _onDisplayTimeScale = 1f;
    private Dictionary<string, double>? _tooSmallRevenuesSB;
    private readonly List<KeyValuePair<string, object>> _eventParameters = new(6);

    public bool rewardedVisible { get; private set; }
    public bool interstitialVisible { get; private set; }

    /// <summary>Seconds left before the next interstitial may show.</summary>
    public float delayInterstitial => _delayInterstitial;

    public bool bannerHidden => _bannerHide;
    public bool hasDataPrivacy => _hasDataPrivacy;
    public MediationConfiguration? sdkConfiguration => _sdkConfiguration;

    // What the session report and the summary read: displays, clicks and rewards per format, and the revenue records.
    public int interstitialsShown { get; private set; }
    public int interstitialClicks { get; private set; }
    public int rewardedShown { get; private set; }
    public int rewardedClicks { get; private set; }
    public int rewardsGranted { get; private set; }
    public int bannerLoads { get; private set; }
    public int bannerClicks { get; private set; }
    public List<AdData> interstitialRevenues { get; } = new();
    public List<AdData> rewardedRevenues { get; } = new();
    public List<AdData> bannerRevenues { get; } = new();

    private LVConfig? Config => IsInit() ? lvManager.lvConfig : null;

    public string GetInterstitialKey() => Config?.AndroidInterstitial ?? "";
    public string GetRewardedKey() => Config?.AndroidRewarded ?? "";
    public string GetBannerKey() => Config?.AndroidBanner ?? "";
    public float GetInterstitialDelay() => Config?.InterstitialInterval ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        if (iBanner != null) iBanner.GameObject.SetActive(false);
        if (iInterstitial != null) iInterstitial.GameObject.SetActive(false);
        if (GetInterstitialKey().Length == 0 && GetRewardedKey().Length == 0 && GetBannerKey().Length == 0)
        {
            World.Log.Warning("[Ads] not init");
            return;
        }
        StartAttribution();
        _sdk = World.Services.Ads;
        if (_sdk == null)
        {
            // As if the mediation never reported in: every format stays off.
            World.Log.Warning("[Ads] no ad mediation on this platform; ads are off");
            return;
        }
        _sdk.SetSdkKey(SDK_KEY);
        _sdk.SetUserId(World.Services.Device.DeviceId);
        _sdk.SetVerboseLogging(Config!.activeLogs == 4);
        _sdk.Initialize(OnSdkInitialized);
    }

    private void OnSdkInitialized(MediationConfiguration configuration)
    {
        if (!IsAlive || _sdk == null) return;
        _sdkConfiguration = configuration;
        if (configuration.ConsentDialogState == 1) _hasDataPrivacy = true;
        _sdk.SetHasUserConsent(AdsConsent());
        _sdk.SetIsAgeRestrictedUser(false);
        _tooSmallRevenuesSB = new Dictionary<string, double>(StringComparer.Ordinal);
        Subscribe();
        InitBanner();
        InitInterstitial();
        InitRewarded();
    }

    private void Subscribe()
    {
        if (_subscribed || _sdk == null) return;
        _subscribed = true;
        _sdk.Loaded += OnLoaded;
        _sdk.LoadFailed += OnLoadFailed;
        _sdk.Displayed += OnDisplayed;
        _sdk.DisplayFailed += OnDisplayFailed;
        _sdk.Clicked += OnClicked;
        _sdk.Hidden += OnHidden;
        _sdk.RevenuePaid += OnRevenuePaid;
        _sdk.RewardReceived += OnRewardReceived;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed || _sdk == null) return;
        _subscribed = false;
        _sdk.Loaded -= OnLoaded;
        _sdk.LoadFailed -= OnLoadFailed;
        _sdk.Displayed -= OnDisplayed;
        _sdk.DisplayFailed -= OnDisplayFailed;
        _sdk.Clicked -= OnClicked;
        _sdk.Hidden -= OnHidden;
        _sdk.RevenuePaid -= OnRevenuePaid;
        _sdk.RewardReceived -= OnRewardReceived;
    }

    protected override void Update()
    {
        bool spinning = iLoader != null && iLoader.GameObject.ActiveInHierarchy;
        if (spinning)
        {
            var e = iLoader!.Transform.LocalEulerAngles;
            iLoader.Transform.LocalEulerAngles = e with { Z = e.Z - 270f * Time.DeltaTime };
        }
        if (_delayInterstitial > 0) _delayInterstitial -= Time.UnscaledDeltaTime;
        // With the interval run out and the loader hidden a frame has nothing to do: the calls wait for the next
        // interval or the next overlay, which wake them.
        if (!spinning && _delayInterstitial <= 0) UpdatesPaused = true;
    }

    private void RestartInterstitialDelay()
    {
        _delayInterstitial = GetInterstitialDelay();
        UpdatesPaused = false;
    }

    private void ShowInterstitialOverlay(bool show)
    {
        if (iInterstitial == null) return;
        iInterstitial.GameObject.SetActive(show);
        if (show) UpdatesPaused = false;
    }

    // ---- banner ------------------------------------------------------------------------------------------------

    private void InitBanner()
    {
        var key = GetBannerKey();
        if (key.Length == 0) return;
        _isEnableBanner = true;
        _sdk!.CreateBanner(key, "bottom_center", BANNER_PLACEMENT);
        if (Config!.BannerDisplayOnInit) HideBanner(false);
    }

    public void HideBanner(bool hide)
    {
        if (!_isEnableBanner || _sdk == null)
        {
            World.Log.Warning("[Ads] not init");
            return;
        }
        _bannerHide = hide;
        if (hide) _sdk.HideBanner(GetBannerKey());
        else _sdk.ShowBanner(GetBannerKey());
        if (iBanner != null) iBanner.GameObject.SetActive(!hide);
    }

    // ---- interstitial ------------------------------------------------------------------------------------------

    private void InitInterstitial()
    {
        var key = GetInterstitialKey();
        if (key.Length == 0) return;
        _isEnableInterstitial = true;
        // No interstitial during the first interval after the start.
        RestartInterstitialDelay();
        LoadInterstitial();
    }

    private void LoadInterstitial()
    {
        if (_isEnableInterstitial) _sdk?.Load(AdFormat.Interstitial, GetInterstitialKey());
    }

    public bool IsInterstitial(bool force)
    {
        if (!_canDisplayInterstitial) return false;
        if (!_isEnableInterstitial) return false;
        if (!(_delayInterstitial <= 0 || force)) return false;
        return _sdk != null && _sdk.IsReady(AdFormat.Interstitial, GetInterstitialKey());
    }

    /// <summary>
    /// Shows an interstitial when one may show now and calls <paramref name="action"/> once it has closed; otherwise
    /// calls it at once and returns false. The first request of a run is always turned down: it only arms later ones.
    /// </summary>
    public bool ShowInterstitial(Action? action, float delai = -1f, bool force = false)
    {
        if (!IsInterstitial(force))
        {
            _canDisplayInterstitial = true;
            action?.Invoke();
            return false;
        }
        ShowInterstitialOverlay(delai >= 0);
        PauseMusic();
        aInterstitial = action;
        if (delai <= 0) ShowInterstitialNow();
        else World.Scheduler.Schedule(this, delai, ShowInterstitialNow);
        return true;
    }

    private void ShowInterstitialNow() => _sdk?.Show(AdFormat.Interstitial, GetInterstitialKey());

    // ---- rewarded ----------------------------------------------------------------------------------------------

    private void InitRewarded()
    {
        if (GetRewardedKey().Length == 0) return;
        _isEnableRewarded = true;
        LoadRewarded();
    }

    private void LoadRewarded()
    {
        if (_isEnableRewarded) _sdk?.Load(AdFormat.Rewarded, GetRewardedKey());
    }

    /// <summary>Rewarded ads are set up and one is ready.</summary>
    /// <summary>The ad network's debugging screen (the settings' version line, tapped twice).</summary>
    public void ShowMediationDebugger()
    {
        if (_sdk == null) World.Log.Warning("[Ads] not init");
        else _sdk.ShowDebugger();
    }

    public bool IsRewardBasedVideo() =>
        _isEnableRewarded && _sdk != null && _sdk.IsReady(AdFormat.Rewarded, GetRewardedKey());

    /// <summary>
    /// Starts a rewarded ad when one is ready: <paramref name="action"/> gets true once it closes after its reward,
    /// false when it closes without it. None ready: false at once.
    /// </summary>
    public bool ShowRewarded(Action<bool>? action)
    {
        if (rewardedVisible)
        {
            // One on screen already: its own caller still waits for it, so this request is only turned down.
            action?.Invoke(false);
            return false;
        }
        aRewarded = action;
        if (!IsRewardBasedVideo())
        {
            aRewarded = null;
            action?.Invoke(false);
            return false;
        }
        PauseMusic();
        _finishRewarded = false;
        _sdk!.Show(AdFormat.Rewarded, GetRewardedKey());
        return true;
    }

    // ---- mediation callbacks -----------------------------------------------------------------------------------

    private void OnLoaded(AdFormat format, AdInfo info)
    {
        if (format != AdFormat.Banner || !_isEnableBanner) return;
        bannerLoads++;
        Analytics?.BannerShow();
    }

    private void OnLoadFailed(AdFormat format, string adUnitId, string error)
    {
        if (format == AdFormat.Interstitial && _isEnableInterstitial)
            World.Scheduler.Schedule(this, RELOAD_DELAY, LoadInterstitial, realTime: true);
        else if (format == AdFormat.Rewarded && _isEnableRewarded)
            World.Scheduler.Schedule(this, RELOAD_DELAY, LoadRewarded, realTime: true);
    }

    private void OnDisplayed(AdFormat format, AdInfo info)
    {
        if (format == AdFormat.Interstitial && _isEnableInterstitial)
        {
            interstitialVisible = true;
            FreezeTime();
            interstitialsShown++;
            Analytics?.InterstitialShow();
            CountDisplayed(format);
        }
        else if (format == AdFormat.Rewarded && _isEnableRewarded)
        {
            rewardedVisible = true;
            FreezeTime();
            rewardedShown++;
            Analytics?.RewardedShow();
            CountDisplayed(format);
        }
    }

    private void OnDisplayFailed(AdFormat format, AdInfo info, string error)
    {
        World.Log.Info($"[Ads] {format} could not be displayed: {error}");
        if (format == AdFormat.Interstitial && _isEnableInterstitial)
        {
            LoadInterstitial();
            // The request was accepted but nothing showed: its caller goes on as if no ad had been there.
            if (iInterstitial != null) iInterstitial.GameObject.SetActive(false);
            var pending = aInterstitial;
            aInterstitial = null;
            if (pending != null)
            {
                ResumeMusic();
                pending();
            }
        }
        else if (format == AdFormat.Rewarded && _isEnableRewarded)
        {
            LoadRewarded();
            var pending = aRewarded;
            aRewarded = null;
            if (pending != null)
            {
                ResumeMusic();
                pending(false);
            }
        }
    }

    private void OnClicked(AdFormat format, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Interstitial: interstitialClicks++; Analytics?.InterstitialClick(); break;
            case AdFormat.Rewarded: rewardedClicks++; Analytics?.RewardedClick(); break;
            case AdFormat.Banner: bannerClicks++; Analytics?.BannerClick(); break;
        }
    }

    private void OnRewardReceived(AdInfo info)
    {
        if (_isEnableRewarded) _finishRewarded = true;
    }

    private void OnHidden(AdFormat format, AdInfo info)
    {
        if (format == AdFormat.Interstitial && _isEnableInterstitial)
        {
            interstitialVisible = false;
            RestoreTime();
            LoadInterstitial();
            ResumeMusic();
            if (iInterstitial != null) iInterstitial.GameObject.SetActive(false);
            // The interval restarts before the caller runs, so a request made from its completion waits its turn.
            RestartInterstitialDelay();
            var pending = aInterstitial;
            aInterstitial = null;
            pending?.Invoke();
        }
        else if (format == AdFormat.Rewarded && _isEnableRewarded)
        {
            rewardedVisible = false;
            RestoreTime();
            LoadRewarded();
            ResumeMusic();
            bool granted = _finishRewarded;
            _finishRewarded = false;
            if (granted) rewardsGranted++;
            var pending = aRewarded;
            aRewarded = null;
            pending?.Invoke(granted);
        }
    }

    private void FreezeTime()
    {
        _onDisplayTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    private void RestoreTime() => Time.TimeScale = _onDisplayTimeScale;

    // ---- revenue -----------------------------------------------------------------------------------------------

    private void OnRevenuePaid(AdFormat format, AdInfo info)
    {
        AdData data;
        switch (format)
        {
            case AdFormat.Interstitial when _isEnableInterstitial: interstitialRevenues.Add(data = OnAdRevenuePaidEvent(info.AdUnitId, info)); break;
            case AdFormat.Rewarded when _isEnableRewarded: rewardedRevenues.Add(data = OnAdRevenuePaidEvent(info.AdUnitId, info)); break;
            case AdFormat.Banner when _isEnableBanner: bannerRevenues.Add(data = OnAdRevenuePaidEvent(info.AdUnitId, info)); break;
            default: return;
        }
        Analytics?.AddAdRevenue(format, data);
        OnAdRevenuePaidEventSlatebay(info.AdUnitId, info);
    }

    /// <summary>The revenue record of one ad for the session report.</summary>
    public AdData OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => new(
        revenue: (float)adInfo.Revenue,
        country_code: _sdkConfiguration?.CountryCode ?? "",
        network_name: adInfo.NetworkName,
        ad_unit_id: adUnitId,
        network_placement: adInfo.NetworkPlacement,
        placement: adInfo.Placement,
        creative_id: adInfo.CreativeId);

    /// <summary>
    /// Reports a revenue to the analytics sink; amounts under a ten-thousandth of a dollar are summed per format,
    /// network and country until the sum reaches it, and then sent as one event.
    /// </summary>
    public void OnAdRevenuePaidEventSlatebay(string adUnitId, AdInfo adInfo)
    {
        _tooSmallRevenuesSB ??= new Dictionary<string, double>(StringComparer.Ordinal);
        string format = FormatText(adInfo.Format);
        string key = format + adInfo.NetworkName + (_sdkConfiguration?.CountryCode ?? "");
        double value = adInfo.Revenue;
        if (_tooSmallRevenuesSB.TryGetValue(key, out var carried)) value += carried;
        if (value >= MIN_REPORTED_REVENUE)
        {
            _tooSmallRevenuesSB.Remove(key);
            _eventParameters.Clear();
            _eventParameters.Add(new("ad_platform", AD_PLATFORM));
            _eventParameters.Add(new("ad_source", adInfo.NetworkName));
            _eventParameters.Add(new("ad_unit_name", adUnitId));
            _eventParameters.Add(new("ad_format", format));
            _eventParameters.Add(new("value", value));
            _eventParameters.Add(new("currency", "USD"));
            World.Services.Analytics?.LogEvent(IMPRESSION_EVENT, _eventParameters.ToArray());
        }
        else
        {
            _tooSmallRevenuesSB[key] = value;
        }
    }

    /// <summary>The revenue carried over (not reported yet) for a format, network and country.</summary>
    public double CarriedRevenue(AdFormat format, string networkName, string countryCode) =>
        _tooSmallRevenuesSB != null && _tooSmallRevenuesSB.TryGetValue(FormatText(format) + networkName + countryCode, out var v) ? v : 0;

    private static string FormatText(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        _ => "BANNER",
    };

    // ---- services of the hub -----------------------------------------------------------------------------------

    private bool _attributionStarted;

    private LVDataManager? Data => IsInit() ? lvManager.dataManager : null;

    private AnalyticsManager? Analytics => IsInit() && lvManager.analyticsManager is { IsAlive: true } a ? a : null;

    /// <summary>Counts a displayed interstitial or rewarded ad in the all-time counters, which send their milestones.</summary>
    private void CountDisplayed(AdFormat format)
    {
        Statistics.Of(World).AdShown(rewarded: format == AdFormat.Rewarded);
        if (format == AdFormat.Interstitial) Data?.IncrementInterstitialsNb();
        else if (format == AdFormat.Rewarded) Data?.IncrementRewardedsNb();
    }

    /// <summary>Starts the attribution providers, which sends the launch and retention events they hold.</summary>
    private void StartAttribution()
    {
        if (_attributionStarted) return;
        _attributionStarted = true;
        var mmp = IsInit() ? lvManager.mmpManager : null;
        if (mmp != null && mmp.IsAlive) mmp.Init();
    }

    /// <summary>The player's stored consent to personalised ads (on unless refused in the consent dialog).</summary>
    private bool AdsConsent() => Data?.GetGdprAds() ?? true;

    /// <summary>Whether a banner unit is configured and its banner created.</summary>
    public bool IsBannerEnabled => _isEnableBanner && _sdk != null;

    private void PauseMusic()
    {
        var sound = IsInit() ? lvManager.soundManager : null;
        if (sound != null && sound.IsAlive) sound.PauseMusic();
        else World.Audio.PauseMusic();
    }

    private void ResumeMusic()
    {
        var sound = IsInit() ? lvManager.soundManager : null;
        if (sound != null && sound.IsAlive) sound.ResumeMusic();
        else World.Audio.ResumeMusic();
    }
}
