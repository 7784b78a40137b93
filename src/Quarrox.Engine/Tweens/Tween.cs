namespace Quarrox.Engine.Tweens;

/// <summary>
/// A running animation: a value tween (<see cref="Tweener{T}"/>) or a <see cref="Sequence"/> of them.
///
/// Time: a tween never advances in the frame that created it; its first Tick (in the next frame) counts that whole
/// frame's delta. Game-time tweens follow world.Time.TimeScale; real-time ones (SetRealTime) ignore it.
/// Start values are read when the delay has run out, not when the tween is made (From is the exception: it jumps to
/// the from value at once so nothing flashes during the delay).
///
/// A finished tween is killed: its OnStepComplete, OnComplete then OnKill run, and it drops out of the manager.
/// A tween whose target (a Transform, GameObject or Component) has been destroyed stops at the next Tick without any
/// callback. Callbacks may create, complete or kill any tween, including the one calling them.
///
/// Settings are chained: <c>transform.TweenMove(p, 1).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Done)</c>.
/// </summary>
public abstract class Tween
{
    internal readonly TweenManager _manager;
    internal Sequence? _parent;
    internal long _createdFrame;
    internal double _time = -1; // seconds since start, delay included; negative until first entered
    internal float _delay;
    internal float _duration;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease = Ease.Linear;
    internal Func<float, float>? _curve;
    internal bool _realTime;
    internal bool _paused;
    internal bool _started;
    internal bool _complete;
    internal bool _killed;
    internal Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;
    // How many of this tween's own steps (a move in time or a kill) are under way, callbacks included: a tween is
    // never played again from inside one of them, whose remaining work still reads its fields.
    internal int _busy;

    private protected Tween(TweenManager manager, float duration)
    {
        _manager = manager;
        _duration = ValidDuration(duration);
        _createdFrame = manager.CurrentFrame;
    }

    private static float ValidDuration(float duration) => float.IsFinite(duration) && duration > 0 ? duration : 0f;

    /// <summary>Every setting and state back to what a tween made now with <paramref name="duration"/> has; the target stays.</summary>
    private protected void ResetAsNew(float duration)
    {
        _parent = null;
        _createdFrame = _manager.CurrentFrame;
        _time = -1;
        _delay = 0;
        _duration = ValidDuration(duration);
        _loops = 1;
        _loopType = default;
        _ease = Ease.Linear;
        _curve = null;
        _realTime = false;
        _paused = false;
        _started = false;
        _complete = false;
        _killed = false;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        Id = null;
    }

    /// <summary>The object this tween animates; what IsTweening and KillTarget look for.</summary>
    public object? Target { get; internal set; }

    /// <summary>Any value to find this tween by (TweenManager.Kill(id)).</summary>
    public object? Id { get; internal set; }

    /// <summary>Seconds of one round, delay not included.</summary>
    public float Duration => _duration;

    public float Delay => _delay;

    /// <summary>Rounds to play; -1 is forever.</summary>
    public int Loops => _loops;

    /// <summary>Seconds played since the delay ran out, every round included.</summary>
    public float Elapsed
    {
        get
        {
            double played = _time - _delay;
            if (played <= 0) return 0f;
            return (float)Math.Min(played, PlayLength);
        }
    }

    /// <summary>Rounds finished so far.</summary>
    public int CompletedLoops
    {
        get
        {
            if (_complete) return _loops < 0 ? int.MaxValue : _loops;
            if (_duration <= 0 || _time <= _delay) return 0;
            return (int)Math.Min(int.MaxValue, Math.Floor((_time - _delay) / _duration));
        }
    }

    /// <summary>False once killed (which includes finishing).</summary>
    public bool IsActive => !_killed;

    /// <summary>Active and not paused (a tween still in its delay is playing).</summary>
    public bool IsPlaying => !_killed && !_paused;

    /// <summary>True once the delay ran out and the start values were taken.</summary>
    public bool HasStarted => _started;

    public bool IsComplete => _complete;

    internal bool IsInfinite => _loops < 0 && _duration > 0;

    /// <summary>Seconds of every round together, delay not included (infinity when looping forever).</summary>
    internal double PlayLength => _duration <= 0 ? 0 : _loops < 0 ? double.PositiveInfinity : (double)_duration * _loops;

    /// <summary>Delay plus every round: the time this tween takes inside a sequence.</summary>
    internal double Span => _delay + PlayLength;

    public void Pause()
    {
        EnsureTopLevel(nameof(Pause));
        _paused = true;
    }

