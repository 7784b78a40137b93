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
    // The owner had been enabled when the call was made: from then on only its disabling can stop the call, and that
    // cancels it, so the scheduler need not look at the owner until the call is due.
    internal bool OwnerWatched;
    // Handed to no caller, so the scheduler may recycle it once done.
    internal bool Pooled;

    public bool IsPending { get; internal set; }

    public void Cancel() => IsPending = false;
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
    private readonly Stack<ScheduledCall> _free = new();
    private bool _ticking;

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
        call.IsPending = true;
        _calls.Add(call);
        return call;
    }

    /// <summary>Drops every pending call of <paramref name="owner"/>.</summary>
    public void CancelAll(Component owner)
    {
        if (owner._pendingCalls == 0) return;
        foreach (var c in _calls)
            if (c.IsPending && ReferenceEquals(c.Owner, owner)) c.IsPending = false;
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
            var c = _calls[i];
            if (!c.IsPending || c.ScheduledFrame >= frame) continue;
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
        // Sweep the finished calls, keeping order, and recycle them. The pending ones ahead of the first finished one
        // stay where they are: most frames finish none or few, and rewriting every slot costs a store each.
        int w = 0;
        while (w < _calls.Count && _calls[w].IsPending) w++;
        for (int r = w; r < _calls.Count; r++)
        {
            var c = _calls[r];
            if (c.IsPending) _calls[w++] = c;
            else Return(c);
        }
        _calls.RemoveRange(w, _calls.Count - w);
        _ticking = false;
    }

    // Handles are not pooled: a caller may keep one, and a recycled handle must never cancel someone else's call.
    private static ScheduledCall Rent() => new();

    private void Return(ScheduledCall c)
    {
        // The owner's count tracks entries still in the list, so CancelAll can skip owners with none.
        if (c.Owner != null) c.Owner._pendingCalls--;
        c.Owner = null;
        c.Action = null!;
        if (c.Pooled) _free.Push(c);
    }
}
