using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quarrox.Game;

/// <summary>
/// The player's all-time figures: time played (game and real), levels won with the best time of each level number,
/// columns cleared, taps, workers hired by kind, bonuses and ads taken. One per world; the game's own events count
/// into it and <see cref="StatisticsKeeper"/> keeps it in the progress store as one compact JSON record
/// (<see cref="KEY"/>). The lifetime coin total is not copied here: the progress already keeps it.
/// </summary>
public sealed class Statistics
{
    /// <summary>The progress store's key of the record.</summary>
    public const string KEY = "STATS";

    /// <summary>The record's layout; a record of a higher number comes from a newer game.</summary>
    public const int VERSION = 1;

    /// <summary>Level numbers whose best time is kept (the highest ones): enough for any panel, bounded for the save.</summary>
    public const int MAX_BEST_LEVELS = 100;

    /// <summary>Kinds in the order of <see cref="GiftManager.Type"/> (the first seven), as the record names them.</summary>
    public static readonly string[] KindNames = { "Witch", "Wizard", "Golem", "Bomber", "Miner", "Rusher", "Big" };

    public const int KINDS = 7;

    private readonly long[] _hired = new long[KINDS];
    private readonly SortedDictionary<int, double> _best = new();

    private double _gameSeconds, _realSeconds;
    private long _levelsWon, _columns, _taps, _mapBonuses, _speedBoosts, _gifts, _treeSlots, _rewardedAds, _interstitialAds;

    public double GameSeconds => _gameSeconds;
    public double RealSeconds => _realSeconds;
    public long LevelsWon => _levelsWon;
    public long ColumnsCleared => _columns;
    public long Taps => _taps;
    public long MapBonuses => _mapBonuses;
    public long SpeedBoosts => _speedBoosts;
    public long Gifts => _gifts;
    public long TreeSlots => _treeSlots;
    public long RewardedAds => _rewardedAds;
    public long InterstitialAds => _interstitialAds;

    /// <summary>Grows by one with every change, so a keeper or a panel can tell that something moved.</summary>
    public long Changes { get; private set; }

    /// <summary>Game time at which the level being played began (this session's clock), or NaN when none runs.</summary>
    private double _levelStart = double.NaN;

    /// <summary>The world's record (empty until its keeper has read the save).</summary>
    public static Statistics Of(Quarrox.Engine.Scene.World world) => world.Local<Statistics>();

    public long Hired(GiftManager.Type kind) => (int)kind is >= 0 and < KINDS ? _hired[(int)kind] : 0;

    public long HiredTotal()
    {
        long sum = 0;
        foreach (var n in _hired) sum = sum > long.MaxValue - n ? long.MaxValue : sum + n;
        return sum;
    }

    /// <summary>Best winning time (game seconds) per level number, lowest level first.</summary>
    public IReadOnlyDictionary<int, double> BestTimes => _best;

    /// <summary>Copies the best times of the <paramref name="count"/> highest level numbers, highest first, into <paramref name="into"/>.</summary>
    public void HighestBest(int count, List<KeyValuePair<int, double>> into)
    {
        into.Clear();
        foreach (var pair in _best.Reverse())
        {
            if (into.Count >= count) break;
            into.Add(pair);
        }
    }

    // ---- counting (the game's events) ----------------------------------------------------------------------------

    /// <summary>Time passed in a frame: game time (scaled, stopped while paused) and real time.</summary>
    public void AddTime(float gameDelta, float realDelta)
    {
        bool game = gameDelta > 0 && float.IsFinite(gameDelta), real = realDelta > 0 && float.IsFinite(realDelta);
        if (game) _gameSeconds += gameDelta;
        if (real) _realSeconds += realDelta;
        if (game || real) Changes++;
    }

    /// <summary>A tap of the player's finger that mined a column.</summary>
    public void Tap() => Count(ref _taps);

    /// <summary>A column mined down to nothing, by anyone.</summary>
    public void ColumnCleared() => Count(ref _columns);

    /// <summary>Workers of one kind hired, bought or given.</summary>
    public void Hire(GiftManager.Type kind, int count = 1)
    {
        int i = (int)kind;
        if (i < 0 || i >= KINDS || count <= 0) return;
        Count(ref _hired[i], count);
    }

    /// <summary>A purchase of a worker-count upgrade (by its stored field), one more worker of its kind.</summary>
    public void HireByField(string field)
    {
        var kind = KindOfField(field);
        if (kind != null) Hire(kind.Value);
    }

