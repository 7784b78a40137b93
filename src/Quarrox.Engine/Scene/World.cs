using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quarrox.Engine.Audio;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Input;
using Quarrox.Engine.Navigation;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Time;
using Quarrox.Engine.Tweens;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Scene;

/// <summary>What a host hands a new world: its seed, screen, log, content, audio and platform services.</summary>
public sealed class WorldOptions
{
    public ulong Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 1248;
    public int ScreenHeight { get; init; } = 2688;
    public DebugLog? Log { get; init; }
    public ContentLibrary? Content { get; init; }
    public IAudio? Audio { get; init; }
    public PlatformServices? Services { get; init; }

    /// <summary>
    /// When true a component's exception escapes <see cref="World.Step(double)"/> (tests want faults loud);
    /// when false it is logged with the component's name and the frame goes on (the program wants to keep playing).
    /// </summary>
    public bool ThrowOnComponentError { get; init; } = true;
}

/// <summary>Screen facts the game may read; the host keeps them current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }
    public int Height { get; set; }

    private UI.CanvasScaler _canvasScaler = UI.CanvasScaler.ByHeight;

    /// <summary>How the UI's canvas maps to these pixels (see <see cref="UI.CanvasScaler"/>); set by the scene's layout.</summary>
    public UI.CanvasScaler CanvasScaler
    {
        get => _canvasScaler;
        set
        {
            if (ReferenceEquals(_canvasScaler, value) || value == null) return;
            _canvasScaler = value;
            ScalerRevision++;
        }
    }

    /// <summary>Counts changes of <see cref="CanvasScaler"/>, so rects kept for one scale are not reused for another.</summary>
    public int ScalerRevision { get; private set; }

    /// <summary>Whether the UI lays out for a wide screen (see <see cref="UI.CanvasScaler.IsWide"/>).</summary>
    public bool IsWide => _canvasScaler.IsWide(Width, Height);

    /// <summary>Seconds of inactivity before the device may dim; negative means never.</summary>
    public int SleepTimeout { get; set; } = -2;
}

/// <summary>
/// One scene and its clocks. The host creates it, builds objects into it and calls <see cref="Step(double)"/> once a frame;
/// tests do the same with fixed steps, so minutes of play run in milliseconds.
///
/// Frame order: clocks advance; pending Start calls; physics contacts; Update; scheduled calls; tweens;
/// LateUpdate; destructions asked during the frame take effect.
/// </summary>
public sealed class World
{
    private static readonly Dictionary<Type, (Hooks hooks, int id)> OverrideCache = new();

