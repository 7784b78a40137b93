using System.Numerics;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Scene;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>
/// The mouse as one finger: the left button presses and releases, motion moves. Positions are screen pixels of
/// the world (the viewport), and go to the world's gestures, which ask the UI first.
/// </summary>
public sealed class MouseInput
{
    private readonly World _world;
    private Vector2 _last = new(float.NaN);
    private bool _down;

    public MouseInput(World world) => _world = world;

    public void Poll(Viewport viewport)
    {
        var gestures = _world.Gestures;
        var p = viewport.WindowToScreen(Raylib.GetMousePosition());
        if (p != _last) gestures.PointerMove(p);
        if (!_down && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _down = true;
            gestures.PointerDown(p);
        }
        else if (_down && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _down = false;
            gestures.PointerUp(p);
        }
        _last = p;
    }

    /// <summary>The window lost focus: drop the press without a click.</summary>
    public void Cancel()
    {
        if (!_down) return;
        _down = false;
        _world.Gestures.Cancel();
    }
}
