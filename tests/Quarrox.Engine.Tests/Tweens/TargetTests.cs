/*
 * Checks how tweens are tied to what they animate: finding and killing them by target or id, and
 * dropping them when the target is destroyed. The tests start tweens on transforms and on a Glow
 * component, end them through KillTarget, Kill or Destroy, then look at active flags, final values
 * and the callbacks heard. An explicit kill can complete a tween and report it, whereas
 * destruction ends it silently. Targets are looked up at three levels, from a whole game object
 * down to its transform or a single component.
 */
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;

namespace Quarrox.Engine.Tests.Tweens;

public class TargetTests
{
    private const float Dt = 0.25f;

    /// <summary>
    /// A target that is not a transform, animated through a getter and setter passed to the generic
    /// To.
    /// </summary>
    private sealed class Glow : Component
    {
        public float Level;
    }

    /// <summary>
    /// The object counts 3 because it covers its transform's two tweens and the one on its
    /// component. The "other" query is a fresh Glow with no tweens; the move on that object targets
    /// its transform and must not be counted.
    /// </summary>
    [Theory]
    [InlineData("transform", 2)]
    [InlineData("gameObject", 3)]
    [InlineData("component", 1)]
    [InlineData("other", 0)]
    public void KillTarget_stops_what_animates_the_target_and_counts_it(string query, int expectedKilled)
    {
        var world = new World();
        var go = world.CreateObject("cube");
        var other = world.CreateObject("other");
        var glow = go.AddComponent<Glow>();
        var move = go.Transform.TweenMove(Vector3.One, 1f);
        var scale = go.Transform.TweenScale(2f, 1f);
        var fade = world.Tweens.To(glow, () => glow.Level, v => glow.Level = v, 1f, 1f);
        var unrelated = other.Transform.TweenMoveX(1f, 1f);
        object target = query switch
        {
            "transform" => go.Transform,
            "gameObject" => go,
            "component" => glow,
            _ => other.AddComponent<Glow>(),
        };

        Assert.Equal(expectedKilled > 0, world.Tweens.IsTweening(target));
        int killed = world.Tweens.KillTarget(target);

        Assert.Equal(expectedKilled, killed);
        Assert.False(world.Tweens.IsTweening(target));
        // Killing by target must not spill over to another object's tweens.
        Assert.True(unrelated.IsActive);
        int alive = (move.IsActive ? 1 : 0) + (scale.IsActive ? 1 : 0) + (fade.IsActive ? 1 : 0);
        Assert.Equal(3 - expectedKilled, alive);
    }

