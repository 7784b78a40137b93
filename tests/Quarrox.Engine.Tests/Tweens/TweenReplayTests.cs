/*
 * Checks that playing a finished tween again behaves just like making a new one. The main test
 * drives two worlds with the same random operations, one making new tweens and one replaying old
 * ones, and compares heights, activity and callback events after every frame. The other tests
 * cover the cases at the edge: a replay asked for while the tween is live, from inside its own
 * completion callback, and in the same frame it was killed.
 */
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;

namespace Quarrox.Engine.Tests.Tweens;

public class TweenReplayTests
{
    /// <summary>Owners of one tween each, on a transform's height; one world makes a new tween every time, the other plays its old one again.</summary>
    private sealed class Side
    {
        /// <summary>
        /// Each side has its own world, so the two runs can only agree by behaving alike, not by
        /// sharing state.
        /// </summary>
        public readonly World World = new();
        public readonly bool Replays;
        public readonly Transform[] Targets;
        public readonly Tweener<float>?[] Tweens;
        public readonly List<string> Events = new();

        public Side(bool replays, int owners)
        {
            Replays = replays;
            Targets = new Transform[owners];
            Tweens = new Tweener<float>?[owners];
            for (int i = 0; i < owners; i++) Targets[i] = World.CreateObject("o" + i).Transform;
        }

        /// <summary>
        /// Ends the owner's live tween first, completing it for one variant in three, then starts
        /// the next by replay or from new. The remainders of variant pick the settings
        /// independently, so they also come in combinations: 17 gives a bounce ease, a delay and
        /// two yoyo rounds at once.
        /// </summary>
        public void Restart(int i, float end, float duration, int variant)
        {
            var t = Targets[i];
            if (Tweens[i] is { IsActive: true } live) live.Kill(complete: variant % 3 == 0);
            int owner = i;
            // Only a finished tween on the same target is replayed. An owner's first call finds
            // null here and makes a new tween on both sides.
            Tweens[i] = Replays && Tweens[i] is { IsActive: false } done && ReferenceEquals(done.Target, t)
                ? World.Tweens.Replay(done, end, duration)
                : World.Tweens.To(t, () => t.LocalScale.Y, y => t.LocalScale = t.LocalScale with { Y = y }, end, duration);
            var tween = Tweens[i]!;
            // Callbacks are given again on every round. One left over from an earlier round would
            // add an extra line to Events and break the match with the other side.
            tween.OnComplete(() => Events.Add($"complete {owner}")).OnKill(() => Events.Add($"kill {owner}"));
            // Settings a replayed tween must not keep from its last round unless given again.
            if (variant % 4 == 1) tween.SetEase(Ease.OutBounce);
            if (variant % 5 == 2) tween.SetDelay(0.05f);
            if (variant % 7 == 3) tween.SetLoops(2, LoopType.Yoyo);
            if (variant % 6 == 4) tween.SetRelative();
            if (variant % 9 == 5) tween.SetRealTime();
        }
    }

