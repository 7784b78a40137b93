using System.Globalization;
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// One upgrade the player buys with coins: a persisted level, a value curve (linear or geometric) and a price that
/// grows with the square of the level. Every reader asks the button for its value when it needs it.
/// Prices and the level multiplier saturate at the largest coin amount instead of wrapping.
/// </summary>
public class ButtonBonus : LVBehaviour
{
    public enum Mode
    {
        Default = 0,
        Exp = 1,
    }

    public const int MAX_LEVEL_CAP = 1000;
    public const float REFRESH_SECONDS = 0.1f;

    public Mode mode = Mode.Default;
    public string field = "";
    public string title = "";
    public bool multiply;
    public ulong coins = 100;
    public int numWorldVisible;
    public int numWorldActive;
    public float start;
    public float step = 1f;
    public float max = 100f;
    public string displayValue = "";
    public string endSymbole = "";
    public Text? tPrice;
    public Text? tLevel;
    public Text? tName;
    public Button? bt;
    public Image? iLock;
    public Image? iLockWorkd;
    public Text? tLockWorkd;
    public Image? iReward;
    public int maxLevel = 1;

    /// <summary>Level a fresh save starts at (1 in play; a test or demo run may raise it).</summary>
    public int defaultLevel = 1;

    /// <summary>Short help shown when the pointer rests on the button.</summary>
    public string tooltip = "";

    private bool _lock = true;
    private bool _listening;

    /// <summary>After a purchase that raised the level: the value text before and after it, for the card to show.</summary>
    public event Action<string, string>? Bought;

    protected override void Awake()
    {
        base.Awake();
        maxLevel = ComputeMaxLevel();
        SetShown(iLock, ShowBtRewarded());
        if (game != null && game.AbBtAll())
        {
            numWorldVisible = 0;
            numWorldActive = 0;
        }
        UpdateUI();
        InvokeRepeatingUpdate();
    }

    private void InvokeRepeatingUpdate() =>
        World.Scheduler.Schedule(this, World.Random.Range(0.1f, 0.2f), RefreshIfChanged, realTime: false, interval: REFRESH_SECONDS);

    // What the card showed at its last refresh: the periodic refresh formats and sets nothing while these hold. The
    // balance counts only as whether it pays the price (the one thing the card shows of it), so the coins of every
    // hit do not refresh a card whose price is still out of reach, or still paid.
    private (bool Affordable, int Level, int MapLevel, bool Lock, bool WorldLocked, bool Interactable, CultureInfo Culture, int Notation) _shown;
    private bool _hasShown;
    private NumberForms? _forms;

    private NumberForms Forms => NumberForms.Of(World, ref _forms);

    private (bool, int, int, bool, bool, bool, CultureInfo, int) RefreshKey() =>
        (HaveEnoughMoney(), GetLevel(), MapLevel(), _lock, IsShown(iLockWorkd), bt?.Interactable ?? false, CultureInfo.CurrentCulture,
            Forms.Version);

    // The same inputs as the key, compared one by one and cheapest first, so an unchanged card stops at the first
    // that differs and builds nothing. The level, map level and price come from one read.
    private bool ShownStillHolds()
    {
        ref readonly var s = ref _shown;
        if (s.Lock != _lock || s.Interactable != (bt?.Interactable ?? false) || s.WorldLocked != IsShown(iLockWorkd)) return false;
        Read();
        return s.Level == _level
            && s.MapLevel == _mapLevel
            && s.Notation == Forms.Version
            && ReferenceEquals(s.Culture, CultureInfo.CurrentCulture)
            && s.Affordable == (dataManager.GetCoins() >= _price);
    }

    private void RefreshIfChanged()
    {
        if (_hasShown && ShownStillHolds()) return;
        UpdateUI();
    }

    protected override void OnEnable()
    {
        // Calls die when the button is hidden; a button shown again resumes its refresh.
        if (_listening) InvokeRepeatingUpdate();
    }

    protected override void Start()
    {
        _listening = true;
        bt?.OnClick.AddListener(OnClick);
    }

    // The level, the map level, the price and the value are read every frame by several readers (the map's spawn
    // check, cards, tabs): they are worked out together, again only after this button's key, the map level's key,
    // the store or one of the button's settings changed.
    private PreferenceWatch? _levelWatch;
    private PreferenceWatch? _mapWatch;
    private long _levelSeen;
    private long _mapSeen;
    // The settings the kept values were worked out from.
    private (string? Field, int Default, ulong Base, Mode Mode, float Start, float Step, bool Multiply) _read;
    private int _level;
    private int _mapLevel;
    private ulong _price;
    private float _value;

    private (string? Field, int Default, ulong Base, Mode Mode, float Start, float Step, bool Multiply) Settings =>
        (this.field, defaultLevel, coins, mode, start, step, multiply);

