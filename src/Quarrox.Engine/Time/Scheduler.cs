using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Time;

/// <summary>A pending delayed or repeating call; cancel it to drop it.</summary>
public sealed class ScheduledCall
{
    internal Component? Owner;
    internal Action Action = null!;
    internal double Due;
    internal float Interval;
    internal bool RealTime;
    internal long ScheduledFrame;
    // Place in the order calls run in when several are due in one frame: the order they were first scheduled.
    internal long Seq;
    // The owner had been enabled when the call was made: from then on only its disabling can stop the call, and that
    // cancels it, so the scheduler need not look at the owner until the call is due.
    internal bool OwnerWatched;
    // Handed to no caller, so the scheduler may recycle it once done.
    internal bool Pooled;
    internal Scheduler? Scheduler;

    public bool IsPending { get; private set; }

    public void Cancel()
    {
        if (!IsPending) return;
        IsPending = false;
        Scheduler?.Dropped(this);
    }

    internal void Start() => IsPending = true;
}

/// <summary>
/// Delayed and repeating calls in game time or real time. Each call belongs to the component that asked for it and is
/// dropped when that component is disabled, deactivated or destroyed. A call never runs inside the frame that scheduled
/// it, so a zero delay means "next frame".
/// </summary>
/// <remarks>
/// Calls wait in a heap by due time, one for game time and one for real time, so a frame costs what is due rather than
/// what waits. Those due in a frame run in the order they were first scheduled, as a plain list would run them. Calls
/// made before their owner was enabled are the exception: they are dropped as soon as their owner is seen inactive, so
/// they are looked at every frame, in their place among the due ones.
/// </remarks>
public sealed class Scheduler
{
    private readonly World _world;
    private readonly CallHeap _game = new();
    private readonly CallHeap _real = new();
    // Calls whose owner was not yet enabled when they were made, in scheduling order.
    private readonly List<ScheduledCall> _unwatched = new();
    private readonly List<ScheduledCall> _batch = new();
    private readonly List<ScheduledCall> _waitingFrame = new();
    private readonly Stack<ScheduledCall> _free = new();
    private long _nextSeq;
    private int _pending;
    private bool _ticking;

    internal Scheduler(World world) => _world = world;

    /// <summary>Calls still waiting.</summary>
    public int PendingCount => _pending;

    /// <summary>Entries held, cancelled ones not yet taken out included (a diagnostic).</summary>
    public int EntryCount => _game.Count + _real.Count + _unwatched.Count;

