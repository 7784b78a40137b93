using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// One bonus of the rewarded bonuses panel: a rewarded ad starts it, it runs for its lifetime in real time (moving
/// the camera out meanwhile when it has a zoom step) and tells the panel when it ends.
/// </summary>
public class BonusesRewardButton : LVBehaviour
{
    public const float ZOOM_RESTORE_DELAY = 0.5f;

    public float timeLife = 60f;
    public int zoom = -1;
    public Button bt = null!;
    public UiEvent onClick = new();
    public UiEvent onEnd = new();

    /// <summary>Shown while the bonus is offered (the advert badge); hidden while it runs.</summary>
    public GameObject? gOffer;

    /// <summary>The time left while the bonus runs, as minutes:seconds; hidden otherwise.</summary>
    public Text? tTime;

    private float _time;
    private BonusesReward? _bonusesReward;
    private int _zoom = -1;
    private int _shownSeconds = -1;

    /// <summary>Seconds of the lifetime still to run (0 when idle).</summary>
    public float TimeLeft => _time;

    /// <summary>The HUD's zoom step saved when the bonus started (−1 when none was saved).</summary>
    public int SavedZoom => _zoom;

    public bool IsActive() => _time > 0;

    protected override void Start()
    {
        bt.OnClick.AddListener(OnClickBt);
        _bonusesReward = GetComponentInParent<BonusesReward>();
        ShowTime();
    }

    private void OnClickBt()
    {
        if (IsActive()) return;
        var ads = lvManager?.adsManager;
        if (ads == null || !ads.IsAlive) return;
        ads.ShowRewarded(OnRewarded);
    }

    /// <summary>What the rewarded ad reports: only a watched ad starts the bonus; otherwise the offer stays.</summary>
    public void OnRewarded(bool ok)
    {
        if (!ok || !IsAlive || IsActive()) return;
        _time = timeLife;
        World.Log.Info($"[Bonuses] '{GameObject.Name}' started for {timeLife:0} s");
        Statistics.Of(World).MapBonus();
        _bonusesReward?.HideUnactive();
        onClick.Invoke();
        if (zoom >= 0)
        {
            _zoom = game.menuGame.zoom;
            game.menuGame.zoom = Math.Min(zoom, MenuGame.MAX_ZOOM);
        }
        PlayEffect("Bonus", 1f);
        ShowTime();
    }

    protected override void Update()
    {
        bool idle = _time <= 0;
        if (bt.Interactable != idle) bt.Interactable = idle;
        if (_time > 0)
        {
            _time = MathF.Max(_time - Time.UnscaledDeltaTime, 0f);
            if (_time == 0f) End();
        }
        ShowTime();
    }

    private void End()
    {
        World.Log.Info($"[Bonuses] '{GameObject.Name}' ended");
        _bonusesReward?.Reset();
        onEnd.Invoke();
        if (_zoom == -1) return;
        int saved = _zoom;
        // On the live map: a field replaced before the delay is over takes the restore with it.
        game.map?.InvokeCallback(ZOOM_RESTORE_DELAY, () => game.menuGame.zoom = saved);
    }

    // The offer badge or the time left; the text is rewritten only when the whole seconds change.
    private void ShowTime()
    {
        bool running = _time > 0;
        if (gOffer != null && gOffer.ActiveSelf == running) gOffer.SetActive(!running);
        if (tTime == null) return;
        if (tTime.GameObject.ActiveSelf != running) tTime.GameObject.SetActive(running);
        if (!running)
        {
            _shownSeconds = -1;
            return;
        }
        int seconds = (int)MathF.Ceiling(_time);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        tTime.Value = FormatTime(seconds);
    }

    /// <summary>Whole seconds as minutes:seconds, "01:05".</summary>
    public static string FormatTime(int seconds)
    {
        seconds = Math.Max(seconds, 0);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
    }
}
