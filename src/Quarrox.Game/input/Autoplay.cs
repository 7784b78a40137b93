using System.Numerics;
using System.Runtime.InteropServices;
using Quarrox.Engine;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// A bot that plays as a person would: it only presses the screen. A few times a second it taps a column it can see;
/// now and then it buys the cheapest upgrade it can afford by pressing that upgrade's button (swiping the row of
/// upgrades first when the button is out of view); on a won level it takes the new world when a rewarded ad is ready
/// (waiting a little for one to load), else the plain way on. The rewards it takes as a player would: the offline
/// gift (tripled when an ad is ready), one of the bonuses when their panel opens, the speed boost whenever it is idle,
/// and now and then the reward tree, where it watches the open slot and goes back. An ad on screen it watches to the
/// end, pressing nothing until the reward is in, then closes it with its close button. Its choices come from its own
/// random source seeded from the world's seed, so a seed replays the same game.
/// </summary>
public class Autoplay : LVBehaviour
{
    public const float TAP_INTERVAL = 0.25f;
    public const float SHOP_INTERVAL = 0.5f;
    public const int HOLD_FRAMES = 2;

    /// <summary>Real seconds the bot waits on a won level for a rewarded ad to load before it takes the plain way on.</summary>
    public const float WAIT_FOR_AD = 12f;

    /// <summary>Real seconds between two visits to the reward tree, and between two tries of an offer that gave nothing.</summary>
    public const float TREE_INTERVAL = 120f;
    public const float RETRY_INTERVAL = 5f;

    private readonly Queue<Action> _steps = new();
    private SeededRandom _random = null!;
    private float _nextTap;
    private float _nextShop;
    private int _wait;

    /// <summary>Purchases made by pressing upgrade buttons, by button name.</summary>
    public Dictionary<string, int> Purchases { get; } = new();

    /// <summary>Taps pressed on the field so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Game time at which each level was won, in order.</summary>
    public List<(int Level, float Seconds)> Wins { get; } = new();

    /// <summary>Full-screen ads the bot watched to their close, and rewarded ones among them watched to the reward.</summary>
    public int AdsWatched { get; private set; }
    public int RewardsWatched { get; private set; }

    /// <summary>Win-menu choices pressed, by button name.</summary>
    public Dictionary<string, int> WinChoices { get; } = new();

    /// <summary>Offline gifts taken.</summary>
    public int GiftsTaken { get; private set; }

    /// <summary>Map bonuses started from the bonuses panel, speed boosts started, and reward-tree slots watched.</summary>
    public int BonusesTaken { get; private set; }
    public int BoostsTaken { get; private set; }
    public int TreeSlotsTaken { get; private set; }

    private float _nextBonusTry;
    private float _nextBoostTry;
    private float _nextTreeVisit = 30f;
    private bool _treeSlotPressed;
    // What the rewards looked like last frame: a reward counts when it turns on, not when its button is pressed (the
    // ad may fail, or be closed early).
    private bool _bonusWasRunning;
    private bool _boostWasRunning;
    private int _treeWatched;

    private float _nextPanelPress;
    private float _giftSince = -1f;
    private float _levelStart;
    private float _winSince;
    private Game.States _lastState = Game.States.None;

    protected override void Awake()
    {
        base.Awake();
        _random = new SeededRandom(World.Random.Seed ^ 0x5EED_B07UL);
    }

    protected override void Update()
    {
        CountRewards();
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (_steps.Count > 0)
        {
            _steps.Dequeue()();
            return;
        }
        // An ad covers everything: nothing else is pressed until it has been watched and closed.
        if (WatchAd()) return;
        if (PressPanels()) return;
        float now = Time.Time;
        var state = game.state;
        if (state != _lastState)
        {
            if (state == Game.States.Playing) _levelStart = now;
            if (state == Game.States.Win)
            {
                Wins.Add((dataManager.GetLevel(), now - _levelStart));
                _winSince = Time.UnscaledTime;
            }
            _lastState = state;
        }
        if (state == Game.States.Win)
        {
            PressWinMenu();
            return;
        }
        if (state != Game.States.Playing) return;
        if (PressRewards()) return;
        if (now >= _nextShop)
        {
            _nextShop = now + SHOP_INTERVAL;
            if (TryBuy()) return;
        }
        if (now >= _nextTap)
        {
            _nextTap = now + TAP_INTERVAL;
            TapColumn();
        }
    }