    /// <param name="interval">Negative for a one-shot; otherwise the period of a repeating call (0 means every frame).</param>
    public ScheduledCall Schedule(Component owner, float delay, Action action, bool realTime = false, float interval = -1f)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        var call = Rent();
        call.Owner = owner;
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
        var call = _free.Count > 0 ? _free.Pop() : new ScheduledCall { Pooled = true, Scheduler = this };
        call.Owner = owner;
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
        call.Seq = _nextSeq++;
        call.Start();
        _pending++;
        if (call.Owner != null) call.Owner._pendingCalls++;
        if (call.OwnerWatched) (realTime ? _real : _game).Push(call);
        else _unwatched.Add(call);
        return call;
    }

    // A call stopped waiting (ran its last time, was cancelled or lost its owner).
    internal void Dropped(ScheduledCall c)
    {
        _pending--;
        if (c.Owner != null) c.Owner._pendingCalls--;
    }

    private static void Drop(ScheduledCall c) => c.Cancel();

    /// <summary>Drops every pending call of <paramref name="owner"/>.</summary>
    public void CancelAll(Component owner)
    {
        if (owner._pendingCalls == 0) return;
        _game.CancelOwnedBy(owner);
        if (owner._pendingCalls == 0) return;
        _real.CancelOwnedBy(owner);
        if (owner._pendingCalls == 0) return;
        if (owner._pendingCalls == 0) return;
        foreach (var c in _unwatched)
            if (c.IsPending && ReferenceEquals(c.Owner, owner)) Drop(c);
        // While ticking, the due calls are out of their heaps.
        foreach (var c in _batch)
            if (c.IsPending && ReferenceEquals(c.Owner, owner)) Drop(c);
        foreach (var c in _waitingFrame)
            if (c.IsPending && ReferenceEquals(c.Owner, owner)) Drop(c);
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
        // Calls scheduled during this tick go into the heaps, not the batch, and wait for a later frame.
        TakeDue(_game, gameNow, frame);
        TakeDue(_real, realNow, frame);
        bool sorted = _batch.Count < 2;
        foreach (var c in _unwatched)
            if (c.IsPending && c.ScheduledFrame < frame) _batch.Add(c);
        if (!sorted || _unwatched.Count > 0) _batch.Sort(BySeq.Instance);
        for (int i = 0; i < _batch.Count; i++)
        {
            var c = _batch[i];
            // Cancelled by an earlier call of this frame.
            if (!c.IsPending) continue;
            // A call whose owner was never enabled is dropped as soon as its owner is seen inactive; a watched one
            // only needs its owner looked at when it is due (its disabling would have cancelled it).
            bool due = (c.RealTime ? realNow : gameNow) >= c.Due;
            if ((due || !c.OwnerWatched) && c.Owner != null && !c.Owner.IsActiveAndEnabled)
            {
                Drop(c);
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
                Drop(c);
            }
            _world.Call(c.Action, "scheduled call", c.Owner);
        }
        // Watched calls that are still waiting (the repeating ones, unless a call of theirs cancelled them) go back
        // into their heap; the finished ones are recycled.
        foreach (var c in _batch)
        {
            if (!c.OwnerWatched) continue;
            if (c.IsPending) (c.RealTime ? _real : _game).Push(c);
            else Return(c);
        }
        foreach (var c in _waitingFrame) (c.RealTime ? _real : _game).Push(c);
        _batch.Clear();
        _waitingFrame.Clear();
        if (_unwatched.Count > 0)
        {
            int w = 0;
            for (int r = 0; r < _unwatched.Count; r++)
            {
                var c = _unwatched[r];
                if (c.IsPending) _unwatched[w++] = c;
                else Return(c);
            }
            _unwatched.RemoveRange(w, _unwatched.Count - w);
        }
        // Cancelled calls wait in their heap until their due time comes round; when they outnumber the live ones,
        // the heaps are rebuilt without them so that cancelling many long calls does not keep them all.
        if (_game.Count + _real.Count > 2 * _pending + 64)
        {
            _game.RemoveFinished(this);
            _real.RemoveFinished(this);
        }
        _ticking = false;
    }

    private void TakeDue(CallHeap heap, double now, long frame)
    {
        while (heap.Count > 0)
        {
            var c = heap.Peek();
            if (c.IsPending && c.Due > now) break;
            heap.Pop();
            if (!c.IsPending) Return(c);
            // Made earlier in this frame: due, but it waits for the next.
            else if (c.ScheduledFrame >= frame) _waitingFrame.Add(c);
            else _batch.Add(c);
        }
    }

    // Handles are not pooled: a caller may keep one, and a recycled handle must never cancel someone else's call.
    private ScheduledCall Rent() => new() { Scheduler = this };

    private void Return(ScheduledCall c)
    {
        c.Owner = null;
        c.Action = null!;
        if (c.Pooled) _free.Push(c);
    }

    private sealed class BySeq : IComparer<ScheduledCall>
    {
        public static readonly BySeq Instance = new();
        public int Compare(ScheduledCall? x, ScheduledCall? y) => x!.Seq.CompareTo(y!.Seq);
    }

    /// <summary>A binary min-heap of calls on (due time, scheduling order), the keys kept beside each call so that
    /// ordering reads only the heap's own array.</summary>
    private sealed class CallHeap
    {
        private struct Node
        {
            public double Due;
            public long Seq;
            public ScheduledCall Call;
        }

        private Node[] _items = new Node[64];

        public int Count { get; private set; }

        public ScheduledCall Peek() => _items[0].Call;

        public void Push(ScheduledCall c)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            var node = new Node { Due = c.Due, Seq = c.Seq, Call = c };
            int i = Count++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (!Before(node, _items[parent])) break;
                _items[i] = _items[parent];
                i = parent;
            }
            _items[i] = node;
        }

        public ScheduledCall Pop()
        {
            var top = _items[0].Call;
            var last = _items[--Count];
            _items[Count] = default;
            if (Count > 0) SiftDown(0, last);
            return top;
        }

        private void SiftDown(int i, Node node)
        {
            int n = Count;
            var items = _items;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n) break;
                if (child + 1 < n && Before(items[child + 1], items[child])) child++;
                if (!Before(items[child], node)) break;
                items[i] = items[child];
                i = child;
            }
            items[i] = node;
        }

        private static bool Before(in Node a, in Node b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

        public void CancelOwnedBy(Component owner)
        {
            for (int i = 0; i < Count; i++)
            {
                var c = _items[i].Call;
                if (c.IsPending && ReferenceEquals(c.Owner, owner)) c.Cancel();
            }
        }

        public void RemoveFinished(Scheduler scheduler)
        {
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var node = _items[r];
                if (node.Call.IsPending) _items[w++] = node;
                else scheduler.Return(node.Call);
            }
            Array.Clear(_items, w, Count - w);
            Count = w;
            for (int i = (Count >> 1) - 1; i >= 0; i--) SiftDown(i, _items[i]);
        }
    }
}
