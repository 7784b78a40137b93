namespace Quarrox.Game;

/// <summary>
/// The publisher services hub. It keeps one process-wide reference to itself, which every game component copies
/// into its registry when it is created.
/// </summary>
// STAND-IN: the hub's counters, A/B draw and managers come with the publisher services; for now it counts the
// level starts and ends it is told about and belongs to the A/B sample its configuration forces, if any.
public class LVManager : LVBehaviour
{
    /// <summary>The one live hub of <paramref name="world"/>, or none yet.</summary>
    public static LVManager? GetInstance(Quarrox.Engine.Scene.World world) => ServiceRegistry.Of(world).hubInstance;

    /// <summary>Extra log categories (1 resource loading, 2 publisher requests, 4 ad mediation), compared by equality.</summary>
    public int activeLogs;

    public LVConfigRecord lvConfig = new();

    public AdsManager? adsManager;
    public SoundManager? soundManager;
    public VibrationManager? vibrationManager;

    public int gamesStarted;
    public int gamesFinished;
    public int lastLevelStarted;

    protected override void Awake()
    {
        var registry = ServiceRegistry.Of(World);
        if (registry.hubInstance == null || !registry.hubInstance.IsAlive) registry.hubInstance = this;
        base.Awake();
        adsManager ??= GetComponentInChildren<AdsManager>(includeInactive: true);
        soundManager ??= GetComponentInChildren<SoundManager>(includeInactive: true);
        vibrationManager ??= GetComponentInChildren<VibrationManager>(includeInactive: true);
    }

    public void OnGameStarted(int level)
    {
        gamesStarted++;
        lastLevelStarted = level;
        World.Log.Info($"[LVManager] level {level} started");
    }

    public void OnGameFinished(bool levelComplete, int score)
    {
        gamesFinished++;
        World.Log.Info($"[LVManager] level finished (complete: {levelComplete}, score: {score})");
    }

    /// <summary>The A/B sample the configuration places this player in (the stand-in knows no random draw).</summary>
    public string forcedSample = "";

    public bool IsInSample(string name) => forcedSample.Length > 0 && forcedSample == name;
}
