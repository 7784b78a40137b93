using Quarrox.Engine.Scene;

namespace Quarrox.Engine.UI;

/// <summary>
/// A list of listeners run in the order they were added. Adding or removing during an invocation takes effect
/// from the next one. With a world whose error policy is to keep playing, one failing listener is logged and the
/// others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the earliest registration of <paramref name="listener"/>; false if it was not there.</summary>
    public bool RemoveListener(Action listener)
    {
        bool removed = _listeners.Remove(listener);
        _dirty |= removed;
        return removed;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke() => Invoke(null, "UI listener");

    internal void Invoke(World? world, string what)
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var snapshot = _snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            if (world != null) world.Call(snapshot[i], what);
            else snapshot[i]();
        }
    }
}

/// <summary>A <see cref="UiEvent"/> carrying a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public bool RemoveListener(Action<T> listener)
    {
        bool removed = _listeners.Remove(listener);
        _dirty |= removed;
        return removed;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(T value) => Invoke(value, null, "UI listener");

    internal void Invoke(T value, World? world, string what)
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var snapshot = _snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            var listener = snapshot[i];
            if (world != null) world.Call(() => listener(value), what);
            else listener(value);
        }
    }
}
