using Quarrox.Engine.Platform;

namespace Quarrox.Game;

/// <summary>
/// The fan-out to the attribution providers: at most one is active (the first switch wins). Nothing reaches a
/// provider before <see cref="Init"/>, which the advertising manager calls once ads are configured.
/// </summary>
public class MmpManager : BaseManager
{
    /// <summary>The two providers, set by the scene; their objects stay inactive until <see cref="Init"/>.</summary>
    public MmpBaseManager? firstProvider;

    public MmpBaseManager? secondProvider;

    private readonly List<MmpBaseManager> _mmps = new();
    private bool _initialised;

    /// <summary>Raised once, when the providers have started; the hub queues its launch and retention events here.</summary>
    public event Action? OnMmpsInit;

    public bool IsInitialised => _initialised;

    public IReadOnlyList<MmpBaseManager> ActiveProviders => _mmps;

    protected override void Awake()
    {
        base.Awake();
        var config = lvManager.lvConfig;
        _mmps.Clear();
        if (config.AttributionFirst && firstProvider != null) _mmps.Add(firstProvider);
        else if (config.AttributionSecond && secondProvider != null) _mmps.Add(secondProvider);
    }

    /// <summary>Starts the active provider and then runs the queued listeners; later calls do nothing.</summary>
    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        foreach (var mmp in _mmps)
        {
            mmp.GameObject.SetActive(true);
            mmp.Init();
        }
        var queued = OnMmpsInit;
        OnMmpsInit = null;
        queued?.Invoke();
    }

    public void SendEvent(string eventName)
    {
        foreach (var mmp in _mmps) mmp.SendEvent(eventName);
    }

    public void SetConsent(bool consent)
    {
        foreach (var mmp in _mmps) mmp.SetConsent(consent);
    }
}

/// <summary>Base of an attribution provider: started once, then told the events.</summary>
public abstract class MmpBaseManager : BaseManager
{
    public virtual void Init() { }

    public virtual void SendEvent(string eventName) { }

    public virtual void SetConsent(bool consent) { }
}

/// <summary>
/// An attribution provider over the platform's attribution service (on the desktop, a log in the data folder).
/// Events sent before it starts, or while the player has opted out, are dropped, as an SDK would.
/// </summary>
public class AttributionProvider : MmpBaseManager
{
    private IAttribution? _sdk;
    private bool _consent = true;
    private bool _started;

    public bool IsStarted => _started;

    public override void Init()
    {
        _sdk = World.Services.Attribution;
        if (_sdk == null)
        {
            World.Log.Warning("[Mmp] no attribution service on this platform; events are not recorded");
            return;
        }
        _sdk.Initialize();
        _started = true;
        World.Log.Info("[Mmp] attribution started: " + _sdk.Name);
    }

    public override void SendEvent(string eventName)
    {
        if (!_started || !_consent || _sdk == null || !_sdk.IsInitialized) return;
        _sdk.TrackEvent(eventName);
    }

    public override void SetConsent(bool consent) => _consent = consent;

    protected override void OnApplicationPause(bool paused)
    {
        // Back from the background: the SDK starts its session again.
        if (!paused && _started) _sdk?.Initialize();
    }
}
