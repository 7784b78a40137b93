using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>
/// The game flow: holds the state of the level being played, builds the map of the current level and is the anchor
/// through which every component finds the menus and the live map.
/// </summary>
public class Game : LVBehaviour
{
    public enum States
    {
        None = 0,
        Playing = 1,
        Winining = 2,
        Win = 3,
    }

    public const string NOTIFICATION_COINS = "coins";

    private States _state = States.None;

    public MenuGame menuGame = null!;
    public MenuWin menuWin = null!;
    public MenuGift menuGift = null!;
    public MenuRewardTree? menuReward;
    public GiftManager rewardManager = null!;
    public PushNotificationManager? pushNotificationManager;
    public ThanksButton? thanksButton;
    private Map? _map;

    public Map? map
    {
        get => _map;
        set => _map = value;
    }

    public States state
    {
        get => _state;
        set
        {
            if (value == _state) return;
            _state = value;
            // A field that reached its win menu in an earlier session (quit there) comes back to it: that win was
            // counted and reported when it was made.
            bool wonBefore = value == States.Win && map is { IsAlive: true, RestoredWinCounted: true };
            if (!wonBefore)
                Statistics.Of(World).StateChanged(value, dataManager.GetLevel(), Time.TimeAsDouble, map is { IsAlive: true, Restored: true });
            switch (value)
            {
                case States.Win:
                    if (!wonBefore) lvManager?.OnGameFinished(levelComplete: true, score: 0);
                    menuWin.Display();
                    break;
                case States.Playing:
                    Reset();
                    lvManager?.OnGameStarted(dataManager.GetLevel());
                    menuWin.Hide();
                    break;
            }
        }
    }

    public bool AbSun() => false;
    public bool AbBtReward() => false;
    public bool AbBonusCoins() => false;
    public bool AbBtAll() => true;
    public bool AbExpoMap() => lvManager?.abTestingManager?.IsPlayerSample("expo-map") == true;

    /// <summary>Replaces the live map with a fresh one for the current level.</summary>
    public void Reset()
    {
        if (_map != null && _map.IsAlive)
        {
            // The old field leaves play at once (its walkable area, colliders and workers) so the new one is the only
            // field from here on; the object itself goes at the end of the frame.
            _map.GameObject.SetActive(false);
            World.Destroy(_map.GameObject);
        }
        _map = null;
        var template = resourcesManager.GetMap();
        if (template == null)
        {
            World.Log.Error($"[Game] no map template for level {dataManager.GetLevel()}; the field stays empty");
        }
        else
        {
            _map = template.Instantiate(World, Transform);
        }
        menuGame.Reset();
    }

    protected override void Start()
    {
        World.Screen.SleepTimeout = 300;
        game.state = States.Playing;
        menuGift.Display();
        pushNotificationManager?.DeleteNotification(NOTIFICATION_COINS);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (pushNotificationManager == null || menuGift == null) return;
        ulong amount = menuGift.GetCoinsGift(100000);
        string message = Utils.DisplayNumber(amount, "N") + " coins are waiting for YOU!";
        pushNotificationManager.SendNotification(NOTIFICATION_COINS, "Quarrox", message, MenuGift.HOURS_MAX * 60);
    }
}
