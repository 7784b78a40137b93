using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The reward tree: five gift slots opened one after the other, each by a rewarded ad. A tree never set up, or one
/// completed on an earlier run, is drawn anew the first time it opens in a run; a tree completed during the run
/// stays as it is until the next start.
/// </summary>
public class MenuRewardTree : AMenu
{
    public const int SLOTS = 5;

    public Button? bBack;

    /// <summary>Whether gifts are left to give: the HUD calls attention to the tree while they are.</summary>
    public bool rewardsOn = true;

    /// <summary>A line under the title saying what to do next (optional).</summary>
    public Text? tInfo;

    /// <summary>The balance, shown while the tree hides the HUD (optional).</summary>
    public Text? tCoins;

    private ButtonReward[] _buttonRewards = Array.Empty<ButtonReward>();
    private readonly List<ButtonReward> _found = new();
    private int _shownInfo = -1;
    private string _shownLanguage = "";
    private ulong _shownCoins = ulong.MaxValue;
    private int _shownNotation = -1;

    public IReadOnlyList<ButtonReward> buttonRewards => _buttonRewards;

    private AdsManager? Ads => lvManager?.adsManager is { IsAlive: true } ads ? ads : null;

    protected override void Awake()
    {
        base.Awake();
        rewardsOn = true;
        // The last slot in the hierarchy is the first of the chain: the tree is laid out top (last gift) to bottom.
        // The tree's object is waking as it turns active, before its children read as active: their own switches say.
        _found.Clear();
        GameObject.GetComponentsInChildren(_found, includeInactive: true);
        _found.RemoveAll(s => !ActiveUnderTree(s));
        _found.Reverse();
        _buttonRewards = _found.ToArray();
    }

    private bool ActiveUnderTree(ButtonReward slot)
    {
        for (var t = slot.Transform; t != null && t != Transform; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    protected override void Start()
    {
        bBack?.OnClick.AddListener(Back);
        if (_buttonRewards.Length < SLOTS) return;
        if (_buttonRewards[0].status == ButtonReward.Status.Locked || _buttonRewards[SLOTS - 1].status == ButtonReward.Status.Watched)
            SetupButtons();
    }

    protected override void Update()
    {
        if (_buttonRewards.Length >= SLOTS && _buttonRewards[SLOTS - 1].status == ButtonReward.Status.Watched) rewardsOn = false;
        RefreshTexts();
    }

    public override void Display()
    {
        base.Display();
        World.Log.Info("[RewardTree] opened");
    }

    /// <summary>A new tree: the first slot open on a tier-1 gift, the others closed, each drawn on its own.</summary>
    public void SetupButtons()
    {
        if (_buttonRewards.Length < SLOTS) return;
        _buttonRewards[0].SetupReward(ButtonReward.Status.Unlocked, 1);
        _buttonRewards[1].SetupReward(ButtonReward.Status.Locked, 1);
        _buttonRewards[2].SetupReward(ButtonReward.Status.Locked, 2);
        _buttonRewards[3].SetupReward(ButtonReward.Status.Locked, 2);
        _buttonRewards[4].SetupReward(ButtonReward.Status.Locked, 3);
        rewardsOn = true;
    }

    private void Back()
    {
        Hide();
        game.menuGame.Display();
    }

    // Rewritten only when what they say changes: formatting allocates.
    private void RefreshTexts()
    {
        if (tCoins != null)
        {
            ulong coins = dataManager.GetCoins();
            var forms = NumberForms.Of(World);
            if (coins != _shownCoins || forms.Version != _shownNotation) tCoins.Value = forms.Full(coins);
            _shownCoins = coins;
            _shownNotation = forms.Version;
        }
        if (tInfo == null) return;
        int open = -1;
        for (int i = 0; i < _buttonRewards.Length; i++)
            if (_buttonRewards[i].status == ButtonReward.Status.Unlocked) { open = i; break; }
        bool ready = Ads?.IsRewardBasedVideo() ?? false;
        int key = open < 0 ? (rewardsOn ? 0 : 1) : 2 + 2 * open + (ready ? 1 : 0);
        string language = lvManager?.i18nManager?.GetLanguage() ?? "";
        if (key == _shownInfo && language == _shownLanguage) return;
        _shownInfo = key;
        _shownLanguage = language;
        tInfo.Value = open < 0
            ? I18nManager.Tr(this, rewardsOn ? "No gift is open." : "Every gift is taken! A new tree grows the next time you play.")
            : I18nManager.Tr(this, ready ? "Gift {0} of {1}: watch a short ad to take it and open the next one."
                : "Gift {0} of {1}: waiting for an ad to be ready…", open + 1, SLOTS);
    }
}
