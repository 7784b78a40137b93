using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// A full-screen notice while the device has no network. The network is looked at when the game starts, every few
/// seconds of real time after that (so the notice goes by itself once the network is back) and when the player
/// presses the notice's button.
/// </summary>
public class NoInternetManager : BaseManager
{
    /// <summary>The notice's scene object.</summary>
    public GameObject? canvas;

    /// <summary>The notice's button: looks at the network again at once.</summary>
    public Button? bRetry;

    /// <summary>Closes the notice until the network has come back (and gone again): nothing in the game needs it.</summary>
    public Button? bPlayOffline;

    private bool _dismissed;

    /// <summary>Seconds of real time between two looks at the network (scene data); 0 or less: only at start and on demand.</summary>
    public float checkInterval = 3f;

    public bool IsNoticeShown => canvas != null && canvas.IsAlive && canvas.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        canvas?.SetActive(false);
        bRetry?.OnClick.AddListener(CheckInternet);
        bPlayOffline?.OnClick.AddListener(PlayOffline);
    }

    protected override void OnEnable()
    {
        // Real time: a paused game (an ad, an open panel) still finds out that the network came back. The engine
        // drops the repeating call when the manager is switched off; it is scheduled again when switched back on.
        if (checkInterval > 0f)
            World.Scheduler.Schedule(this, checkInterval, CheckInternet, realTime: true, interval: checkInterval);
    }

    protected override void Start() => CheckInternet();

    /// <summary>
    /// Shows the notice when the platform reports the network unreachable, hides it otherwise. Once the player chose
    /// to play offline it stays hidden until the network is back.
    /// </summary>
    public void CheckInternet()
    {
        if (canvas == null || !canvas.IsAlive) return;
        bool offline = World.Services.Network.Reachability == NetworkReachability.NotReachable;
        if (!offline) _dismissed = false;
        bool show = offline && !_dismissed;
        if (canvas.ActiveSelf == show) return;
        canvas.SetActive(show);
        World.Log.Info(show ? "[NoInternet] no network: the notice is shown" : "[NoInternet] the network is back: the notice is hidden");
    }

    /// <summary>The player plays on without a network: the notice goes until the network has come back.</summary>
    public void PlayOffline()
    {
        _dismissed = true;
        if (canvas == null || !canvas.IsAlive || !canvas.ActiveSelf) return;
        canvas.SetActive(false);
        World.Log.Info("[NoInternet] the player plays offline: the notice is hidden");
    }
}
