using System.Globalization;

namespace Quarrox.Game;

/// <summary>
/// The player's progress: coin balance, lifetime total, the level's earnings, the level number and the minute stamp
/// from which time away is measured. Coins are unsigned 64-bit amounts stored as decimal text; every sum saturates at
/// the largest value instead of wrapping, so a balance can never turn small by overflowing.
/// </summary>
public class DataManager : ADataManager
{
    public const string COINS = "COINS";
    public const string COINSTOTAL = "COINSTOTAL";
    public const string COINSSHAPE = "COINSSHAPE";
    public const string TIMEMINUTES = "TIMEMINUTES";
    public const string LEVEL = "LEVEL";
    public const string PSEUDO = "PSEUDO";
    public const string NUMCHARACTER = "NUMCHARACTER";
    public const int DEFAULT_LEVEL = 1;
    public const ulong DEFAULT_COINS = 0;
    public const ulong MULTIPLY_COINS = 10;

    private static readonly string DefaultCoinsText = DEFAULT_COINS.ToString(CultureInfo.InvariantCulture);
    private readonly HashSet<string> _reportedBadEntries = new();
    private readonly Dictionary<string, (string Text, ulong Value)> _parsed = new(StringComparer.Ordinal);

    public DataManager() : base("", 1)
    {
    }

    // The level and the balance are read many times a frame (every card, tab and worker): kept while the store is
    // unchanged.
    private KeyStamp _levelStamp;
    private int _level;
    private KeyStamp _coinsStamp;
    private ulong _coins;
    private KeyStamp _totalStamp;
    private ulong _total;
    private KeyStamp _shapeStamp;
    private ulong _shape;

    public int GetLevel()
    {
        if (Unchanged(_levelStamp, LEVEL)) return _level;
        var stamp = StampOf(LEVEL, _levelStamp);
        _level = GetInt(LEVEL, DEFAULT_LEVEL);
        _levelStamp = stamp;
        return _level;
    }

    public int NextLevel()
    {
        int level = GetLevel();
        int next = level == int.MaxValue ? level : level + 1;
        SetInt(LEVEL, next);
        return next;
    }

    public int PrevLevel()
    {
        int level = Math.Max(GetLevel() - 1, DEFAULT_LEVEL);
        SetInt(LEVEL, level);
        return level;
    }

    public ulong GetCoins() => KeptAmount(COINS, ref _coinsStamp, ref _coins);

    /// <summary>Credits coins to the balance, then to the lifetime total and the level's earnings.</summary>
    public ulong AddCoins(ulong coins)
    {
        ulong balance = SaturatingAdd(GetCoins(), coins);
        SetAmount(COINS, balance, ref _coinsStamp, ref _coins);
        AddCoinsTotal(coins);
        AddCoinsShape(coins);
        return balance;
    }

    /// <summary>Takes coins from the balance; never below zero.</summary>
    public ulong SpendCoins(ulong coins)
    {
        ulong balance = GetCoins();
        balance = balance < coins ? 0 : balance - coins;
        SetAmount(COINS, balance, ref _coinsStamp, ref _coins);
        return balance;
    }

    public void ResetCoins() => SetString(COINS, DefaultCoinsText);

    // Read every frame by the HUD's counter: kept while its key is unchanged, like the balance.
    public ulong GetCoinsTotal() => KeptAmount(COINSTOTAL, ref _totalStamp, ref _total);

    public void AddCoinsTotal(ulong coins) => SetAmount(COINSTOTAL, SaturatingAdd(GetCoinsTotal(), coins), ref _totalStamp, ref _total);

    // Read with every credit: kept while its key is unchanged, like the balance.
    public ulong GetCoinsShape() => KeptAmount(COINSSHAPE, ref _shapeStamp, ref _shape);

    public void AddCoinsShape(ulong coins) => SetAmount(COINSSHAPE, SaturatingAdd(GetCoinsShape(), coins), ref _shapeStamp, ref _shape);

    public void ResetCoinsShape() => SetString(COINSSHAPE, DefaultCoinsText);

    /// <summary>Whole minutes since 1970-01-01 UTC, from the platform's wall clock.</summary>
    public long GetTimeMinutes() => World.Services.Clock.GetUtcNow().ToUnixTimeSeconds() / 60;

    /// <summary>Minutes since the previous measurement or shutdown; stores the new stamp.</summary>
    public long TimeMinutes()
    {
        long now = GetTimeMinutes();
        long stored = GetStamp(now);
        SetString(TIMEMINUTES, now.ToString(CultureInfo.InvariantCulture));
        return now - stored;
    }

    public string GetPseudo() => GetString(PSEUDO, "Player");

    public void SetPseudo(string pseudo) => SetString(PSEUDO, pseudo);

    public int GetNumCharacter() => GetInt(NUMCHARACTER, -1);

    public void SetNumCharacter(int num) => SetInt(NUMCHARACTER, num);

    public void UnlockNumCharacter(int num) => SetInt(NUMCHARACTER + num.ToString(CultureInfo.InvariantCulture), 1);

    public bool IsUnlockNumCharacter(int num)
    {
        UnlockNumCharacter(0);
        return GetInt(NUMCHARACTER + num.ToString(CultureInfo.InvariantCulture)) == 1;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SetString(TIMEMINUTES, GetTimeMinutes().ToString(CultureInfo.InvariantCulture));
    }

    public static ulong SaturatingAdd(ulong a, ulong b) => ulong.MaxValue - a < b ? ulong.MaxValue : a + b;

    private ulong GetAmount(string key)
    {
        var text = GetString(key, DefaultCoinsText);
        // Amounts are read many times a frame (every upgrade card compares its price): the text is parsed again only
        // when the store holds another text than the one last parsed.
        if (_parsed.TryGetValue(key, out var known) && ReferenceEquals(known.Text, text)) return known.Value;
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            _parsed[key] = (text, value);
            return value;
        }
        // A damaged entry reads as zero; it is reported once and left as it is until the game writes that amount.
        if (_reportedBadEntries.Add(key))
            World.Log.Warning($"[Data] the stored amount {GetKey(key)} is not a number ('{Clip(text)}'); reading it as 0");
        return 0;
    }

    private long GetStamp(long fallback)
    {
        var text = GetString(TIMEMINUTES, fallback.ToString(CultureInfo.InvariantCulture));
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        if (_reportedBadEntries.Add(TIMEMINUTES))
            World.Log.Warning($"[Data] the stored stamp {GetKey(TIMEMINUTES)} is not a number ('{Clip(text)}'); measuring from now");
        return fallback;
    }

    // An amount read again only after its key changed; the stamp is taken before the read, so the kept value is never
    // newer than the stamp it is kept under.
    private ulong KeptAmount(string key, ref KeyStamp stamp, ref ulong kept)
    {
        if (Unchanged(stamp, key)) return kept;
        var now = StampOf(key, stamp);
        kept = GetAmount(key);
        stamp = now;
        return kept;
    }

    // The amount just written is what the key now holds (digits need no cleaning), so its reader keeps it under the
    // stamp taken after the write instead of reading the key back.
    private void SetAmount(string key, ulong value, ref KeyStamp stamp, ref ulong kept)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        SetString(key, text);
        stamp = StampOf(key, stamp);
        kept = value;
    }

    private static string Clip(string s) => s.Length <= 32 ? s : s[..32] + "...";
}