    public void Play()
    {
        EnsureTopLevel(nameof(Play));
        _paused = false;
    }

    /// <summary>Jumps to the end (the end of the current round when looping forever), runs OnComplete, and kills it.</summary>
    public void Complete()
    {
        EnsureTopLevel(nameof(Complete));
        if (_killed) return;
        Finish();
        Kill();
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs OnComplete.
    /// OnKill runs either way. Killing a sequence kills everything in it; killing a tween inside a sequence drops it
    /// from the sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        _busy++;
        try
        {
            if (complete && _parent == null && !_complete)
            {
                Finish();
                if (_killed) return;
            }
            _killed = true;
            Fire(_onKill, "tween OnKill");
            KillChildren();
        }
        finally
        {
            _busy--;
        }
    }

    /// <summary>Stops without any callback (the target is gone).</summary>
    internal void KillSilently()
    {
        if (_killed) return;
        _killed = true;
        KillChildrenSilently();
    }

    private protected virtual void KillChildren() { }

    private protected virtual void KillChildrenSilently() { }

    /// <summary>Animates from the end value to the current value instead (the value jumps to the end value at once).</summary>
    public abstract Tween From();

    internal void EnsureConfigurable(string what)
    {
        if (this is ScaleYGroup)
            throw new InvalidOperationException($"{what}: a group's transforms each have their own delay; give it when adding them");
        if (_parent != null)
            throw new InvalidOperationException($"{what}: this tween is inside a sequence; set it up before adding it");
        if (_started && what != nameof(TweenSettings.SetLoops))
            throw new InvalidOperationException($"{what}: the tween has already started");
    }

    private void EnsureTopLevel(string what)
    {
        if (_parent != null)
            throw new InvalidOperationException($"{what}: this tween is inside a sequence; control the sequence instead");
    }

    internal float EaseValue(float t) => _ease == Ease.Custom && _curve != null ? _curve(t) : Easing.Evaluate(_ease, t);