    private void Read()
    {
        var level = _levelWatch;
        if (level != null && level.Changes == _levelSeen && _mapWatch!.Changes == _mapSeen && _read == Settings
            && ReferenceEquals(level.Store, World.Services.Preferences)) return;
        ReadAgain();
    }

    private void ReadAgain()
    {
        var data = dataManager;
        // The stamps come before the reads, so a value is never newer than the stamp it is kept under.
        var levelStamp = data.StampOf(field, new KeyStamp(_levelWatch!, 0, _read.Field!));
        var mapStamp = data.StampOf(DataManager.LEVEL, new KeyStamp(_mapWatch!, 0, DataManager.LEVEL));
        _level = data.GetInt(field, defaultLevel);
        _mapLevel = data.GetLevel();
        _levelWatch = levelStamp.Watch;
        _levelSeen = levelStamp.Changes;
        _mapWatch = mapStamp.Watch;
        _mapSeen = mapStamp.Changes;
        _read = Settings;
        ulong multiplier = MultiplierAt(_mapLevel);
        _price = Price(coins, _level, multiplier);
        _value = ValueByLevel(_level, multiply, multiplier);
    }

    public int GetLevel()
    {
        Read();
        return _level;
    }

    private int MapLevel()
    {
        Read();
        return _mapLevel;
    }

    public float GetValueByLevel(int level, bool canMultiply = true) =>
        ValueByLevel(level, canMultiply && multiply, canMultiply && multiply ? GetBlocksShapeMultiply() : 1);

    private float ValueByLevel(int level, bool multiplied, ulong multiplier)
    {
        float value = mode == Mode.Exp
            ? start * MathF.Pow(step, level - 1)
            : start + step * (level - 1);
        if (multiplied) value *= multiplier;
        return value;
    }

    public float GetValue()
    {
        Read();
        return _value;
    }

    /// <summary>10 to the power (map level - 1), in single precision, saturating at the top of the range.</summary>
    public ulong GetBlocksShapeMultiply() => MultiplierAt(MapLevel());

    // The map level changes once a level.
    private ulong MultiplierAt(int mapLevel)
    {
        if (mapLevel != _multiplierLevel)
        {
            _multiplier = Multiplier(mapLevel);
            _multiplierLevel = mapLevel;
        }
        return _multiplier;
    }

    private int _multiplierLevel = int.MinValue;
    private ulong _multiplier;

    public static ulong Multiplier(int mapLevel)
    {
        float power = MathF.Pow(DataManager.MULTIPLY_COINS, mapLevel - 1);
        return ToUInt64Saturating(power);
    }

    /// <summary>Float to unsigned 64 bits: truncated, 0 below zero or for NaN, the largest value above the range.</summary>
    public static ulong ToUInt64Saturating(float value)
    {
        if (!(value > 0)) return 0;
        if (value >= 18446744073709551615f) return ulong.MaxValue;
        return (ulong)value;
    }

    /// <summary>Price of the next level: base price x level² x multiplier, saturating.</summary>
    public ulong GetCoins()
    {
        Read();
        return _price;
    }

    public static ulong Price(ulong basePrice, int level, ulong multiplier)
    {
        ulong l = (ulong)Math.Max(level, 0);
        return SaturatingMul(SaturatingMul(SaturatingMul(basePrice, l), l), multiplier);
    }

    private static ulong SaturatingMul(ulong a, ulong b)
    {
        ulong hi = Math.BigMul(a, b, out ulong lo);
        return hi != 0 ? ulong.MaxValue : lo;
    }

    public bool HaveEnoughMoney() => dataManager.GetCoins() >= GetCoins();

    public bool CanIncrease()
    {
        Read();
        return _level < maxLevel && (game.AbBtReward() || (dataManager.GetCoins() >= _price && !IsShown(iLockWorkd)));
    }

    public bool ShowBtRewarded() =>
        !IsShown(iLockWorkd) && field != "workers-nb" && GetLevel() == 1 && _lock;

    /// <summary>The button's click: lift the advert lock, buy, or buy for an advert.</summary>
    public void OnClick()
    {
        var ads = lvManager?.adsManager;
        if (ShowBtRewarded())
        {
            ads?.ShowRewarded(ok =>
            {
                if (ok) _lock = false;
            });
            return;
        }
        if (HaveEnoughMoney())
        {
            Increase();
            return;
        }
        ads?.ShowRewarded(ok =>
        {
            if (ok) Increase();
        });
        PlayEffect("Purchase", 0.9f, World.Random.Range(0.9f, 1.1f));
    }

    public void Increase()
    {
        string before = Bought != null ? GetValueDisplay() : "";
        if (HaveEnoughMoney()) dataManager.SpendCoins(GetCoins());
        bool raised = InscreaseLevel();
        if (raised) Statistics.Of(World).HireByField(field);
        game.menuGame.ResetBts();
        UpdateUI();
        if (raised) Bought?.Invoke(before, GetValueDisplay());
    }

