namespace Quarrox.Engine.Rendering;

/// <summary>
/// Holds animation parameters (bools and triggers) and, with a <see cref="Controller"/>, runs its state machine on
/// Update: the current state's time advances by game time times <see cref="Speed"/>, then at most one transition
/// fires per frame, any-state transitions first, then the current state's, each list in the order added. A trigger
/// stays set until a transition that tests it fires (which consumes it) or until <see cref="ResetTrigger"/>.
/// Without a controller the parameters still keep their values, for the desktop to pose a model from.
/// </summary>
public sealed class Animator : Scene.Component
{
    private sealed class Parameter(AnimatorParameterType type, bool value)
    {
        public readonly AnimatorParameterType Type = type;
        public bool Value = value;
    }

    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    // The parameters each transition's conditions test, by the transition's index: found by name once rather than
    // every frame. Parameters are only ever added here (a new controller makes new ones, and clears this), and a
    // transition only gains conditions, so an entry stays right while it has one parameter per condition.
    private Parameter[]?[] _bound = [];
    private float _stateTime;
    private float _speed = 1f;
    // Set after a frame in which no transition could fire and none of those tried waits on the state's time: until a
    // parameter is written, the state changes or the controller's transitions are edited, none can fire, and the
    // frames only advance the time.
    private bool _quiet;
    private int _quietEdits;

    /// <summary>Whether the frames go by without trying the transitions (nothing they test has changed).</summary>
    internal bool IsQuiet => _quiet;

    /// <summary>Raised each time a state is entered (also the default state when a controller is assigned).</summary>
    public event Action<Animator, AnimatorState>? StateEntered;