    internal void Fire(Action? callback, string what)
    {
        if (callback != null) _manager.World.Call(callback, what);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of this tween's clock.</summary>
    internal virtual void Advance(double dt) => GotoTime(Math.Max(_time, 0) + dt);

    /// <summary>
    /// Moves to <paramref name="to"/> seconds since the start (delay included). Moving forward runs the callbacks of
    /// every boundary crossed; moving backward (a yoyo sequence playing its children in reverse) only redraws.
    /// </summary>
    internal void GotoTime(double to)
    {
        if (to == _time || _killed) return;
        _busy++;
        try
        {
            MoveTo(to);
        }
        finally
        {
            _busy--;
        }
    }

    private void MoveTo(double to)
    {
        double from = _time;
        _time = to;
        if (to < from)
        {
            _complete = false;
            if (!_started) return;
            double p = to - _delay;
            if (p < 0) Render(0, ContentPosition(0, from - _delay), 0);
            else
            {
                Locate(p, false, out long loop, out double pos);
                Render(loop, ContentPosition(loop, from - _delay), Reverse(loop, pos));
            }
            return;
        }

        if (to < _delay) return;
        if (!_started)
        {
            _started = true;
            Startup();
            if (_killed) return;
            Fire(_onStart, "tween OnStart");
            if (_killed) return;
        }

        double play = to - _delay;
        bool done = play >= PlayLength;
        double playFrom = from - _delay;
        long loopFrom = 0;
        double posFrom = -1;
        if (playFrom >= 0) Locate(playFrom, false, out loopFrom, out posFrom);
        Locate(play, done, out long loopTo, out double posTo);

        for (long l = loopFrom; l < loopTo; l++)
        {
            PlayRound(l, l == loopFrom ? posFrom : -1, _duration);
            if (_killed) return;
            Fire(_onStepComplete, "tween OnStepComplete");
            if (_killed) return;
        }
        PlayRound(loopTo, loopTo == loopFrom ? posFrom : -1, posTo);
        if (_killed) return;
        Fire(_onUpdate, "tween OnUpdate");
        if (_killed || !done) return;
        Fire(_onStepComplete, "tween OnStepComplete");
        if (_killed) return;
        _complete = true;
        Fire(_onComplete, "tween OnComplete");
    }

    /// <summary>Goes to the end (of the current round when looping forever) and runs OnComplete.</summary>
    internal virtual void Finish()
    {
        if (_complete || _killed) return;
        if (!IsInfinite)
        {
            GotoTime(Span);
            return;
        }
        // Looping forever: the round under way becomes the last one, so the normal ending applies.
        double rounds = Math.Floor(Math.Max(0, _time - _delay) / _duration) + 1;
        _loops = (int)Math.Min(int.MaxValue, rounds);
        GotoTime(Span);
    }

    /// <summary>Back to the state before the first round, ready to be played again by a looping sequence.</summary>
    internal void Rewind()
    {
        if (!_started || _killed) return;
        _complete = false;
        RewindContent();
        _time = -1;
    }

    private void PlayRound(long loop, double posFrom, double posTo)
    {
        double cFrom = posFrom < 0 ? (IsReversed(loop) ? _duration : -1) : Reverse(loop, posFrom);
        Render(loop, cFrom, Reverse(loop, posTo));
    }

    private double ContentPosition(long loop, double play)
    {
        if (play < 0) return 0;
        Locate(play, false, out long l, out double pos);
        return l == loop ? Reverse(loop, pos) : IsReversed(loop) ? 0 : _duration;
    }

    private bool IsReversed(long loop) => _loopType == LoopType.Yoyo && (loop & 1) == 1;

    private double Reverse(long loop, double pos) => IsReversed(loop) ? _duration - pos : pos;

    private void Locate(double play, bool done, out long loop, out double pos)
    {
        if (_duration <= 0)
        {
            loop = 0;
            pos = 0;
            return;
        }
        if (done)
        {
            loop = _loops - 1;
            pos = _duration;
            return;
        }
        loop = (long)Math.Floor(play / _duration);
        pos = play - loop * (double)_duration;
        if (pos < 0) pos = 0;
    }

    /// <summary>Takes the start values (the delay has run out).</summary>
    private protected abstract void Startup();

    /// <summary>
    /// Shows round <paramref name="loop"/> at content position <paramref name="to"/> seconds (0..Duration, already
    /// mirrored for yoyo's backward rounds), coming from <paramref name="from"/> (-1 when entering the round afresh).
    /// </summary>
    private protected abstract void Render(long loop, double from, double to);

    private protected abstract void RewindContent();
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly TweenMath<T> _math;
    private T _endSetting;
    private readonly Action? _beforeCapture;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;
    private bool _relative;
    private bool _from;

    internal Tweener(TweenManager manager, Func<T> get, Action<T> set, T end, float duration, TweenMath<T> math,
        Action? beforeCapture = null)
        : base(manager, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _endSetting = end;
        _math = math;
        _beforeCapture = beforeCapture;
    }

    /// <summary>A new tween of the same value and target, which <see cref="TweenManager.Replay{T}"/> gives when it cannot play this one again.</summary>
    internal Tweener<T> Copy(T end, float duration) => _manager.Make(Target, _get, _set, end, duration, _math, _beforeCapture);

    /// <summary>Starts over as a tween made now to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    internal void Restart(T end, float duration)
    {
        ResetAsNew(duration);
        _endSetting = end;
        _start = default!;
        _end = default!;
        _change = default!;
        _relative = false;
        _from = false;
    }

    /// <summary>The value the tween started from (valid once started, or after From).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween heads to (valid once started, or after From).</summary>
    public T EndValue => _end;

    internal bool IsRelative => _relative;

    internal void SetRelativeFlag(bool relative)
    {
        if (_from) throw new InvalidOperationException("SetRelative: call it before From");
        _relative = relative;
    }

    public override Tweener<T> From()
    {
        EnsureConfigurable(nameof(From));
        if (_from) return this;
        _beforeCapture?.Invoke();
        var current = _get();
        _start = _relative ? _math.Add(current, _endSetting) : _endSetting;
        _end = current;
        _from = true;
        _set(_start);
        return this;
    }

    private protected override void Startup()
    {
        if (!_from)
        {
            _beforeCapture?.Invoke();
            _start = _get();
            _end = _relative ? _math.Add(_start, _endSetting) : _endSetting;
        }
        _change = _math.Delta(_start, _end);
    }

    private protected override void Render(long loop, double from, double to)
    {
        float t = _duration > 0 ? (float)(to / _duration) : 1f;
        float k = EaseValue(t);
        T value;
        if (k == 1f) value = _end;
        else if (k == 0f) value = _start;
        else value = _math.Lerp(_start, _end, k);
        if (_loopType == LoopType.Incremental && loop > 0) value = _math.Add(value, _math.Scale(_change, loop));
        _set(value);
    }

    private protected override void RewindContent() => _set(_start);
}
