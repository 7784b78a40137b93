using Quarrox.Engine.Content;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>Loads assets by path: one, a numbered series, a whole folder, or a JSON text.</summary>
public abstract class AResourcesManager : LVBehaviour
{
    public const int KB_RESOURCE_LOAD = 1;

    private bool _needUnload;

    /// <summary>Set by the scene composition; the game's content folder.</summary>
    public IAssetSource? assets;

    /// <summary>Releases of unused assets done so far (they collapse to one per frame).</summary>
    public int UnloadCount { get; private set; }

    // Nothing to do in a frame until a release is asked for: out of the per-frame calls until then.
    protected AResourcesManager() => UpdatesPaused = true;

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

    /// <summary>Asks for a release of unused assets; it happens once, at the next frame.</summary>
    public void UnloadUnusedAssets()
    {
        _needUnload = true;
        UpdatesPaused = false;
    }

    protected override void Update()
    {
        UpdatesPaused = true;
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

/// <summary>
/// JSON content read by reflection into any object type: outside the component, whose methods the engine keeps for
/// its callback lookup, so a natively compiled program that never calls it drops it.
/// </summary>
public static class AResourcesManagerJson
{
    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    [System.Diagnostics.CodeAnalysis.RequiresDynamicCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    public static T? LoadJson<T>(this AResourcesManager resources, string file) where T : class
    {
        var text = resources.World.Content.LoadText(file);
        if (text == null)
        {
            resources.DebugLog("[JSON]: " + file + " not found !");
            return default;
        }
        try
        {
            return Quarrox.Engine.Serialization.JsonUtility.FromJson<T>(text.Text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException)
        {
            resources.World.Log.Error($"[Resources] content '{file}': malformed JSON: {e.Message}");
            return default;
        }
    }
}
