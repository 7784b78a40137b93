using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The main HUD: owner of the thirteen upgrade buttons and of the camera zoom step; coin counters, camera buttons,
/// the settings and reward-tree buttons, and the bottom panel of upgrade tabs.
/// </summary>
public class MenuGame : AMenu
{
    private NumberForms? _forms;

    public const int MAX_ZOOM = 10;

    /// <summary>Layout units the bottom panel sits above the screen's bottom edge, clear of the banner advert.</summary>
    public const float BANNER_OFFSET = 260f;

    public Button? bSetting;
    public Button? bRewardTree;
    public Text? tCoins;
    public Text? tCoinsTotal;
    public Sun? sun;
    public BonusSpeed bonusSpeed = null!;
    public BonusSpeed bonusCoins = null!;
    public BonusesReward? bonusesReward;
    public ButtonBonus bbWorkersNb = null!;
    public ButtonBonus bbWorkersRusherNb = null!;
    public ButtonBonus bbWorkersBigNb = null!;
    public ButtonBonus bbWorkersWitchNb = null!;
    public ButtonBonus bbWorkersWizardNb = null!;
    public ButtonBonus bbWorkersGolemNb = null!;
    public ButtonBonus bbWorkersSpeed = null!;
    public ButtonBonus bbWorkersSpawn = null!;
    public ButtonBonus bbWorkersPower = null!;
    public ButtonBonus bbWorkersCapacity = null!;
    public ButtonBonus bbCubesPower = null!;
    public ButtonBonus bbFingerPower = null!;
    public ButtonBonus bbFingerSize = null!;
    public Button? bZoomMinus;
    public Button? bZoomPlus;
    public Button? bRotate;
    public RectTransform? rtPanelButtons;

    /// <summary>The settings panel opened by <see cref="bSetting"/> (it sits under the services hub).</summary>
    public SettingManager? settingsPanel => lvManager?.settingManager;

    /// <summary>The key help, hidden until asked for.</summary>
    public HelpOverlay? helpOverlay;

    /// <summary>The all-time figures, opened by <see cref="bStatistics"/> or the S key.</summary>
    public Button? bStatistics;
    public StatisticsPanel? statisticsPanel;
    /// <summary>The dialog a dropped save file opens; Escape cancels it first.</summary>
    public ImportSaveDialog? importSaveDialog;

    private Tween? _rewardCallToAction;
    private int _zoom;
    private ulong _shownCoins = ulong.MaxValue;
    private ulong _shownTotal = ulong.MaxValue;
    private int _shownNotation = -1;
    private readonly List<ButtonBonus> _buttons = new();
    private readonly List<ButtonBonus> _allButtons = new();
    private readonly List<Tab> _tabs = new();

    /// <summary>Raised when the zoom step changes, so the camera rig can follow.</summary>
    public event Action<int>? ZoomChanged;

    public int zoom
    {
        get => _zoom;
        set
        {
            _zoom = value;
            ZoomChanged?.Invoke(value);
        }
    }

    /// <summary>The call-to-action animation of the reward-tree button's holder (null until the HUD is displayed).</summary>
    public Tween? rewardCallToAction => _rewardCallToAction;

    /// <summary>The thirteen buttons in the HUD's field order.</summary>
    public IReadOnlyList<ButtonBonus> Buttons
    {
        get
        {
            if (_buttons.Count == 0 && bbWorkersNb != null)
                _buttons.AddRange(new[]
                {
                    bbWorkersNb, bbWorkersRusherNb, bbWorkersBigNb, bbWorkersWitchNb, bbWorkersWizardNb, bbWorkersGolemNb,
                    bbWorkersSpeed, bbWorkersSpawn, bbWorkersPower, bbWorkersCapacity, bbCubesPower, bbFingerPower, bbFingerSize,
                });
            return _buttons;
        }
    }

