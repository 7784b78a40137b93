namespace Quarrox.Engine.Tweens;

/// <summary>Chainable settings; each returns the tween itself, keeping its type.</summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before starting (and before taking the start values).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.EnsureConfigurable(nameof(SetDelay));
        if (!float.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "SetDelay: the delay must be zero or more seconds");
        tween._delay = seconds;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        if (ease == Ease.Custom && tween._curve == null)
            throw new ArgumentException("SetEase: give the curve itself for a custom ease", nameof(ease));
        tween._ease = ease;
        return tween;
    }

    /// <summary>A curve of your own: progress 0..1 in, eased progress out (used as given, so it may end off 1).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween._curve = curve;
        tween._ease = Ease.Custom;
        return tween;
    }

    /// <summary>
    /// Plays <paramref name="count"/> rounds in all; -1 loops until killed. A zero-length tween plays once whatever
    /// the count. Sequences loop with Restart or Yoyo only.
    /// </summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.EnsureConfigurable(nameof(SetLoops));
        if (count == 0 || count < -1)
            throw new ArgumentOutOfRangeException(nameof(count), count, "SetLoops: give a number of rounds of 1 or more, or -1 for forever");
        if (tween is Sequence && type == LoopType.Incremental)
            throw new ArgumentException("SetLoops: a sequence loops with Restart or Yoyo, not Incremental", nameof(type));
        tween._loops = count;
        tween._loopType = type;
        return tween;
    }

    /// <summary>The end value becomes an offset from the start value taken when the tween starts.</summary>
    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> tween, bool relative = true)
    {
        tween.EnsureConfigurable(nameof(SetRelative));
        tween.SetRelativeFlag(relative);
        return tween;
    }

    /// <summary>Runs on real (unscaled) time, ignoring the world's time scale; the default follows game time.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween
    {
        if (tween._parent != null)
            throw new InvalidOperationException("SetRealTime: a tween inside a sequence runs on the sequence's clock");
        tween._realTime = realTime;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Runs once, when the delay has run out and the start values have been taken.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onStart = callback;
        return tween;
    }

    /// <summary>Runs every time the tween has set its value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onUpdate = callback;
        return tween;
    }

    /// <summary>Runs at the end of every round, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onStepComplete = callback;
        return tween;
    }

    /// <summary>Runs when the last round ends, or when the tween is completed early.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onComplete = callback;
        return tween;
    }

    /// <summary>Runs when the tween stops for good: finished or killed (not when its target was destroyed).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween._onKill = callback;
        return tween;
    }
}
