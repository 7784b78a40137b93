/*
 * Holds a ScaleYGroup, which raises many transforms' Y scale as one tween, to the behaviour of
 * separate TweenScaleY tweens. The main test builds two identical Twin worlds, animates one each
 * way, steps them in lockstep and compares scales, active flags and switch-on order after each
 * frame. A disturbance at frame 10 is applied to both worlds alike. The remaining tests cover the
 * group's own callbacks, the window in which transforms may be added, and the settings it refuses.
 */
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;

namespace Quarrox.Engine.Tests.Tweens;

public class ScaleYGroupTests
{
    /// <summary>Records, in one list per world, the order in which bodies switch on.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set before the component is added, since OnEnable writes to it without a null
        /// check.
        /// </summary>
        public List<string> Log = null!;

        protected internal override void OnEnable() => Log.Add(Name);
    }

    /// <summary>
    /// A world with count roots, each carrying a switched-off body. Two twins built with the same
    /// count start out identical, so any later difference comes from how they are animated.
    /// </summary>
    private sealed class Twin
    {
        public readonly World World = new();
        public readonly List<Transform> Roots = new();
        public readonly List<GameObject> Bodies = new();
        public readonly List<string> Enabled = new();

        public Twin(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var root = World.CreateObject("c" + i);
                // Start heights cycle through 0.01, 0.02 and 0.03, so a group that used one start
                // value for all its transforms would be caught.
                root.Transform.LocalScale = new Vector3(1, 0.01f * (i % 3 + 1), 1);
                var body = World.CreateObject("b" + i, root.Transform);
                body.AddComponent(new Recorder { Log = Enabled });
                body.SetActive(false);
                Roots.Add(root.Transform);
                Bodies.Add(body);
            }
        }
    }

    // Delays as a field's rings give them (in order, several alike), then one out of order and one at zero.
    private static readonly float[] Delays = [0.5f, 0.5f, 0.53f, 0.53f, 0.56003f, 0.7f, 0.2f, 0f, 1.1f, 0.61f];

    // The frame lengths of a real run: steady frames, a pause (time scale 0) and a sped-up stretch.
    private static void Step(World a, World b, int frame)
    {
        // Frames 20 to 25 stand still and those from 40 on run at double speed; both worlds must
        // get the same scale before either steps.
        float scale = frame is >= 20 and < 26 ? 0f : frame >= 40 ? 2f : 1f;
        a.Time.TimeScale = scale;
        b.Time.TimeScale = scale;
        // One frame in seven (3, 10, 17 and so on) is twice as long, so delays and ends fall at
        // uneven points within frames.
        double dt = frame % 7 == 3 ? 1.0 / 30 : 1.0 / 60;
        a.Step(dt);
        b.Step(dt);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("destroyed while waiting")]
    [InlineData("destroyed while rising")]
    [InlineData("killed")]
    [InlineData("completed")]
    [InlineData("whole object completed")]
    public void A_group_plays_exactly_as_one_tween_per_transform(string change)
    {
        var single = new Twin(Delays.Length);
        var grouped = new Twin(Delays.Length);
        for (int i = 0; i < Delays.Length; i++)
        {
            // Declared inside the loop so that each OnStart closure keeps its own body; the
            // grouped side hands the body to Add instead.
            var body = single.Bodies[i];
            single.Roots[i].TweenScaleY(1f, 0.2f).SetEase(Ease.OutBounce).SetDelay(Delays[i]).OnStart(() => body.SetActive(true));
        }
        var group = grouped.World.Tweens.ScaleYGroup(1f, 0.2f, Ease.OutBounce);
        for (int i = 0; i < Delays.Length; i++) group.Add(grouped.Roots[i], Delays[i], grouped.Bodies[i]);

        for (int frame = 0; frame < 120; frame++)
        {
            // About 0.18 s of game time has passed here. Root 7, with no delay, is still within
            // its 0.2 s rise, while roots 4, 5 and 8 (delays 0.56003, 0.7 and 1.1) are still
            // waiting.
            if (frame == 10)
            {
                foreach (var twin in new[] { single, grouped })
                {
                    switch (change)
                    {
                        case "destroyed while waiting": twin.World.Destroy(twin.Roots[5].GameObject); break;
                        case "destroyed while rising": twin.World.Destroy(twin.Roots[7].GameObject); break;
                        // The count must be 1 in both worlds: killing one transform takes only
                        // that member out of the group, and the others go on.
                        case "killed": Assert.Equal(1, twin.World.Tweens.KillTarget(twin.Roots[8])); break;
                        case "completed": Assert.Equal(1, twin.World.Tweens.KillTarget(twin.Roots[8], complete: true)); break;
                        case "whole object completed": Assert.Equal(1, twin.World.Tweens.KillTarget(twin.Roots[4].GameObject, complete: true)); break;
                    }
                }
            }
            Step(single.World, grouped.World, frame);
            for (int i = 0; i < Delays.Length; i++)
            {
                // Exact equality, so the group has to arrive at the same floats as a single tween,
                // not merely close ones.
                Assert.Equal(single.Roots[i].LocalScale, grouped.Roots[i].LocalScale);
                Assert.Equal(single.Bodies[i].ActiveSelf, grouped.Bodies[i].ActiveSelf);
                Assert.Equal(single.World.Tweens.IsTweening(single.Roots[i]), grouped.World.Tweens.IsTweening(grouped.Roots[i]));
            }
            // Bodies that share a delay switch on in the same frame; comparing the lists also
            // fixes their order within it.
            Assert.Equal(single.Enabled, grouped.Enabled);
        }
        // Everything has risen (or gone): the group has finished and left the manager.
        Assert.Equal(0, single.World.Tweens.ActiveCount);
        Assert.Equal(0, grouped.World.Tweens.ActiveCount);
        Assert.False(group.IsActive);
    }

    [Fact]
    public void The_group_itself_reports_its_start_steps_and_end_once()
    {
        var twin = new Twin(3);
        var heard = new List<string>();
        var group = twin.World.Tweens.ScaleYGroup(1f, 0.1f, Ease.Linear)
            .OnStart(() => heard.Add("start")).OnComplete(() => heard.Add("complete")).OnKill(() => heard.Add("kill"));
        group.Add(twin.Roots[0], 0.05f).Add(twin.Roots[1], 0.1f).Add(twin.Roots[2], 0.3f);
        Assert.Equal(3, group.LiveCount);

        twin.World.RunFor(0.2f);
        Assert.Equal(["start"], heard);
        // The members end at 0.15, 0.2 and 0.4 s. After 0.2 s two are done and the third still
        // waits, so the group must not report completion yet.
        Assert.Equal(1, group.LiveCount);
        Assert.False(twin.Bodies[0].ActiveSelf); // nothing to switch on was given
        twin.World.RunFor(0.5f);
        Assert.Equal(["start", "complete", "kill"], heard);
        Assert.All(twin.Roots, r => Assert.Equal(1f, r.LocalScale.Y));
    }

    [Fact]
    public void Transforms_go_in_only_in_the_frame_the_group_was_made()
    {
        var twin = new Twin(2);
        var group = twin.World.Tweens.ScaleYGroup(1f, 0.2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => group.Add(twin.Roots[0], -1f));
        // NaN needs its own case because it compares false with everything, so a plain check for a
        // delay below zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => group.Add(twin.Roots[0], float.NaN));
        group.Add(twin.Roots[0], 0.1f);
        Assert.True(group.CanAdd);
        twin.World.Step(1.0 / 60);
        Assert.False(group.CanAdd);
        Assert.Throws<InvalidOperationException>(() => group.Add(twin.Roots[1], 0.1f));
        // The two bad delays and the late Add must leave nothing behind, so only the one accepted
        // transform counts.
        Assert.Equal(1, group.Count);
    }

    [Fact]
    public void A_group_takes_no_timing_of_its_own_and_stays_out_of_sequences()
    {
        var world = new World();
        var group = world.Tweens.ScaleYGroup(1f, 0.2f);
        // Delays belong to the single transforms and are given to Add, so the group rejects the
        // tween settings that would shift, repeat or reverse it as a whole.
        Assert.Throws<InvalidOperationException>(() => group.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => group.SetLoops(2));
        Assert.Throws<InvalidOperationException>(() => group.From());
        Assert.Throws<ArgumentException>(() => world.Tweens.Sequence().Append(group));
    }
}
