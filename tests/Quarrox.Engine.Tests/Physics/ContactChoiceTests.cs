using System.Numerics;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Physics;

/// <summary>Colliders that sit out of contacts for a while, or wait for one gate, and the crowded cells they leave.</summary>
public class ContactChoiceTests
{
    private const float Dt = 1f / 60;

    [Fact]
    public void A_collider_out_of_contacts_ends_its_pairs_on_both_sides_stays_hittable_and_enters_again()
    {
        var world = new World();
        var column = Build.Box(world, "column", Vector3.Zero);
        var columnLog = column.GameObject.AddComponent<ContactLog>();
        var worker = Build.Sphere(world, "worker", new Vector3(0.6f, 0, 0), moving: true);
        var workerLog = worker.GameObject.AddComponent<ContactLog>();
        // A second mover on a layer that meets the worker: the worker must not be found from its side either.
        var other = Build.Sphere(world, "other", new Vector3(1.2f, 0, 0), moving: true);
        other.GameObject.Layer = 3;
        world.Step(Dt);
        Assert.Equal(new[] { "enter column Untagged 0", "enter other Untagged 3" }, workerLog.Take());
        columnLog.Take();

        worker.SeeksContacts = false;
        world.Step(Dt);
        Assert.Equal(new[] { "exit column Untagged 0", "exit other Untagged 3" }, workerLog.Take());
        Assert.Equal(new[] { "exit worker Untagged 0" }, columnLog.Take());
        world.Run(3, Dt);
        Assert.Empty(workerLog.Take());
        Assert.Empty(columnLog.Take());
        Assert.Equal(0, world.Physics.ContactCount);
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0.6f, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(worker, hit.Collider);

        worker.SeeksContacts = true;
        world.Step(Dt);
        Assert.Equal(new[] { "enter column Untagged 0", "enter other Untagged 3" }, workerLog.Take());
        Assert.Equal(new[] { "enter worker Untagged 0" }, columnLog.Take());
    }

    // A row of columns with a gate box at its end; a walker goes down the row and back.
    private static (World world, SphereCollider walker, ContactLog log, BoxCollider gate) Row(bool gated)
    {
        var world = new World();
        for (int i = 0; i < 12; i++) Build.Box(world, $"c{i}", new Vector3(i, 0, 0.3f * (i % 3)));
        var gate = Build.Box(world, "gate", new Vector3(12.5f, 0, 0), new Vector3(2, 1, 2));
        var walker = Build.Sphere(world, "walker", new Vector3(-1, 0, 0), 0.6f, moving: true);
        var log = walker.GameObject.AddComponent<ContactLog>();
        if (gated) walker.ContactGate = gate;
        return (world, walker, log, gate);
    }

    [Fact]
    public void A_gated_collider_hears_nothing_until_it_touches_its_gate_then_everything_in_the_usual_order()
    {
        var (plainWorld, plain, plainLog, _) = Row(gated: false);
        var (gatedWorld, gated, gatedLog, gate) = Row(gated: true);
        int open = 0, shut = 0;
        for (int i = 0; i < 120; i++)
        {
            // Out to the gate and back, with a wobble so the walker crosses cells every way.
            float x = i < 60 ? -1f + i * 0.24f : 13.4f - (i - 60) * 0.24f;
            var p = new Vector3(x, 0, 0.4f * MathF.Sin(i * 0.7f));
            plain.Transform.Position = p;
            gated.Transform.Position = p;
            plainWorld.Step(Dt);
            gatedWorld.Step(Dt);
            var all = plainLog.Take().Where(e => !e.StartsWith("exit ")).Select(Other).ToArray();
            var heard = gatedLog.Take();
            var met = heard.Where(e => !e.StartsWith("exit ")).Select(Other).ToArray();
            if (all.Contains("gate"))
            {
                open++;
                // Touching the gate: every pair the plain search finds, in its order (an enter where a pair resumes).
                Assert.Equal(all, met);
            }
            else
            {
                shut++;
                Assert.Empty(met);
                Assert.All(heard, e => Assert.StartsWith("exit ", e));
            }
        }
        Assert.True(open > 3 && shut > 60, $"{open} steps at the gate, {shut} away from it");

        // A gate that is switched off is never touched: the walker hears nothing even standing in it.
        gated.Transform.Position = new Vector3(12, 0, 0);
        gate.Enabled = false;
        gatedWorld.Run(2, Dt);
        Assert.DoesNotContain(gatedLog.Take(), e => !e.StartsWith("exit "));
    }

    private static string Other(string e) => e.Split(' ')[1];

    [Fact]
    public void A_crowd_milling_through_shared_cells_is_always_found_exactly_where_it_is()
    {
        var world = new World();
        var rnd = new SeededRandom(11);
        var movers = new List<Collider>();
        // Small movers (a few cells each) and a few wide ones (more cells than a collider keeps its place in).
        for (int i = 0; i < 60; i++)
        {
            var go = world.CreateObject($"m{i}");
            go.AddComponent<Rigidbody>();
            go.Transform.Position = new Vector3(rnd.Range(-3f, 3f), 0, rnd.Range(-3f, 3f));
            movers.Add(i % 10 == 0 ? go.AddComponent(new BoxCollider { Size = new Vector3(5, 1, 3) }) : go.AddComponent(new SphereCollider { Radius = 0.3f }));
        }
        var found = new List<Collider>();
        for (int step = 0; step < 150; step++)
        {
            foreach (var m in movers)
                if (rnd.Range(0, 3) > 0)
                    m.Transform.Position = new Vector3(Math.Clamp(m.Transform.Position.X + rnd.Range(-0.9f, 0.9f), -4f, 4f), 0,
                        Math.Clamp(m.Transform.Position.Z + rnd.Range(-0.9f, 0.9f), -4f, 4f));
            if (step % 25 == 7) movers[rnd.Range(0, movers.Count)].Enabled = false;
            world.Step(Dt);
            for (int probe = 0; probe < 6; probe++)
            {
                var c = new Vector3(rnd.Range(-4f, 4f), 0, rnd.Range(-4f, 4f));
                world.Physics.OverlapSphere(c, 0.8f, found);
                var probeShape = WorldShape.Round(c, c, 0.8f);
                var expected = movers.Where(m => m.Enabled && ShapeMath.Overlaps(m._shape, probeShape)).ToHashSet();
                Assert.True(expected.SetEquals(found), $"step {step}: expected {string.Join(",", expected.Select(m => m.Name))}, found {string.Join(",", found.Select(m => m.Name))}");
                Assert.Equal(found.Count, found.Distinct().Count());
            }
        }
    }
}
