using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The rewarded bonuses panel: while a level is played a bar fills over 30 s of real time; when it is full three of
/// the five bonuses are offered; the one taken after a rewarded ad runs, the others go, and when it ends the bar
/// starts again from empty. Nothing of it is saved.
/// </summary>
public class BonusesReward : LVBehaviour
{
    public const float DELAY_SECONDS = 30f;
    public const int OFFERS = 3;

    public GameObject contenair = null!;
    public GameObject bonuses = null!;
    public GameObject bottom = null!;
    public Image iFillBar = null!;
    public Image iPlay = null!;
    public BonusesRewardButton bbThunder = null!;
    public BonusesRewardButton bbSkyBreaker = null!;
    public BonusesRewardButton bbEarthBreaker = null!;
    public BonusesRewardButton bbAutoRecolt = null!;
    public BonusesRewardButton bbDoubleCharacters = null!;

    /// <summary>The seconds until the next offer, beside the bar.</summary>
    public Text? tWait;

    /// <summary>The header over the offers: what to do, or that a bonus runs.</summary>
    public Text? tHeader;

    private readonly List<BonusesRewardButton> _buttons = new();
    private readonly List<VerticalLayoutGroup> _layouts = new();
    private int _shownWait = -1;

    /// <summary>Whether the offers (or the bonus taken from them) are shown.</summary>
    public bool IsOpen => bonuses.ActiveSelf;

    public float Fill => iFillBar.FillAmount;

    protected override void Start()
    {
        iFillBar.FillAmount = 0f;
        SetActive(false);
        // The live map is looked up when a bonus starts, so the calls always reach the field being played.
        bbThunder.onClick.AddListener(() => game.map?.BonusThunder(bbThunder.timeLife));
        bbSkyBreaker.onClick.AddListener(() => game.map?.BonusSkyBreaker(bbSkyBreaker.timeLife));
        bbEarthBreaker.onClick.AddListener(() => game.map?.BonusEarthBreaker(bbEarthBreaker.timeLife));
        bbDoubleCharacters.onClick.AddListener(() => game.map?.BonusDoubleCharacters());
        bbDoubleCharacters.onEnd.AddListener(() => game.map?.BonusDoubleCharactersEnd());
    }

    protected override void Update()
    {
        if (game.state != Game.States.Playing)
        {
            if (contenair.ActiveSelf) contenair.SetActive(false);
            return;
        }
        if (!contenair.ActiveSelf) contenair.SetActive(true);
        float before = iFillBar.FillAmount;
        // Real time: the bar neither stops while the game clock does nor runs faster at double speed.
        float fill = MathF.Min(before + Time.UnscaledDeltaTime / DELAY_SECONDS, 1f);
        iFillBar.FillAmount = fill;
        ShowWait(fill);
        if ((before >= 1f) == (fill >= 1f)) return;
        SetActive(fill >= 1f);
        if (fill >= 1f) ActivateRandom(OFFERS);
    }

    public void SetActive(bool active)
    {
        bonuses.SetActive(active);
        iPlay.GameObject.SetActive(active);
        bottom.SetActive(!active);
        UpdateVerticalLayout();
    }

    /// <summary>Next frame, the active column layouts under the panel lay the shown buttons out afresh.</summary>
    public void UpdateVerticalLayout()
    {
        InvokeCallback(0f, () =>
        {
            _layouts.Clear();
            GameObject.GetComponentsInChildren(_layouts, includeInactive: false);
            foreach (var layout in _layouts)
            {
                layout.Enabled = false;
                layout.Enabled = true;
            }
        });
    }

    /// <summary>Every bonus button under the offers, hidden ones included, in hierarchy order.</summary>
    public BonusesRewardButton[] GetButtons()
    {
        _buttons.Clear();
        bonuses.GetComponentsInChildren(_buttons, includeInactive: true);
        return _buttons.ToArray();
    }

    /// <summary>Shows <paramref name="nb"/> of the buttons drawn at random, each order equally likely; hides the rest.</summary>
    public void ActivateRandom(int nb)
    {
        var buttons = GetButtons();
        World.Random.Shuffle(buttons);
        for (int i = 0; i < buttons.Length; i++) buttons[i].GameObject.SetActive(i < nb);
        // In the panel's own order, top to bottom, as they are laid out.
        var shown = new List<string>(nb);
        foreach (var b in GetButtons())
            if (b.GameObject.ActiveSelf) shown.Add(b.GameObject.Name);
        World.Log.Info("[Bonuses] offers: " + string.Join(", ", shown));
        if (tHeader != null) I18nElement.Show(tHeader, "Pick a bonus");
        UpdateVerticalLayout();
    }

    /// <summary>Hides the offers not taken; a running bonus stays.</summary>
    public void HideUnactive()
    {
        foreach (var b in GetButtons())
            if (b.TimeLeft <= 0) b.GameObject.SetActive(false);
        if (tHeader != null) I18nElement.Show(tHeader, "Bonus on!");
        UpdateVerticalLayout();
    }

    public void Reset()
    {
        iFillBar.FillAmount = 0f;
        SetActive(false);
    }

    // The wait beside the bar, rewritten only when its whole seconds change.
    private void ShowWait(float fill)
    {
        if (tWait == null) return;
        int seconds = (int)MathF.Ceiling((1f - fill) * DELAY_SECONDS - 1e-4f);
        if (seconds == _shownWait) return;
        _shownWait = seconds;
        tWait.Value = BonusesRewardButton.FormatTime(seconds);
    }
}
