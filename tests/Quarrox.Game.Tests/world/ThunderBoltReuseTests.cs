using System.Text;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Field;

public class ThunderBoltReuseTests
{
    private static List<ThunderBolt> Bolts(GameFixture f)
    {
        var list = new List<ThunderBolt>();
        f.Map.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    // Everything the effect shows: each part's activity and place, and every spark.
    private static string Look(ThunderBolt b, bool playing)
    {
        var s = new StringBuilder();
        var parts = new List<Transform>();
        b.GameObject.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var t in parts)
            s.Append(t.GameObject.Name).Append(t.GameObject.ActiveInHierarchy ? " on " : " off ").Append(t.LocalToWorld).Append('\n');
        var sparks = b.GameObject.GetComponentInChildren<ParticleSystem>(includeInactive: true)!;
        s.Append("sparks ").Append(playing && sparks.IsPlaying).Append(' ').Append(sparks.ParticleCount).Append('\n');
        foreach (var p in sparks.Particles) s.Append(p.Position).Append(p.Size).Append(p.Color).Append('\n');
        return s.ToString();
    }

    [Fact]
    public void A_bolt_struck_again_looks_and_draws_as_a_new_one_through_its_whole_life()
    {
        // One world strikes a column and waits for the lightning to go, so its next strike reuses that bolt; a twin
        // world strikes the same column with nothing to reuse. From the same random state both must play the same.
        var reused = ColumnGrid.QuietField();
        var fresh = ColumnGrid.QuietField();
        reused.Map.Thunder(reused.Map.GetCubes()[0]);
        var first = Assert.Single(Bolts(reused));
        reused.Run(1f);
        Assert.False(first.GameObject.ActiveSelf);

        reused.World.Random.Reseed(99);
        fresh.World.Random.Reseed(99);
        reused.Map.Thunder(reused.Map.GetCubes()[7]);
        fresh.Map.Thunder(fresh.Map.GetCubes()[7]);
        Assert.Same(first, Assert.Single(Bolts(reused)));
        var made = Assert.Single(Bolts(fresh));
        Assert.NotSame(first, made);

        for (int frame = 0; frame < 50; frame++)
        {
            // A reused emitter is playing from the strike on, a new one from its start in the next frame: both emit
            // their sparks in that next frame.
            Assert.Equal(Look(made, frame > 0), Look(first, frame > 0));
            Assert.Equal(made.GameObject.ActiveSelf, first.GameObject.ActiveSelf);
            reused.World.Step(GameFixture.Dt);
            fresh.World.Step(GameFixture.Dt);
        }
        // Gone after 0.7 s in both, and both took the same random draws.
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(made.GameObject.ActiveSelf);
        Assert.Equal(fresh.World.Random.NextUInt64(), reused.World.Random.NextUInt64());
    }

    [Fact]
    public void Overlapping_strikes_take_separate_bolts_and_each_goes_after_its_own_lifetime()
    {
        var f = ColumnGrid.QuietField();
        var cubes = f.Map.GetCubes();
        f.Map.Thunder(cubes[0]);
        f.Run(0.4f);
        f.Map.Thunder(cubes[1]);
        var both = Bolts(f);
        Assert.Equal(2, both.Count);
        Assert.All(both, b => Assert.True(b.GameObject.ActiveSelf));
        // The first has gone at 0.7 s, the second is still up.
        f.Run(0.4f);
        Assert.Equal(1, both.Count(b => b.GameObject.ActiveSelf));
        f.Run(0.4f);
        Assert.DoesNotContain(both, b => b.GameObject.ActiveSelf);
        // Two idle bolts serve two new strikes; no third is made.
        f.Map.Thunder(cubes[2]);
        f.Map.Thunder(cubes[3]);
        Assert.Equal(2, Bolts(f).Count);
        Assert.All(both, b => Assert.True(b.GameObject.ActiveSelf));
    }
}
