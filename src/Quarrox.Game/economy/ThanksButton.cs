using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Time;
using Quarrox.Engine.Tweens;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The cube counter: after every minute of game clock a panel pops up with a rounded figure of the coins gathered
/// in total (refined digit by digit so it changes from one showing to the next), plays celebration particles and
/// stops the clock. Its one button closes it through an interstitial, and the clock runs again. A minute in which
/// nothing was gathered is not shown: the figure would repeat the last one.
/// </summary>
public class ThanksButton : LVBehaviour
{
    private NumberForms? _forms;

    public const float timeBetweenTwoAds = 60f;

    /// <summary>Game-clock seconds between the panel appearing and the clock stopping (the opening animation).</summary>
    public const float STOP_DELAY = 0.7f;

    public List<ParticleSystem> fxs = new();
    public Text? text;

    /// <summary>The part that pops up: its child 0 carries the backdrop, the button is child 2 of its child 1.</summary>
    public RectTransform? panel;

    public float timeCounter;
    public bool doneWithTimer;
    public int numberOfZeros;
    public ulong lastRoundedCount;

    private Image? _backdrop;
    private Button? _button;
    private ScheduledCall? _stop;
    private bool _clockHeld;
    private ulong _totalAtLastShowing;
    private ulong _figure;
    private int _shownNotation = -1;

    /// <summary>The panel's button (child 2 of the panel's child 1).</summary>
    public Button? button => _button;

    /// <summary>Showings so far.</summary>
    public int showings { get; private set; }

    protected override void Start()
    {
        if (panel != null)
        {
            _backdrop = panel.Transform.GetChild(0).GameObject.GetComponent<Image>();
            _button = panel.Transform.GetChild(1).GetChild(2).GameObject.GetComponent<Button>();
            panel.Transform.LocalScale = Vector3.Zero;
            panel.GameObject.SetActive(false);
        }
        foreach (var fx in fxs) fx.Stop(clear: true);
        _button?.OnClick.AddListener(Close);
    }

    protected override void Update()
    {
        timeCounter += Time.DeltaTime;
        // Held while the level is not being played (over the win menu it would hide the way on); shown once it is.
        if (timeCounter < timeBetweenTwoAds || doneWithTimer || game.state != Game.States.Playing) return;
        ulong total = dataManager.GetCoinsTotal();
        if (total == _totalAtLastShowing)
        {
            // Nothing gathered since the last showing: the figure would only repeat it.
            timeCounter = 0f;
            return;
        }
        _totalAtLastShowing = total;
        Open();
    }

    // The map writes the time scale every frame once it has seen a rewarded ad, which would end the stop after a
    // frame; holding it here, after every update, keeps the clock stopped for as long as the panel is open.
    protected override void LateUpdate()
    {
        if (_clockHeld) Time.TimeScale = 0f;
        // A notation picked while the panel is up rewrites the same figure (refining it again would move it on).
        if (doneWithTimer && NumberForms.Of(World, ref _forms).Version != _shownNotation) ShowFigure();
    }

    private void Open()
    {
        UpdateText();
        showings++;
        if (panel != null)
        {
            World.Tweens.KillTarget(panel.Transform);
            if (_backdrop != null) World.Tweens.KillTarget(_backdrop);
            panel.GameObject.SetActive(true);
            var seq = World.Tweens.Sequence();
            seq.Append(panel.Transform.TweenScale(1f, 0.5f));
            if (_backdrop != null) seq.Append(Fade(_backdrop, 0.3f));
            seq.SetTarget(panel.Transform);
        }
        foreach (var fx in fxs) fx.Play();
        doneWithTimer = true;
        World.Log.Info("Stopping time in .7s");
        _stop = Invoke(() =>
        {
            _clockHeld = true;
            Time.TimeScale = 0f;
        }, STOP_DELAY);
    }

    /// <summary>The button: an interstitial if one may show, then the panel closes and the clock runs again.</summary>
    public void Close()
    {
        if (!doneWithTimer) return;
        var ads = lvManager?.adsManager;
        if (ads == null || !ads.IsAlive) OnClosed();
        else ads.ShowInterstitial(OnClosed, -1f, false);
    }

    private void OnClosed()
    {
        if (!IsAlive || !doneWithTimer) return;
        if (panel != null)
        {
            World.Tweens.KillTarget(panel.Transform);
            var seq = World.Tweens.Sequence();
            if (_backdrop != null) seq.Append(Fade(_backdrop, 0f));
            var shown = panel.GameObject;
            seq.Append(panel.Transform.TweenScale(0f, 0.5f).OnComplete(() => shown.SetActive(false)));
            seq.SetTarget(panel.Transform);
        }
        timeCounter = 0f;
        foreach (var fx in fxs) fx.Stop();
        doneWithTimer = false;
        // Pressed before the stop came, the stop must not come after the close.
        _stop?.Cancel();
        _stop = null;
        _clockHeld = false;
        Time.TimeScale = 1f;
    }

    private Tween Fade(Image image, float alpha) =>
        World.Tweens.To(image, () => image.Color, c => image.Color = c, Color.White.WithAlpha(alpha), 0.2f);

    public void UpdateText()
    {
        _figure = GetCubesNumberRound();
        ShowFigure();
    }

    private void ShowFigure()
    {
        _shownNotation = NumberForms.Of(World, ref _forms).Version;
        if (text != null) text.Value = "\n" + I18nManager.Tr(this, "You have gathered\n{0} coins in total!", FittingRoundedNumber(_figure));
    }

    /// <summary>10 to the power <paramref name="n"/>, exactly; <see cref="ulong.MaxValue"/> from 10^20 on, which no total reaches.</summary>
    public static ulong P(int n)
    {
        if (n <= 0) return 1UL;
        if (n >= 20) return ulong.MaxValue;
        ulong p = 1UL;
        for (int i = 0; i < n; i++) p *= 10UL;
        return p;
    }

    /// <summary>The lifetime total rounded down to as few digits as still differ from the figure shown last time.</summary>
    public ulong GetCubesNumberRound()
    {
        ulong total = dataManager.GetCoinsTotal();
        if (numberOfZeros < 0) numberOfZeros = 0;
        while (total / P(numberOfZeros) > 10) numberOfZeros++;
        ulong figure = Round(total, numberOfZeros);
        while (numberOfZeros > 0 && figure == Round(lastRoundedCount, numberOfZeros))
        {
            numberOfZeros--;
            figure = Round(total, numberOfZeros);
        }
        lastRoundedCount = figure;
        return figure;
    }

    private static ulong Round(ulong value, int zeros)
    {
        ulong p = P(zeros);
        return p * (value / p);
    }

    /// <summary>
    /// The figure in the unit its rounding allows, as the short form's units go: K from 3 zeros, M from 6, B from 9,
    /// T from 12; commas between thousands, as the coin counters write them.
    /// </summary>
    public string FittingRoundedNumber(ulong number)
    {
        var notation = NumberForms.Of(World, ref _forms).Notation;
        if (notation != NumberNotation.Short) return number.ToDisplay(notation);
        (string suffix, ulong divisor) = numberOfZeros >= 12 ? ("T", 1_000_000_000_000UL)
            : numberOfZeros >= 9 ? ("B", 1_000_000_000UL)
            : numberOfZeros >= 6 ? ("M", 1_000_000UL)
            : numberOfZeros >= 3 ? ("K", 1_000UL)
            : ("", 1UL);
        return LvIntegerExtensions.Grouped(number / divisor) + suffix;
    }
}
