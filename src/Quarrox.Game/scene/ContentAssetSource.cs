/*
 * Answers typed asset requests from the content library: a missing path gives null, and other
 * types than map prefabs are read directly as JSON.
 */
using Quarrox.Engine.Content;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>Loads assets of the content folder by path for the resource catalogue.</summary>
public sealed class ContentAssetSource : IAssetSource
{
    private readonly ContentLibrary _content;
    private readonly Func<string, MapRecord, Prefab<Map>> _mapFactory;

    public ContentAssetSource(ContentLibrary content, Func<string, MapRecord, Prefab<Map>> mapFactory)
    {
        _content = content;
        _mapFactory = mapFactory;
    }

    public T? Load<T>(string path) where T : class
    {
        if (!_content.Exists(path)) return null;
        // A map prefab is not stored as JSON: its MapRecord is loaded and the factory builds the
        // prefab, named by the path's last segment, so "Maps/Map3" gives "Map3".
        if (typeof(T) == typeof(Prefab<Map>))
        {
            var rec = _content.LoadJson<MapRecord>(path);
            return (T)(object)_mapFactory(path[(path.LastIndexOf('/') + 1)..], rec);
        }
        return _content.LoadJson<T>(path);
    }

    public IReadOnlyList<string> List(string folder) => _content.List(folder);
}
