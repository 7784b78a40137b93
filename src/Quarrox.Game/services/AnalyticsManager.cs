using System.Globalization;
using System.Security.Cryptography;
using Quarrox.Engine.Platform;

namespace Quarrox.Game;

/// <summary>
/// Keeps one record per play session (from coming to the front until going to the background or quitting) and
/// sends it to the publisher's games API when the session ends: the device and build, named event counts, each
/// level with its outcome and play time, every ad's revenue, and frame-rate and load-time figures with and without
/// a full-screen ad on screen. A player who refused analytics in the consent dialog sends nothing.
/// </summary>
public class AnalyticsManager : BaseManager
{
    /// <summary>When true, every change of the record is logged as "DebugSession " + its JSON.</summary>
    public static bool SHOW_DEBUG;

    /// <summary>The first frames, whose real time makes up the load time.</summary>
    public const int TIME_LOAD_NB = 10;

    public const string SESSION_PATH = "analytics/session";

    /// <summary>Keys of <see cref="AddCustomEvent"/>: 0 to 15.</summary>
    public const int CUSTOM_EVENTS = 16;

    private bool _onStart;
    private readonly AppData _appData = new();
    private GameData? _gameD;
    private double _gamePlaytime;
    private double _sessionPlaytime;

    // Real seconds and frame counts over the whole life of the process: a new session record keeps counting on.
    private double _timeLoad;
    private int _timeNb;
    private double _fpsNoAdsTime;
    private int _fpsNoAdsNb;
    private double _fpsAdsTime;
    private int _fpsAdsNb;

    private bool _consentRefusalLogged;
    private Action<float>? _onShown;

    /// <summary>What the second attribution provider learnt; every session record points at it.</summary>
    public AttributionData attribution { get; } = new();

    /// <summary>The record being built (its session may be absent between two sessions).</summary>
    public AppData appData => _appData;

    /// <summary>The level in progress, or null.</summary>
    public GameData? currentGame => _gameD;

    /// <summary>Records handed to the request client so far (the consent and the address allowing).</summary>
    public int sessionsSent { get; private set; }

    /// <summary>The JSON of the last record that ended, sent or not.</summary>
    public string? lastRecordJson { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        // A window reports each shown frame's real time; headless runs and tests count the world's own steps instead.
        _onShown = CountFrame;
        World.Services.Frames.Shown += _onShown;
    }

    protected override void Start()
    {
        var device = World.Services.Device;
        var request = Request;
        _appData.device_key = request?.GetDeviceKey() ?? device.DeviceId;
        _appData.device_platform = RequestManager.PLATFORM_ANDROID;
        _appData.device_advertising_id = Data?.GetAdvertisingId() ?? "";
        _appData.device_model = device.Model;
        _appData.device_os_version = device.OperatingSystem;
        _appData.device_memory_size = device.MemoryMegabytes;
        _appData.device_processor_count = device.ProcessorCount;
        _appData.device_processor_frequency = device.ProcessorFrequencyMhz;
        _appData.device_processor_type = device.ProcessorType;
        _appData.game_key = IsInit() ? lvManager.lvConfig.gameLvId : "";
        _appData.game_version = World.Services.Application.Version;
        _appData.game_ab_testing = IsInit() ? lvManager.abTestingManager?.GetPlayerSample() ?? "" : "";
        _appData.sdk_version = LVConfig.VERSION;
        StartSession();
        _onStart = true;
    }

    protected override void Update()
    {
        if (!World.Services.Frames.Measured) CountFrame(Time.UnscaledDeltaTime);
    }

    private void CountFrame(float seconds)
    {
        if (_timeNb < TIME_LOAD_NB)
        {
            _timeLoad += seconds;
            _timeNb++;
            return;
        }
        var ads = IsInit() ? lvManager.adsManager : null;
        if (ads != null && (ads.rewardedVisible || ads.interstitialVisible))
        {
            _fpsAdsTime += seconds;
            _fpsAdsNb++;
        }
        else
        {
            _fpsNoAdsTime += seconds;
            _fpsNoAdsNb++;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onShown != null) World.Services.Frames.Shown -= _onShown;
        _onShown = null;
    }

