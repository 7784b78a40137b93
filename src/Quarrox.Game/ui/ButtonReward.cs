using System.Globalization;
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// One slot of the reward tree: a gift drawn from its tier, opened by watching a rewarded ad, which then unlocks
/// the next slot. Its state is kept as "status-tier-id" under its own key.
/// </summary>
public class ButtonReward : AMenu
{
    private NumberForms? _forms;

    public enum Status
    {
        Locked = 0,
        Unlocked = 1,
        Watched = 2,
    }

    public const string DEFAULT_FIELD = "0-1-0";
    public const float COIN_SIZE = 150f;
    public const float WORKER_SIZE = 170f;

    /// <summary>How faint a gift, and the ad icon, read on a slot that is not open.</summary>
    public static readonly Color Faded = new(0f, 0f, 0f, 0.25f);

    public static readonly Color FadedIcon = new(1f, 1f, 1f, 0.25f);

    public Button? bPlay;
    public Image? iBG;
    public Image? iGift;
    public Text? tGift;
    public Image? iOverlay;
    public Image? iPlay;
    public Color cUnlocked = Color.White;
    public Color cLocked = Color.White;
    public string field = "";
    public Status status;
    public int tier = 1;
    public int giftId;
    public ButtonReward? next;

    /// <summary>The lock shown on a slot that is still closed (optional).</summary>
    public Image? iLock;

    /// <summary>The branch joining the slot to the trunk, coloured like its background (optional).</summary>
    public Image? iBranch;

    private Gift _currentGift;
    private bool _loaded;
    private int _shownNotation = -1;

    public Gift currentGift => _currentGift;

    private AdsManager? Ads => lvManager?.adsManager is { IsAlive: true } ads ? ads : null;

    protected override void Awake()
    {
        base.Awake();
        GetField();
    }

    protected override void Start()
    {
        UpdateUI();
        bPlay?.OnClick.AddListener(Watch);
    }

    protected override void OnEnable()
    {
        // Coin amounts follow the level being played, which may have changed since the slot was last shown.
        if (_loaded) UpdateUI();
    }

