using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Time;

/// <summary>A pending delayed or repeating call; cancel it to drop it.</summary>
public sealed class ScheduledCall
{
    internal Component? Owner;
    internal Action Action = null!;
    internal float Interval;
    internal double Due;
    internal bool RealTime;
    internal long ScheduledFrame;
    // When it was made: calls due in the same frame run in this order.
    internal long Order;
    // The owner had been enabled when the call was made: from then on only its disabling can stop the call, and that
    // cancels it, so the scheduler need not look at the owner until the call is due.
    internal bool OwnerWatched;
    // Set while a scheduler holds the call, so that a cancel tells it there is a dead entry to drop some time.
    internal Scheduler? Scheduler;
    // Handed to no caller, so the scheduler may recycle it once done.
    internal bool Pooled;

    public bool IsPending { get; internal set; }

    public void Cancel()
    {
        if (!IsPending) return;
        IsPending = false;
        Scheduler?.Cancelled();
    }
}

/// <summary>
/// Delayed and repeating calls in game time or real time. Each call belongs to the component that asked for it and is
/// dropped when that component is disabled, deactivated or destroyed. A call never runs inside the frame that scheduled
/// it, so a zero delay means "next frame". Calls due in the same frame run in the order they were made.
/// </summary>
public sealed class Scheduler
{
    private readonly World _world;
    // Waiting calls by due time, one heap per clock: a frame looks only at the calls that are due, not at every call.
    private readonly CallHeap _game = new();
    private readonly CallHeap _real = new();
    // Calls whose owner had not been enabled when they were made: each frame looks at every one of them, as such a
    // call is dropped as soon as its owner is seen inactive, due or not. There are few (made in Awake, say).
    private readonly List<ScheduledCall> _unwatched = new();
    // This frame's calls to look at, in the order they were made, while the tick runs them.
    private readonly List<ScheduledCall> _now = new();
    private readonly List<ScheduledCall> _notYet = new();
    private readonly Stack<ScheduledCall> _free = new();
    private long _made;
    // Calls cancelled while waiting in a heap: they are dropped when they come due, or all at once when they are many.
    private int _cancelled;
    private bool _ticking;

    internal Scheduler(World world) => _world = world;

