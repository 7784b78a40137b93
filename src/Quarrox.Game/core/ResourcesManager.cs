using Quarrox.Engine.Content;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>Where assets loaded by path come from: content files turned into templates and records.</summary>
public interface IAssetSource
{
    /// <summary>The asset of type T at <paramref name="path"/>, or null when there is none.</summary>
    /// <exception cref="ContentException">The file exists but is malformed.</exception>
    T? Load<T>(string path) where T : class;

    /// <summary>The paths (without extension) of the assets in a folder.</summary>
    IReadOnlyList<string> List(string folder);
}

/// <summary>Loads assets by path: one, a numbered series, a whole folder, or a JSON text.</summary>
public abstract class AResourcesManager : LVBehaviour
{
    public const int KB_RESOURCE_LOAD = 1;

    private bool _needUnload;

    /// <summary>Set by the scene composition; the game's content folder.</summary>
    public IAssetSource? assets;

    /// <summary>Releases of unused assets done so far (they collapse to one per frame).</summary>
    public int UnloadCount { get; private set; }

    public T? Load<T>(string path) where T : class
    {
        if (assets == null) return null;
        try
        {
            return assets.Load<T>(path);
        }
        catch (ContentException e)
        {
            // A broken file is reported with its path and problem, and treated as missing.
            World.Log.Error("[Resources] " + e.Message);
            return null;
        }
    }

    /// <summary>Loads path + n for n = startIndex, startIndex + 1, ... up to the first gap.</summary>
    public T[] LoadIterator<T>(string path, int startIndex = 0) where T : class
    {
        var list = new List<T>();
        for (int n = startIndex; ; n++)
        {
            var asset = Load<T>(path + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (asset == null) break;
            list.Add(asset);
        }
        DebugLog("[" + path + "] : " + list.Count + " " + typeof(T).Name + " load !");
        return list.ToArray();
    }

    /// <summary>Every asset of the folder by its name; a later one replaces an earlier one of the same name.</summary>
    public Dictionary<string, T> LoadDictionary<T>(string path) where T : class
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        if (assets != null)
        {
            foreach (var p in assets.List(path))
            {
                var asset = Load<T>(p);
                if (asset == null) continue;
                result[p[(p.LastIndexOf('/') + 1)..]] = asset;
            }
        }
        DebugLog("[" + path + "] : " + result.Count + " " + typeof(T).Name + " load !");
        return result;
    }

    public T? LoadJson<T>(string file) where T : class
    {
        var text = World.Content.LoadText(file);
        if (text == null)
        {
            DebugLog("[JSON]: " + file + " not found !");
            return default;
        }
        try
        {
            return Quarrox.Engine.Serialization.JsonUtility.FromJson<T>(text.Text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException)
        {
            World.Log.Error($"[Resources] content '{file}': malformed JSON: {e.Message}");
            return default;
        }
    }

    /// <summary>Asks for a release of unused assets; it happens once, at the next frame.</summary>
    public void UnloadUnusedAssets() => _needUnload = true;

    protected override void Update()
    {
        if (!_needUnload) return;
        _needUnload = false;
        UnloadCount++;
        World.Content.ReleaseCache();
    }

    public void DebugLog(string? message)
    {
        if (lvManager != null && lvManager.lvConfig.activeLogs == KB_RESOURCE_LOAD)
            World.Log.Info("[Kitbag - Ressource Loader] " + (message ?? ""));
    }
}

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
