using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The menu that ends a level: a new world after a rewarded ad (next level, coins and upgrades back to the start),
/// doubled coins after a rewarded ad (same level again), or next after an interstitial (same level again).
/// </summary>
public class MenuWin : AMenu
{
    public GameObject? gFinish;
    public GameObject? gNotFinish;
    public Button? bRewardNewWorld;
    public Button? bRewardCoins;
    public Button? bNext;

    // What the choices bring, spelled out before the player picks one.
    public Text? tCoins;
    public Text? tNewWorld;
    public Text? tNewWorldInfo;
    public Text? tRewardCoins;
    public Text? tNext;

    private ulong _shownHouse = ulong.MaxValue;
    private ulong _shownBalance = ulong.MaxValue;
    private int _shownLevel = -1;
    private int _shownNotation = -1;

    private AdsManager? Ads => lvManager?.adsManager is { IsAlive: true } ads ? ads : null;

    private ulong HouseCoins => game.map is { IsAlive: true } map && map.house != null ? map.house.coins : 0;

    protected override void Start()
    {
        bRewardNewWorld?.OnClick.AddListener(NewWorld);
        bRewardCoins?.OnClick.AddListener(RewardCoins);
        bNext?.OnClick.AddListener(Next);
    }

    public override void Display()
    {
        base.Display();
        bool cleared = game.map == null || !game.map.IsAlive || game.map.IsEmpty();
        gFinish?.SetActive(cleared);
        gNotFinish?.SetActive(!cleared);
        _shownLevel = -1;
        Refresh();
    }

    protected override void Update()
    {
        bool ready = Ads?.IsRewardBasedVideo() ?? false;
        if (bRewardNewWorld != null) bRewardNewWorld.Interactable = ready;
        if (bRewardCoins != null) bRewardCoins.Interactable = ready;
        if (bNext != null) bNext.Interactable = true;
        Refresh();
    }

    /// <summary>New world, after a rewarded ad: the level advances and the upgrades are erased before the rebuild.</summary>
    public void NewWorld()
    {
        var ads = Ads;
        if (ads == null) return;
        ads.ShowRewarded(ok =>
        {
            if (!ok || !IsAlive || game.state != Game.States.Win) return;
            dataManager.NextLevel();
            game.menuGame.ResetBtsData();
            dataManager.ResetCoins();
            dataManager.ResetCoinsShape();
            Play();
        });
    }

    /// <summary>Twice the coins banked on this map, after a rewarded ad, and the same level again.</summary>
    public void RewardCoins()
    {
        var ads = Ads;
        if (ads == null) return;
        ads.ShowRewarded(ok =>
        {
            if (!ok || !IsAlive || game.state != Game.States.Win) return;
            ulong coins = HouseCoins;
            dataManager.AddCoins(DataManager.SaturatingAdd(coins, coins));
            Play();
        });
    }

    /// <summary>The same level again, after an interstitial when one may show (at once otherwise).</summary>
    public void Next()
    {
        var ads = Ads;
        if (ads == null) Play();
        else ads.ShowInterstitial(Play, -1f, false);
    }

    private void Play()
    {
        if (!IsAlive || game.state != Game.States.Win) return;
        // The clock ran double while the workers came home; the next field starts at normal speed.
        Time.TimeScale = 1f;
        game.state = Game.States.Playing;
    }

    private void Refresh()
    {
        ulong house = HouseCoins, balance = dataManager.GetCoins();
        int level = dataManager.GetLevel();
        var forms = NumberForms.Of(World);
        if (house == _shownHouse && balance == _shownBalance && level == _shownLevel && forms.Version == _shownNotation) return;
        _shownNotation = forms.Version;
        _shownHouse = house;
        _shownBalance = balance;
        _shownLevel = level;
        if (tCoins != null) tCoins.Value = forms.Full(house);
        if (tRewardCoins != null) tRewardCoins.Value = I18nManager.Tr(this, "Double coins: +{0}", forms.Full(DataManager.SaturatingAdd(house, house)));
        int next = level == int.MaxValue ? level : level + 1;
        if (tNewWorld != null) tNewWorld.Value = I18nManager.Tr(this, "New world: level {0}", next);
        if (tNewWorldInfo != null)
            tNewWorldInfo.Value = I18nManager.Tr(this, "A new world starts from scratch: every upgrade back to level 1 and your {0} coins to 0.", forms.Full(balance));
        if (tNext != null) tNext.Value = I18nManager.Tr(this, "Play level {0} again", level);
    }
}
