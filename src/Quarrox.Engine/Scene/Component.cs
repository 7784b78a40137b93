using System.Diagnostics.CodeAnalysis;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Time;

namespace Quarrox.Engine.Scene;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the world calls it:
///   Awake        once, when the component is added to an active object (or when its object first becomes active);
///                inside a template instantiation, after the whole hierarchy has been built.
///   OnEnable     every time it becomes active and enabled.
///   Start        once, before its first Update (at the start of the next frame step).
///   Update       every frame while active and enabled.
///   OnTrigger*   physics contacts (enter on the first overlapping step, stay on every later one, exit when apart).
///   LateUpdate   every frame after every Update, scheduled call and tween.
///   OnDisable    every time it stops being active and enabled (also just before OnDestroy).
///   OnDestroy    once, at the end of the frame in which it or its object was destroyed (only if Awake ran).
///   OnApplicationQuit / OnApplicationPause / OnApplicationFocus   host notifications.
/// </summary>
// The world looks up, once per type, which per-frame and contact callbacks a component overrides; this keeps those
// methods' descriptions in a natively compiled program, where they would otherwise be trimmed away and every
// component would look as if it overrode all of them.
[DynamicallyAccessedMembers(World.CallbackMembers)]
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _enabledCalled;
    internal bool _alive = true;
    internal int _pendingCalls;
    // Set when a tween is made on this component; lets KillTarget skip the scan of every tween for one never tweened.
    internal bool _tweened;
    internal Hooks _hooks;
    // The number of this component's type (set with _hooks): what GameObject's component queries look answers up by.
    internal int _typeId = -1;
    internal bool _updatesPaused;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => _transform;

    // Kept on the component: nearly every callback reads the clock or the transform, and a component never changes
    // object or world.
    private Transform _transform = null!;
    private World _world = null!;
    private GameTime _time = null!;

    public World World => _world;
    public GameTime Time => _time;

    internal void BindTo(GameObject go)
    {
        GameObject = go;
        _transform = go.Transform;
        _world = go.World;
        _time = go.World.Time;
    }

    /// <summary>False once the component (or its object) has been destroyed at the end of a frame.</summary>
    public bool IsAlive => _alive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_alive) World.RefreshEnabledState(this);
        }
    }

    /// <summary>
    /// True keeps the component out of the per-frame Update and LateUpdate calls while it stays enabled (its other
    /// callbacks, scheduled calls and events go on); for components whose frame work waits for a change they are told
    /// of. Setting it back takes effect from the next Update or LateUpdate pass that begins after it (in the same frame
    /// when that pass is still to come).
    /// </summary>
    protected bool UpdatesPaused
    {
        get => _updatesPaused;
        set
        {
            if (_updatesPaused == value) return;
            _updatesPaused = value;
            if (_alive && _enabledCalled) World.SetUpdatesPaused(this, value);
        }
    }

    /// <summary>Enabled itself and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _alive && _enabled && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// <see cref="GetComponent{T}"/> for a caller that asks every frame: the answer is kept in <paramref name="kept"/>
    /// and looked up again only once it is destroyed (one added later comes after it, so a lookup would still find it).
    /// </summary>
    protected internal T? GetComponentKept<T>(ref T? kept) where T : Component =>
        kept is { IsAlive: true } ? kept : kept = GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds; dies with this component.</summary>
    public ScheduledCall Invoke(Action action, float delay, bool realTime = false) =>
        World.Scheduler.Schedule(this, delay, action, realTime);

    /// <summary>Runs <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds.</summary>
    public ScheduledCall InvokeRepeating(Action action, float firstDelay, float interval, bool realTime = false) =>
        World.Scheduler.Schedule(this, firstDelay, action, realTime, interval);

    public void CancelInvokes() => World.Scheduler.CancelAll(this);

    public override string ToString() => $"{GameObject?.Name ?? "?"} ({GetType().Name})";
}