    /// <summary>
    /// The full-screen ad of the local ad network, if one is up: wait (real time, the ad's own clock) until it can be
    /// closed with its reward in, then press its close button. True while an ad is on screen.
    /// </summary>
    private bool WatchAd()
    {
        if (World.Services.Ads is not LocalAdNetwork network) return false;
        var screen = network.Screen;
        if (screen.ShowingFormat is not { } format) return false;
        bool done = format == AdFormat.Rewarded ? screen.RewardEarned : screen.CanClose;
        if (!done || screen.IsConfirmOpen) return true;
        var close = screen.closeButton;
        if (!close.GameObject.ActiveInHierarchy) return true;
        AdsWatched++;
        if (format == AdFormat.Rewarded) RewardsWatched++;
        Press(Centre(close), null);
        // Let the ad's close reach the game before looking again.
        _steps.Enqueue(() => _wait = 10);
        return true;
    }

    /// <summary>The panels that wait for the player: the offline gift (tripled when an ad is ready) and the cube counter.</summary>
    private bool PressPanels()
    {
        var gift = game.menuGift;
        if (gift != null && gift.GameObject.ActiveInHierarchy)
        {
            // The tripled gift needs a rewarded ad: give one a moment to load, as for the win menu's choice.
            if (_giftSince < 0) _giftSince = Time.UnscaledTime;
            bool tripled = gift.bReward is { Interactable: true };
            if (!tripled && Time.UnscaledTime - _giftSince < WAIT_FOR_AD) return true;
            var take = tripled ? gift.bReward : gift.bCoins;
            if (take != null) Press(Centre(take), () => GiftsTaken++);
            _wait = 30;
            return true;
        }
        _giftSince = -1f;
        var counter = game.thanksButton;
        if (counter == null || !counter.doneWithTimer) return false;
        if (counter.button is { } thanks && thanks.GameObject.ActiveInHierarchy && Time.UnscaledTime >= _nextPanelPress)
        {
            Press(Centre(thanks), null);
            _nextPanelPress = Time.UnscaledTime + 1f;
        }
        return true;
    }

    private void CountRewards()
    {
        bool bonus = game.menuGame?.IsAnyBonusRunning() ?? false;
        if (bonus && !_bonusWasRunning) BonusesTaken++;
        _bonusWasRunning = bonus;
        bool boost = game.menuGame?.bonusSpeed is { } speed && speed.IsActive();
        if (boost && !_boostWasRunning) BoostsTaken++;
        _boostWasRunning = boost;
        int watched = 0;
        if (game.menuReward is { } tree)
        {
            var slots = tree.buttonRewards;
            for (int i = 0; i < slots.Count; i++)
                if (slots[i].status == ButtonReward.Status.Watched) watched++;
        }
        // A tree renewed at a new start counts from its own slots again.
        if (watched > _treeWatched) TreeSlotsTaken += watched - _treeWatched;
        _treeWatched = watched;
    }

    private bool AdReady => lvManager?.adsManager is { IsAlive: true } ads && ads.IsRewardBasedVideo();

