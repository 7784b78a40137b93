/*
 * Checks the tween engine itself: timing, delays, loops, easing, callbacks, killing and
 * completing, time scale, error handling and allocations. Most tests tween a Probe or a transform
 * in a fresh world, step that world by a fixed delta and read the value afterwards. A tween goes
 * from creation through an optional delay to its start, where the start value is read, then
 * through its rounds to completion and the kill callback. Many tests pin down what happens at one
 * of these borders, including calls made from inside a callback.
 */
using System.Numerics;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;
using Quarrox.Testing;

namespace Quarrox.Engine.Tests.Tweens;

/// <summary>A value with a getter and a setter to tween, counting the writes.</summary>
internal sealed class Probe
{
    /// <summary>
    /// Kept apart from the property so that each write through Value, by a tween or by a test, is
    /// counted.
    /// </summary>
    private float _value;
    public int Writes;

    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            Writes++;
        }
    }

    /// <summary>
    /// Passes the probe itself as the target and reads and writes through Value, so the getter sees
    /// whatever the value is when the tween starts.
    /// </summary>
    public Tweener<float> To(World world, float end, float duration) =>
        world.Tweens.To(this, () => Value, v => Value = v, end, duration);
}

public class TweenTests
{
    private const float Dt = 0.25f; // exact in binary, so elapsed times land on round numbers

    [Fact]
    public void A_move_reaches_exactly_its_end_at_its_duration_then_lets_go()
    {
        var world = new World();
        var go = world.CreateObject("cube");
        var end = new Vector3(0.1f, 0.7f, -3.3f);
        int completed = 0;
        var tween = go.Transform.TweenMove(end, 1f).SetEase(Ease.OutQuad).OnComplete(() => completed++);

        world.Run(2, Dt);
        // OutQuad at half time is 1 - (1 - 0.5)^2 = 0.75. Dividing by the end leaves the eased
        // fraction alone.
        Assert.Equal(0.75f, go.Transform.Position.X / end.X, 5);
        Assert.True(tween.IsActive);
        Assert.Equal(0.5f, tween.Elapsed);

        world.Run(2, Dt);
        Assert.Equal(end, go.Transform.Position);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completed);

        // Moves the object away from the end, so that any further write by the finished tween
        // would show.
        go.Transform.Position = Vector3.Zero;
        world.Run(4, Dt);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Starts its tween from within a frame's update and only once, because ??= keeps the first one
    /// on later frames.
    /// </summary>
    private sealed class StartsTweenInUpdate : Component
    {
        public Probe Probe = new();
        public Tweener<float>? Tween;