    /// <summary>Calls still waiting.</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var list in Held())
                for (int i = 0; i < list.Count; i++)
                    if (list[i].IsPending) n++;
            return n;
        }
    }

    /// <summary>Entries kept, waiting or not yet dropped (for profiling).</summary>
    public int EntryCount
    {
        get
        {
            int n = 0;
            foreach (var list in Held()) n += list.Count;
            return n;
        }
    }

    private IEnumerable<IReadOnlyList<ScheduledCall>> Held()
    {
        yield return _game.Calls;
        yield return _real.Calls;
        yield return _unwatched;
        yield return _now;
    }

    /// <param name="interval">Negative for a one-shot; otherwise the period of a repeating call (0 means every frame).</param>
    public ScheduledCall Schedule(Component owner, float delay, Action action, bool realTime = false, float interval = -1f)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        var call = Rent();
        call.Owner = owner;
        owner._pendingCalls++;
        call.OwnerWatched = owner._enabledCalled;
        return Fill(call, delay, action, realTime, interval);
    }

    /// <summary>
    /// A one-shot call of <paramref name="owner"/> like <see cref="Schedule"/>, for callers that never cancel it: no
    /// handle is given out, so its entry is recycled and frequent calls (a worker's every hit) allocate nothing.
    /// </summary>
    public void ScheduleOnce(Component owner, float delay, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        var call = _free.Count > 0 ? _free.Pop() : new ScheduledCall { Pooled = true };
        call.Owner = owner;
        owner._pendingCalls++;
        call.OwnerWatched = owner._enabledCalled;
        Fill(call, delay, action, realTime, -1f);
    }

    /// <summary>A call that belongs to the world itself (used for delayed destruction).</summary>
    internal ScheduledCall ScheduleUnowned(float delay, Action action, bool realTime = false)
    {
        var call = Rent();
        call.OwnerWatched = true;
        return Fill(call, delay, action, realTime, -1f);
    }

    private ScheduledCall Fill(ScheduledCall call, float delay, Action action, bool realTime, float interval)
    {
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        call.Action = action;
        call.RealTime = realTime;
        call.Interval = interval;
        call.Due = Now(realTime) + delay;
        call.ScheduledFrame = _world.Time.FrameCount;
        call.Order = _made++;
        call.Scheduler = this;
        call.IsPending = true;
        Hold(call);
        return call;
    }

    private void Hold(ScheduledCall call)
    {
        if (!call.OwnerWatched) _unwatched.Add(call);
        else (call.RealTime ? _real : _game).Push(call);
    }

    internal void Cancelled() => _cancelled++;

    /// <summary>Drops every pending call of <paramref name="owner"/>.</summary>
    public void CancelAll(Component owner)
    {
        if (owner._pendingCalls == 0) return;
        _cancelled += _game.CancelAll(owner) + _real.CancelAll(owner);
        CancelIn(_unwatched, owner);
        CancelIn(_now, owner);
    }

    private static void CancelIn(List<ScheduledCall> calls, Component owner)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.IsPending && ReferenceEquals(c.Owner, owner)) c.IsPending = false;
        }
    }

    private double Now(bool realTime) => realTime ? _world.Time.UnscaledTimeAsDouble : _world.Time.TimeAsDouble;

    internal void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        long frame = _world.Time.FrameCount;
        // Time stands still inside a frame.
        double gameNow = _world.Time.TimeAsDouble;
        double realNow = _world.Time.UnscaledTimeAsDouble;
        // What this frame looks at: the calls due now and every unwatched one, none made in this frame. Calls made
        // while these run wait for a later frame.
        for (int i = 0; i < _unwatched.Count; i++)
            if (_unwatched[i].ScheduledFrame < frame) _now.Add(_unwatched[i]);
        TakeDue(_game, gameNow, frame);
        TakeDue(_real, realNow, frame);
        SortByOrder(_now);
        for (int i = 0; i < _now.Count; i++)
        {
            var c = _now[i];
            // An earlier call of this frame may have cancelled it.
            if (!c.IsPending) continue;
            // A call whose owner was never enabled is dropped as soon as its owner is seen inactive; a watched one
            // only needs its owner looked at when it is due (its disabling would have cancelled it).
            bool due = (c.RealTime ? realNow : gameNow) >= c.Due;
            if ((due || !c.OwnerWatched) && c.Owner != null && !c.Owner.IsActiveAndEnabled)
            {
                c.IsPending = false;
                continue;
            }
            if (!due) continue;
            if (c.Interval >= 0)
            {
                c.Due = Math.Max(c.Due + c.Interval, c.RealTime ? realNow : gameNow);
                c.ScheduledFrame = frame;
            }
            else
            {
                c.IsPending = false;
            }
            _world.Call(c.Action, "scheduled call", c.Owner);
        }
        // The watched ones still waiting go back to their heap; the unwatched stay in their list; finished ones go.
        for (int i = 0; i < _now.Count; i++)
        {
            var c = _now[i];
            if (!c.OwnerWatched) continue;
            if (c.IsPending) (c.RealTime ? _real : _game).Push(c);
            else Return(c);
        }
        _now.Clear();
        int w = 0;
        for (int r = 0; r < _unwatched.Count; r++)
        {
            var c = _unwatched[r];
            if (c.IsPending) _unwatched[w++] = c;
            else Return(c);
        }
        _unwatched.RemoveRange(w, _unwatched.Count - w);
        // Cancelled calls far in the future would otherwise wait that long to be dropped.
        if (_cancelled > 32 && _cancelled * 2 > _game.Count + _real.Count)
        {
            _game.DropCancelled(this);
            _real.DropCancelled(this);
            _cancelled = 0;
        }
        _ticking = false;
    }

    private void TakeDue(CallHeap heap, double now, long frame)
    {
        while (heap.Count > 0 && heap.TopDue <= now)
        {
            var c = heap.Pop();
            if (!c.IsPending)
            {
                _cancelled = Math.Max(0, _cancelled - 1);
                Return(c);
            }
            else if (c.ScheduledFrame >= frame) _notYet.Add(c);
            else _now.Add(c);
        }
        for (int i = 0; i < _notYet.Count; i++) heap.Push(_notYet[i]);
        _notYet.Clear();
    }

    // Few calls a frame, mostly in order already.
    private static void SortByOrder(List<ScheduledCall> calls)
    {
        for (int i = 1; i < calls.Count; i++)
        {
            var c = calls[i];
            int j = i - 1;
            while (j >= 0 && calls[j].Order > c.Order)
            {
                calls[j + 1] = calls[j];
                j--;
            }
            calls[j + 1] = c;
        }
    }

    // Handles are not pooled: a caller may keep one, and a recycled handle must never cancel someone else's call.
    private static ScheduledCall Rent() => new();

    private void Return(ScheduledCall c)
    {
        // The owner's count tracks entries still held, so CancelAll can skip owners with none.
        if (c.Owner != null) c.Owner._pendingCalls--;
        c.Owner = null;
        c.Action = null!;
        c.Scheduler = null;
        if (c.Pooled) _free.Push(c);
    }

    /// <summary>A binary min-heap of calls by due time, the due time kept beside each call for the comparisons.</summary>
    private sealed class CallHeap
    {
        private readonly List<ScheduledCall> _calls = new();
        private double[] _due = new double[16];

        public int Count => _calls.Count;
        public IReadOnlyList<ScheduledCall> Calls => _calls;
        public double TopDue => _due[0];

        public void Push(ScheduledCall c)
        {
            int i = _calls.Count;
            if (i == _due.Length) Array.Resize(ref _due, i * 2);
            _calls.Add(c);
            double due = c.Due;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (_due[parent] <= due) break;
                _calls[i] = _calls[parent];
                _due[i] = _due[parent];
                i = parent;
            }
            _calls[i] = c;
            _due[i] = due;
        }

        public ScheduledCall Pop()
        {
            var top = _calls[0];
            int last = _calls.Count - 1;
            var c = _calls[last];
            double due = _due[last];
            _calls.RemoveAt(last);
            if (last > 0) SiftDown(0, c, due);
            return top;
        }

        private void SiftDown(int i, ScheduledCall c, double due)
        {
            int n = _calls.Count;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n) break;
                if (child + 1 < n && _due[child + 1] < _due[child]) child++;
                if (_due[child] >= due) break;
                _calls[i] = _calls[child];
                _due[i] = _due[child];
                i = child;
            }
            _calls[i] = c;
            _due[i] = due;
        }

        public int CancelAll(Component owner)
        {
            int n = 0;
            for (int i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (!c.IsPending || !ReferenceEquals(c.Owner, owner)) continue;
                c.IsPending = false;
                n++;
            }
            return n;
        }

        public void DropCancelled(Scheduler owner)
        {
            int w = 0;
            for (int r = 0; r < _calls.Count; r++)
            {
                var c = _calls[r];
                if (c.IsPending)
                {
                    _calls[w] = c;
                    _due[w] = _due[r];
                    w++;
                }
                else owner.Return(c);
            }
            _calls.RemoveRange(w, _calls.Count - w);
            for (int i = w / 2 - 1; i >= 0; i--) SiftDown(i, _calls[i], _due[i]);
        }
    }
}
