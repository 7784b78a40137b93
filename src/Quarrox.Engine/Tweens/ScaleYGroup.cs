using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tweens;

/// <summary>
/// Many transforms rising on one clock: each tweens its local scale Y from what it is when its own delay runs out to
/// the group's end value, over the group's duration and ease, and may switch an object on as it starts. It plays
/// exactly as one <c>TweenScaleY(end, duration).SetEase(ease).SetDelay(delay).OnStart(() => obj.SetActive(true))</c>
/// per transform, made in the same frame in the order they were added, would; without a tween and its delegates for
/// each (a field of thousands of columns pops in this way).
///
/// The transforms go in during the frame the group is made. KillTarget and IsTweening find a transform in the group
/// as they would find its own tween, and a transform whose object is destroyed leaves the group without a callback.
/// The group counts once among the manager's tweens; its own OnStart runs when the first transform starts, OnUpdate
/// after every step that moved one, and OnComplete then OnKill once every transform has finished or left. It takes
/// no delay, loops or From of its own, and cannot go into a sequence.
/// </summary>
public sealed class ScaleYGroup : Tween
{
    private const byte Waiting = 0;
    private const byte Playing = 1;
    private const byte Done = 2;

    private struct Entry
    {
        public Transform Target;
        public GameObject? Activate;
        public float Delay;
        public float Start;
        public byte State;
    }

    private readonly float _end;
    private readonly Action _activateCall;
    private Entry[] _entries = [];
    private int _count;
    private int _live;
    // Entries before this one are all done; with delays added in order, the walk also stops at the first still waiting.
    private int _first;
    private bool _ordered = true;
    private GameObject? _activating;

    internal ScaleYGroup(TweenManager manager, float end, float duration) : base(manager, duration)
    {
        _end = end;
        _activateCall = ActivateCurrent;
    }

    /// <summary>Transforms added so far.</summary>
    public int Count => _count;

    /// <summary>Transforms still waiting or rising.</summary>
    public int LiveCount => _live;

    /// <summary>Whether transforms may still go in: only in the frame the group was made, before it first runs.</summary>
    public bool CanAdd => !_killed && _time < 0 && _manager.CurrentFrame == _createdFrame;

    /// <summary>Makes room for <paramref name="count"/> transforms in all.</summary>
    public void EnsureCapacity(int count)
    {
        if (count > _entries.Length) Array.Resize(ref _entries, count);
    }

    /// <summary>
    /// Adds <paramref name="target"/>: it starts rising once <paramref name="delay"/> seconds have passed, switching
    /// <paramref name="activate"/> on (when given) as it starts.
    /// </summary>
    /// <exception cref="InvalidOperationException">The group has already run (see <see cref="CanAdd"/>).</exception>
    public ScaleYGroup Add(Transform target, float delay, GameObject? activate = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!float.IsFinite(delay) || delay < 0)
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "the delay must be zero or more seconds");
        if (!CanAdd)
            throw new InvalidOperationException("transforms go into a group in the frame it was made, before it runs");
        if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(16, _count * 2));
        if (_count > 0 && delay < _entries[_count - 1].Delay) _ordered = false;
        _entries[_count++] = new Entry { Target = target, Activate = activate, Delay = delay };
        _live++;
        return this;
    }

    public override Tween From() => throw new InvalidOperationException("From: a group's transforms rise from where they are");

    internal override void Advance(double dt)
    {
        // The clock every one of the tweens it stands for would keep: they were all made in this group's frame.
        double from = _time;
        double to = Math.Max(_time, 0) + dt;
        if (to == from || _killed) return;
        _time = to;
        bool moved = false;
        for (int i = _first; i < _count; i++)
        {
            if (_entries[i].State == Done)
            {
                if (i == _first) _first++;
                continue;
            }
            if (!_entries[i].Target.GameObject.IsAlive)
            {
                Leave(i);
                continue;
            }
            if (to < _entries[i].Delay)
            {
                if (_ordered) break;
                continue;
            }
            if (_entries[i].State == Waiting)
            {
                Begin(i);
                if (_killed) return;
                if (_entries[i].State == Done) continue;
            }
            double play = to - _entries[i].Delay;
            bool done = play >= PlayLength;
            RenderEntry(i, done ? _duration : play);
            moved = true;
            if (done) Leave(i);
        }
        if (moved)
        {
            Fire(_onUpdate, "tween OnUpdate");
            if (_killed) return;
        }
        if (_live == 0) MarkComplete();
    }

    internal override void Finish()
    {
        if (_complete || _killed) return;
        for (int i = _first; i < _count; i++)
        {
            if (_entries[i].State == Done) continue;
            if (!_entries[i].Target.GameObject.IsAlive)
            {
                Leave(i);
                continue;
            }
            FinishEntry(i);
            if (_killed) return;
        }
        MarkComplete();
    }

    internal bool ContainsLive(object target, bool exact)
    {
        for (int i = _first; i < _count; i++)
            if (_entries[i].State != Done && TweenManager.Matches(_entries[i].Target, target, exact)) return true;
        return false;
    }

    internal int KillMatching(object target, bool exact, bool complete)
    {
        int n = 0;
        for (int i = _first; i < _count; i++)
        {
            if (_entries[i].State == Done || !TweenManager.Matches(_entries[i].Target, target, exact)) continue;
            n++;
            if (complete && _entries[i].Target.GameObject.IsAlive) FinishEntry(i);
            else Leave(i);
            if (_killed) break;
        }
        return n;
    }

    // One transform jumps to its end, starting first when it was still waiting (as a completed tween would).
    private void FinishEntry(int i)
    {
        if (_entries[i].State == Waiting)
        {
            Begin(i);
            if (_killed || _entries[i].State == Done) return;
        }
        RenderEntry(i, _duration);
        Leave(i);
    }

    private void Begin(int i)
    {
        _entries[i].State = Playing;
        _entries[i].Start = _entries[i].Target.LocalScale.Y;
        if (!_started)
        {
            _started = true;
            Fire(_onStart, "tween OnStart");
            if (_killed) return;
        }
        if (_entries[i].Activate is { } go)
        {
            _activating = go;
            Fire(_activateCall, "tween OnStart");
            _activating = null;
        }
    }

    private void ActivateCurrent() => _activating?.SetActive(true);

    // The value a tween of this ease and duration sets at position pos (seconds into its one round).
    private void RenderEntry(int i, double pos)
    {
        float t = _duration > 0 ? (float)(pos / _duration) : 1f;
        float k = EaseValue(t);
        float start = _entries[i].Start;
        float value = k == 1f ? _end : k == 0f ? start : FloatMath.Instance.Lerp(start, _end, k);
        var target = _entries[i].Target;
        target.LocalScale = target.LocalScale with { Y = value };
    }

    private void Leave(int i)
    {
        if (_entries[i].State == Done) return;
        _entries[i].State = Done;
        // Let go of the objects: a long-lived group must not keep destroyed columns alive.
        _entries[i].Target = null!;
        _entries[i].Activate = null;
        _live--;
        if (i == _first) _first++;
    }

    private void MarkComplete()
    {
        if (_complete) return;
        _complete = true;
        Fire(_onComplete, "tween OnComplete");
    }

    private protected override void Startup() { }

    private protected override void Render(long loop, double from, double to) { }

    private protected override void RewindContent() { }
}
