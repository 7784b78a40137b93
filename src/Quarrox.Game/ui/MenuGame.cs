using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The main HUD: owner of the thirteen upgrade buttons and of the camera zoom step.
/// </summary>
public class MenuGame : AMenu
{
    public const int MAX_ZOOM = 10;

    public Button? bSetting;
    public Button? bRewardTree;
    public Text? tCoins;
    public Text? tCoinsTotal;
    public BonusSpeed bonusSpeed = null!;
    public BonusSpeed bonusCoins = null!;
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

    private int _zoom;
    private readonly List<ButtonBonus> _buttons = new();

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
        bZoomMinus?.OnClick.AddListener(() => zoom = zoom + 1);
        bZoomPlus?.OnClick.AddListener(() => zoom = zoom - 1);
        bbWorkersSpeed?.bt?.OnClick.AddListener(() => game.map?.UpdateWorkersSpeed());
        bbWorkersPower?.bt?.OnClick.AddListener(UpgradeWorkers);
        bbWorkersSpawn?.bt?.OnClick.AddListener(UpgradeWorkers);
        bbWorkersSpeed?.bt?.OnClick.AddListener(UpgradeWorkers);
        bbWorkersCapacity?.bt?.OnClick.AddListener(UpgradeWorkers);
        if (bonusCoins != null) bonusCoins.GameObject.SetActive(game.AbBonusCoins());
    }

    protected override void Update()
    {
        if (tCoins != null) tCoins.Value = dataManager.GetCoins().ToDisplay();
        if (tCoinsTotal != null) tCoinsTotal.Value = dataManager.GetCoinsTotal().ToDisplay();
        if (bZoomMinus != null) bZoomMinus.Interactable = _zoom < MAX_ZOOM;
        if (bZoomPlus != null) bZoomPlus.Interactable = _zoom > 0;
    }

    /// <summary>Whether the rewarded auto-collect bonus runs (the bonuses panel arrives with the rewarded ads).</summary>
    public bool IsAutoCollectActive() => false;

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
    }

    /// <summary>Refreshes the tab groups after a button appeared; the tabs come with the full HUD.</summary>
    public void UpdateTabs()
    {
    }

    private List<ButtonBonus> AllButtons()
    {
        var list = new List<ButtonBonus>();
        GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