    protected override void Start()
    {
        bSetting?.OnClick.AddListener(OpenSettings);
        bRewardTree?.OnClick.AddListener(OpenRewardTree);
        bStatistics?.OnClick.AddListener(() => statisticsPanel?.Show());
        bZoomMinus?.OnClick.AddListener(() => zoom = zoom + 1);
        bZoomPlus?.OnClick.AddListener(() => zoom = zoom - 1);
        bRotate?.OnClick.AddListener(() => cam?.Rotate());
        bbWorkersSpeed?.bt?.OnClick.AddListener(() => game.map?.UpdateWorkersSpeed());
        bbWorkersPower?.bt?.OnClick.AddListener(UpgradeWorkers);
        bbWorkersSpawn?.bt?.OnClick.AddListener(UpgradeWorkers);
        bbWorkersSpeed?.bt?.OnClick.AddListener(UpgradeWorkers);
        bbWorkersCapacity?.bt?.OnClick.AddListener(UpgradeWorkers);
        UpdateBanner();
        // Card titles come from the tuning file and are translated when shown: a new language shows them again.
        if (lvManager?.i18nManager is { } i18n) i18n.onChange += () => { foreach (var b in Buttons) b.UpdateUI(); };
        if (bonusCoins != null) bonusCoins.GameObject.SetActive(game.AbBonusCoins());
        // Shown from the start: the attention wobble begins with the first frame of the HUD.
        CallToActionReward();
    }

    protected override void Update()
    {
        // Formatting allocates, so the counters are rewritten only when the amounts change.
        ulong coins = dataManager.GetCoins(), total = dataManager.GetCoinsTotal();
        var forms = NumberForms.Of(World, ref _forms);
        bool notation = forms.Version != _shownNotation;
        if (tCoins != null && (notation || coins != _shownCoins || tCoins.Value.Length == 0)) tCoins.Value = forms.Full(coins);
        if (tCoinsTotal != null && (notation || total != _shownTotal || tCoinsTotal.Value.Length == 0)) tCoinsTotal.Value = forms.Full(total);
        _shownCoins = coins;
        _shownTotal = total;
        _shownNotation = forms.Version;
        if (bZoomMinus != null) bZoomMinus.Interactable = _zoom < MAX_ZOOM;
        if (bZoomPlus != null) bZoomPlus.Interactable = _zoom > 0;
    }

    public override void Display()
    {
        base.Display();
        CallToActionReward();
    }

    /// <summary>Restarts the reward-tree button's attention wobble while the reward tree has gifts to give.</summary>
    public void CallToActionReward()
    {
        _rewardCallToAction?.Pause();
        var holder = bRewardTree?.Transform.Parent;
        if (holder == null) return;
        holder.LocalEulerAngles = Vector3.Zero;
        if (game?.menuReward == null || !game.menuReward.rewardsOn) return;
        // The engine's tweens cannot rewind, so a restart is a fresh copy of the same animation.
        _rewardCallToAction?.Kill();
        _rewardCallToAction = BuildCallToAction(holder);
    }

    private Tween BuildCallToAction(Transform holder)
    {
        // The turn reads back in 0..360; as a signed angle the sway from -12 to 8 degrees goes through 0, not round.
        float Get()
        {
            float z = holder.LocalEulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }

        void Set(float z) => holder.LocalEulerAngles = new Vector3(0, 0, z);
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        seq.Append(tweens.To(holder, Get, Set, 12f, 0.08f).SetEase(Ease.OutQuad));
        seq.Append(tweens.To(holder, Get, Set, -12f, 0.16f).SetEase(Ease.InOutQuad));
        seq.Append(tweens.To(holder, Get, Set, 8f, 0.14f).SetEase(Ease.InOutQuad));
        seq.Append(tweens.To(holder, Get, Set, -5f, 0.12f).SetEase(Ease.InOutQuad));
        seq.Append(tweens.To(holder, Get, Set, 0f, 0.1f).SetEase(Ease.OutQuad));
        seq.AppendInterval(2.4f);
        return seq.SetDelay(1.5f).SetLoops(-1).SetTarget(holder);
    }