        protected internal override void Update()
        {
            Tween ??= Probe.To(World, 1f, 1f);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_frame_by_that_frames_delta()
    {
        var world = new World();
        var maker = world.CreateObject("maker").AddComponent<StartsTweenInUpdate>();

        world.Step(Dt);
        Assert.NotNull(maker.Tween);
        // No write at all, not even of the start value: the tween waits for the next frame
        // although it was made before this one ended.
        Assert.Equal(0, maker.Probe.Writes);

        world.Step(Dt);
        Assert.Equal(0.25f, maker.Probe.Value);
    }

    [Fact]
    public void Start_values_are_taken_when_the_delay_runs_out()
    {
        // Ten is the start because it is the value when the delay ends, not the 0 held when the
        // tween was made. From there a quarter of the way to 20 is 12.5.
        var world = new World();
        var p = new Probe();
        int started = 0;
        var tween = p.To(world, 20f, 1f).SetDelay(0.5f).OnStart(() => started++);

        world.Step(Dt);
        p.Value = 10f; // moved by something else during the delay
        Assert.Equal(0, started);
        Assert.False(tween.HasStarted);

        world.Step(Dt); // the delay runs out exactly now: the tween starts at its start value
        Assert.Equal(1, started);
        Assert.Equal(10f, tween.StartValue);
        Assert.Equal(10f, p.Value);

        world.Step(Dt);
        Assert.Equal(12.5f, p.Value);
        world.Run(3, Dt);
        Assert.Equal(20f, p.Value);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_value_at_start()
    {
        var world = new World();
        var go = world.CreateObject("cube");
        go.Transform.Position = new Vector3(3, 1, 0);
        // The object stands at x = 3 when the tween is made and at 5 when the delay ends. The
        // result of 7 is 5 + 2, which shows that the offset is added at the start of movement. Six
        // steps cover 0.5 of delay and 1 of movement.
        go.Transform.TweenMoveX(2f, 1f).SetRelative().SetDelay(0.5f);

        world.Step(Dt);
        go.Transform.Position = new Vector3(5, 1, 0);
        world.Run(5, Dt);

        Assert.Equal(new Vector3(7, 1, 0), go.Transform.Position);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 14f)]
    public void From_jumps_to_the_given_value_at_once_and_comes_back(bool relative, float expectedFrom)
    {
        var world = new World();
        var p = new Probe { Value = 4f };
        // From swaps the direction: the probe jumps to the given value and travels back to its 4.
        // Relative makes that value 4 + 10 = 14. SetRelative has to come first, because From sets
        // the value at once and a later SetRelative is refused.
        var tween = p.To(world, 10f, 1f).SetRelative(relative).SetDelay(0.5f).From();

        Assert.Equal(expectedFrom, p.Value);
        world.Step(Dt);
        Assert.Equal(expectedFrom, p.Value); // still waiting out the delay
        world.Run(3, Dt);
        // One second has passed, half of it delay, so the tween is half way between the jump value
        // and 4.
        Assert.Equal((expectedFrom + 4f) / 2, p.Value, 4);
        world.Run(2, Dt);
        Assert.Equal(4f, p.Value);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The tween runs from 0 to 1 in one second, so the time within a round is also its progress.
    /// At 1.25, Restart is at 0.25 of its second round, while Yoyo is on the way back at 0.75. A
    /// finished Restart stays on 1, and Yoyo ends on 0 after an even number of rounds and on 1
    /// after an odd one. Incremental adds each round to the last. A count of -1 never finishes.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.5f, 0.5f, true)]
    [InlineData(LoopType.Restart, 2, 1.25f, 0.25f, true)]
    [InlineData(LoopType.Restart, 2, 2f, 1f, false)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 0.75f, true)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f, false)]
    [InlineData(LoopType.Yoyo, 3, 3f, 1f, false)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 1.5f, true)]
    [InlineData(LoopType.Incremental, 3, 3f, 3f, false)]
    [InlineData(LoopType.Restart, -1, 10.25f, 0.25f, true)]
    [InlineData(LoopType.Yoyo, -1, 11.25f, 0.75f, true)]
    [InlineData(LoopType.Incremental, -1, 100.5f, 100.5f, true)]
    public void Loops(LoopType type, int loops, float at, float expected, bool active)
    {
        var world = new World();
        var p = new Probe();
        var tween = p.To(world, 1f, 1f).SetLoops(loops, type);

        world.RunFor(at, Dt);

        Assert.Equal(expected, p.Value, 4);
        Assert.Equal(active, tween.IsActive);
    }

    [Fact]
    public void Callbacks_run_in_order_once_per_event()
    {
        var world = new World();
        var p = new Probe();
        var log = new List<string>();
        // With steps of 0.25, the delay takes one step and each round two. The value goes 0, 0.5,
        // 1, 0.5, 0, with the start value reported in the tick in which the delay ends.
        p.To(world, 1f, 0.5f).SetLoops(2, LoopType.Yoyo).SetDelay(0.25f)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add($"update {p.Value}"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));

        world.Run(8, Dt);

