/*
 * Checks that a tween Sequence plays its children at the right places on one shared timeline. The
 * tests compose sequences from tweens on Probe values or transforms, advance the world in
 * quarter-second frames and compare values, callback counts or a log with hand-computed results.
 * They cover placement, start values, looping, killing, clocks and nesting. Children are created
 * on the world's tween manager first and then handed to the sequence, which from then on decides
 * when they move.
 */
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;

namespace Quarrox.Engine.Tests.Tweens;

public class SequenceTests
{
    /// <summary>
    /// A quarter is exact in binary, so summed frame times carry no rounding error and can be
    /// compared exactly, even as text in a log.
    /// </summary>
    private const float Dt = 0.25f;

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_play_in_timeline_order()
    {
        var world = new World();
        var log = new List<string>();
        var aProbe = new Probe();
        Tweener<float> Part(string name, float duration, Probe? p = null)
        {
            // Parts without a probe get a fresh one, so overlapping parts do not write to the same
            // value.
            p ??= new Probe();
            return p.To(world, 1f, duration)
                .OnStart(() => log.Add($"{name} start @{world.Time.Time}"))
                .OnComplete(() => log.Add($"{name} done @{world.Time.Time}"));
        }
        var a = Part("A", 1f, aProbe);
        var seq = world.Tweens.Sequence()
            .Append(a)                                                     // 0.5 .. 1.5 once the prepend moves it
            .Join(Part("B", 0.5f))                                         // 0.5 .. 1.0
            .AppendInterval(0.5f)                                          // 1.5 .. 2.0
            .AppendCallback(() => log.Add($"cb1 @{world.Time.Time}"))      // 2.0
            .Append(Part("C", 0.5f))                                       // 2.0 .. 2.5
            .Insert(0.25f, Part("D", 0.25f))                               // 0.75 .. 1.0
            .InsertCallback(0.75f, () => log.Add($"cb2 @{world.Time.Time}")) // 1.25
            .PrependInterval(0.5f)
            .OnComplete(() => log.Add($"seq done @{world.Time.Time}"));

        // A takes 1 s, the intervals 0.5 s each and C 0.5 s. B and D lie inside A's span and add
        // nothing.
        Assert.Equal(2.5f, seq.Duration);
        world.Run(5, Dt);
        // At 1.25 s A, which starts at 0.5, is 0.75 s into its one second.
        Assert.Equal(0.75f, aProbe.Value);
        world.Run(5, Dt);

        // Events at the same moment keep the order in which they were added: B before D at 1 s,
        // and cb1 before C at 2 s.
        Assert.Equal(new[]
        {
            "A start @0.5", "B start @0.5", "D start @0.75", "B done @1", "D done @1", "cb2 @1.25", "A done @1.5",
            "cb1 @2", "C start @2", "C done @2.5", "seq done @2.5",
        }, log);
        Assert.False(seq.IsActive);
        Assert.False(a.IsActive);
    }