    private void OpenSettings() => settingsPanel?.Show();

    private void OpenRewardTree()
    {
        if (bRewardTree != null && bRewardTree.Transform.ChildCount > 0)
            bRewardTree.Transform.GetChild(0).GameObject.SetActive(false);
        // The attention animation stops for the rest of the run.
        var attention = bRewardTree?.GetComponent<Pulse>();
        if (attention != null) attention.Enabled = false;
        game.menuReward?.Display();
        Hide();
    }

    /// <summary>What the Escape key does: close the topmost open panel, or open the settings when none is.</summary>
    public void OnEscape()
    {
        if (lvManager?.gdprManager is { IsAlive: true } gdpr && gdpr.OnEscape()) return;
        if (importSaveDialog is { IsOpen: true } import)
        {
            import.Cancel();
            return;
        }
        if (helpOverlay != null && helpOverlay.IsOpen) helpOverlay.Toggle();
        else if (statisticsPanel != null && statisticsPanel.IsOpen) statisticsPanel.Hide();
        else if (settingsPanel != null && settingsPanel.IsOpen) settingsPanel.Hide();
        else if (game.menuReward != null && game.menuReward.GameObject.ActiveSelf)
        {
            game.menuReward.Hide();
            Display();
        }
        else OpenSettings();
    }

    /// <summary>Whether the rewarded auto-collect bonus runs: full workers then bank where they stand.</summary>
    public bool IsAutoCollectActive() => bonusesReward != null && bonusesReward.bbAutoRecolt.IsActive();

    /// <summary>Whether one of the bonuses taken from the bonuses panel is running.</summary>
    public bool IsAnyBonusRunning()
    {
        var b = bonusesReward;
        return b != null && (b.bbThunder.IsActive() || b.bbSkyBreaker.IsActive() || b.bbEarthBreaker.IsActive()
                             || b.bbAutoRecolt.IsActive() || b.bbDoubleCharacters.IsActive());
    }

    public void UpgradeWorkers()
    {
        var map = game.map;
        if (map == null) return;
        foreach (var c in map.GetCharacters()) c.Upgrade();
    }

    public void ResetBts()
    {
        foreach (var b in AllButtons()) b.Reset();
    }

    public void ResetBtsData()
    {
        foreach (var b in AllButtons()) b.ResetData();
    }

    public void Reset()
    {
        ResetBts();
        sun?.Reset();
    }

    /// <summary>Raises the bottom panel above the banner advert.</summary>
    public void UpdateBanner()
    {
        if (rtPanelButtons == null) return;
        // Y grows downward here, so "up from the bottom" is a negative offset of the bottom edge.
        var offsetMax = rtPanelButtons.OffsetMax;
        var offsetMin = rtPanelButtons.OffsetMin;
        float height = offsetMax.Y - offsetMin.Y;
        rtPanelButtons.OffsetMin = offsetMin with { Y = -BANNER_OFFSET - height };
        rtPanelButtons.OffsetMax = offsetMax with { Y = -BANNER_OFFSET };
    }

    /// <summary>The tabs under the HUD whose objects are active.</summary>
    public Tab[] GetTabs()
    {
        _tabs.Clear();
        GameObject.GetComponentsInChildren(_tabs, includeInactive: false);
        return _tabs.ToArray();
    }

    /// <summary>Resizes every active tab (a button has just appeared).</summary>
    public void UpdateTabs()
    {
        foreach (var tab in GetTabs()) tab.UpdateScale();
    }

    private List<ButtonBonus> AllButtons()
    {
        _allButtons.Clear();
        GameObject.GetComponentsInChildren(_allButtons, includeInactive: true);
        return _allButtons;
    }
}