        // The border between rounds logs its step before that tick's update, but the last round
        // logs its update first, then step, complete and kill. Eight steps are more than needed,
        // so a repeated event would show up at the end.
        Assert.Equal(new[]
        {
            "start", "update 0", "update 0.5", "step", "update 1", "update 0.5", "update 0", "step", "complete", "kill",
        }, log);
    }

    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_with_or_without_completing(bool complete, float expected, int completions)
    {
        var world = new World();
        var p = new Probe();
        int completed = 0, killed = 0;
        var tween = p.To(world, 1f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        world.Run(2, Dt);

        // Half way, a plain kill leaves the value at 0.5, while completing moves it to 1 first and
        // runs OnComplete. OnKill runs once in both cases, and the steps that follow must change
        // nothing.
        tween.Kill(complete);
        world.Run(4, Dt);

        Assert.Equal(expected, p.Value);
        Assert.Equal(completions, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// An endless loop has no last round, so Complete ends the current one, here the second.
    /// Restart ends on 1, Yoyo is on its way back and ends on 0, and Incremental has added two
    /// rounds.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1f)]
    [InlineData(LoopType.Yoyo, 0f)]
    [InlineData(LoopType.Incremental, 2f)]
    public void Completing_an_endless_loop_finishes_the_round_under_way(LoopType type, float expected)
    {
        var world = new World();
        var p = new Probe();
        int completed = 0;
        var tween = p.To(world, 1f, 1f).SetLoops(-1, type).OnComplete(() => completed++);
        world.RunFor(1.5f, Dt); // half way through the second round

        tween.Complete();

        Assert.Equal(expected, p.Value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_tween_completed_before_it_starts_takes_its_start_value_then_jumps_to_the_end()
    {
        var world = new World();
        var p = new Probe { Value = 4f };
        var log = new List<string>();
        var tween = p.To(world, 2f, 1f).SetRelative().SetDelay(5f)
            .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));

        // The five-second delay is skipped but the start is not: the start value 4 is read first,
        // which the relative end needs to give 4 + 2 = 6, and OnStart runs before OnComplete.
        tween.Complete();

        Assert.Equal(6f, p.Value);
        Assert.Equal(new[] { "start", "complete" }, log);
    }

    [Fact]
    public void A_zero_length_tween_sets_its_end_on_the_next_tick()
    {
        var world = new World();
        var p = new Probe();
        int completed = 0;
        // With no duration, all five rounds are over in a single tick, and completion is still
        // reported only once.
        p.To(world, 3f, 0f).SetLoops(5).OnComplete(() => completed++);

        world.Step(Dt);

        Assert.Equal(3f, p.Value);
        Assert.Equal(1, completed);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    /// <summary>
    /// Two steps make half a second of wall time. Scale 2 turns that into a full second of game
    /// time and scale 0 into none, while a real-time tween reaches 0.5 whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0f, 0.5f)]
    [InlineData(false, 2f, 1f)]
    [InlineData(true, 2f, 0.5f)]
    [InlineData(false, 0.5f, 0.25f)]
    public void Game_time_follows_the_time_scale_and_real_time_ignores_it(bool realTime, float scale, float expected)
    {
        var world = new World();
        world.Time.TimeScale = scale;
        var p = new Probe();
        p.To(world, 1f, 1f).SetRealTime(realTime);

        world.Run(2, Dt); // half a second of wall time

        Assert.Equal(expected, p.Value);
    }

    [Fact]
    public void A_paused_tween_holds_still_until_played()
    {
        var world = new World();
        var p = new Probe();
        var tween = p.To(world, 1f, 1f);
        world.Step(Dt);

        tween.Pause();
        world.Run(4, Dt);
        Assert.Equal(0.25f, p.Value);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);

        // The four paused steps do not count as elapsed time, so the next step goes on from 0.25
        // to 0.5 instead of jumping to the end.
        tween.Play();
        world.Step(Dt);
        Assert.Equal(0.5f, p.Value);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Callbacks_may_kill_themselves_and_others_and_make_new_tweens()
    {
        var world = new World();
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        var d = new Probe();
        Tweener<float>? made = null;
        int aCompleted = 0;
        // Declared before ta because ta's callback captures it. The callback only runs in the
        // first step, by which time tb has been assigned.
        Tweener<float> tb = null!;
        var ta = a.To(world, 1f, 1f).OnComplete(() => aCompleted++);
        ta.OnUpdate(() =>
        {
            ta.Kill();
            tb.Kill(); // b comes later in the same tick: it must not move
            made = d.To(world, 1f, 1f);
        });
        tb = b.To(world, 1f, 1f);
        var tc = c.To(world, 1f, 1f);

        world.Step(Dt);
        // The value is written before OnUpdate runs, so a keeps the 0.25 of the tick in which it
        // killed itself.
        Assert.Equal(0.25f, a.Value);
        Assert.Equal(0f, b.Value);
        Assert.Equal(0.25f, c.Value); // the kills did not make the loop skip a neighbour
        Assert.Equal(0f, d.Value);
        Assert.False(ta.IsActive);
        Assert.NotNull(made);

        world.Step(Dt);
        Assert.Equal(0.25f, a.Value);
        Assert.Equal(0.25f, d.Value);
        Assert.Equal(0.5f, c.Value);
        // A kill without completing must not count as a completion.
        Assert.Equal(0, aCompleted);
        Assert.True(tc.IsActive);
    }

    [Fact]
    public void A_completion_callback_may_chain_the_next_tween_on_the_same_target()
    {
        var world = new World();
        var go = world.CreateObject("cube");
        go.Transform.TweenMoveX(1f, 0.5f).OnComplete(() => go.Transform.TweenMoveX(0f, 0.5f));

        world.Run(2, Dt);
        Assert.Equal(1f, go.Transform.Position.X);
        // The first tween is finished by now, so it is the one made in its callback that keeps the
        // target busy.
        Assert.True(world.Tweens.IsTweening(go.Transform));

        // Made inside the tick that finished the first, the second moves from the next frame on.
        world.Step(Dt);
        Assert.Equal(0.5f, go.Transform.Position.X);
        world.Step(Dt);
        Assert.Equal(0f, go.Transform.Position.X);
        Assert.False(world.Tweens.IsTweening(go.Transform));
    }

    [Fact]
    public void A_faulty_callback_is_logged_and_the_other_tweens_go_on_when_errors_are_caught()
    {
        var sink = new MemoryLogSink();
        var world = new World(new WorldOptions { ThrowOnComponentError = false, Log = new DebugLog(sink) });
        var bad = new Probe();
        var good = new Probe();
        // Throws on every tick. The value is set before the callback, so bad still reaches its
        // end, and four ticks give four counted errors.
        bad.To(world, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        good.To(world, 1f, 1f);

        world.Run(4, Dt);

        Assert.Equal(1f, bad.Value);
        Assert.Equal(1f, good.Value);
        Assert.Equal(4, world.ComponentErrors);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void A_custom_curve_is_used_as_given()
    {
        var world = new World();
        // A curve may end somewhere other than 1. This one peaks at sin(pi / 2) = 1 half way,
        // giving 2, and returns to 0, so the tween must finish on 0 and not on its nominal end of
        // 2.
        var p = new Probe();
        // A punch: out and back again.
        p.To(world, 2f, 1f).SetEase(t => MathF.Sin(t * MathF.PI));

        world.Run(2, Dt);
        Assert.Equal(2f, p.Value, 5);
        world.Run(2, Dt);
        Assert.Equal(0f, p.Value, 5);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_each_channel()
    {
        var world = new World();
        var v2 = Vector2.Zero;
        var colour = Color.Black;
        // Shows that doubles are not passed through float. Half way is 100 + 500,000,000, and a
        // float that large moves in steps of 32, so it could not hold 500,000,100.
        double coins = 100;
        world.Tweens.To(() => v2, v => v2 = v, new Vector2(2, -4), 1f);
        world.Tweens.To(() => colour, c => colour = c, new Color(1, 0.5f, 0, 0), 1f);
        world.Tweens.To(() => coins, c => coins = c, 1_000_000_100d, 1f);

        world.Run(2, Dt);

        Assert.Equal(new Vector2(1, -2), v2);
        // Alpha is a channel like the others: black starts opaque at 1 and is at 0.5 half way to
        // 0.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), colour);
        Assert.Equal(500_000_100d, coins);
    }

    [Fact]
    public void A_virtual_tween_reports_values_between_two_numbers()
    {
        var world = new World();
        var seen = new List<float>();
        world.Tweens.Virtual(10f, 20f, 1f, seen.Add);

        world.Run(4, Dt);

        // The first value reported is that of the first tick, 12.5; the start value 10 is not
        // passed to the callback.
        Assert.Equal(new[] { 12.5f, 15f, 17.5f, 20f }, seen);
    }

    /// <summary>
    /// Each entry is one wrong use, run against its own new world, with a name that is shown if the
    /// message turns out blank. Several entries make valid calls first, such as appending a tween
    /// to a sequence, so that only the last call is the one to be refused.
    /// </summary>
    public static TheoryData<string, Action<World>> Misuse() => new()
    {
        { "zero loops", w => new Probe().To(w, 1, 1).SetLoops(0) },
        { "negative delay", w => new Probe().To(w, 1, 1).SetDelay(-1) },
        { "relative after from", w => new Probe().To(w, 1, 1).From().SetRelative() },
        { "custom ease without a curve", w => new Probe().To(w, 1, 1).SetEase(Ease.Custom) },
        { "delay after start", w => { var t = new Probe().To(w, 1, 1); t.Complete(); t.SetDelay(1); } },
        { "incremental sequence", w => w.Tweens.Sequence().SetLoops(2, LoopType.Incremental) },
        { "endless tween in a sequence", w => w.Tweens.Sequence().Append(new Probe().To(w, 1, 1).SetLoops(-1)) },
        { "tween in two sequences", w => { var t = new Probe().To(w, 1, 1); w.Tweens.Sequence().Append(t); w.Tweens.Sequence().Append(t); } },
        { "pausing a tween in a sequence", w => { var t = new Probe().To(w, 1, 1); w.Tweens.Sequence().Append(t); t.Pause(); } },
        { "loops on a tween in a sequence", w => { var t = new Probe().To(w, 1, 1); w.Tweens.Sequence().Append(t); t.SetLoops(2); } },
        { "negative insert time", w => w.Tweens.Sequence().Insert(-1, new Probe().To(w, 1, 1)) },
        { "From on a sequence", w => w.Tweens.Sequence().From() },
        { "no jumps", w => w.CreateObject("x").Transform.TweenJump(Vector3.One, 1, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_is_refused_with_a_message(string what, Action<World> misuse)
    {
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        var e = Assert.ThrowsAny<ArgumentException>(() => Misuse_or_invalid(misuse));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    // InvalidOperationException is not an ArgumentException; fold both into one check for the table.
    private static void Misuse_or_invalid(Action<World> misuse)
    {
        try
        {
            misuse(new World());
        }
        catch (InvalidOperationException e)
        {
            // Carries the message over unchanged, since the message is what the test looks at.
            throw new ArgumentException(e.Message, e);
        }
    }

    [Fact]
    public void The_tick_allocates_nothing_once_running()
    {
        var world = new World();
        var probes = new Probe[20];
        for (int i = 0; i < probes.Length; i++)
        {
            probes[i] = new Probe();
            // The remainders spread the twenty tweens over three loop types and fifteen eases, so
            // that several code paths are measured. The loops are endless so that none of them
            // ends during the measurement.
            probes[i].To(world, 1f, 1f).SetLoops(-1, (LoopType)(i % 3)).SetEase((Ease)(i % 15)).OnUpdate(() => { });
        }
        var go = world.CreateObject("cube");
        go.Transform.TweenRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetLoops(-1);
        go.Transform.TweenJump(Vector3.One, 1f, 2, 1f).SetLoops(-1, LoopType.Yoyo);
        var seq = world.Tweens.Sequence()
            .Append(new Probe().To(world, 1, 0.5f)).AppendCallback(() => { }).Join(new Probe().To(world, 2, 0.25f))
            .SetLoops(-1, LoopType.Yoyo);
        // Ten frames of warm-up let the tweens start and first-use costs fall before the
        // measurement.
        world.Run(10, 1f / 60);

        long allocated = SteadyAllocation.Least(() =>
        {
            // Three hundred frames are about five seconds, so the one-second loops pass their
            // round ends several times while being measured.
            for (int i = 0; i < 300; i++) world.Step(1f / 60);
        });

        // If the sequence had ended, the ticks would have had less to do and zero allocations
        // would mean less.
        Assert.True(seq.IsActive);
        Assert.Equal(0, allocated);
    }
}