    [Fact]
    public void A_replayed_tween_plays_exactly_as_a_new_one_through_restarts_kills_completions_and_time_scales()
    {
        const int owners = 6;
        var fresh = new Side(replays: false, owners);
        var replayed = new Side(replays: true, owners);
        // The fixed seed makes a run repeat the same operations, so a failure can be reproduced.
        var rnd = new Random(12345);
        int reused = 0;
        for (int frame = 0; frame < 1500; frame++)
        {
            int ops = rnd.Next(0, 4);
            for (int k = 0; k < ops; k++)
            {
                // All random values are drawn before the loop over the sides. Drawing inside it
                // would give the two worlds different operations. The duration runs from 0 to
                // 0.55, so zero-length tweens take part too.
                int i = rnd.Next(owners);
                int op = rnd.Next(10);
                float end = rnd.Next(1, 40) * 0.25f;
                float duration = rnd.Next(0, 12) * 0.05f;
                int variant = rnd.Next(100);
                foreach (var side in new[] { fresh, replayed })
                {
                    // Kept to tell by reference, after the restart, whether the same tween object
                    // was used again.
                    var before = side.Tweens[i];
                    switch (op)
                    {
                        case < 6:
                            side.Restart(i, end, duration, variant);
                            if (side.Replays && ReferenceEquals(before, side.Tweens[i])) reused++;
                            break;
                        case 6: side.Tweens[i]?.Kill(); break;
                        case 7: side.Tweens[i]?.Kill(complete: true); break;
                        case 8: side.World.Tweens.KillTarget(side.Targets[i], complete: variant % 2 == 0); break;
                        default: if (side.Tweens[i] is { IsActive: true } t) t.Complete(); break;
                    }
                }
            }
            // In every 300 frames the first 40 stand still, the next 80 run at double speed and
            // the rest at normal speed. While the scale is 0, only tweens on real time move on.
            float scale = frame % 300 < 40 ? 0f : frame % 300 < 120 ? 2f : 1f;
            fresh.World.Time.TimeScale = scale;
            replayed.World.Time.TimeScale = scale;
            // One frame in eleven is twice as long, so that delays and round ends are also crossed
            // in uneven steps.
            double dt = frame % 11 == 4 ? 1.0 / 30 : 1.0 / 60;
            fresh.World.Step(dt);
            replayed.World.Step(dt);

            for (int i = 0; i < owners; i++)
            {
                // Exact equality on floats is meant: both sides should do the same arithmetic in
                // the same order.
                Assert.Equal(fresh.Targets[i].LocalScale.Y, replayed.Targets[i].LocalScale.Y);
                Assert.Equal(fresh.Tweens[i]?.IsActive, replayed.Tweens[i]?.IsActive);
                Assert.Equal(fresh.World.Tweens.IsTweening(fresh.Targets[i]), replayed.World.Tweens.IsTweening(replayed.Targets[i]));
            }
            Assert.Equal(fresh.World.Tweens.ActiveCount, replayed.World.Tweens.ActiveCount);
            Assert.Equal(fresh.Events, replayed.Events);
        }
        // The twin only shows something if the old tweens were in fact played again, many times.
        Assert.True(reused > 500, $"only {reused} tweens were played again");
        // Guards against a run in which hardly any callback fired and the equal event lists would
        // prove little.
        Assert.True(fresh.Events.Count > 500);
    }

    [Fact]
    public void A_tween_asked_to_replay_while_live_or_inside_its_own_callback_gives_a_new_one_and_finishes_its_own_round()
    {
        var world = new World();
        var probe = new Probe();
        var first = probe.To(world, 1f, 0.1f);
        // Still live: not taken over, and both run to their ends.
        var second = world.Tweens.Replay(first, 2f, 0.2f);
        Assert.NotSame(first, second);

        Tweener<float>? fromCallback = null;
        int kills = 0;
        var third = probe.To(world, 5f, 0.1f).OnKill(() => kills++);
        // The completion callback runs while third is still finishing its round, so it cannot be
        // taken over yet. The kill count of 1 below shows that this round still closes, and only
        // once.
        third.OnComplete(() => fromCallback = world.Tweens.Replay(third, 7f, 0.1f));
        world.RunFor(0.5f, 0.05f);

        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
        Assert.NotNull(fromCallback);
        Assert.NotSame(third, fromCallback);
        Assert.Equal(1, kills);
        // The tween made from the callback played through to its own end after the first one finished.
        Assert.False(fromCallback!.IsActive);
        Assert.Equal(7f, probe.Value);
    }

    [Fact]
    public void A_tween_replayed_in_the_frame_it_finished_runs_once_and_after_the_tweens_made_before_it()
    {
        var world = new World();
        var order = new List<string>();
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b").Transform;
        // The setter records the name on each write, so the list shows which tweens ran in a
        // frame, in what order and how often.
        Tweener<float> Make(Transform t, string name) =>
            world.Tweens.To(t, () => t.LocalScale.Y, y => { t.LocalScale = t.LocalScale with { Y = y }; order.Add(name); }, 3f, 0.2f);

        var tweenA = Make(a, "a");
        Make(b, "b");
        world.Step(1.0 / 60);
        tweenA.Kill();
        // Played again before the sweep: its old place must not run it a second time in a frame.
        var again = world.Tweens.Replay(tweenA, 4f, 0.2f);
        Assert.Same(tweenA, again);
        Assert.Equal(2, world.Tweens.ActiveCount);
        // Drops the writes of the first step, leaving only those made after the replay.
        order.Clear();
        world.Step(1.0 / 60);
        // A replayed tween takes its turn as if newly made: a was created before b but now runs
        // after it. A second "a" would mean its old place was still being run.
        Assert.Equal(["b", "a"], order);
        world.RunFor(0.5f);
        Assert.Equal(4f, a.LocalScale.Y);
        Assert.Equal(3f, b.LocalScale.Y);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }
}
