using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>The game's catalogue: worker templates, the map of the current level, and the reward-tree gifts.</summary>
public class ResourcesManager : AResourcesManager
{
    public const int MAP_COUNT = 6;

    public Prefab<Character> character = null!;
    public Prefab<Character> characterRusher = null!;
    public Prefab<Character> characterBig = null!;
    public Prefab<Character> characterWitch = null!;
    public Prefab<Character> characterWizard = null!;
    public Prefab<Character> characterBomber = null!;
    public Prefab<Character> characterGolem = null!;

    private readonly Prefab<Map>?[] _maps = new Prefab<Map>?[MAP_COUNT];
    private GiftAssets[] _tier1 = Array.Empty<GiftAssets>();
    private GiftAssets[] _tier2 = Array.Empty<GiftAssets>();
    private GiftAssets[] _tier3 = Array.Empty<GiftAssets>();

    /// <summary>Map templates loaded so far (each number is loaded once).</summary>
    public int MapLoads { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _tier1 = LoadIterator<GiftAssets>("Rewards/1/Gift");
        _tier2 = LoadIterator<GiftAssets>("Rewards/2/Gift");
        _tier3 = LoadIterator<GiftAssets>("Rewards/3/Gift");
    }

    /// <summary>The map template of the current level: the six maps repeat in a cycle.</summary>
    public Prefab<Map>? GetMap()
    {
        int level = dataManager.GetLevel();
        int n = (int)(((long)level - 1) % MAP_COUNT);
        if (n < 0) n += MAP_COUNT;
        if (_maps[n] == null)
        {
            _maps[n] = Load<Prefab<Map>>("Maps/Map" + n);
            if (_maps[n] != null) MapLoads++;
        }
        return _maps[n];
    }

    public IReadOnlyList<GiftAssets> GetTier(int tier) => tier switch
    {
        1 => _tier1,
        2 => _tier2,
        _ => _tier3,
    };

    public Gift GetGift(int tier, int id) => GetGift(GetTier(tier), id);

    public GiftAssets GetGift(int tier) => GetGiftAsset(GetTier(tier));

    public GiftAssets GetGiftAsset(IReadOnlyList<GiftAssets> gifts) => gifts[World.Random.Range(0, gifts.Count)];

    public Gift GetGift(IReadOnlyList<GiftAssets> gifts, int i) => gifts[i].gift;

    /// <summary>The worker template of a kind.</summary>
    public Prefab<Character>? GetCharacter(GiftManager.Type type) => type switch
    {
        GiftManager.Type.Miner => character,
        GiftManager.Type.Rusher => characterRusher,
        GiftManager.Type.Big => characterBig,
        GiftManager.Type.Witch => characterWitch,
        GiftManager.Type.Wizard => characterWizard,
        GiftManager.Type.Bomber => characterBomber,
        GiftManager.Type.Golem => characterGolem,
        _ => null,
    };
}
