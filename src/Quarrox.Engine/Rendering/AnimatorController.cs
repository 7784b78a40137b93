namespace Quarrox.Engine.Rendering;

public enum AnimatorParameterType
{
    Bool,

    /// <summary>Set by SetTrigger, cleared when a transition that tests it fires (or by ResetTrigger).</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool is true, or the trigger is set.</summary>
    If,

    /// <summary>The bool is false (not allowed on triggers).</summary>
    IfNot,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode);

/// <summary>One state of a controller: a named clip of <see cref="Duration"/> seconds, looping or held at its end.</summary>
public sealed class AnimatorState
{
    private float _duration = 1f;
    private float _speed = 1f;
    internal readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController controller, string name)
    {
        Controller = controller;
        Name = name;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }

    /// <summary>Seconds of one play-through at speed 1 (positive).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"state '{Name}' needs a positive duration");
    }

    public bool Loop { get; set; }

    /// <summary>Multiplies the animator's speed while in this state.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : _speed;
    }

    /// <summary>Transitions out of this state, tried in the order added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds a transition from this state to <paramref name="destination"/>.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        Controller.CheckOwn(destination);
        var t = new AnimatorTransition(Controller, this, destination);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A move to <see cref="Destination"/> once every condition holds and, with <see cref="HasExitTime"/>, once the
/// current state has played to <see cref="ExitTime"/> (a fraction of its duration; for a looping state, the moment
/// each loop passes that fraction). Transitions are instant: the new state starts at time 0.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        Index = controller._transitionCount++;
        controller._edits++;
        Controller = controller;
        Source = source;
        Destination = destination;
    }

    public AnimatorController Controller { get; }

    // Its place among the controller's transitions, so an animator can keep what it found for it in an array.
    internal readonly int Index;

    /// <summary>The state it leaves, or null for an any-state transition.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    private bool _hasExitTime;
    private float _exitTime = 1f;
    private bool _canTransitionToSelf;

    public bool HasExitTime
    {
        get => _hasExitTime;
        set
        {
            _hasExitTime = value;
            Controller._edits++;
        }
    }

    /// <summary>Normalized time of the source state at which the transition may fire (with <see cref="HasExitTime"/>).</summary>
    public float ExitTime
    {
        get => _exitTime;
        set
        {
            _exitTime = value;
            Controller._edits++;
        }
    }

    /// <summary>For any-state transitions: whether it may fire while already in <see cref="Destination"/> (restarting it).</summary>
    public bool CanTransitionToSelf
    {
        get => _canTransitionToSelf;
        set
        {
            _canTransitionToSelf = value;
            Controller._edits++;
        }
    }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Adds a condition on a parameter the controller declares. Returns this transition for chaining.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If)
    {
        if (!Controller.TryGetParameterType(parameter, out var type))
            throw new ArgumentException($"controller '{Controller.Name}' has no parameter '{parameter}'; declare it with AddBool or AddTrigger first", nameof(parameter));
        if (type == AnimatorParameterType.Trigger && mode == AnimatorConditionMode.IfNot)
            throw new ArgumentException($"trigger '{parameter}' can only be tested for being set", nameof(mode));
        _conditions.Add(new AnimatorCondition(parameter, mode));
        Controller._edits++;
        return this;
    }

    /// <summary>Fires only at exit time <paramref name="exitTime"/>. Returns this transition for chaining.</summary>
    public AnimatorTransition AtExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}

/// <summary>
/// A state machine built in code: parameters, states, transitions between them and from any state. One controller
/// can drive many animators; each animator keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly Dictionary<string, (AnimatorParameterType Type, bool Default)> _parameters = new(StringComparer.Ordinal);
    internal int _transitionCount;
    // Bumped by every change to a transition (added, a condition, its exit time, its self rule), so an animator that
    // found nothing to fire can tell whether that still holds.
    internal int _edits;

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions tried before the current state's own, whatever the current state is.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Where an animator begins; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        AddParameter(name, AnimatorParameterType.Bool, defaultValue);
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        AddParameter(name, AnimatorParameterType.Trigger, false);
        return this;
    }

    public bool TryGetParameterType(string name, out AnimatorParameterType type)
    {
        if (_parameters.TryGetValue(name, out var p))
        {
            type = p.Type;
            return true;
        }
        type = default;
        return false;
    }

    internal IEnumerable<KeyValuePair<string, (AnimatorParameterType Type, bool Default)>> Parameters => _parameters;

    public AnimatorState AddState(string name, float duration = 1f, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (FindState(name) != null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name) { Duration = duration, Loop = loop };
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition to <paramref name="destination"/> that may fire from whichever state is current.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        CheckOwn(destination);
        var t = new AnimatorTransition(this, null, destination);
        _anyState.Add(t);
        return t;
    }

    /// <summary>Throws with the first problem that would make the machine misbehave: no states, or a transition that would fire every frame.</summary>
    public void Validate()
    {
        if (_states.Count == 0) throw new InvalidOperationException($"controller '{Name}' has no states");
        foreach (var s in _states)
            foreach (var t in s._transitions) CheckTransition(t);
        foreach (var t in _anyState) CheckTransition(t);
    }

    internal void CheckOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Controller != this) throw new ArgumentException($"state '{state.Name}' belongs to controller '{state.Controller.Name}', not '{Name}'");
    }

    private static void CheckTransition(AnimatorTransition t)
    {
        if (!t.HasExitTime && t._conditions.Count == 0)
            throw new InvalidOperationException($"transition {t} has neither conditions nor an exit time, so it would fire every frame");
    }

    private void AddParameter(string name, AnimatorParameterType type, bool value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_parameters.ContainsKey(name)) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        _parameters.Add(name, (type, value));
    }
}