    protected override void Update()
    {
        // Open only while an ad can play: a press with none ready would do nothing the player could see.
        if (bPlay != null) bPlay.Interactable = status == Status.Unlocked && (Ads?.IsRewardBasedVideo() ?? false);
        if (_loaded && NumberForms.Of(World, ref _forms).Version != _shownNotation) UpdateUI();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_loaded) UpdateField();
    }

    /// <summary>Reads the slot back from its stored "status-tier-id"; a text that cannot be read draws a fresh gift.</summary>
    public void GetField()
    {
        var stored = dataManager.GetString(field, DEFAULT_FIELD);
        if (TryParse(stored, out var s, out var t, out var id) && id < resourcesManager.GetTier(t).Count)
        {
            status = s;
            tier = t;
            giftId = id;
            _currentGift = resourcesManager.GetGift(tier, giftId);
            _loaded = true;
            return;
        }
        // A damaged save, or a tier that lost gifts since: keep what can be read of the state, never a watched slot
        // back to open (its gift was granted).
        var keep = TryStatus(stored, out var st) ? st : Status.Locked;
        int keepTier = TryTier(stored, out var tt) ? tt : tier;
        World.Log.Warning($"[RewardTree] slot '{field}' stored '{stored}', which names no gift; a new tier-{keepTier} gift is drawn");
        _loaded = true;
        SetupReward(keep, keepTier);
    }

    public void UpdateField()
    {
        dataManager.SetString(field, Format(status, tier, giftId));
    }

    public static string Format(Status status, int tier, int giftId) =>
        ((int)status).ToString(CultureInfo.InvariantCulture) + "-" + tier.ToString(CultureInfo.InvariantCulture) + "-"
        + giftId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Draws a new gift of <paramref name="newTier"/> for the slot and stores it at once.</summary>
    public void SetupReward(Status newStatus, int newTier)
    {
        var asset = resourcesManager.GetGift(newTier);
        giftId = asset.id;
        status = newStatus;
        tier = newTier;
        _currentGift = asset.gift;
        _loaded = true;
        UpdateField();
        UpdateUI();
    }

    public void UpdateUI()
    {
        bool open = status == Status.Unlocked;
        if (iGift != null)
        {
            iGift.Color = open ? Color.White : Faded;
            iGift.Sprite = _currentGift.sprite;
            float size = _currentGift.type == GiftManager.Type.Coin ? COIN_SIZE : WORKER_SIZE;
            iGift.RectTransform.SizeDelta = new Vector2(size, size);
        }
        if (iPlay != null && status != Status.Unlocked) iPlay.Color = FadedIcon;
        else if (iPlay != null) iPlay.Color = Color.White;
        iOverlay?.GameObject.SetActive(status == Status.Watched);
        iLock?.GameObject.SetActive(status == Status.Locked);
        if (iBG != null) iBG.Color = status == Status.Locked ? cLocked : cUnlocked;
        if (iBranch != null) iBranch.Color = status == Status.Locked ? cLocked : cUnlocked;
        if (bPlay != null) bPlay.Interactable = open && (Ads?.IsRewardBasedVideo() ?? false);
        _shownNotation = NumberForms.Of(World, ref _forms).Version;
        if (tGift != null)
            tGift.Value = _currentGift.type == GiftManager.Type.Coin
                ? NumberForms.Of(World, ref _forms).Short(CoinAmount())
                : "x" + _currentGift.nbr.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The coins a coin gift brings on the level being played: its amount times the level's multiplier, the factor
    /// every price grows by, so a gift buys about as much on any level.
    /// </summary>
    public ulong CoinAmount()
    {
        ulong multiplier = ButtonBonus.Multiplier(dataManager.GetLevel());
        ulong hi = Math.BigMul(_currentGift.nbr, multiplier, out ulong lo);
        return hi != 0 ? ulong.MaxValue : lo;
    }

    /// <summary>Grants the slot's gift: coins to the balance, or levels on the kind's upgrade.</summary>
    public void Gift()
    {
        var hud = game.menuGame;
        int levels = unchecked((int)_currentGift.nbr);
        Statistics.Of(World).TreeGift(_currentGift.type, levels);
        switch (_currentGift.type)
        {
            case GiftManager.Type.Coin: dataManager.AddCoins(CoinAmount()); break;
            case GiftManager.Type.Witch: hud.bbWorkersWitchNb.RewardIncrease(levels); break;
            case GiftManager.Type.Wizard: hud.bbWorkersWizardNb.RewardIncrease(levels); break;
            case GiftManager.Type.Golem: hud.bbWorkersGolemNb.RewardIncrease(levels); break;
            case GiftManager.Type.Miner: hud.bbWorkersNb.RewardIncrease(levels); break;
            case GiftManager.Type.Rusher: hud.bbWorkersRusherNb.RewardIncrease(levels); break;
            case GiftManager.Type.Big: hud.bbWorkersBigNb.RewardIncrease(levels); break;
            // No upgrade counts Bomber workers; the content has no such gift.
            case GiftManager.Type.Bomber: break;
        }
    }

    /// <summary>The slot's click: a rewarded ad, and only once it paid out, the next slot, this one watched, the gift.</summary>
    public void Watch()
    {
        var ads = Ads;
        if (ads == null || status != Status.Unlocked) return;
        ads.ShowRewarded(ok =>
        {
            if (!ok || !IsAlive || status != Status.Unlocked) return;
            if (next != null)
            {
                next.status = Status.Unlocked;
                next.UpdateUI();
                // Stored at once rather than at exit: a run cut short must neither lose the gift's slot nor offer it twice.
                next.UpdateField();
            }
            status = Status.Watched;
            UpdateUI();
            UpdateField();
            Gift();
            World.Log.Info($"[RewardTree] slot '{field}' watched: {GiftText()}");
        });
    }

    private string GiftText() => _currentGift.type == GiftManager.Type.Coin
        ? CoinAmount().ToString(CultureInfo.InvariantCulture) + " coins"
        : _currentGift.nbr.ToString(CultureInfo.InvariantCulture) + " x " + _currentGift.type;

    /// <summary>"status-tier-id" with a known status, a tier from 1 to 3 and an id of 0 or more.</summary>
    public static bool TryParse(string text, out Status status, out int tier, out int giftId)
    {
        status = Status.Locked;
        tier = 1;
        giftId = 0;
        var parts = text.Split('-');
        if (parts.Length != 3) return false;
        if (!TryStatus(text, out status)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out tier) || tier < 1 || tier > 3) return false;
        return int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out giftId);
    }

    private static bool TryStatus(string text, out Status status)
    {
        status = Status.Locked;
        int dash = text.IndexOf('-');
        var head = dash < 0 ? text : text[..dash];
        if (!int.TryParse(head, NumberStyles.None, CultureInfo.InvariantCulture, out int s) || s > (int)Status.Watched) return false;
        status = (Status)s;
        return true;
    }

    private static bool TryTier(string text, out int tier)
    {
        tier = 1;
        var parts = text.Split('-');
        return parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out tier) && tier >= 1 && tier <= 3;
    }
}
