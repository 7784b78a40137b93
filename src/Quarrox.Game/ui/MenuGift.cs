using System.Globalization;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The offline gift: coins for the time away, a share of what the level has earned that grows with the absence up
/// to six hours. Offered once at start after at least five minutes away; the player takes it, or watches a rewarded
/// ad for three times as much.
/// </summary>
public class MenuGift : AMenu
{
    private NumberForms? _forms;

    public static readonly float COEF = 0.25f;
    public const int HOURS_MAX = 6;

    /// <summary>Minutes away below which there is no gift.</summary>
    public const long MIN_MINUTES = 5;

    /// <summary>The smallest gift, also when the level has earned nothing yet.</summary>
    public const ulong MIN_GIFT = 100;

    public Button? bCoins;
    public Button? bReward;
    public Text? tCoins;
    public Text? tReward;

    /// <summary>How long the player was away, next to the amount.</summary>
    public Text? tAway;

    public ulong coins;
    public ulong coinsX3;

    private bool _taken = true;
    private int _shownNotation = -1;

    /// <summary>Minutes away measured at the last display.</summary>
    public long minutesAway { get; private set; }

    protected override void Start()
    {
        bCoins?.OnClick.AddListener(TakeCoins);
        bReward?.OnClick.AddListener(TakeReward);
    }

    /// <summary>The gift for <paramref name="minutes"/> minutes away, in single precision as the phone computes it.</summary>
    public ulong GetCoinsGift(long minutes)
    {
        float f = minutes <= 0 ? 0f : MathF.Min(minutes / (HOURS_MAX * 60f), 1f);
        float s = (float)(double)dataManager.GetCoinsShape();
        float x = f * (COEF * s);
        ulong g = x >= 18446744073709551615f ? ulong.MaxValue : (ulong)x;
        return g > MIN_GIFT ? g : MIN_GIFT;
    }

    public override void Display()
    {
        long m = dataManager.TimeMinutes();
        minutesAway = m;
        // A clock set back reads as a negative absence: no gift.
        if (m < MIN_MINUTES)
        {
            Hide();
            return;
        }
        coins = GetCoinsGift(m);
        coinsX3 = coins > ulong.MaxValue / 3 ? ulong.MaxValue : coins * 3;
        ShowAmounts();
        if (tAway != null) tAway.Value = AwayText(m, lvManager?.i18nManager);
        _taken = false;
        World.Log.Info($"[Gift] away {m} min: {coins.ToDisplay()} coins offered, {coinsX3.ToDisplay()} after an ad");
        base.Display();
    }

    private void ShowAmounts()
    {
        var forms = NumberForms.Of(World, ref _forms);
        _shownNotation = forms.Version;
        if (tCoins != null) tCoins.Value = forms.Short(coins);
        if (tReward != null) tReward.Value = forms.Short(coinsX3);
    }

    protected override void Update()
    {
        // The settings can be opened over the gift: a new notation shows at once.
        if (NumberForms.Of(World, ref _forms).Version != _shownNotation) ShowAmounts();
        if (bReward != null) bReward.Interactable = lvManager?.adsManager is { IsAlive: true } ads && ads.IsRewardBasedVideo();
    }

    public void TakeCoins() => Grant(coins);

    public void TakeReward()
    {
        var ads = lvManager?.adsManager;
        if (ads == null || !ads.IsAlive || _taken) return;
        // Not watched, closed early or none ready: the menu stays with both choices.
        ads.ShowRewarded(ok =>
        {
            if (ok && IsAlive) Grant(coinsX3);
        });
    }

    // Once per display: a second press (or an ad reward arriving after the plain choice) gives nothing more.
    private void Grant(ulong amount)
    {
        if (_taken) return;
        _taken = true;
        Statistics.Of(World).Gift();
        dataManager.AddCoins(amount);
        Hide();
    }

    /// <summary>"You were away for 3 h 20 min", with the six-hour cap said when the absence went past it.</summary>
    public static string AwayText(long minutes, I18nManager? i18n = null)
    {
        string Tr(string key, params object[] args) =>
            i18n != null && i18n.IsAlive ? i18n.Format(key, args) : string.Format(CultureInfo.InvariantCulture, key, args);
        long days = minutes / 1440, hours = minutes % 1440 / 60, mins = minutes % 60;
        string span = days > 0
            ? Tr(days == 1 ? "{0} day {1} h" : "{0} days {1} h", days, hours)
            : hours > 0 ? Tr("{0} h {1:00} min", hours, mins) : Tr("{0} min", mins);
        string text = Tr("You were away for {0}.", span);
        return minutes >= HOURS_MAX * 60 ? text + "\n" + Tr("The gift stops growing after {0} hours.", HOURS_MAX) : text;
    }
}
