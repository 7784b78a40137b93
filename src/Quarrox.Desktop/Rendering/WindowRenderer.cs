using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Scene;
using Raylib_cs;

namespace Quarrox.Desktop.Rendering;

/// <summary>Draws a world's scene and UI into the raylib window.</summary>
public sealed class WindowRenderer : IDisposable
{
    private readonly World _world;

    public WindowRenderer(World world, ContentLibrary content, DebugLog log)
    {
        _world = world;
        _ = content;
        _ = log;
    }

    public void Draw()
    {
        Raylib.ClearBackground(new Color(30, 34, 44, 255));
    }

    public void Dispose() { }
}
