using System.Numerics;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Input;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>
/// Hands the window's queued events to the game in the order they happened: the left button and the pointer as
/// one finger (through the world's gestures, which ask the UI first), keys to the open keyboard or to the scene's
/// commands, the wheel to the UI or the zoom. A press and release from the same frame arrive at the same game time,
/// so a click too quick to span a frame is still a tap.
/// </summary>
public sealed class InputRouter
{
    private readonly World _world;
    private readonly IKeyCommands? _commands;
    private bool _leftShift;
    private bool _rightShift;
    private readonly TypedKeyboard _keyboard;
    private readonly Action<KeyboardKey>? _windowKey;
    private Vector2 _last = new(float.NaN);
    private bool _down;

    /// <param name="windowKey">Keys the window itself answers before the scene (fullscreen); may be null.</param>
    public InputRouter(World world, IKeyCommands? commands, TypedKeyboard keyboard, Action<KeyboardKey>? windowKey = null)
    {
        _world = world;
        _commands = commands;
        _keyboard = keyboard;
        _windowKey = windowKey;
    }

    /// <summary>Presses that reached the game (left button).</summary>
    public int Presses { get; private set; }

    /// <summary>Delivers every queued event, oldest first, and leaves the queue empty.</summary>
    public void Dispatch(InputEventQueue queue, Viewport viewport)
    {
        var gestures = _world.Gestures;
        while (queue.TryTake(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.Move:
                    MoveTo(gestures, viewport.WindowToScreen(e.Position));
                    break;
                case InputEventKind.ButtonDown when e.Code == InputEventQueue.MouseLeft:
                {
                    var p = viewport.WindowToScreen(e.Position);
                    MoveTo(gestures, p);
                    if (_down) gestures.PointerUp(p);
                    _down = true;
                    Presses++;
                    gestures.PointerDown(p);
                    break;
                }
                case InputEventKind.ButtonUp when e.Code == InputEventQueue.MouseLeft:
                {
                    if (!_down) break;
                    var p = viewport.WindowToScreen(e.Position);
                    MoveTo(gestures, p);
                    _down = false;
                    gestures.PointerUp(p);
                    break;
                }
                case InputEventKind.KeyDown:
                    Shift((KeyboardKey)e.Code, down: true);
                    Key((KeyboardKey)e.Code, repeat: false);
                    break;
                case InputEventKind.KeyUp:
                    Shift((KeyboardKey)e.Code, down: false);
                    break;
                case InputEventKind.KeyRepeat:
                    Key((KeyboardKey)e.Code, repeat: true);
                    break;
                case InputEventKind.Text:
                    KeyboardInput.Type(_keyboard, e.Code);
                    break;
                case InputEventKind.Scroll:
                    KeyInput.Wheel(_world, _commands, e.Position.Y);
                    break;
            }
        }
    }

    private void MoveTo(Gestures gestures, Vector2 p)
    {
        if (p == _last) return;
        _last = p;
        gestures.PointerMove(p);
    }

    private void Key(KeyboardKey key, bool repeat)
    {
        // The open keyboard takes its keys first, so Escape closes it without also opening the settings.
        if (KeyboardInput.Press(_keyboard, key, repeat)) return;
        if (repeat) return;
        _windowKey?.Invoke(key);
        if (!_keyboard.IsOpen) KeyInput.Press(key, _commands, _leftShift || _rightShift);
    }

    // Shift is held between its own press and release, which come through the same queue in order.
    private void Shift(KeyboardKey key, bool down)
    {
        if (key == KeyboardKey.LeftShift) _leftShift = down;
        else if (key == KeyboardKey.RightShift) _rightShift = down;
    }
}
