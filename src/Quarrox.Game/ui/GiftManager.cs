/*
 * Keeps one level per worker kind in the data manager under a "NonResetable-" key, and passes coin
 * gifts on to the balance. OnGift routes a reward to AddCoins or to Increase, which writes the new
 * level with SetInt. GetLevel serves its cached copy until the stamp of that kind's key changes,
 * then reads the stored level again.
 */
namespace Quarrox.Game;

/// <summary>Permanent per-kind worker counts that survive every reset, even a new world.</summary>
public class GiftManager : LVBehaviour
{
    /// <summary>
    /// Names become part of the stored keys, so renaming a kind cuts it off from its saved level.
    /// </summary>
    public enum Type
    {
        Witch = 0,
        Wizard = 1,
        Golem = 2,
        Bomber = 3,
        Miner = 4,
        Rusher = 5,
        Big = 6,
        /// <summary>
        /// Its value sizes the level arrays, so worker kinds need the values below it.
        /// </summary>
        Coin = 7,
    }

    public const int MAX_LEVEL = 5000;

    private readonly List<string> _fields = new();

    protected override void Awake()
    {
        base.Awake();
        _fields.Clear();
        foreach (var t in Enum.GetValues<Type>())
            if (t != Type.Coin) _fields.Add("NonResetable-" + t);
    }

    // The map asks for every kind each frame while it may spawn: each is read again only after its own key changed.
    private readonly int[] _levels = new int[(int)Type.Coin];
    private readonly KeyStamp[] _levelStamps = new KeyStamp[(int)Type.Coin];

    public int GetLevel(Type type)
    {
        if (type == Type.Coin) return 0;
        var data = dataManager;
        string field = Field(type);
        if ((uint)type >= (uint)_levels.Length) return data.GetInt(field);
        ref var stamp = ref _levelStamps[(int)type];
        if (!data.Unchanged(stamp, field))
        {
            var now = data.StampOf(field, stamp);
            _levels[(int)type] = data.GetInt(field);
            stamp = now;
        }
        return _levels[(int)type];
    }

    public void Increase(Type type, int lvl)
    {
        if (type == Type.Coin) return;
        // Summed as long so the addition cannot overflow before the clamp: 4990 + 20 gives 5000.
        long next = Math.Clamp((long)GetLevel(type) + lvl, 0, MAX_LEVEL);
        dataManager.SetInt(Field(type), (int)next);
    }

    public void OnGift(Gift gift)
    {
        if (gift.type == Type.Coin) dataManager.AddCoins(gift.nbr);
        else Increase(gift.type, unchecked((int)gift.nbr));
    }

    /// <summary>
    /// Builds the key on the spot while Awake has not filled the list.
    /// </summary>
    private string Field(Type type) => _fields.Count > (int)type ? _fields[(int)type] : "NonResetable-" + type;
}