    /// <summary>The rewards offered on the field: a bonus, the speed boost, the reward tree. True when it pressed one.</summary>
    private bool PressRewards()
    {
        float real = Time.UnscaledTime;
        var hud = game.menuGame;
        var tree = game.menuReward;
        if (tree != null && tree.GameObject.ActiveInHierarchy) return PressTree(tree, real);
        if (hud == null || !hud.GameObject.ActiveInHierarchy) return false;
        if (hud.bonusesReward is { IsOpen: true } bonuses && !hud.IsAnyBonusRunning() && real >= _nextBonusTry && AdReady)
        {
            _nextBonusTry = real + RETRY_INTERVAL;
            var offers = bonuses.GetButtons();
            int shown = 0;
            foreach (var b in offers)
                if (Pressable(b.bt)) shown++;
            if (shown > 0)
            {
                int pick = _random.Range(0, shown);
                foreach (var b in offers)
                {
                    if (!Pressable(b.bt)) continue;
                    if (pick-- > 0) continue;
                    Press(Centre(b.bt), null);
                    return true;
                }
            }
        }
        if (hud.bonusSpeed is { } speed && !speed.IsActive() && Pressable(speed.bt) && real >= _nextBoostTry)
        {
            _nextBoostTry = real + RETRY_INTERVAL;
            Press(Centre(speed.bt!), null);
            return true;
        }
        if (tree != null && tree.rewardsOn && real >= _nextTreeVisit && AdReady && Pressable(hud.bRewardTree))
        {
            _nextTreeVisit = real + TREE_INTERVAL;
            _treeSlotPressed = false;
            Press(Centre(hud.bRewardTree!), null);
            _wait = 20;
            return true;
        }
        return false;
    }

    // One slot a visit, then back to the field.
    private bool PressTree(MenuRewardTree tree, float real)
    {
        if (!_treeSlotPressed)
        {
            var slots = tree.buttonRewards;
            for (int i = 0; i < slots.Count; i++)
            {
                if (slots[i].status != ButtonReward.Status.Unlocked || !Pressable(slots[i].bPlay)) continue;
                _treeSlotPressed = true;
                Press(Centre(slots[i].bPlay!), null);
                _wait = 20;
                return true;
            }
            // No ad yet: wait a little for one, as a player would, then leave.
            if (real < _nextTreeVisit - TREE_INTERVAL + WAIT_FOR_AD) return true;
        }
        if (Pressable(tree.bBack)) Press(Centre(tree.bBack!), null);
        _wait = 20;
        return true;
    }

    private static bool Pressable(Button? button) =>
        button != null && button.Interactable && button.GameObject.ActiveInHierarchy;

    private void PressWinMenu()
    {
        var menu = game.menuWin;
        if (menu == null || !menu.GameObject.ActiveInHierarchy) return;
        var choice = menu.bRewardNewWorld;
        if (choice == null || !choice.Interactable || !choice.GameObject.ActiveInHierarchy)
        {
            // No rewarded ad yet: give it a moment to load, then play on the plain way.
            if (Time.UnscaledTime - _winSince < WAIT_FOR_AD) return;
            choice = menu.bNext;
        }
        if (choice == null || !choice.Interactable || !choice.GameObject.ActiveInHierarchy) return;
        var name = choice.GameObject.Name;
        Press(Centre(choice), () => WinChoices[name] = WinChoices.GetValueOrDefault(name) + 1);
        _wait = 30;
    }

    private void TapColumn()
    {
        var map = game.map;
        var camera = cam?.lvCamera;
        if (map == null || camera == null) return;
        // The live list, not a copy: the field changes between most taps.
        var columns = map.Columns;
        int count = columns.Count;
        if (count == 0) return;
        var cubes = columns is List<Cube> list ? CollectionsMarshal.AsSpan(list) : default;
        bool direct = cubes.Length == count;
        // From a random place in the field, the first column in view gets the tap, as an eye picks a target.
        int start = _random.Range(0, count);
        // Every 7919th column from there, round the field: (start + attempt * 7919) % count, one step at a time.
        int index = start, step = 7919 % count;
        int attempts = Math.Min(count, 64);
        // The columns are tried in that order; which of a batch are standing is read for the whole batch first, so
        // the reads of scattered columns overlap instead of waiting for one another (nothing a try does changes them).
        const int Batch = 16;
        Span<int> batch = stackalloc int[Batch];
        for (int done = 0; done < attempts; done += Batch)
        {
            int n = Math.Min(Batch, attempts - done);
            uint standing = 0;
            for (int k = 0; k < n; k++, index = index + step >= count ? index + step - count : index + step)
            {
                batch[k] = index;
                var c = direct ? cubes[index] : columns[index];
                if (c.IsAlive & c.height >= 1) standing |= 1u << k;
            }
            // Then whether their blocks are shown, for the standing ones only (a fallen column's may be gone).
            uint shown = 0;
            for (int k = 0; k < n; k++)
            {
                if ((standing & (1u << k)) == 0) continue;
                var c = direct ? cubes[batch[k]] : columns[batch[k]];
                if (c.cube.ActiveSelf) shown |= 1u << k;
            }
            for (int k = 0; k < n; k++)
            {
                if ((shown & (1u << k)) == 0) continue;
                var c = direct ? cubes[batch[k]] : columns[batch[k]];
                var p = camera.WorldToScreenPoint(c.GetPosHeight() - new Vector3(0, 0.1f, 0));
                var point = new Vector2(p.X, p.Y);
                if (p.Z <= 0 || !OnScreen(point) || World.Ui.Raycast(point) != null) continue;
                Taps++;
                Press(point, null);
                return;
            }
        }
    }