    [Fact]
    public void Each_appended_tween_takes_its_start_value_when_the_timeline_reaches_it()
    {
        var world = new World();
        var go = world.CreateObject("cube");
        var t = go.Transform;
        // The second move is relative to where the first one ends, 5 + 10 = 15. Had it read its
        // start value on creation, it would have begun at 0 and ended at 10.
        world.Tweens.Sequence()
            .Append(t.TweenMoveX(5f, 1f))
            .Append(t.TweenMoveX(10f, 1f).SetRelative())
            .Join(t.TweenScale(2f, 0.5f));

        world.Run(4, Dt);
        Assert.Equal(5f, t.Position.X);
        Assert.Equal(Vector3.One, t.LocalScale);
        // Now 1.5 s in: the move is halfway from 5 to 15, and the joined scale, half as long, is
        // finished.
        world.Run(2, Dt);
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        world.Run(2, Dt);
        Assert.Equal(15f, t.Position.X);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.25f, 1)]
    [InlineData(LoopType.Restart, 2f, 1f, 2)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f, 1)]
    [InlineData(LoopType.Yoyo, 2f, 0f, 1)]
    public void A_looping_sequence_replays_its_children(LoopType type, float at, float expected, int expectedEnds)
    {
        var world = new World();
        var p = new Probe();
        int ends = 0, steps = 0;
        world.Tweens.Sequence()
            .Append(p.To(world, 1f, 1f))
            .AppendCallback(() => ends++)
            .SetLoops(2, type)
            .OnStepComplete(() => steps++);

        world.RunFor(at, Dt);

        Assert.Equal(expected, p.Value, 4);
        // Callbacks fire moving forward: a restart passes the end callback every round, a yoyo only on the way out.
        Assert.Equal(expectedEnds, ends);
        // A round counts as a step whichever way it played, so a yoyo reports two steps although
        // its end callback ran once.
        Assert.Equal(at >= 2f ? 2 : 1, steps);
    }

    [Fact]
    public void Restarting_snaps_every_child_back_before_the_next_round()
    {
        var world = new World();
        var go = world.CreateObject("cube");
        var t = go.Transform;
        int ends = 0;
        world.Tweens.Sequence()
            .Append(t.TweenMoveX(2f, 0.5f))
            .Append(t.TweenMoveY(3f, 0.5f))
            .AppendCallback(() => ends++)
            .SetLoops(3);

        world.RunFor(1.25f, Dt);
        // A quarter second into round two X is halfway to 2. Y must be back at 0 even though its
        // own tween is not due again until later in the round.
        Assert.Equal(new Vector3(1f, 0f, 0f), t.Position);
        world.RunFor(1.75f, Dt);
        Assert.Equal(new Vector3(2f, 3f, 0f), t.Position);
        Assert.Equal(3, ends);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_kills_its_children(bool complete)
    {
        var world = new World();
        var a = new Probe();
        var b = new Probe();
        int callbacks = 0, childKills = 0, seqCompleted = 0;
        var ta = a.To(world, 1f, 1f).OnKill(() => childKills++);
        var tb = b.To(world, 1f, 1f).OnKill(() => childKills++);
        var seq = world.Tweens.Sequence().Append(ta).AppendCallback(() => callbacks++).Append(tb)
            .OnComplete(() => seqCompleted++);
        world.Run(2, Dt);

        // Half a second in, the first child is halfway and the second has not begun. Completing
        // carries the timeline to its end, passing the callback in between; a plain kill leaves
        // the values where they stand.
        seq.Kill(complete);
        world.Run(8, Dt);

        Assert.Equal(complete ? 1f : 0.5f, a.Value);
        Assert.Equal(complete ? 1f : 0f, b.Value);
        Assert.Equal(complete ? 1 : 0, callbacks);
        Assert.Equal(complete ? 1 : 0, seqCompleted);
        // Both children report their kill either way, including the one that never started.
        Assert.Equal(2, childKills);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_waits_its_delay_and_follows_its_own_clock()
    {
        var world = new World();
        world.Time.TimeScale = 0f;
        var p = new Probe();
        world.Tweens.Sequence().Append(p.To(world, 1f, 1f)).SetDelay(0.5f).SetRealTime();

        world.Run(3, Dt);

        // Three frames give 0.75 s of real time, less the 0.5 s delay. With game time stopped, a
        // child following its own clock would still be at 0.
        Assert.Equal(0.25f, p.Value);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var world = new World();
        var p = new Probe();
        var q = new Probe();
        var inner = world.Tweens.Sequence().Append(p.To(world, 1f, 0.5f)).Append(q.To(world, 2f, 0.5f));
        int done = 0;
        world.Tweens.Sequence().AppendInterval(0.5f).Append(inner).OnComplete(() => done++);

        world.Run(3, Dt);
        // The inner sequence starts at 0.5 s, so at 0.75 s its first tween is half done and its
        // second has yet to start.
        Assert.Equal((0.5f, 0f), (p.Value, q.Value));
        world.Run(3, Dt);
        Assert.Equal((1f, 2f), (p.Value, q.Value));
        Assert.Equal(1, done);
    }
}
