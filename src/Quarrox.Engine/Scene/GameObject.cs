namespace Quarrox.Engine.Scene;

/// <summary>A node of the scene: a name, a tag, a physics layer, a transform and an ordered list of components.</summary>
public sealed class GameObject
{
    // Most objects carry one or two components (a field's column two objects of them): room for two to begin with.
    internal readonly List<Component> _components = new(2);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _alive = true;
    internal bool _destroyQueued;
    // The callbacks some component here overrides (a superset once one is removed): contacts skip objects with no listener.
    internal Hooks _hooks;
    private int _layer;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Physics layer, 0 to 31; a ray cast's layer mask selects layers by bit.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            _layer = value;
            var comps = _components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Physics.Collider c) c._layerBit = 1u << value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>False once destroyed (at the end of the frame in which Destroy was asked).</summary>
    public bool IsAlive => _alive;

    /// <summary>True from the Destroy call until the end of the frame, and after.</summary>
    public bool IsDestroyed => _destroyQueued || !_alive;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active) => World.SetActive(this, active);

    public T AddComponent<T>() where T : Component, new() => World.AddComponent(this, new T());

    public T AddComponent<T>(T component) where T : Component => World.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        var comps = _components;
        if (comps.Count == 0) return null;
        // Taken once per query: reaching a generic type's table is the dearest step of the check.
        var answers = ComponentIs<T>.Answers;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._alive && ComponentIs<T>.Check(answers, c)) return System.Runtime.CompilerServices.Unsafe.As<T>(c);
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var comps = _components;
        if (comps.Count == 0) return;
        var answers = ComponentIs<T>.Answers;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._alive && ComponentIs<T>.Check(answers, c)) results.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
        }
    }

    /// <summary>
    /// Whether components of each type are a <typeparamref name="T"/>, by the type's number: the layout and the HUD
    /// ask the same few kinds of the same objects every frame, and the runtime's general check searches its cast
    /// cache for every component asked. What a type is never changes; the table only grows, and then as a new copy,
    /// so a reader on any thread sees a whole one (at worst one without an answer yet, which it then works out).
    /// </summary>
    private static class ComponentIs<T> where T : class
    {
        private const byte Yes = 1;
        private const byte No = 2;
        private static byte[] s_answers = new byte[32];
        private static readonly object s_grow = new();

        public static byte[] Answers => Volatile.Read(ref s_answers);

        public static bool Check(byte[] answers, Component c)
        {
            int id = c._typeId;
            if ((uint)id < (uint)answers.Length && answers[id] != 0) return answers[id] == Yes;
            return Learn(c, id);
        }

        private static bool Learn(Component c, int id)
        {
            bool yes = c is T;
            if (id < 0) return yes;
            lock (s_grow)
            {
                var answers = s_answers;
                if (id >= answers.Length)
                {
                    var grown = new byte[Math.Max(id + 1, answers.Length * 2)];
                    answers.CopyTo(grown, 0);
                    answers = grown;
                }
                answers[id] = yes ? Yes : No;
                Volatile.Write(ref s_answers, answers);
            }
            return yes;
        }
    }

    /// <summary>Depth first, a parent before its children, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Collects matching components depth first, a parent before its children.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object's component, else its parent's, and so on up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
