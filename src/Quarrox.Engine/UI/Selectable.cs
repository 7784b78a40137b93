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
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    private SelectionState _appliedState = (SelectionState)(-1);

    /// <summary>False greys the control out and ignores presses.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPointerDown = false;
            ApplyState(instant: false);
        }
    }

    /// <summary>The graphic tinted by state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Seconds (real time) a tint change takes; 0 switches at once.</summary>
    public float FadeDuration { get; set; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    public SelectionState CurrentState =>
        !_interactable ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        TargetGraphic ??= GetComponent<Graphic>();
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
        ApplyState(instant: false);
        if (_fadeElapsed >= FadeDuration || TargetGraphic == null) return;
        _fadeElapsed += Time.UnscaledDeltaTime;
        TargetGraphic.Tint = Color.Lerp(_fadeFrom, _fadeTo, FadeDuration <= 0 ? 1f : _fadeElapsed / FadeDuration);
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

    private void ApplyState(bool instant)
    {
        var state = CurrentState;
        if (state == _appliedState && !instant) return;
        _appliedState = state;
        if (TargetGraphic == null) return;
        var target = state switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
        if (instant || FadeDuration <= 0)
        {
            TargetGraphic.Tint = target;
            _fadeFrom = _fadeTo = target;
            _fadeElapsed = FadeDuration;
            return;
        }
        _fadeFrom = TargetGraphic.Tint;
        _fadeTo = target;
        _fadeElapsed = 0;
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
