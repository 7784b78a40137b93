using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Raylib_cs;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// Material textures by content path ("Textures/block" is content/Textures/block.png), loaded on first use and kept:
/// repeating, with mipmaps and trilinear filtering so tiled sides stay calm in the distance. A texture that is
/// missing or unreadable is warned about once and the material draws its plain colour.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly ContentLibrary _content;
    private readonly DebugLog _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(ContentLibrary content, DebugLog log)
    {
        _content = content;
        _log = log;
    }

    /// <summary>Textures loaded so far (missing ones not counted).</summary>
    public int Loaded { get; private set; }

    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var known)) return known;
        Texture2D? texture = null;
        string? file = null;
        try { file = _content.ResolveOnDisk(path); }
        catch (ContentException e) { _log.Warning($"[Render] texture '{path}': {e.Problem}"); }
        if (file == null)
        {
            if (_content.RootFolder != null) _log.Warning($"[Render] texture '{path}' not found in content; the material draws its colour");
        }
        else
        {
            var t = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
                texture = t;
                Loaded++;
            }
            else _log.Warning($"[Render] texture '{path}' ({file}) could not be loaded; the material draws its colour");
        }
        // Remembered even when missing, so the warning comes once.
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