    private readonly List<GameObject> _roots = new();
    private readonly List<Component?> _updaters = new();
    private readonly List<Component?> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _pendingActivation = new();
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<GameObject> _rootSnapshot = new();
    private readonly bool _throw;
    private int _buildDepth;
    private int _removedUpdaters;
    private int _removedLateUpdaters;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _throw = options.ThrowOnComponentError;
        Time = new GameTime();
        Random = new SeededRandom(options.Seed);
        Log = options.Log ?? new DebugLog();
        Content = options.Content ?? ContentLibrary.Empty;
        Audio = options.Audio ?? new SilentAudio();
        Services = options.Services ?? new PlatformServices();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Scheduler = new Scheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Gestures = new Gestures(this);
        Navigation = new NavMesh();
        Render = new RenderRegistry();
        RenderSettings = new RenderSettings();
    }

    public GameTime Time { get; }
    public SeededRandom Random { get; }
    public DebugLog Log { get; }
    public ContentLibrary Content { get; }
    public IAudio Audio { get; }
    public PlatformServices Services { get; }
    public ScreenInfo Screen { get; }
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>The world's canvases, pointer, hit testing and UI event dispatch.</summary>
    public UiSystem Ui { get; }

    /// <summary>The world's gesture recognisers and the host's entry point for the pointer.</summary>
    public Gestures Gestures { get; }

    /// <summary>The walkable area agents of this world use.</summary>
    public NavMesh Navigation { get; }

    /// <summary>Everything this world has to draw: renderers, cameras, lights, particle systems, batches.</summary>
    public RenderRegistry Render { get; }

    /// <summary>The world's ambient light and fog.</summary>
    public RenderSettings RenderSettings { get; }

    // Each type asked for gets a slot number once per process; a world keeps its objects by slot, so the lookup
    // (the game's services ask for theirs several times a frame) is an array read, not a dictionary search.
    private static int s_localSlots;

    private static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_localSlots) - 1;
    }

    private object?[] _locals = new object?[8];

    /// <summary>
    /// The one object of type <typeparamref name="T"/> that belongs to this world, made on first use. Layers above
    /// the engine keep their per-scene singletons here, so two worlds in one process never share them.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int slot = LocalSlot<T>.Index;
        var locals = _locals;
        // Only MakeLocal fills a type's slot, and with that type: no cast check needed.
        if ((uint)slot < (uint)locals.Length && locals[slot] is { } found) return System.Runtime.CompilerServices.Unsafe.As<T>(found);
        return MakeLocal<T>(slot);
    }

    private T MakeLocal<T>(int slot) where T : class, new()
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        var made = new T();
        _locals[slot] = made;
        return made;
    }

    /// <summary>True once <see cref="Quit"/> has begun.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Root objects in scene order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Exceptions swallowed from components (only when ThrowOnComponentError is off).</summary>
    public int ComponentErrors { get; private set; }

    /// <summary>Creates an empty, active object at the parent's origin (or the world origin).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            _roots.Add(go);
            go._activeInHierarchy = true;
        }
        return go;
    }

    /// <summary>
    /// Builds a new hierarchy from <paramref name="template"/>. Awake/OnEnable of every component in it run after the
    /// whole hierarchy exists and is placed, parent before children, as a loaded prefab would.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Instantiate(template, parent, position, rotation, prepare: null);

    /// <summary>
    /// As <see cref="Instantiate(Template, Transform?, Vector3?, Quaternion?)"/>; <paramref name="prepare"/> runs on the
    /// built object before any of its components wakes, so a part it deactivates wakes only once activated (a column
    /// that pops in later registers nothing with rendering and physics until then).
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation, Action<GameObject>? prepare)
    {
        GameObject go;
        _buildDepth++;
        try
        {
            go = BuildPlaced(template, parent, position, rotation);
            prepare?.Invoke(go);
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0) FlushActivations();
        return go;
    }

    /// <summary>
    /// As <see cref="Instantiate(Template, Transform?, Vector3?, Quaternion?, Action{GameObject}?)"/> with a prepare step
    /// that takes a value of the caller's: a prefab hands its component and its own step through without a closure
    /// (a map instantiates thousands of columns in one frame).
    /// </summary>
    internal GameObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation,
        Action<GameObject, object> prepare, object state)
    {
        GameObject go;
        _buildDepth++;
        try
        {
            go = BuildPlaced(template, parent, position, rotation);
            prepare(go, state);
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0) FlushActivations();
        return go;
    }

    private GameObject BuildPlaced(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var go = template.Build(this, parent);
        if (position is { } p) go.Transform.Position = p;
        if (rotation is { } r) go.Transform.Rotation = r;
        return go;
    }

    internal T AddComponent<T>(GameObject go, T component) where T : Component
    {
        if (!go._alive) throw new InvalidOperationException($"cannot add a component to destroyed object '{go.Name}'");
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        component.BindTo(go);
        if (component is Physics.Collider collider) collider._layerBit = 1u << go.Layer;
        go._components.Add(component);
        go._hooks |= HooksOf(component);
        if (go._activeInHierarchy)
        {
            if (_buildDepth > 0) _pendingActivation.Add(component);
            else Activate(component);
        }
        return component;
    }

    private void FlushActivations()
    {
        // Activation may instantiate further templates, which append here; index loop on purpose.
        for (int i = 0; i < _pendingActivation.Count; i++)
        {
            var c = _pendingActivation[i];
            if (c._alive && c.GameObject._activeInHierarchy) Activate(c);
        }
        _pendingActivation.Clear();
    }

    private void Activate(Component c)
    {
        if (!c._awoken)
        {
            c._awoken = true;
            Call(c, static x => x.Awake());
        }
        if (c._enabledCalled || !c.IsActiveAndEnabled) return;
        c._enabledCalled = true;
        Register(c);
        Call(c, static x => x.OnEnable());
        // A flag, not a search of the list: a map builds thousands of components in one frame.
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        Unregister(c);
        Scheduler.CancelAll(c);
        Call(c, static x => x.OnDisable());
    }

    internal void RefreshEnabledState(Component c)
    {
        if (c.IsActiveAndEnabled)
        {
            if (_buildDepth > 0 && !c._awoken) return;
            Activate(c);
        }
        else Deactivate(c);
    }

    internal void SetActive(GameObject go, bool active)
    {
        if (go._activeSelf == active) return;
        go._activeSelf = active;
        RefreshHierarchyActive(go);
    }

    internal void RefreshHierarchyActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool now = go._alive && go._activeSelf && (parent == null || parent.GameObject._activeInHierarchy);
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._alive) continue;
            if (now)
            {
                if (_buildDepth > 0 && !c._awoken) _pendingActivation.Add(c);
                else Activate(c);
            }
            else Deactivate(c);
        }
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) RefreshHierarchyActive(children[i].GameObject);
    }

    internal void Reparent(Transform t, Transform? oldParent, Transform? newParent)
    {
        if (oldParent == null) _roots.Remove(t.GameObject);
        if (newParent == null) _roots.Add(t.GameObject);
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go._destroyQueued || !go._alive) return;
        go._destroyQueued = true;
        _destroyObjects.Add(go);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(GameObject go, float delay)
    {
        if (delay <= 0) { Destroy(go); return; }
        Scheduler.ScheduleUnowned(delay, () => Destroy(go));
    }

    /// <summary>Removes one component at the end of the current frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || !c._alive || _destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    /// <summary>Advances the world by one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void Step(float realDeltaSeconds) => Step((double)realDeltaSeconds);

    /// <summary>Advances the world by one frame; the host's fixed step in full precision.</summary>
    public void Step(double realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        RunPendingStarts();
        Physics.Step();
        RunList(_updaters, late: false);
        Scheduler.Tick();
        Tweens.Tick();
        RunList(_lateUpdaters, late: true);
        EndOfFrame();
    }

    /// <summary>Runs <paramref name="steps"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int steps, float dt)
    {
        for (int i = 0; i < steps; i++) Step(dt);
    }

    /// <summary>Steps fixed frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        int steps = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Run(steps, dt);
    }

    private void RunPendingStarts()
    {
        // Start may create components that must start too, before any Update.
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                c._startQueued = false;
                if (c._started || !c.IsActiveAndEnabled) continue;
                c._started = true;
                Call(c, static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

    // Called straight rather than through Call and a delegate: this runs for every updater every frame.
    private void RunList(List<Component?> list, bool late)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c._started || !c._enabledCalled) continue;
            if (_throw)
            {
                if (late) c.LateUpdate();
                else c.Update();
                continue;
            }
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception e)
            {
                Report(c, e);
            }
        }
    }

    private void EndOfFrame()
    {
        // Destruction callbacks may destroy more; keep going until the queue is empty.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++) DestroyComponentNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++)
            {
                var go = _destroyObjects[i];
                if (!go._alive) continue;
                DestroyObjectNow(go);
                if (go.Transform.Parent is { } p) RemoveByReference(p._children, go.Transform);
                else _roots.Remove(go);
            }
            _destroyObjects.Clear();
        }
        Compact(_updaters, ref _removedUpdaters);
        Compact(_lateUpdaters, ref _removedLateUpdaters);
    }

    // A field's parent holds thousands of columns: a plain reference search, not the list's Equals calls.
    private static void RemoveByReference(List<Transform> list, Transform t)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], t)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        go._destroyQueued = true;
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) DestroyObjectNow(children[i].GameObject);
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) Deactivate(comps[i]);
        for (int i = 0; i < comps.Count; i++) FinishComponent(comps[i]);
        go._alive = false;
        go._activeInHierarchy = false;
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c._alive) return;
        Deactivate(c);
        FinishComponent(c);
        c.GameObject._components.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (!c._alive) return;
        if (c._awoken) Call(c, static x => x.OnDestroy());
        c._alive = false;
        Scheduler.CancelAll(c);
        Tweens.KillTarget(c, complete: false);
    }

    /// <summary>
    /// The application quits: every component hears OnApplicationQuit, then the whole scene is destroyed
    /// (so OnDestroy runs knowing the application is going).
    /// </summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ForEachComponent(static c => c.OnApplicationQuit(), activeOnly: false);
        _rootSnapshot.Clear();
        _rootSnapshot.AddRange(_roots);
        foreach (var go in _rootSnapshot) Destroy(go);
        _rootSnapshot.Clear();
        EndOfFrame();
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused) => ForEachComponent(c => c.OnApplicationPause(paused), activeOnly: true);

    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    public void SetFocused(bool focused) => ForEachComponent(c => c.OnApplicationFocus(focused), activeOnly: true);

    private void ForEachComponent(Action<Component> action, bool activeOnly)
    {
        _rootSnapshot.Clear();
        _rootSnapshot.AddRange(_roots);
        var all = new List<Component>();
        foreach (var root in _rootSnapshot) root.GetComponentsInChildren(all, includeInactive: !activeOnly);
        _rootSnapshot.Clear();
        foreach (var c in all)
            if (c._alive && c._awoken && (!activeOnly || c._enabledCalled)) Call(c, action);
    }

    /// <summary>The first component of type T in scene order, depth first.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots) root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Runs a component callback, honouring the error policy.</summary>
    internal void Call(Component c, Action<Component> call)
    {
        if (_throw)
        {
            call(c);
            return;
        }
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Report(c, e);
        }
    }

    private void Report(Component c, Exception e)
    {
        ComponentErrors++;
        Log.Error($"[Engine] {c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>
    /// Runs a non-component callback (scheduled call, tween or UI callback) under the same error policy. The error
    /// message names <paramref name="what"/> and, when given, the component it belongs to; it is only built if the
    /// callback throws, so callers on per-frame paths pass constant text.
    /// </summary>
    internal void Call(Action action, string what, Component? owner = null)
    {
        if (_throw)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            ComponentErrors++;
            string source = owner != null ? $"{what} of {owner}" : what;
            Log.Error($"[Engine] {source}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    internal void SetUpdatesPaused(Component c, bool paused)
    {
        if (paused) Leave(c);
        else Join(c);
    }

    private void Register(Component c)
    {
        if (!c._updatesPaused) Join(c);
    }

    private void Unregister(Component c)
    {
        if (!c._updatesPaused) Leave(c);
    }

    private void Join(Component c)
    {
        var hooks = HooksOf(c);
        if ((hooks & Hooks.Update) != 0) _updaters.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) _lateUpdaters.Add(c);
    }

    private void Leave(Component c)
    {
        var hooks = HooksOf(c);
        if ((hooks & Hooks.Update) != 0) RemoveFrom(_updaters, c, ref _removedUpdaters);
        if ((hooks & Hooks.LateUpdate) != 0) RemoveFrom(_lateUpdaters, c, ref _removedLateUpdaters);
    }

    /// <summary>The callbacks a component's type overrides, looked up once per type and kept on the component.</summary>
    internal static Hooks HooksOf(Component c)
    {
        var h = c._hooks;
        if (h != Hooks.Unknown) return h;
        (h, c._typeId) = Overrides(c.GetType());
        c._hooks = h;
        return h;
    }

    private static void RemoveFrom(List<Component?> list, Component c, ref int removed)
    {
        // Search from the end: recently enabled components are the ones most often disabled again.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], c))
            {
                list[i] = null;
                removed++;
                return;
            }
        }
    }

    // Components leave the lists most frames (a coin label pausing, an effect going): one pass that keeps the order,
    // from the first gap on, without a delegate call per entry.
    private static void Compact(List<Component?> list, ref int removed)
    {
        if (removed == 0) return;
        removed = 0;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int w = 0;
        while (w < span.Length && span[w] != null) w++;
        for (int r = w + 1; r < span.Length; r++)
            if (span[r] is { } c) span[w++] = c;
        if (w < span.Length) list.RemoveRange(w, span.Length - w);
    }

    internal const DynamicallyAccessedMemberTypes CallbackMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static (Hooks, int) Overrides([DynamicallyAccessedMembers(CallbackMembers)] Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var known)) return known;
            Hooks r;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            Type[] collider = [typeof(Physics.Collider)];
            r = Hooks.Known;
            if (t.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) r |= Hooks.Update;
            if (t.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component)) r |= Hooks.LateUpdate;
            if (t.GetMethod("OnTriggerEnter", flags, collider)?.DeclaringType != typeof(Component)) r |= Hooks.TriggerEnter;
            if (t.GetMethod("OnTriggerStay", flags, collider)?.DeclaringType != typeof(Component)) r |= Hooks.TriggerStay;
            if (t.GetMethod("OnTriggerExit", flags, collider)?.DeclaringType != typeof(Component)) r |= Hooks.TriggerExit;
            // Each component type's number, for the per-type answers of GameObject.GetComponent.
            var facts = (r, OverrideCache.Count);
            OverrideCache[t] = facts;
            return facts;
        }
    }
}

/// <summary>Which of the per-frame and contact callbacks a component type overrides.</summary>
[Flags]
internal enum Hooks : byte
{
    Unknown = 0,
    Known = 1,
    Update = 2,
    LateUpdate = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}