    public static GiftManager.Type? KindOfField(string field) => field switch
    {
        "workers-nb" => GiftManager.Type.Miner,
        "workers-rusher-nb" => GiftManager.Type.Rusher,
        "workers-big-nb" => GiftManager.Type.Big,
        "workers-witch-nb" => GiftManager.Type.Witch,
        "workers-wizard-nb" => GiftManager.Type.Wizard,
        "workers-golem-nb" => GiftManager.Type.Golem,
        _ => null,
    };

    /// <summary>A reward-tree slot paid out: one slot, and its workers when it gives some.</summary>
    public void TreeGift(GiftManager.Type type, int count)
    {
        Count(ref _treeSlots);
        if (type != GiftManager.Type.Coin) Hire(type, count);
    }

    public void MapBonus() => Count(ref _mapBonuses);
    public void SpeedBoost() => Count(ref _speedBoosts);
    public void Gift() => Count(ref _gifts);
    public void TreeSlot() => Count(ref _treeSlots);

    /// <summary>A full-screen ad came up: rewarded, or an interstitial.</summary>
    public void AdShown(bool rewarded)
    {
        if (rewarded) Count(ref _rewardedAds);
        else Count(ref _interstitialAds);
    }

    /// <summary>
    /// The game's state changed at game time <paramref name="now"/> while level <paramref name="level"/> is played: a
    /// start begins the level's clock, a win counts and keeps the best time of the level number. A level taken up
    /// half-mined from an earlier session (<paramref name="resumed"/>) has no start of its own to time from: its win
    /// counts but keeps no time.
    /// </summary>
    public void StateChanged(Game.States state, int level, double now, bool resumed = false)
    {
        switch (state)
        {
            case Game.States.Playing:
                _levelStart = resumed ? double.NaN : now;
                break;
            case Game.States.Win:
                if (!double.IsNaN(_levelStart) && now >= _levelStart) KeepBest(level, now - _levelStart);
                _levelStart = double.NaN;
                Count(ref _levelsWon);
                break;
        }
    }

    private void KeepBest(int level, double seconds)
    {
        if (_best.TryGetValue(level, out var old) && old <= seconds) return;
        _best[level] = seconds;
        // The lowest level numbers go first: the panel shows the latest levels.
        while (_best.Count > MAX_BEST_LEVELS) _best.Remove(_best.Keys.First());
    }

    // Counts stop at the largest value instead of wrapping (a stored record may already be near it).
    private void Count(ref long counter, long by = 1)
    {
        counter = counter > long.MaxValue - by ? long.MaxValue : counter + by;
        Changes++;
    }

    // ---- the record ----------------------------------------------------------------------------------------------

    /// <summary>Forgets everything (a fresh record).</summary>
    public void Clear()
    {
        _gameSeconds = _realSeconds = 0;
        _levelsWon = _columns = _taps = _mapBonuses = _speedBoosts = _gifts = _treeSlots = _rewardedAds = _interstitialAds = 0;
        Array.Clear(_hired);
        _best.Clear();
        Changes++;
    }

    // The record is written about once a second: the buffer and the writer are kept, so only the text is new.
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;

