using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// A timed boost on the HUD: after a watched rewarded ad it runs for five real minutes (the speed boost doubles the
/// game clock through the map, the coin boost doubles what the house banks). The countdown runs in real time and
/// pauses whenever the game is not being played or has no basic workers.
/// </summary>
public class BonusSpeed : LVBehaviour
{
    /// <summary>Real seconds a watched ad buys.</summary>
    public const float DURATION = 300f;

    public Button? bt;
    public Image? iTimer;
    public Text? tTimer;

    private float _timer;
    private int _shownSeconds = -1;

    /// <summary>Real seconds left; 0 when idle.</summary>
    public float timer => _timer;

    public bool IsActive() => _timer > 0f;

    protected override void Start()
    {
        bt?.OnClick.AddListener(Watch);
    }

    /// <summary>Asks for a rewarded ad; only a watched one starts the boost.</summary>
    public void Watch()
    {
        var ads = lvManager?.adsManager;
        if (ads == null || !ads.IsAlive) return;
        ads.ShowRewarded(ok =>
        {
            if (!ok || !IsAlive) return;
            Statistics.Of(World).SpeedBoost();
            Grant();
        });
    }

    /// <summary>Starts the countdown (what a watched ad does).</summary>
    public void Grant(float seconds = DURATION)
    {
        _timer = seconds;
        PlayEffect("Bonus", 1f);
        ShowTime();
    }

    protected override void Update()
    {
        bool counting = game.state == Game.States.Playing && game.menuGame.bbWorkersNb != null
                        && game.menuGame.bbWorkersNb.GetValue() >= 1f;
        if (!counting)
        {
            SetShown(bt, false);
            SetShown(iTimer, false);
            return;
        }
        if (_timer > 0f)
        {
            SetShown(bt, false);
            SetShown(iTimer, true);
            _timer = MathF.Max(0f, _timer - Time.UnscaledDeltaTime);
            ShowTime();
            if (_timer <= 0f) Ended();
        }
        else
        {
            SetShown(bt, true);
            SetShown(iTimer, false);
            if (bt != null) bt.Interactable = lvManager?.adsManager is { IsAlive: true } ads && ads.IsRewardBasedVideo();
        }
    }

    // The map puts the clock back to 1 only once it has seen a rewarded ad itself; a boost bought on an earlier field
    // would otherwise leave the new one running double for good.
    private void Ended()
    {
        if (game.menuGame.bonusSpeed == this && Time.TimeScale == 2f) Time.TimeScale = 1f;
    }

    // Formatting allocates, so the label is rewritten only when the whole second changes.
    private void ShowTime()
    {
        if (tTimer == null) return;
        int s = (int)_timer;
        if (s == _shownSeconds && tTimer.Value.Length > 0) return;
        _shownSeconds = s;
        tTimer.Value = _timer.ToStringTime();
    }

    private static void SetShown(Component? c, bool shown)
    {
        if (c != null && c.GameObject.ActiveSelf != shown) c.GameObject.SetActive(shown);
    }
}
