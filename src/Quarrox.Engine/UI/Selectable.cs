using Quarrox.Engine.Scene;
namespace Quarrox.Engine.UI;

/// <summary>Tints for the four states of a button or toggle, multiplied onto the target graphic's colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Common behaviour of pressable controls: an interactable flag, a state from the pointer, and the state's tint on
/// the target graphic (eased over <see cref="FadeDuration"/> real seconds, or at once when it is 0).
/// The state is evaluated when one of its inputs changes (the flag, the pointer, the colours, the target, an
/// activation), so an idle control costs nothing a frame: it takes part in the frame's updates only while a tint
/// is easing.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    private float _fadeDuration;
    private SelectionState _appliedState = (SelectionState)(-1);
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;

    /// <summary>Raised after the interactable flag changes value (cards follow it with their price colour).</summary>
    public event Action<Selectable>? InteractableChanged;

    /// <summary>False greys the control out and ignores presses.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            bool changed = _interactable != value;
            _interactable = value;
            if (!value) IsPointerDown = false;
            ApplyState(instant: false);
            if (changed) InteractableChanged?.Invoke(this);
        }
    }

    /// <summary>
    /// Whether the keyboard's focus stops on this control (Tab). False leaves it to the pointer alone: an advert's
    /// click-through has to be meant, and a key pressed for something else must never make one.
    /// </summary>
    public bool TabStop { get; set; } = true;

    /// <summary>The graphic tinted by state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            _targetGraphic = value;
            Reapply();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            if (_colors == value) return;
            _colors = value;
            Reapply();
        }
    }

    /// <summary>Seconds (real time) a tint change takes; 0 switches at once.</summary>
    public float FadeDuration
    {
        get => _fadeDuration;
        set
        {
            _fadeDuration = value;
            if (GameObject != null) UpdatesPaused = !Fading;
        }
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    public SelectionState CurrentState =>
        !_interactable ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    private bool Fading => _fadeElapsed < _fadeDuration && _targetGraphic != null;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        _targetGraphic ??= GetComponent<Graphic>();
        UpdatesPaused = !Fading;
    }

    protected internal override void OnEnable() => ApplyState(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ApplyState(instant: true);
    }

    protected internal override void Update()
    {
        if (!Fading)
        {
            UpdatesPaused = true;
            return;
        }
        _fadeElapsed += Time.UnscaledDeltaTime;
        if (_fadeElapsed < _fadeDuration)
        {
            _targetGraphic!.Tint = Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / _fadeDuration);
            return;
        }
        // The end of an ease is the state's own colour, not a rounding of it.
        _targetGraphic!.Tint = _fadeTo;
        UpdatesPaused = true;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        IsPointerDown = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPointerDown = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        ApplyState(instant: false);
    }

    /// <summary>True when a click should act: interactable, active and enabled.</summary>
    protected bool CanAct => _interactable && IsActiveAndEnabled;

    // New colours or a new target show the current state's tint at once, as an activation would.
    private void Reapply()
    {
        if (GameObject != null && _enabledOnce) ApplyState(instant: true);
    }

    // Set once the state has been applied by an activation: before that the tint is left to it.
    private bool _enabledOnce;

    private void ApplyState(bool instant)
    {
        if (instant) _enabledOnce = true;
        var state = CurrentState;
        if (state == _appliedState && !instant) return;
        _appliedState = state;
        if (_targetGraphic == null) return;
        var target = state switch
        {
            SelectionState.Highlighted => _colors.Highlighted,
            SelectionState.Pressed => _colors.Pressed,
            SelectionState.Disabled => _colors.Disabled,
            _ => _colors.Normal,
        };
        if (instant || _fadeDuration <= 0)
        {
            _targetGraphic.Tint = target;
            _fadeFrom = _fadeTo = target;
            _fadeElapsed = _fadeDuration;
            if (GameObject != null) UpdatesPaused = true;
            return;
        }
        _fadeFrom = _targetGraphic.Tint;
        _fadeTo = target;
        _fadeElapsed = 0;
        if (GameObject != null) UpdatesPaused = false;
    }
}

/// <summary>
/// A control that runs <see cref="OnClick"/> when a press that began on it is released over it, if it is
/// interactable. A press that leaves the button, or turns into a scroll drag, clicks nothing.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks from code (for keyboard shortcuts and tests), under the same conditions as a pointer click.</summary>
    public void Press()
    {
        if (!CanAct) return;
        OnClick.Invoke(World, $"[UI] {Name} click listener");
    }
}

/// <summary>An on/off control; clicking flips it. In a <see cref="ToggleGroup"/> turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;

    /// <summary>Listeners receive the new value, in the order they were added.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The checkmark, enabled only while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!CanAct) return;
        // In a group that must keep one on, clicking the one that is on changes nothing.
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (value && _group != null) _group.NotifyOn(this, notify);
        if (notify && GameObject != null) OnValueChanged.Invoke(value, World, $"[UI] {Name} value listener");
    }

    private void ShowGraphic()
    {
        if (_graphic != null) _graphic.Enabled = _isOn;
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
                if (t.IsOn) return t;
            return null;
        }
    }

    public bool AnyTogglesOn => ActiveToggle != null;

    public void SetAllTogglesOff(bool notify = true)
    {
        bool saved = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles) t.Set(false, notify);
        AllowSwitchOff = saved;
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != on) _toggles[i].Set(false, notify);
    }
}
