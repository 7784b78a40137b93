using System.Numerics;

namespace Quarrox.Desktop.Host;

public enum InputEventKind : byte
{
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    Move,

    /// <summary>Mouse button <see cref="InputEvent.Code"/> went down at <see cref="InputEvent.Position"/>.</summary>
    ButtonDown,

    /// <summary>Mouse button <see cref="InputEvent.Code"/> went up at <see cref="InputEvent.Position"/>.</summary>
    ButtonUp,

    /// <summary>Key <see cref="InputEvent.Code"/> (a raylib key code) went down.</summary>
    KeyDown,

    /// <summary>Key <see cref="InputEvent.Code"/> is held and the system repeats it.</summary>
    KeyRepeat,

    KeyUp,

    /// <summary>A character was typed: <see cref="InputEvent.Code"/> is its Unicode code point.</summary>
    Text,

    /// <summary>Wheel steps: <see cref="InputEvent.Position"/> holds the horizontal and vertical amounts.</summary>
    Scroll,
}

/// <summary>One input event as the window system reported it; positions are window pixels.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, int Code = 0);

/// <summary>
/// The window's input events in the order they happened, kept until the next frame hands them to the game. The
/// window library only polls its state once a frame, so a press and release inside one frame (a touchpad tap, a
/// fast click) would otherwise never be seen. A fixed ring: recording allocates nothing.
/// </summary>
public sealed class InputEventQueue
{
    public const int MouseLeft = 0;

    private readonly InputEvent[] _ring;
    private int _head;
    private int _count;

    public InputEventQueue(int capacity = 512)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        _ring = new InputEvent[capacity];
    }

    public int Count => _count;

    /// <summary>Events thrown away because the queue was full (a frame that took far too long).</summary>
    public int Dropped { get; private set; }

    /// <summary>Where the pointer was last reported; presses and releases happen there.</summary>
    public Vector2 Pointer { get; set; }

    public void Move(Vector2 position)
    {
        Pointer = position;
        // Consecutive moves keep only the last: the path's end and the whole movement are what a pan needs.
        if (_count > 0)
        {
            ref var last = ref _ring[(_head + _count - 1) % _ring.Length];
            if (last.Kind == InputEventKind.Move)
            {
                last = new InputEvent(InputEventKind.Move, position);
                return;
            }
        }
        Add(new InputEvent(InputEventKind.Move, position));
    }

    public void Button(int button, bool down) =>
        Add(new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, Pointer, button));

    public void Key(int key, InputEventKind kind) => Add(new InputEvent(kind, Pointer, key));

    public void Text(int codePoint) => Add(new InputEvent(InputEventKind.Text, Pointer, codePoint));

    public void Scroll(float x, float y) => Add(new InputEvent(InputEventKind.Scroll, new Vector2(x, y)));

    public bool TryTake(out InputEvent e)
    {
        if (_count == 0)
        {
            e = default;
            return false;
        }
        e = _ring[_head];
        _head = (_head + 1) % _ring.Length;
        _count--;
        return true;
    }

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    private void Add(in InputEvent e)
    {
        if (_count == _ring.Length)
        {
            Dropped++;
            return;
        }
        _ring[(_head + _count) % _ring.Length] = e;
        _count++;
    }
}
