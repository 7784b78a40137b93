namespace Quarrox.Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline, played as a single tween (with its own delay, loops, ease-free
/// timing and callbacks). Build it before it starts: once it has begun playing it can no longer change.
///
/// A tween put into a sequence stops being run by the manager; the sequence drives it, takes its start values when
/// the timeline first reaches it (so two moves appended one after the other chain), and kills it along with itself.
/// Tweens inside must not loop forever. Sequences loop with Restart (everything snaps back to its start values) or
/// Yoyo (the timeline plays backwards); callbacks fire when the timeline passes them moving forward.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _length;
    private double _lastStart;
    private bool _played;

    private struct Entry
    {
        public double Time;
        public Tween? Tween;
        public Action? Callback;
    }

    internal Sequence(TweenManager manager) : base(manager, 0f) { }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        double at = _length;
        Add(at, tween);
        _length = at + tween.Span;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the previously added item.</summary>
    public Sequence Join(Tween tween)
    {
        double at = _lastStart;
        Add(at, tween);
        _length = Math.Max(_length, at + tween.Span);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        double at = CheckTime(atTime, nameof(Insert));
        Add(at, tween);
        _length = Math.Max(_length, at + tween.Span);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the very start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        CheckTween(tween, nameof(Prepend));
        Shift(tween.Span);
        Add(0, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        EnsureBuildable(nameof(AppendInterval));
        _lastStart = _length;
        _length += CheckTime(seconds, nameof(AppendInterval));
        UpdateDuration();
        return this;
    }

    /// <summary>Pushes everything already added later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureBuildable(nameof(PrependInterval));
        Shift(CheckTime(seconds, nameof(PrependInterval)));
        UpdateDuration();
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureBuildable(nameof(AppendCallback));
        AddEntry(new Entry { Time = _length, Callback = callback });
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureBuildable(nameof(InsertCallback));
        double at = CheckTime(atTime, nameof(InsertCallback));
        AddEntry(new Entry { Time = at, Callback = callback });
        _length = Math.Max(_length, at);
        UpdateDuration();
        return this;
    }

    public override Sequence From() =>
        throw new InvalidOperationException("From: a sequence has no value of its own; call From on the tweens in it");

    private void Add(double at, Tween tween)
    {
        CheckTween(tween, "Append");
        tween._parent = this;
        tween._paused = false;
        tween._time = -1; // it may have sat in its delay for a frame or two before joining; the timeline decides now
        // From here the sequence drives it; the manager drops it from its own list at the next sweep.
        AddEntry(new Entry { Time = at, Tween = tween });
    }

    private void CheckTween(Tween tween, string what)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureBuildable(what);
        if (ReferenceEquals(tween, this)) throw new ArgumentException($"{what}: a sequence cannot contain itself", nameof(tween));
        if (tween is ScaleYGroup) throw new ArgumentException($"{what}: a group of transforms plays on its own clock, not in a sequence", nameof(tween));
        if (tween._parent != null) throw new ArgumentException($"{what}: the tween is already in a sequence", nameof(tween));
        if (tween._killed) throw new ArgumentException($"{what}: the tween has been killed", nameof(tween));
        if (tween._started) throw new ArgumentException($"{what}: the tween has already started playing", nameof(tween));
        if (!ReferenceEquals(tween._manager, _manager)) throw new ArgumentException($"{what}: the tween belongs to another world", nameof(tween));
        if (tween.IsInfinite) throw new ArgumentException($"{what}: a tween inside a sequence cannot loop forever", nameof(tween));
    }

    private void EnsureBuildable(string what)
    {
        EnsureConfigurable(what);
        if (_killed) throw new InvalidOperationException($"{what}: the sequence has been killed");
    }

    private static double CheckTime(float seconds, string what)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"{what}: a time on the timeline must be zero or more seconds");
        return seconds;
    }

    private void AddEntry(Entry entry)
    {
        _lastStart = entry.Time;
        // Kept in time order; equal times keep the order they were added in.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Time > entry.Time) i--;
        _entries.Insert(i, entry);
        if (entry.Tween != null) UpdateDuration();
    }

    private void Shift(double seconds)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Time += seconds;
            _entries[i] = e;
        }
        _length += seconds;
        _lastStart += seconds;
    }

    private void UpdateDuration()
    {
        double d = _length;
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Tween is { } t) d = Math.Max(d, _entries[i].Time + t.Span);
        _length = d;
        _duration = (float)d;
    }

    internal bool ContainsLive(object target, bool exact)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Tween is not { _killed: false } t) continue;
            if (TweenManager.Matches(t.Target, target, exact)) return true;
            if (t is Sequence s && s.ContainsLive(target, exact)) return true;
        }
        return false;
    }

    internal int KillMatching(object target, bool exact, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Tween is not { _killed: false } t) continue;
            if (TweenManager.Matches(t.Target, target, exact))
            {
                // Completing one part of a running sequence would fight the timeline; it just leaves.
                if (TweenManager.IsDead(t.Target)) t.KillSilently();
                else t.Kill();
                n++;
            }
            else if (t is Sequence s) n += s.KillMatching(target, exact, complete);
        }
        return n;
    }

    private protected override void Startup() { }

    private protected override void Render(long loop, double from, double to)
    {
        // The float duration may round below the timeline's true length; the end must reach every child's end.
        if (to >= _duration) to = Math.Max(to, _length);
        if (to >= from)
        {
            if (from < 0 && _played && _loopType != LoopType.Yoyo) RewindContent();
            _played = true;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Time > to) break;
                if (e.Callback != null)
                {
                    if (from < e.Time) Fire(e.Callback, "sequence callback");
                }
                else if (e.Tween is { _killed: false } t)
                {
                    if (TweenManager.IsDead(t.Target)) t.KillSilently();
                    else t.GotoTime(Math.Min(to - e.Time, t.Span));
                }
                if (_killed) return;
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Tween is not { _killed: false, _started: true } t) continue;
                if (TweenManager.IsDead(t.Target)) t.KillSilently();
                else t.GotoTime(Math.Min(to - e.Time, t.Span));
                if (_killed) return;
            }
        }
    }

    private protected override void RewindContent()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Tween is { } t) t.Rewind();
    }

    private protected override void KillChildren()
    {
        for (int i = 0; i < _entries.Count; i++)
            _entries[i].Tween?.Kill();
    }

    private protected override void KillChildrenSilently()
    {
        for (int i = 0; i < _entries.Count; i++)
            _entries[i].Tween?.KillSilently();
    }
}