    /// <summary>The compact JSON record, numbers in the invariant culture.</summary>
    public string ToJson()
    {
        _buffer ??= new ArrayBufferWriter<byte>(1024);
        _buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_buffer);
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteNumber("version", VERSION);
        w.WriteNumber("gameSeconds", Math.Round(_gameSeconds, 2));
        w.WriteNumber("realSeconds", Math.Round(_realSeconds, 2));
        w.WriteNumber("levelsWon", _levelsWon);
        w.WriteNumber("columns", _columns);
        w.WriteNumber("taps", _taps);
        w.WriteStartObject("hired");
        for (int i = 0; i < KINDS; i++) w.WriteNumber(KindNames[i], _hired[i]);
        w.WriteEndObject();
        w.WriteStartObject("bonuses");
        w.WriteNumber("map", _mapBonuses);
        w.WriteNumber("speed", _speedBoosts);
        w.WriteNumber("gifts", _gifts);
        w.WriteNumber("tree", _treeSlots);
        w.WriteEndObject();
        w.WriteStartObject("ads");
        w.WriteNumber("rewarded", _rewardedAds);
        w.WriteNumber("interstitial", _interstitialAds);
        w.WriteEndObject();
        w.WriteStartObject("best");
        Span<char> name = stackalloc char[11];
        foreach (var (level, seconds) in _best)
        {
            level.TryFormat(name, out int length, default, CultureInfo.InvariantCulture);
            w.WriteNumber(name[..length], Math.Round(seconds, 2));
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a stored record into this one, replacing everything. False with <paramref name="problem"/> when the text
    /// is not a record of this game (then nothing here changed); <paramref name="newer"/> tells a record of a later
    /// layout, which is read for what this version knows.
    /// </summary>
    public bool TryLoad(string json, out string problem, out bool newer)
    {
        newer = false;
        var read = new Statistics();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out problem);
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version < 1)
                return Fail("no valid version", out problem);
            newer = version > VERSION;
            if (!Seconds(root, "gameSeconds", out var game, out problem)) return false;
            if (!Seconds(root, "realSeconds", out var real, out problem)) return false;
            read._gameSeconds = game;
            read._realSeconds = real;
            if (!Whole(root, "levelsWon", out var won, out problem)) return false;
            if (!Whole(root, "columns", out var columns, out problem)) return false;
            if (!Whole(root, "taps", out var taps, out problem)) return false;
            read._levelsWon = won;
            read._columns = columns;
            read._taps = taps;
            if (!Group(root, "hired", out var hired, out problem)) return false;
            for (int i = 0; i < KINDS; i++)
            {
                if (!Whole(hired, KindNames[i], out var n, out problem)) return false;
                read._hired[i] = n;
            }
            if (!Group(root, "bonuses", out var bonuses, out problem)) return false;
            if (!Whole(bonuses, "map", out var map, out problem) || !Whole(bonuses, "speed", out var speed, out problem)
                || !Whole(bonuses, "gifts", out var gifts, out problem) || !Whole(bonuses, "tree", out var tree, out problem))
                return false;
            read._mapBonuses = map;
            read._speedBoosts = speed;
            read._gifts = gifts;
            read._treeSlots = tree;
            if (!Group(root, "ads", out var ads, out problem)) return false;
            if (!Whole(ads, "rewarded", out var rewarded, out problem) || !Whole(ads, "interstitial", out var inter, out problem))
                return false;
            read._rewardedAds = rewarded;
            read._interstitialAds = inter;
            if (!Group(root, "best", out var best, out problem)) return false;
            foreach (var p in best.EnumerateObject())
            {
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1)
                    return Fail($"best: '{Clip(p.Name)}' is not a level number", out problem);
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var s) || !double.IsFinite(s) || s < 0)
                    return Fail($"best.{level} must be a number of seconds, 0 or more", out problem);
                read.KeepBest(level, s);
            }
        }
        catch (JsonException e)
        {
            return Fail("not valid JSON (" + e.Message + ")", out problem);
        }
        CopyFrom(read);
        problem = "";
        return true;
    }

    private void CopyFrom(Statistics o)
    {
        _gameSeconds = o._gameSeconds;
        _realSeconds = o._realSeconds;
        _levelsWon = o._levelsWon;
        _columns = o._columns;
        _taps = o._taps;
        _mapBonuses = o._mapBonuses;
        _speedBoosts = o._speedBoosts;
        _gifts = o._gifts;
        _treeSlots = o._treeSlots;
        _rewardedAds = o._rewardedAds;
        _interstitialAds = o._interstitialAds;
        Array.Copy(o._hired, _hired, KINDS);
        _best.Clear();
        foreach (var (k, s) in o._best) _best[k] = s;
        Changes++;
    }

    private static bool Group(JsonElement parent, string name, out JsonElement value, out string problem)
    {
        problem = "";
        if (parent.TryGetProperty(name, out value) && value.ValueKind == JsonValueKind.Object) return true;
        return Fail(name + " must be an object", out problem);
    }

    private static bool Whole(JsonElement parent, string name, out long value, out string problem)
    {
        problem = "";
        value = 0;
        if (parent.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value) && value >= 0)
            return true;
        return Fail(name + " must be a whole number, 0 or more", out problem);
    }

    private static bool Seconds(JsonElement parent, string name, out double value, out string problem)
    {
        problem = "";
        value = 0;
        if (parent.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value)
            && double.IsFinite(value) && value >= 0)
            return true;
        return Fail(name + " must be a number of seconds, 0 or more", out problem);
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }

    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "...";
}
