using System.Globalization;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The statistics panel: the player's all-time figures over the HUD, opened by its HUD button or the S key, closed
/// by its button or Escape. The figures are formatted when it opens and again every
/// <see cref="REFRESH_SECONDS"/> while it stays open (time goes on); a closed panel costs nothing.
/// </summary>
public sealed class StatisticsPanel : LVBehaviour
{
    public const float REFRESH_SECONDS = 0.5f;

    /// <summary>Best times shown: those of the highest level numbers won.</summary>
    public const int BEST_ROWS = 5;

    /// <summary>The figures of the single rows, in the order of <see cref="values"/>.</summary>
    public enum Row
    {
        GameTime,
        RealTime,
        CoinsEarned,
        LevelsWon,
        Columns,
        Taps,
        MapBonuses,
        SpeedBoosts,
        Gifts,
        TreeSlots,
        RewardedAds,
        OtherAds,
    }

    /// <summary>Worker kinds in the panel's order (the upgrade row's), then the Bomber, which only gifts could bring.</summary>
    public static readonly GiftManager.Type[] WorkerOrder =
    {
        GiftManager.Type.Miner, GiftManager.Type.Rusher, GiftManager.Type.Big, GiftManager.Type.Witch,
        GiftManager.Type.Wizard, GiftManager.Type.Golem, GiftManager.Type.Bomber,
    };

    /// <summary>The dimmed backdrop with its card; hidden until opened.</summary>
    public GameObject root = null!;
    public Button? bClose;
    public Text[] values = Array.Empty<Text>();
    public Text[] workerValues = Array.Empty<Text>();
    public Text[] bestLabels = Array.Empty<Text>();
    public Text[] bestValues = Array.Empty<Text>();
    public Text? tNoBest;

    private readonly List<KeyValuePair<int, double>> _best = new(BEST_ROWS);
    private float _sinceRefresh;

    public bool IsOpen => root != null && root.ActiveSelf;

    private Statistics Stats => Statistics.Of(World);

    protected override void Start()
    {
        bClose?.OnClick.AddListener(Hide);
        if (lvManager?.i18nManager is { } i18n) i18n.onChange += () => { if (IsOpen) Refresh(); };
    }

    public void Show()
    {
        if (root == null) return;
        root.SetActive(true);
        Refresh();
    }

    public void Hide() => root?.SetActive(false);

    public void Toggle()
    {
        if (IsOpen) Hide();
        else Show();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh >= REFRESH_SECONDS) Refresh();
    }

    /// <summary>Writes every figure again from the record.</summary>
    public void Refresh()
    {
        _sinceRefresh = 0f;
        var s = Stats;
        Set(Row.GameTime, Duration(s.GameSeconds));
        Set(Row.RealTime, Duration(s.RealSeconds));
        ulong coins = dataManager != null && dataManager.IsAlive ? dataManager.GetCoinsTotal() : 0;
        Set(Row.CoinsEarned, Utils.DisplayNumber(coins));
        Set(Row.LevelsWon, Whole(s.LevelsWon));
        Set(Row.Columns, Whole(s.ColumnsCleared));
        Set(Row.Taps, Whole(s.Taps));
        Set(Row.MapBonuses, Whole(s.MapBonuses));
        Set(Row.SpeedBoosts, Whole(s.SpeedBoosts));
        Set(Row.Gifts, Whole(s.Gifts));
        Set(Row.TreeSlots, Whole(s.TreeSlots));
        Set(Row.RewardedAds, Whole(s.RewardedAds));
        Set(Row.OtherAds, Whole(s.InterstitialAds));
        for (int i = 0; i < workerValues.Length && i < WorkerOrder.Length; i++)
            workerValues[i].Value = Whole(s.Hired(WorkerOrder[i]));

        s.HighestBest(BEST_ROWS, _best);
        for (int i = 0; i < bestLabels.Length; i++)
        {
            bool shown = i < _best.Count;
            if (bestLabels[i].GameObject.ActiveSelf != shown) bestLabels[i].GameObject.SetActive(shown);
            if (i < bestValues.Length && bestValues[i].GameObject.ActiveSelf != shown) bestValues[i].GameObject.SetActive(shown);
            if (!shown) continue;
            bestLabels[i].Value = I18nManager.Tr(this, "Level {0}", _best[i].Key.ToDisplay());
            if (i < bestValues.Length) bestValues[i].Value = Clock(_best[i].Value);
        }
        if (tNoBest != null && tNoBest.GameObject.ActiveSelf != (_best.Count == 0)) tNoBest.GameObject.SetActive(_best.Count == 0);
    }

    private void Set(Row row, string text)
    {
        int i = (int)row;
        if (i < values.Length) values[i].Value = text;
    }

    private static string Whole(long n) => ((ulong)Math.Max(n, 0)).ToDisplay();

    /// <summary>A level's time as minutes:seconds (minutes past 99 keep growing).</summary>
    public static string Clock(double seconds)
    {
        long whole = (long)Math.Floor(Math.Max(seconds, 0));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", whole / 60, whole % 60);
    }

    /// <summary>Time played: "12 min 05 s" under an hour, "3 h 07 min" from there.</summary>
    public string Duration(double seconds)
    {
        long whole = (long)Math.Floor(Math.Max(seconds, 0));
        long hours = whole / 3600, minutes = whole % 3600 / 60, secs = whole % 60;
        var ci = CultureInfo.InvariantCulture;
        return hours > 0
            ? I18nManager.Tr(this, "{0} h {1} min", ((ulong)hours).ToDisplay(), minutes.ToString("00", ci))
            : I18nManager.Tr(this, "{0} min {1} s", minutes.ToString(ci), secs.ToString("00", ci));
    }
}