    private bool TryBuy()
    {
        ulong coins = dataManager.GetCoins();
        ButtonBonus? best = null;
        ulong bestPrice = ulong.MaxValue;
        // Indexed: a foreach over the read-only list would box its enumerator.
        var buttons = game.menuGame.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == null || b.bt == null || !b.GameObject.ActiveInHierarchy || !b.bt.Interactable) continue;
            ulong price = b.GetCoins();
            if (price > coins || price >= bestPrice) continue;
            best = b;
            bestPrice = price;
        }
        if (best == null) return false;
        var target = best;
        var centre = Centre(target.bt!);
        if (!IsVisible(target.bt!, centre))
        {
            SwipeToward(target.bt!);
            return true;
        }
        Press(centre, () =>
        {
            Purchases[target.GameObject.Name] = Purchases.GetValueOrDefault(target.GameObject.Name) + 1;
        });
        return true;
    }

    /// <summary>Drags the row holding the button so that the button comes into view.</summary>
    private void SwipeToward(Button button)
    {
        var scroll = button.GetComponentInParent<ScrollRect>();
        var viewport = scroll?.Viewport ?? scroll?.GetComponent<RectTransform>();
        if (viewport == null) return;
        var view = viewport.GetScreenRect();
        var centre = Centre(button);
        float dx = Math.Clamp(view.Center.X - centre.X, -view.Width * 0.4f, view.Width * 0.4f);
        var from = new Vector2(view.Center.X, view.Y + view.Height * 0.2f);
        var gestures = World.Gestures;
        _steps.Enqueue(() => gestures.PointerDown(from));
        const int moves = 6;
        for (int i = 1; i <= moves; i++)
        {
            var p = from + new Vector2(dx * i / moves, 0);
            _steps.Enqueue(() => gestures.PointerMove(p));
        }
        var end = from + new Vector2(dx, 0);
        _steps.Enqueue(() => gestures.PointerUp(end));
        // Let the row settle before looking again.
        _steps.Enqueue(() => _wait = 20);
    }

    private void Press(Vector2 point, Action? after)
    {
        var gestures = World.Gestures;
        gestures.PointerDown(point);
        _wait = HOLD_FRAMES;
        _steps.Enqueue(() =>
        {
            gestures.PointerUp(point);
            after?.Invoke();
        });
    }

    private bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < World.Screen.Width && p.Y < World.Screen.Height;

    private bool IsVisible(Button button, Vector2 centre)
    {
        if (!OnScreen(centre)) return false;
        var graphic = button.TargetGraphic ?? button.GetComponent<Graphic>();
        if (graphic == null) return true;
        var clip = graphic.GetScreenClipRect();
        return clip.Contains(centre) && World.Ui.Raycast(centre)?.GameObject.GetComponentInParent<Button>() == button;
    }

    private static Vector2 Centre(Component c)
    {
        var rt = c.GetComponent<RectTransform>();
        return rt == null ? Vector2.Zero : rt.GetScreenRect().Center;
    }
}
