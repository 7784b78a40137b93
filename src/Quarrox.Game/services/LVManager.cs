using System.Globalization;
using Quarrox.Engine.Storage;

namespace Quarrox.Game;

/// <summary>
/// The publisher services hub: one per world, created before the other service managers, which sit under it. It holds
/// the services' configuration, counts launches and games, and queues the launch and retention attribution events
/// until the attribution providers start.
/// </summary>
public class LVManager : BaseManager
{
    public const string VERSION = "0.1.0";
    public const string PLAYER_LAUNCH_COUNT = "LV_PLAYER_LAUNCH_COUNT";
    public const string PLAYER_GAME_COUNT = "LV_PLAYER_GAME_COUNT";
    public const string PLAYER_FIRST_DAY = "LV_PLAYER_FIRST_DAY";
    public const string PLAYER_RETENTION_D = "LV_PLAYER_RETENTION_D";

    /// <summary>Stored first day of a fresh installation, before the first launch writes the real one.</summary>
    public const string NO_DATE = "NoDate";

    /// <summary>
    /// First days are written and read in one fixed culture: a player who changes the system language between two
    /// launches must still be recognised on their retention day.
    /// </summary>
    private static readonly CultureInfo DateCulture = CultureInfo.InvariantCulture;

    /// <summary>The one live hub of <paramref name="world"/>, or none yet.</summary>
    public static LVManager? GetInstance(Quarrox.Engine.Scene.World world) => ServiceRegistry.Of(world).hubInstance;

    /// <summary>The services' configuration, set by the scene before the hub wakes.</summary>
    public LVConfig lvConfig = new();

    public bool HasGameStarted { get; private set; }

    public ABTestingManager? abTestingManager { get; private set; }
    public AdsManager? adsManager { get; private set; }
    public AnalyticsManager? analyticsManager { get; private set; }
    public RequestManager? requestManager { get; private set; }
    public SocialManager? socialManager { get; private set; }
    public GdprManager? gdprManager { get; private set; }
    public MmpManager? mmpManager { get; private set; }
    public NoInternetManager? noInternetManager { get; private set; }
    public PushNotificationManager? pushNotificationManager { get; private set; }

    /// <summary>The settings panel, found while its object is still inactive.</summary>
    public SettingManager? settingManager { get; private set; }

    public I18nManager? i18nManager { get; private set; }

    public SoundManager? soundManager { get; private set; }
    public VibrationManager? vibrationManager { get; private set; }
    public LVDataManager? dataManager { get; private set; }

    private IPreferenceStore Store => World.Services.Preferences;

    private bool IsDevelopmentBuild => World.Services.Application.IsDevelopmentBuild;

    protected override void Awake()
    {
        var registry = ServiceRegistry.Of(World);
        if (registry.hubInstance != null && registry.hubInstance.IsAlive && registry.hubInstance != this)
        {
            // A second copy of the services never runs: switched off now so nothing under it wakes, gone at the end
            // of the frame.
            World.Log.Warning("[Kitbag] LVManager : a second hub was created; it is destroyed");
            GameObject.SetActive(false);
            World.Destroy(GameObject);
            return;
        }
        registry.hubInstance = this;
        // Components created before the hub see it at once, not only after the next creation.
        registry.LVMANAGER = this;
        base.Awake();
        // The world has one scene for its whole life, so the hub outlives everything without being marked.
        FindManagers();
        lvConfig.deviceKey = World.Services.Device.DeviceId;

        Store.SetInt(PLAYER_LAUNCH_COUNT, GetPlayerLaunchCount() + 1);
        CheckMmpLaunchCountEvent();
        CheckMmpRetentionEvent(1);

        if (!IsDevelopmentBuild)
        {
            lvConfig.activeLogs = 0;
            lvConfig.ABDebugLog = false;
        }
        World.Log.Info("[Kitbag] LVManager : Initialize !");
    }

