using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Time;

/// <summary>A pending delayed or repeating call; cancel it to drop it.</summary>
public sealed class ScheduledCall
{
    internal Component? Owner;
    internal Action Action = null!;
    internal float Interval;
    // Set while the call is in a scheduler's list, so that a cancel tells it there is an entry to sweep.
    internal Scheduler? Scheduler;
    // Its place in that list, kept up to date by the sweep.
    internal int Index;
    // Handed to no caller, so the scheduler may recycle it once done.
    internal bool Pooled;

    public bool IsPending { get; internal set; }

    public void Cancel()
    {
        if (!IsPending) return;
        IsPending = false;
        Scheduler?.Finished(Index);
    }
}

/// <summary>
/// Delayed and repeating calls in game time or real time. Each call belongs to the component that asked for it and is
/// dropped when that component is disabled, deactivated or destroyed. A call never runs inside the frame that scheduled
/// it, so a zero delay means "next frame".
/// </summary>
public sealed class Scheduler
{
    private readonly World _world;
    private readonly List<ScheduledCall> _calls = new();
    // What the scan reads of each call, beside it in the same order: most calls are not due in most frames, and this
    // way the scan passes over them without touching each call's own object.
    private Slot[] _slots = new Slot[16];
    private readonly Stack<ScheduledCall> _free = new();
    private bool _ticking;
    // The first place of an entry that stopped pending (ran once, was cancelled or dropped) since the last sweep; the
    // sweep starts there, and with none it has nothing to remove.
    private int _firstFinished = int.MaxValue;

    private struct Slot
    {
        public double Due;
        public long ScheduledFrame;
        public bool RealTime;
        // The owner had been enabled when the call was made: from then on only its disabling can stop the call, and
        // that cancels it, so the scheduler need not look at the owner until the call is due.
        public bool OwnerWatched;
    }

    internal Scheduler(World world) => _world = world;

    /// <summary>Calls still waiting.</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var c in _calls) if (c.IsPending) n++;
            return n;
        }
    }

    /// <summary>Entries kept, waiting or not yet swept (for profiling).</summary>
    public int EntryCount => _calls.Count;

    /// <param name="interval">Negative for a one-shot; otherwise the period of a repeating call (0 means every frame).</param>
    public ScheduledCall Schedule(Component owner, float delay, Action action, bool realTime = false, float interval = -1f)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        var call = Rent();
        call.Owner = owner;
        owner._pendingCalls++;
        return Fill(call, delay, action, realTime, interval, owner._enabledCalled);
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
        Fill(call, delay, action, realTime, -1f, owner._enabledCalled);
    }

    /// <summary>A call that belongs to the world itself (used for delayed destruction).</summary>
    internal ScheduledCall ScheduleUnowned(float delay, Action action, bool realTime = false)
    {
        return Fill(Rent(), delay, action, realTime, -1f, ownerWatched: true);
    }

    private ScheduledCall Fill(ScheduledCall call, float delay, Action action, bool realTime, float interval, bool ownerWatched)
    {
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        call.Action = action;
        call.Interval = interval;
        call.Scheduler = this;
        call.Index = _calls.Count;
        call.IsPending = true;
        int i = _calls.Count;
        if (i == _slots.Length) Array.Resize(ref _slots, i * 2);
        _slots[i] = new Slot
        {
            Due = Now(realTime) + delay,
            ScheduledFrame = _world.Time.FrameCount,
            RealTime = realTime,
            OwnerWatched = ownerWatched,
        };
        _calls.Add(call);
        return call;
    }

    internal void Finished(int index) => _firstFinished = Math.Min(_firstFinished, index);

    /// <summary>Drops every pending call of <paramref name="owner"/>.</summary>
    public void CancelAll(Component owner)
    {
        if (owner._pendingCalls == 0) return;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.IsPending && ReferenceEquals(c.Owner, owner)) c.Cancel();
        }
    }

    private double Now(bool realTime) => realTime ? _world.Time.UnscaledTimeAsDouble : _world.Time.TimeAsDouble;

    internal void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        long frame = _world.Time.FrameCount;
        // Calls scheduled during this tick are appended and wait for a later frame.
        int count = _calls.Count;
        // Time stands still inside a frame.
        double gameNow = _world.Time.TimeAsDouble;
        double realNow = _world.Time.UnscaledTimeAsDouble;
        for (int i = 0; i < count; i++)
        {
            // Read again each time: a call run below may schedule more and so move the slots.
            ref var slot = ref _slots[i];
            if (slot.ScheduledFrame >= frame) continue;
            bool due = (slot.RealTime ? realNow : gameNow) >= slot.Due;
            // A call whose owner was never enabled is dropped as soon as its owner is seen inactive; a watched one
            // only needs its owner looked at when it is due (its disabling would have cancelled it).
            if (!due && slot.OwnerWatched) continue;
            var c = _calls[i];
            if (!c.IsPending) continue;
            if (c.Owner != null && !c.Owner.IsActiveAndEnabled)
            {
                c.Cancel();
                continue;
            }
            if (!due) continue;
            if (c.Interval >= 0)
            {
                slot.Due = Math.Max(slot.Due + c.Interval, slot.RealTime ? realNow : gameNow);
                slot.ScheduledFrame = frame;
            }
            else c.Cancel();
            _world.Call(c.Action, "scheduled call", c.Owner);
        }
        if (_firstFinished < _calls.Count) Sweep();
        _ticking = false;
    }

    // Removes the finished calls, keeping order, and recycles them. The calls ahead of the first finished one stay
    // where they are: most sweeps remove one or two recent calls, and rewriting every slot costs a store each.
    private void Sweep()
    {
        int w = _firstFinished;
        _firstFinished = int.MaxValue;
        for (int r = w; r < _calls.Count; r++)
        {
            var c = _calls[r];
            if (c.IsPending)
            {
                _slots[w] = _slots[r];
                c.Index = w;
                _calls[w++] = c;
            }
            else Return(c);
        }
        _calls.RemoveRange(w, _calls.Count - w);
    }

    // Handles are not pooled: a caller may keep one, and a recycled handle must never cancel someone else's call.
    private static ScheduledCall Rent() => new();

    private void Return(ScheduledCall c)
    {
        // The owner's count tracks entries still in the list, so CancelAll can skip owners with none.
        if (c.Owner != null) c.Owner._pendingCalls--;
        c.Owner = null;
        c.Scheduler = null;
        c.Action = null!;
        if (c.Pooled) _free.Push(c);
    }
}
