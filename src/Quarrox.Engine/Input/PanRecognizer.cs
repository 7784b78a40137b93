using System.Numerics;

namespace Quarrox.Engine.Input;

public enum GestureState { Possible, Began, Executing, Ended, Cancelled, Failed }

/// <summary>
/// Recognises a one-finger pan from touches in screen pixels (top-left origin).
///
/// With <see cref="MinimumDistance"/> 0 the pan begins at the touch. Otherwise it stays Possible until the finger has
/// moved that far from where it touched; it then reports Began at the touch point, followed at once by an Executing
/// update carrying the movement so far. Lifting the finger before that fails the gesture silently.
/// <see cref="StateUpdated"/> is raised on Began, on each Executing update that moved, on Ended, and on Cancelled.
/// Throughout, Focus = StartPoint + TotalTranslation.
/// </summary>
public sealed class PanRecognizer
{
    private float _minimumDistance;
    private bool _touching;

    public GestureState State { get; private set; } = GestureState.Possible;

    /// <summary>Screen pixels the finger must travel before the pan begins; 0 begins at the touch.</summary>
    public float MinimumDistance
    {
        get => _minimumDistance;
        set => _minimumDistance = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>False ignores touches (a pan in progress is cancelled).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) Cancel();
        }
    }
    private bool _enabled = true;

    public float FocusX { get; private set; }
    public float FocusY { get; private set; }
    public Vector2 Focus => new(FocusX, FocusY);

    /// <summary>Movement since the previous update.</summary>
    public float DeltaTranslationX { get; private set; }
    public float DeltaTranslationY { get; private set; }

    /// <summary>Movement since the pan began (measured from <see cref="StartPoint"/>).</summary>
    public float TotalTranslationX { get; private set; }
    public float TotalTranslationY { get; private set; }

    /// <summary>Where the finger touched down.</summary>
    public Vector2 StartPoint { get; private set; }

    /// <summary>True while Began or Executing.</summary>
    public bool IsActive => State is GestureState.Began or GestureState.Executing;

    public event Action<PanRecognizer>? StateUpdated;

    public void TouchDown(Vector2 point)
    {
        if (!_enabled) return;
        if (IsActive) Cancel();
        _touching = true;
        State = GestureState.Possible;
        StartPoint = point;
        SetFocus(point, Vector2.Zero, Vector2.Zero);
        if (_minimumDistance <= 0) Raise(GestureState.Began);
    }

    public void TouchMove(Vector2 point)
    {
        if (!_enabled || !_touching) return;
        if (State == GestureState.Possible)
        {
            if (Vector2.Distance(point, StartPoint) < _minimumDistance) return;
            Raise(GestureState.Began);
        }
        if (!IsActive) return;
        var focus = Focus;
        if (point == focus) return;
        SetFocus(point, point - focus, point - StartPoint);
        Raise(GestureState.Executing);
    }

    public void TouchUp(Vector2 point)
    {
        if (!_enabled || !_touching) return;
        _touching = false;
        if (!IsActive)
        {
            State = GestureState.Failed;
            return;
        }
        var focus = Focus;
        SetFocus(point, point - focus, point - StartPoint);
        Raise(GestureState.Ended);
    }

    /// <summary>Stops tracking; a pan in progress reports Cancelled, one not yet begun just fails.</summary>
    public void Cancel()
    {
        if (!_touching && !IsActive) return;
        _touching = false;
        if (IsActive)
        {
            DeltaTranslationX = DeltaTranslationY = 0;
            Raise(GestureState.Cancelled);
        }
        else State = GestureState.Failed;
    }

    private void SetFocus(Vector2 focus, Vector2 delta, Vector2 total)
    {
        FocusX = focus.X;
        FocusY = focus.Y;
        DeltaTranslationX = delta.X;
        DeltaTranslationY = delta.Y;
        TotalTranslationX = total.X;
        TotalTranslationY = total.Y;
    }

    private void Raise(GestureState state)
    {
        State = state;
        if (state == GestureState.Began) SetFocus(StartPoint, Vector2.Zero, Vector2.Zero);
        StateUpdated?.Invoke(this);
    }
}