    private void FindManagers()
    {
        // In the order the services are declared; only the settings panel may be hidden when the hub starts.
        dataManager = GetComponentInChildren<LVDataManager>();
        abTestingManager = GetComponentInChildren<ABTestingManager>();
        adsManager = GetComponentInChildren<AdsManager>();
        analyticsManager = GetComponentInChildren<AnalyticsManager>();
        requestManager = GetComponentInChildren<RequestManager>();
        socialManager = GetComponentInChildren<SocialManager>();
        gdprManager = GetComponentInChildren<GdprManager>();
        mmpManager = GetComponentInChildren<MmpManager>();
        noInternetManager = GetComponentInChildren<NoInternetManager>();
        pushNotificationManager = GetComponentInChildren<PushNotificationManager>();
        settingManager = GetComponentInChildren<SettingManager>(includeInactive: true);
        i18nManager = GetComponentInChildren<I18nManager>(includeInactive: true);
        soundManager = GetComponentInChildren<SoundManager>();
        vibrationManager = GetComponentInChildren<VibrationManager>();
    }

    /// <summary>A level starts; a second call before the level ends counts nothing.</summary>
    public void OnGameStarted(int level)
    {
        if (HasGameStarted) return;
        HasGameStarted = true;
        analyticsManager?.OnGameStarted(level);
        Store.SetInt(PLAYER_GAME_COUNT, GetPlayerGameCount() + 1);
        World.Log.Info($"[LVManager] level {level} started");
    }

    /// <summary>The level being played ends (won or not); without a started level, nothing happens.</summary>
    public void OnGameFinished(bool levelComplete, float score = 0)
    {
        if (!HasGameStarted) return;
        HasGameStarted = false;
        analyticsManager?.OnGameFinished(levelComplete, score);
        dataManager?.IncrementLevelPlayed();
        World.Log.Info($"[LVManager] level finished (complete: {levelComplete}, score: {score})");
    }

    public bool IsFirstTimeAppLaunched() => GetPlayerLaunchCount() == 1;

    public int GetPlayerLaunchCount() => Store.GetInt(PLAYER_LAUNCH_COUNT, 0);

    /// <summary>Levels started, all time.</summary>
    public int GetPlayerGameCount() => Store.GetInt(PLAYER_GAME_COUNT, 0);

    /// <summary>The date of the first launch (UTC); stored on the first call of a fresh installation.</summary>
    public string GetPlayerFirstDay()
    {
        var stored = Store.GetString(PLAYER_FIRST_DAY, NO_DATE);
        if (stored != NO_DATE) return stored;
        var today = Today();
        Store.SetString(PLAYER_FIRST_DAY, today);
        return today;
    }

    /// <summary>Whether today (UTC) is <paramref name="day"/> days after the first launch.</summary>
    public bool IsPlayerRetentionDay(int day)
    {
        // A damaged first day is left as it is: that installation simply never reports a retention day.
        if (!DateTime.TryParse(GetPlayerFirstDay(), DateCulture, DateTimeStyles.None, out var first)) return false;
        return first.AddDays(day).ToString("d", DateCulture) == Today();
    }

    public bool IsTodayEventSent(int day) => Store.GetInt(RetentionKey(day), 0) == 1;

    /// <summary>The 20th launch queues "20_game_launch" for when the attribution providers start.</summary>
    public void CheckMmpLaunchCountEvent()
    {
        if (GetPlayerLaunchCount() != 20 || mmpManager == null) return;
        var mmp = mmpManager;
        mmp.OnMmpsInit += () => mmp.SendEvent("20_game_launch");
    }

    /// <summary>
    /// On the retention day, queues "retention_d" + day once; the flag is stored when the event is queued, so a
    /// later launch the same day queues nothing.
    /// </summary>
    public void CheckMmpRetentionEvent(int day = 1)
    {
        if (IsTodayEventSent(day)) return;
        if (!IsPlayerRetentionDay(day)) return;
        var mmp = mmpManager;
        if (mmp != null)
        {
            string name = "retention_d" + day.ToString(CultureInfo.InvariantCulture);
            mmp.OnMmpsInit += () => mmp.SendEvent(name);
        }
        Store.SetInt(RetentionKey(day), 1);
    }

    private static string RetentionKey(int day) => PLAYER_RETENTION_D + day.ToString(CultureInfo.InvariantCulture);

    private string Today() => World.Services.Clock.GetUtcNow().UtcDateTime.ToString("d", DateCulture);

    /// <summary>A warning in the services' log.</summary>
    public void LogWarning(string msg) => World.Log.Warning(msg);
}
