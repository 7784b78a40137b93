using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tweens;

/// <summary>
/// Runs the world's tweens, once a frame after scheduled calls and before LateUpdate (reach it as world.Tweens).
///
/// Targets: every tween may name a target object. KillTarget and IsTweening match it by reference, and a
/// GameObject also matches tweens on its Transform or on any of its components, so <c>KillTarget(gameObject)</c>
/// stops everything animating that object while <c>KillTarget(transform)</c> stops only the transform tweens.
/// Tweens inside sequences are found too: killing one drops it from its sequence, which carries on.
/// </summary>
public sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private bool _ticking;

    internal TweenManager(World world) => _world = world;

    internal World World => _world;

    internal long CurrentFrame => _world.Time.FrameCount;

    /// <summary>Live tweens run by the manager (a sequence or a group counts once, whatever it holds).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (!_tweens[i]._killed && _tweens[i]._parent == null) n++;
            return n;
        }
    }

    public Tweener<float> To(Func<float> get, Action<float> set, float end, float duration) =>
        To(null, get, set, end, duration);

    public Tweener<double> To(Func<double> get, Action<double> set, double end, float duration) =>
        To(null, get, set, end, duration);

    public Tweener<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        To(null, get, set, end, duration);

    public Tweener<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        To(null, get, set, end, duration);

    public Tweener<Color> To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        To(null, get, set, end, duration);

    /// <summary>A tween of a value owned by <paramref name="target"/> (so KillTarget(target) finds it).</summary>
    public Tweener<float> To(object? target, Func<float> get, Action<float> set, float end, float duration) =>
        Make(target, get, set, end, duration, FloatMath.Instance);

    public Tweener<double> To(object? target, Func<double> get, Action<double> set, double end, float duration) =>
        Make(target, get, set, end, duration, DoubleMath.Instance);

    public Tweener<Vector2> To(object? target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Make(target, get, set, end, duration, Vector2Math.Instance);

    public Tweener<Vector3> To(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Make(target, get, set, end, duration, Vector3Math.Instance);

    public Tweener<Color> To(object? target, Func<Color> get, Action<Color> set, Color end, float duration) =>
        Make(target, get, set, end, duration, ColorMath.Instance);

    /// <summary>A value that lives only in the tween: <paramref name="onValue"/> hears it go from one number to another.</summary>
    public Tweener<float> Virtual(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var box = new VirtualValue(from, onValue);
        return Make(null, box.Get, box.Set, to, duration, FloatMath.Instance);
    }

    /// <summary>An empty sequence; fill it with Append, Join, Insert and the rest.</summary>
    public Sequence Sequence()
    {
        var s = new Sequence(this);
        _tweens.Add(s);
        return s;
    }

    /// <summary>
    /// An empty group of scale-Y tweens to <paramref name="end"/> over <paramref name="duration"/> seconds with
    /// <paramref name="ease"/>; add the transforms (each with its delay) in this frame.
    /// </summary>
    public ScaleYGroup ScaleYGroup(float end, float duration, Ease ease = Ease.Linear)
    {
        var g = new ScaleYGroup(this, end, duration);
        g.SetEase(ease);
        _tweens.Add(g);
        return g;
    }

    /// <summary>
    /// <paramref name="tween"/>, finished or killed, played again as a tween made now of the same value and target to
    /// <paramref name="end"/> over <paramref name="duration"/> seconds: its settings and callbacks start over (set them
    /// again) and it runs after the tweens made before it, as a new one would. For an owner that keeps one tween of
    /// its own and no other reference to it (a column refills every few hits), so that nothing new is made each time.
    /// A tween still live, inside a sequence or group, or in one of its own callbacks is left alone and a new one
    /// comes back instead.
    /// </summary>
    public Tweener<T> Replay<T>(Tweener<T> tween, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!tween._killed || tween._parent != null || tween._busy > 0 || tween._manager != this)
            return tween.Copy(end, duration);
        // Still in the list until the next sweep: its slot goes to a tween that is already over, so it runs once.
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_tweens[i], tween)) continue;
            _tweens[i] = _spent ??= Spent();
            break;
        }
        tween.Restart(end, duration);
        if (tween.Target is Component c) c._tweened = true;
        _tweens.Add(tween);
        return tween;
    }

    // Stands in for a replayed tween at its old place in the list until the sweep drops it.
    private Tween? _spent;

    private Tween Spent()
    {
        var t = new Tweener<float>(this, static () => 0f, static _ => { }, 0f, 0f, FloatMath.Instance);
        t.KillSilently();
        return t;
    }

    internal Tweener<T> Make<T>(object? target, Func<T> get, Action<T> set, T end, float duration, TweenMath<T> math,
        Action? beforeCapture = null)
    {
        var t = new Tweener<T>(this, get, set, end, duration, math, beforeCapture) { Target = target };
        if (target is Component c) c._tweened = true;
        _tweens.Add(t);
        return t;
    }

    /// <summary>True while a live tween (also one paused, in its delay, or inside a sequence) targets it.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Component { _tweened: false }) return false;
        bool exact = target is not GameObject;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t._killed || t._parent != null) continue;
            if (Matches(t.Target, target, exact)) return true;
            if (t is Sequence s && s.ContainsLive(target, exact)) return true;
            if (t is ScaleYGroup g && g.ContainsLive(target, exact)) return true;
        }
        return false;
    }

    /// <summary>
    /// Kills every tween on <paramref name="target"/> (see the class notes for what matches) and returns how many.
    /// With <paramref name="complete"/> each first jumps to its end and runs OnComplete. Tweens on a target already
    /// destroyed stop without callbacks.
    /// </summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_tweens.Count == 0) return 0;
        // A component no tween was made on since its last sweep has nothing to find: most destroyed ones.
        if (target is Component comp)
        {
            if (!comp._tweened) return 0;
            // Cleared before the sweep: a tween a callback makes on it meanwhile sets it again.
            comp._tweened = false;
        }
        bool exact = target is not GameObject;
        int n = 0;
        // Tweens made by callbacks during the loop are appended past the count: they were not asked about.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t._killed || t._parent != null) continue;
            if (Matches(t.Target, target, exact))
            {
                if (IsDead(t.Target)) t.KillSilently();
                else t.Kill(complete);
                n++;
            }
            else if (t is Sequence s) n += s.KillMatching(target, exact, complete);
            else if (t is ScaleYGroup g) n += g.KillMatching(target, exact, complete);
        }
        return n;
    }

    /// <summary>Kills every tween whose id equals <paramref name="id"/>; returns how many.</summary>
    public int Kill(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t._killed || t._parent != null || !Equals(t.Id, id)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t._killed || t._parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        try
        {
            long frame = _world.Time.FrameCount;
            double dt = _world.Time.DeltaTime;
            double realDt = _world.Time.UnscaledDeltaTime;
            // Tweens created during this tick are appended and wait for the next frame anyway.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (t._killed || t._parent != null || t._paused || t._createdFrame >= frame) continue;
                if (IsDead(t.Target))
                {
                    t.KillSilently();
                    continue;
                }
                t.Advance(t._realTime ? realDt : dt);
                if (t._complete) t.Kill();
            }
        }
        finally
        {
            Sweep();
            _ticking = false;
        }
    }

    private void Sweep()
    {
        // The live tweens ahead of the first finished one keep their slots: no store for each of them every frame.
        int w = 0;
        while (w < _tweens.Count && _tweens[w] is { _killed: false, _parent: null }) w++;
        for (int r = w; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t._killed && t._parent == null) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal static bool IsDead(object? target) => target switch
    {
        Transform t => !t.GameObject.IsAlive,
        Component c => !c.IsAlive,
        GameObject g => !g.IsAlive,
        _ => false,
    };

    /// <summary>Whether a tween on <paramref name="tweenTarget"/> counts as being on <paramref name="query"/>.</summary>
    internal static bool Matches(object? tweenTarget, object query, bool exact)
    {
        if (tweenTarget == null) return false;
        if (ReferenceEquals(tweenTarget, query)) return true;
        if (exact) return false;
        var go = (GameObject)query;
        return tweenTarget switch
        {
            Transform t => ReferenceEquals(t.GameObject, go),
            Component c => ReferenceEquals(c.GameObject, go),
            _ => false,
        };
    }

    private sealed class VirtualValue
    {
        private readonly Action<float> _onValue;
        private float _value;

        public VirtualValue(float start, Action<float> onValue)
        {
            _value = start;
            _onValue = onValue;
        }

        public float Get() => _value;

        public void Set(float v)
        {
            _value = v;
            _onValue(v);
        }
    }
}