    public void RewardIncrease(int lvl)
    {
        InscreaseLevel(lvl);
        game.menuGame.ResetBts();
        UpdateUI();
    }

    public bool InscreaseLevel()
    {
        int level = GetLevel();
        if (level + 1 > maxLevel) return false;
        dataManager.SetInt(field, level + 1);
        return true;
    }

    public bool InscreaseLevel(int lvl)
    {
        long next = (long)GetLevel() + lvl;
        dataManager.SetInt(field, (int)Math.Clamp(next, 1, int.MaxValue));
        return false;
    }

    public void Reset()
    {
        if (GameObject.Name == "ArenaSize")
        {
            SetActive(false);
            return;
        }
        int mapLevel = dataManager.GetLevel();
        if (GameObject.ActiveInHierarchy) SetActive(mapLevel > numWorldVisible);
        SetShown(iLockWorkd, mapLevel - 1 < numWorldActive);
        if (tLockWorkd != null) tLockWorkd.Value = I18nManager.Tr(this, "World {0}", (numWorldActive + 1).ToString(CultureInfo.InvariantCulture));
    }

    public void ResetData() => dataManager.DeleteKey(field);

    public void SetActive(bool active)
    {
        bool wasHidden = !GameObject.ActiveSelf;
        GameObject.SetActive(active);
        if (active && wasHidden)
        {
            Transform.LocalScale = new Vector3(0, 1, 0);
            var width = GetComponent<ScaledWidth>();
            width?.Apply();
            World.Tweens.To(Transform, () => Transform.LocalScale.X, x =>
            {
                Transform.LocalScale = Transform.LocalScale with { X = x };
                width?.Apply();
            }, 1f, 1.5f);
            game?.menuGame?.UpdateTabs();
        }
    }

    // What the texts were formatted from: a refresh that only saw the balance move formats nothing again.
    private (ulong Price, CultureInfo Culture, int Notation) _priceShown;
    private (float Value, bool Multiply, string Format, string Symbol, CultureInfo Culture, int Notation) _valueShown;
    private bool _textsShown;

    public void UpdateUI()
    {
        ulong price = GetCoins();
        SetShown(iReward, game.AbBtReward() && GetLevel() < maxLevel && dataManager.GetCoins() < price);
        var culture = CultureInfo.CurrentCulture;
        var forms = Forms;
        var priceKey = (price, culture, forms.Version);
        if (tPrice != null && (!_textsShown || priceKey != _priceShown)) tPrice.Value = forms.Short(price);
        var valueKey = (GetValue(), multiply, displayValue, endSymbole, culture, forms.Version);
        if (tLevel != null && (!_textsShown || !valueKey.Equals(_valueShown))) tLevel.Value = GetValueDisplay();
        _priceShown = priceKey;
        _valueShown = valueKey;
        _textsShown = true;
        bool interactable = CanIncrease();
        if (bt != null) bt.Interactable = interactable;
        if (tName != null) tName.Value = I18nManager.Tr(this, title);
        SetShown(iLock, ShowBtRewarded() && interactable);
        _shown = RefreshKey();
        _hasShown = true;
    }

    public string Display(float number)
    {
        var notation = Forms.Notation;
        if (multiply) return ((double)number).ToShort(notation, displayValue == "C" ? "C" : "N") + endSymbole;
        // Counts and speeds keep their own pattern; one that grew past a thousand follows the chosen notation.
        if (notation != NumberNotation.Short && MathF.Abs(number) >= 1000f)
            return LvIntegerExtensions.Exponent(number, notation, "N", CultureInfo.CurrentCulture) + endSymbole;
        return number.ToString(displayValue, CultureInfo.CurrentCulture) + endSymbole;
    }

    public string GetValueDisplay() => Display(GetValue());

    public bool IsFull() => GetLevel() >= maxLevel;

    public float GetValueMin() => GetValueByLevel(1, true);

    public float GetValueMax() => GetValueByLevel(maxLevel, true);

    public string GetValueMinDisplay() => Display(GetValueMin());

    public string GetValueMaxDisplay() => Display(GetValueMax());

    /// <summary>The highest level: the raw curve is followed while it stays within <see cref="max"/>.</summary>
    public int ComputeMaxLevel()
    {
        float V(int level) => GetValueByLevel(level, canMultiply: false);
        int level = 1;
        bool falling = V(1) > V(2);
        while (level < MAX_LEVEL_CAP)
        {
            float next = V(level + 1);
            if (falling ? next >= max : next <= max) level++;
            else break;
        }
        return level;
    }

    private static bool IsShown(Image? image) => image != null && image.GameObject.ActiveSelf;

    private static void SetShown(Component? c, bool shown)
    {
        if (c != null) c.GameObject.SetActive(shown);
    }
}
