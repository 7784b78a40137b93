using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Input;

/// <summary>
/// The gesture recognisers of one world and the host's entry point for the mouse as one finger (screen pixels,
/// top-left origin). The UI is asked first: a press the UI takes never reaches the recognisers, and its moves and
/// release stay with the UI.
/// </summary>
public sealed class Gestures
{
    private readonly World _world;
    private readonly List<PanRecognizer> _recognizers = new();
    private PanRecognizer[] _snapshot = Array.Empty<PanRecognizer>();
    private bool _dirty;
    private bool _uiOwnsPress;
    private bool _gestureOwnsPress;

    internal Gestures(World world) => _world = world;

    public IReadOnlyList<PanRecognizer> Recognizers => _recognizers;

    /// <summary>True while the current press belongs to the UI.</summary>
    public bool UiOwnsPress => _uiOwnsPress;

    public void Add(PanRecognizer recognizer)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        if (_recognizers.Contains(recognizer)) return;
        _recognizers.Add(recognizer);
        _dirty = true;
    }

    /// <summary>Removes a recogniser, cancelling a pan it has in progress.</summary>
    public bool Remove(PanRecognizer recognizer)
    {
        if (!_recognizers.Remove(recognizer)) return false;
        _dirty = true;
        recognizer.Cancel();
        return true;
    }

    /// <summary>A press; true when the UI took it.</summary>
    public bool PointerDown(Vector2 screen)
    {
        if (_gestureOwnsPress) PointerUp(screen);
        if (_world.Ui.PointerDown(screen))
        {
            _uiOwnsPress = true;
            return true;
        }
        _uiOwnsPress = false;
        _gestureOwnsPress = true;
        var list = Snapshot();
        for (int i = 0; i < list.Length; i++) list[i].TouchDown(screen);
        return false;
    }

    public void PointerMove(Vector2 screen)
    {
        // The UI always hears moves (hover for tooltips); recognisers only during a press they own.
        _world.Ui.PointerMove(screen);
        if (!_gestureOwnsPress) return;
        var list = Snapshot();
        for (int i = 0; i < list.Length; i++) list[i].TouchMove(screen);
    }

    public void PointerUp(Vector2 screen)
    {
        _world.Ui.PointerUp(screen);
        _uiOwnsPress = false;
        if (!_gestureOwnsPress) return;
        _gestureOwnsPress = false;
        var list = Snapshot();
        for (int i = 0; i < list.Length; i++) list[i].TouchUp(screen);
    }

    /// <summary>The host lost the pointer (focus change): every press is dropped without clicks.</summary>
    public void Cancel()
    {
        _world.Ui.CancelPointer();
        _uiOwnsPress = false;
        if (!_gestureOwnsPress) return;
        _gestureOwnsPress = false;
        var list = Snapshot();
        for (int i = 0; i < list.Length; i++) list[i].Cancel();
    }

    private PanRecognizer[] Snapshot()
    {
        // A recogniser's listener may add or remove recognisers; the current event goes to the list as it was.
        if (_dirty)
        {
            _snapshot = _recognizers.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }
}