    [Fact]
    public void KillTarget_with_complete_leaves_the_target_at_its_end_values()
    {
        var world = new World();
        var go = world.CreateObject("cube");
        int completed = 0;
        go.Transform.TweenMove(new Vector3(1, 2, 3), 1f).OnComplete(() => completed++);
        // After one 0.25 s frame this tween is still in its delay; completing it must skip the
        // wait and still apply the end value.
        go.Transform.TweenScale(3f, 1f).SetDelay(2f).OnComplete(() => completed++);
        world.Step(Dt);

        Assert.Equal(2, world.Tweens.KillTarget(go, complete: true));

        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(new Vector3(3f), go.Transform.LocalScale);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Kill_by_id_stops_only_tweens_with_that_id()
    {
        var world = new World();
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        var ta = a.To(world, 1f, 1f).SetId("pulse");
        var tb = b.To(world, 1f, 1f).SetId("pulse");
        var tc = c.To(world, 1f, 1f).SetId(7);

        Assert.Equal(2, world.Tweens.Kill("pulse"));
        // The id here is a number, so it has to match by value. Completing also takes the probe to
        // its end without a frame being run.
        Assert.Equal(1, world.Tweens.Kill(7, complete: true));

        Assert.False(ta.IsActive || tb.IsActive || tc.IsActive);
        Assert.Equal(1f, c.Value);
        // Killed tweens are no longer found by their id, so a second kill counts none.
        Assert.Equal(0, world.Tweens.Kill("pulse"));
    }

    [Fact]
    public void Destroying_the_object_stops_its_tweens_without_callbacks()
    {
        var world = new World();
        var go = world.CreateObject("cube");
        var glow = go.AddComponent<Glow>();
        var log = new List<string>();
        var move = go.Transform.TweenMoveX(1f, 1f)
            .OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        var fade = world.Tweens.To(glow, () => glow.Level, v => glow.Level = v, 1f, 1f)
            .OnComplete(() => log.Add("fade complete")).OnKill(() => log.Add("fade kill"));
        world.Destroy(go);
        world.Step(Dt); // the object goes at the end of this frame; its tweens still ran in it
        // Drops what was heard during the object's last frame; from here on even OnKill must stay
        // quiet.
        log.Clear();
        // Two seconds would be enough for both one-second tweens to complete, had they survived.
        world.Run(8, Dt);

        Assert.Empty(log);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void Destroying_a_component_stops_the_tweens_targeting_it_silently()
    {
        var world = new World();
        var go = world.CreateObject("cube");
        var glow = go.AddComponent<Glow>();
        int callbacks = 0;
        var fade = world.Tweens.To(glow, () => glow.Level, v => glow.Level = v, 1f, 1f)
            .OnComplete(() => callbacks++).OnKill(() => callbacks++);
        var move = go.Transform.TweenMoveX(1f, 1f);
        world.Destroy(glow);
        world.Step(Dt);
        world.Run(4, Dt);

        Assert.False(fade.IsActive);
        Assert.Equal(0, callbacks);
        // The fade ran once, in the frame at whose end the component went, and then stopped. The
        // C# object can still be read after its destruction.
        Assert.Equal(0.25f, glow.Level);
        Assert.Equal(1f, go.Transform.Position.X); // the object itself lives on
        Assert.False(move.IsActive);
    }

    [Theory]
    [InlineData("tweened again after a kill")]
    [InlineData("tweened by the kill's own callback")]
    [InlineData("tweened inside a sequence after a kill")]
    public void A_component_tweened_again_after_its_tweens_were_killed_is_still_found(string how)
    {
        var world = new World();
        var go = world.CreateObject("cube");
        var glow = go.AddComponent<Glow>();
        Tween? late = null;
        Tween Fade(float to) => world.Tweens.To(glow, () => glow.Level, v => glow.Level = v, to, 1f);
        var first = Fade(1f);
        // Starts a new tween on the same target while KillTarget is still at work. The count below
        // must stay 1 and the newcomer must survive.
        if (how == "tweened by the kill's own callback") first.OnComplete(() => late = Fade(2f));
        Assert.Equal(1, world.Tweens.KillTarget(glow, complete: true));
        if (how == "tweened again after a kill") late = Fade(3f);
        if (how == "tweened inside a sequence after a kill")
        {
            late = Fade(3f);
            // As the second child, the fade is not due for a whole second, yet it must still be
            // found through its target and dropped with it.
            world.Tweens.Sequence().Append(go.Transform.TweenMoveX(1f, 1f)).Append(late);
        }
        Assert.NotNull(late);
        Assert.True(world.Tweens.IsTweening(glow));

        // Shows that the tie between component and tweens holds again after the earlier kill,
        // since destruction has to reach the later tween.
        world.Destroy(glow);
        world.Step(Dt);

        Assert.False(late!.IsActive);
        Assert.False(world.Tweens.IsTweening(glow));
        Assert.Equal(0, world.Tweens.KillTarget(glow));
    }

    [Fact]
    public void A_sequence_goes_on_when_one_of_its_targets_is_destroyed_or_killed()
    {
        var world = new World();
        var doomed = world.CreateObject("doomed");
        var stopped = world.CreateObject("stopped");
        var keeper = world.CreateObject("keeper");
        int completed = 0;
        var seq = world.Tweens.Sequence()
            .Append(doomed.Transform.TweenMoveX(4f, 1f))
            .Join(stopped.Transform.TweenMoveX(4f, 1f))
            .Join(keeper.Transform.TweenMoveX(4f, 1f))
            .OnComplete(() => completed++);
        world.Step(Dt);

        world.Destroy(doomed);
        Assert.True(world.Tweens.IsTweening(stopped));
        // Reaches into the running sequence and removes one child; the sequence itself keeps
        // playing.
        Assert.Equal(1, world.Tweens.KillTarget(stopped.Transform));
        Assert.False(world.Tweens.IsTweening(stopped));
        world.Run(3, Dt);

        // Stopped after one of four frames, at a quarter of the way to 4. The untouched child
        // finishes on time and the sequence still completes once.
        Assert.Equal(1f, stopped.Transform.Position.X);
        Assert.Equal(4f, keeper.Transform.Position.X);
        Assert.Equal(1, completed);
        Assert.False(seq.IsActive);
    }
}