    // ---- sessions -----------------------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (!_onStart) return;
        if (paused) EndSession();
        else StartSession();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // A desktop player who switches to another window has left the game as a phone player who switches apps.
        if (!_onStart) return;
        if (focused) StartSession();
        else EndSession();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        if (_onStart) EndSession();
    }

    private void StartSession()
    {
        if (_appData.session == null) GetSession();
    }

    /// <summary>The current session record, created on first use.</summary>
    public SessionData GetSession()
    {
        var s = _appData.session;
        if (s == null)
        {
            s = new SessionData
            {
                key = NewKey(),
                bundleID = World.Services.Application.Identifier,
                mmp = MmpName(),
                mediation = AdsManager.AD_PLATFORM.ToUpperInvariant(),
                // Not installed by a store: the desktop build is copied or built by hand.
                installerName = "",
            };
            _sessionPlaytime = Time.TimeAsDouble;
            _appData.session = s;
        }
        s.tenjin = attribution;
        return s;
    }

    /// <summary>
    /// Ends the session: fills in its figures, posts the whole record (without waiting for an answer) and drops the
    /// session and the level in progress. Nothing happens without a record.
    /// </summary>
    public void EndSession()
    {
        var s = _appData.session;
        if (s == null) return;
        double now = Time.TimeAsDouble;
        _appData.device_advertising_id = Data?.GetAdvertisingId() ?? "";
        s.is_first = IsInit() && lvManager.IsFirstTimeAppLaunched();
        s.playtime = Milliseconds(now - _sessionPlaytime);
        s.time_load = WholeSeconds(_timeLoad);
        s.time_ads = WholeSeconds(_fpsAdsTime);
        s.time_no_ads = WholeSeconds(_fpsNoAdsTime);
        s.fps = Rate(_fpsNoAdsNb + _fpsAdsNb, _fpsNoAdsTime + _fpsAdsTime);
        s.fps_ads = Rate(_fpsAdsNb, _fpsAdsTime);
        s.fps_no_ads = Rate(_fpsNoAdsNb, _fpsNoAdsTime);
        // No permission prompt for tracking on this platform, and the desktop's reminders ask for no permission.
        s.app_tracking_status = "";
        s.push_notif_status = "";
        if (s.games.Count > 0 && s.games[^1].playtime == 0) s.games[^1].playtime = Milliseconds(now - _gamePlaytime);
        string json = _appData.ToJson();
        lastRecordJson = json;
        Send(json);
        _appData.session = null;
        _gameD = null;
    }

    private void Send(string json)
    {
        var request = Request;
        if (request == null || !request.IsEnabled) return;
        // The stored consent is read here: a player who said no to analytics sends no record at all.
        if (Data != null && !Data.GetGdprAnalytics())
        {
            if (!_consentRefusalLogged) World.Log.Info("[Analytics] the player declined analytics: session records are not sent");
            _consentRefusalLogged = true;
            return;
        }
        _consentRefusalLogged = false;
        if (request.SendPost(request.GetUrlEmpty(SESSION_PATH), json)) sessionsSent++;
    }

    // ---- levels -------------------------------------------------------------------------------------------------

    public void OnGameStarted(int level = 1)
    {
        double now = Time.TimeAsDouble;
        if (_gameD != null) _gameD.playtime = Milliseconds(now - _gamePlaytime);
        var session = GetSession();
        _gameD = new GameData { level = level, status = GameData.START };
        _gamePlaytime = now;
        session.games.Add(_gameD);
        session.nb_start++;
        DebugLog();
    }

    public void OnGameFinished(bool win, float score = 0)
    {
        if (_gameD == null) return;
        var session = GetSession();
        _gameD.score = float.IsFinite(score) ? score : 0f;
        _gameD.playtime = Milliseconds(Time.TimeAsDouble - _gamePlaytime);
        session.nb_start--;
        if (win)
        {
            _gameD.status = GameData.WIN;
            session.nb_win++;
        }
        else
        {
            _gameD.status = GameData.LOSE;
            session.nb_lose++;
        }
        _gameD = null;
        DebugLog();
    }

    // ---- events and ads -----------------------------------------------------------------------------------------

    public void AddEvent(string key, int amount = 1)
    {
        var events = GetSession().events;
        events[key] = events.TryGetValue(key, out var count) ? count + amount : amount;
        DebugLog();
    }

    public void AddCustomEvent(int key, int amount = 1)
    {
        if (key < 0 || key >= CUSTOM_EVENTS) return;
        AddEvent("custom_event_" + key.ToString(CultureInfo.InvariantCulture), amount);
    }

    public void InterstitialShow() => AddEvent("interstitial_show");
    public void InterstitialClick() => AddEvent("interstitial_click");
    public void RewardedShow() => AddEvent("rewarded_show");
    public void RewardedClick() => AddEvent("rewarded_click");
    public void BannerShow() => AddEvent("banner_show");
    public void BannerClick() => AddEvent("banner_click");

    /// <summary>One ad's revenue, into the current session's list of its format.</summary>
    public void AddAdRevenue(AdFormat format, AdData data)
    {
        // A revenue the network could not price is kept as 0: JSON has no NaN, and the record must still be sent.
        if (!float.IsFinite(data.revenue)) data = data with { revenue = 0f };
        var s = GetSession();
        var list = format switch
        {
            AdFormat.Interstitial => s.ads_interstitial,
            AdFormat.Rewarded => s.ads_rewarded,
            _ => s.ads_banner,
        };
        list.Add(data);
        DebugLog();
    }

    // ---- figures ------------------------------------------------------------------------------------------------

    /// <summary>Game seconds as whole milliseconds, truncated.</summary>
    public static long Milliseconds(double seconds) => seconds <= 0 || !double.IsFinite(seconds) ? 0 : (long)(seconds * 1000.0);

    /// <summary>Seconds rounded to the nearest whole second, ties to even.</summary>
    public static int WholeSeconds(double seconds) => ClampInt(Math.Round(seconds, MidpointRounding.ToEven));

    /// <summary>Frames per second, ties to even; 0 without frames or time.</summary>
    public static int Rate(int frames, double seconds) =>
        frames <= 0 || seconds <= 0 ? 0 : ClampInt(Math.Round(frames / seconds, MidpointRounding.ToEven));

    private static int ClampInt(double v) => v >= int.MaxValue ? int.MaxValue : v <= 0 || double.IsNaN(v) ? 0 : (int)v;

    /// <summary>
    /// A version 4 UUID, lower-case and hyphenated. Drawn from the system's secure source, not the world's seed: two
    /// players on the same seed must still send different keys.
    /// </summary>
    public static string NewKey()
    {
        Span<byte> b = stackalloc byte[16];
        RandomNumberGenerator.Fill(b);
        b[6] = (byte)((b[6] & 0x0F) | 0x40);
        b[8] = (byte)((b[8] & 0x3F) | 0x80);
        return new Guid(b, bigEndian: true).ToString("D");
    }

    private string MmpName()
    {
        var mmp = IsInit() ? lvManager.mmpManager : null;
        if (mmp == null || mmp.ActiveProviders.Count == 0) return "";
        return World.Services.Attribution?.Name.ToUpperInvariant() ?? "";
    }

    private void DebugLog()
    {
        if (SHOW_DEBUG) World.Log.Info("DebugSession " + _appData.ToJson());
    }

    private LVDataManager? Data => IsInit() ? lvManager.dataManager : null;
    private RequestManager? Request => IsInit() ? lvManager.requestManager : null;
}