    /// <summary>
    /// The state machine; assigning one checks it, declares its parameters (values already set under the same name
    /// and kind are kept) and enters its default state.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            value?.Validate();
            _controller = value;
            _bound = [];
            _quiet = false;
            CurrentState = null;
            if (value == null) return;
            foreach (var (name, p) in value.Parameters)
            {
                if (!_parameters.TryGetValue(name, out var existing) || existing.Type != p.Type)
                    _parameters[name] = new Parameter(p.Type, p.Default);
            }
            // Found now, while the object is made, rather than in the frame a transition is first tried.
            _bound = new Parameter[]?[value._transitionCount];
            foreach (var state in value.States)
                foreach (var t in state._transitions) Bound(t);
            foreach (var t in value.AnyStateTransitions) Bound(t);
            Enter(value.DefaultState ?? value.States[0], 0f);
        }
    }

    /// <summary>Playback speed multiplier (0 holds the pose; negative is treated as 0).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Advance with real time, so the animation runs while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>The current state's name, or "" without a controller.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Seconds spent in the current state (scaled by speed).</summary>
    public float StateTime => _stateTime;

    /// <summary>Time in the current state over its duration; the whole part counts completed loops.</summary>
    public float NormalizedTime => CurrentState == null ? 0f : _stateTime / CurrentState.Duration;

    /// <summary>Where in its clip the current state is, 0..1: the fraction of the loop, or clamped for a one-shot state.</summary>
    public float Phase
    {
        get
        {
            if (CurrentState == null) return 0f;
            float n = NormalizedTime;
            return CurrentState.Loop ? n - MathF.Floor(n) : MathUtil.Clamp01(n);
        }
    }

    public bool IsInState(string name) => CurrentState != null && CurrentState.Name == name;

    public void SetBool(string name, bool value)
    {
        var p = Lookup(name, AnimatorParameterType.Bool, "SetBool");
        if (p != null) p.Value = value;
        _quiet = false;
    }

    /// <summary>The bool's value; false for an unknown name.</summary>
    public bool GetBool(string name) =>
        _parameters.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Bool && p.Value;

    public void SetTrigger(string name)
    {
        var p = Lookup(name, AnimatorParameterType.Trigger, "SetTrigger");
        if (p != null) p.Value = true;
        _quiet = false;
    }

    public void ResetTrigger(string name)
    {
        var p = Lookup(name, AnimatorParameterType.Trigger, "ResetTrigger");
        if (p != null) p.Value = false;
        _quiet = false;
    }

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) =>
        _parameters.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Trigger && p.Value;

    /// <summary>Jumps straight to a state of the controller, at <paramref name="normalizedTime"/> into it.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (_controller == null) throw new InvalidOperationException($"animator on '{Name}' has no controller to play '{stateName}' from");
        var state = _controller.FindState(stateName)
            ?? throw new ArgumentException($"controller '{_controller.Name}' has no state '{stateName}'", nameof(stateName));
        Enter(state, normalizedTime);
    }

    /// <summary>Advances the state machine by <paramref name="seconds"/> (what Update does every frame).</summary>
    public void Advance(float seconds)
    {
        var state = CurrentState;
        if (state == null || _controller == null) return;
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        if (_quiet && _quietEdits == _controller._edits)
        {
            _stateTime = MathF.Max(0f, _stateTime + seconds * _speed * state.Speed);
            return;
        }
        _quiet = false;
        float before = NormalizedTime;
        _stateTime = MathF.Max(0f, _stateTime + seconds * _speed * state.Speed);
        float after = NormalizedTime;

        bool timed = false;
        var any = _controller.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            if (TryFire(t, state, before, after)) return;
            timed |= t.HasExitTime;
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (TryFire(own[i], state, before, after)) return;
            timed |= own[i].HasExitTime;
        }
        if (timed) return;
        _quiet = true;
        _quietEdits = _controller._edits;
    }

    protected internal override void Update() => Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    private bool TryFire(AnimatorTransition t, AnimatorState state, float before, float after)
    {
        if (t.HasExitTime)
        {
            bool reached = state.Loop
                // A looping state passes the exit fraction once per loop; the transition may go only at that moment.
                ? MathF.Floor(after - t.ExitTime) >= 0 && MathF.Floor(after - t.ExitTime) != MathF.Floor(before - t.ExitTime)
                : after >= t.ExitTime;
            if (!reached) return false;
        }
        var conditions = t._conditions;
        if (conditions.Count > 0)
        {
            // A parameter this animator does not have fails its condition.
            var bound = Bound(t);
            if (bound == null) return false;
            for (int i = 0; i < bound.Length; i++)
            {
                bool want = conditions[i].Mode == AnimatorConditionMode.If;
                if (bound[i].Value != want) return false;
            }
            for (int i = 0; i < bound.Length; i++)
            {
                var p = bound[i];
                if (p.Type == AnimatorParameterType.Trigger) p.Value = false;
            }
        }
        Enter(t.Destination, 0f);
        return true;
    }

    private Parameter[]? Bound(AnimatorTransition t)
    {
        var conditions = t._conditions;
        int index = t.Index;
        if (index < _bound.Length && _bound[index] is { } kept && kept.Length == conditions.Count) return kept;
        var found = new Parameter[conditions.Count];
        for (int i = 0; i < found.Length; i++)
        {
            // Not kept: the parameter may be added later.
            if (!_parameters.TryGetValue(conditions[i].Parameter, out var p)) return null;
            found[i] = p;
        }
        if (index >= _bound.Length) Array.Resize(ref _bound, Math.Max(index + 1, t.Controller._transitionCount));
        _bound[index] = found;
        return found;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        CurrentState = state;
        _quiet = false;
        _stateTime = MathF.Max(0f, normalizedTime) * state.Duration;
        StateEntered?.Invoke(this, state);
    }

    private Parameter? Lookup(string name, AnimatorParameterType type, string what)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_parameters.TryGetValue(name, out var p))
        {
            if (p.Type == type) return p;
            World.Log.Warning($"[Animator] {what}(\"{name}\") on '{Name}': '{name}' is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}; ignored");
            return null;
        }
        // Unknown names are kept (a model may read them), but with a controller they are likely a typo.
        if (_controller != null)
            World.Log.Warning($"[Animator] {what}(\"{name}\") on '{Name}': controller '{_controller.Name}' declares no such parameter");
        p = new Parameter(type, false);
        _parameters.Add(name, p);
        return p;
    }
}
