/*
 * Tests ray and sphere queries against worlds with few enough shapes that each expected distance
 * can be worked out by hand. Most tests share a row of three boxes along X. The rest build their
 * own scene to reach one special case, such as a turned box or a round shape. Each world is
 * stepped once after it is built and before the first query.
 */
using System.Numerics;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The boxes' front faces are at x = 4.5, 9.5 and 14.5, which are also the hit distances for a
    /// ray from the origin. Without the ball, the order of creation makes "near" root 0 and
    /// "middle" root 1, and one test relies on that.
    /// </summary>
    private static World Row(bool withBall = false)
    {
        // Three unit boxes on the +X axis; the middle one on layer 3.
        var world = new World();
        if (withBall)
        {
            // Listed in the cells from x = 5 on, but entered at x = 9.005: it shares a cell with "near" and is met
            // after it, so only sorting puts the hits in order.
            Build.Sphere(world, "ball", new Vector3(10, 4.9f, 0), radius: 5f);
        }
        Build.Box(world, "near", new Vector3(5, 0, 0));
        Build.Box(world, "middle", new Vector3(10, 0, 0)).GameObject.Layer = 3;
        Build.Box(world, "far", new Vector3(15, 0, 0));
        world.Step(1f / 60);
        return world;
    }

    private static readonly Ray AlongX = new(Vector3.Zero, Vector3.UnitX);

    /// <summary>
    /// The limit is inclusive: 4.5 still reaches the face at 4.5 while 4.4 does not. Only "middle"
    /// has left layer 0, so leaving layer 0 out of the mask passes over "near" and finds it.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, ~0, "near", 4.5f)]
    [InlineData(4.4f, ~0, null, 0f)]
    [InlineData(4.5f, ~0, "near", 4.5f)]
    [InlineData(float.PositiveInfinity, 1 << 3, "middle", 9.5f)]
    [InlineData(float.PositiveInfinity, ~(1 << 0), "middle", 9.5f)]
    [InlineData(float.PositiveInfinity, 1 << 7, null, 0f)]
    public void Raycast_reports_the_nearest_hit_within_distance_and_mask(float maxDistance, int mask, string? expected, float distance)
    {
        var world = Row();
        bool hit = world.Physics.Raycast(AlongX, out var h, maxDistance, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 4);
        Assert.Equal(distance, h.Point.X, 4);
        Assert.Equal(-Vector3.UnitX, h.Normal);
        Assert.Same(h.Collider.Transform, h.Transform);
    }

    /// <summary>
    /// The ball's entry point is 10 - sqrt(25 - 4.9 x 4.9), about 9.005, which puts it just ahead
    /// of "middle" at 9.5. A limit of 12 drops only "far" at 14.5.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, ~0, "near,ball,middle,far")]
    [InlineData(12f, ~0, "near,ball,middle")]
    [InlineData(float.PositiveInfinity, ~(1 << 3), "near,ball,far")]
    public void RaycastAll_lists_every_hit_nearest_first(float maxDistance, int mask, string expected)
    {
        var world = Row(withBall: true);
        // Starts with a leftover entry, so the call must clear the list before it adds its hits.
        var hits = new List<RaycastHit> { default };
        int n = world.Physics.RaycastAll(AlongX, hits, maxDistance, mask);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.GameObject.Name)));
        Assert.Equal(n, hits.Count);
    }

    [Fact]
    public void A_ray_that_misses_everything_reports_nothing_and_clears_the_list()
    {
        var world = Row();
        var away = new Ray(Vector3.Zero, -Vector3.UnitX);
        Assert.False(world.Physics.Raycast(away, out var hit));
        Assert.Null(hit.Collider);
        var hits = new List<RaycastHit> { default };
        Assert.Equal(0, world.Physics.RaycastAll(away, hits));
        Assert.Empty(hits);
        // This ray runs at y = 2 and the boxes end at 0.5, so it passes above the whole row.
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(0, 2, 0), Vector3.UnitX), out _));
        // A ray with no direction is answered with a miss and not an exception.
        Assert.False(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    [Fact]
    public void A_ray_meets_a_turned_box_on_its_turned_face()
    {
        var world = new World();
        // A 4 x 1 x 1 bar turned a quarter around Y lies along Z.
        Build.Box(world, "bar", Vector3.Zero, new Vector3(4, 1, 1), new Vector3(0, 90, 0));
        Build.Box(world, "cube", new Vector3(20, 0, 0), euler: new Vector3(0, 45, 0));
        world.Step(1f / 60);

        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), out var end));
        // The turned bar reaches to z = 2, so a ray from z = 10 travels 8.
        Assert.Equal(8f, end.Distance, 4);
        AssertNear(Vector3.UnitZ, end.Normal);
        // An unturned bar would be hit here; the turned one is only half a unit wide in X.
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(1.5f, 0, 10), -Vector3.UnitZ), out _));

        // The 45-degree cube is entered on a face whose normal points back and to the side.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(15, 0, 0.2f), Vector3.UnitX), out var diag));
        // At z = 0 the cube's edge is half a diagonal, 0.707, in front of its centre. The face
        // falls back by as much as the ray is off centre, so at z = 0.2 the entry is at x = 20 -
        // 0.707 + 0.2, or 4.493 from the start.
        float entry = 0.2f - 0.5f * MathF.Sqrt(2f);
        Assert.Equal(5f + entry, diag.Distance, 3);
        AssertNear(Vector3.Normalize(new Vector3(-1, 0, 1)), diag.Normal);
    }

    /// <summary>
    /// An expected distance of -1 means a miss. The sphere at height 0.6 is entered at 5 - sqrt(1 -
    /// 0.36) = 4.2. The capsule's upper cap is centred at 4/2 - 0.5 = 1.5, so at height 1.8 the ray
    /// is 0.3 off that centre and enters at 5 - sqrt(0.25 - 0.09) = 4.6.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 4f)]
    [InlineData("sphere", 0.6f, 4.2f)]
    [InlineData("sphere", 1.1f, -1f)]
    [InlineData("capsule", 0f, 4.5f)]
    [InlineData("capsule", 1.8f, 4.6f)]
    [InlineData("capsule", 2.1f, -1f)]
    [InlineData("scaled sphere", 1.5f, 3.6f)]
    public void Rays_hit_round_shapes_exactly(string shape, float height, float expected)
    {
        var world = new World();
        var go = world.CreateObject(shape);
        go.Transform.Position = new Vector3(0, 0, 5);
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>().Radius = 1f; break;
            case "capsule":
                var c = go.AddComponent<CapsuleCollider>();
                c.Height = 4f;
                c.Radius = 0.5f;
                break;
            case "scaled sphere":
                // The three axes differ, so the result shows which one sizes the sphere: the
                // largest, 4.
                go.Transform.LocalScale = new Vector3(2, 4, 1);
                go.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
        }
        world.Step(1f / 60);
        bool hit = world.Physics.Raycast(new Ray(new Vector3(0, height, 0), Vector3.UnitZ), out var h);
        if (expected < 0)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        // "scaled sphere": radius 0.5 x 4 = 2, so at height 1.5 it is entered at 5 - sqrt(4 - 2.25).
        float want = shape == "scaled sphere" ? 5f - MathF.Sqrt(1.75f) : expected;
        Assert.Equal(want, h.Distance, 3);
        Assert.Equal(1f, h.Normal.Length(), 3);
        Assert.True(h.Normal.Z < 0, "the normal faces back along the ray");
    }

    [Fact]
    public void A_shape_met_early_in_the_cell_walk_does_not_hide_a_nearer_one_in_the_next_cell()
    {
        var world = new World();
        // The ball is listed from the first cell on but is entered at x = 3.73; the box in the second cell is nearer.
        Build.Sphere(world, "ball", new Vector3(4.5f, 2.9f, 0.5f), radius: 3f);
        Build.Box(world, "box", new Vector3(2.75f, 0, 0.5f), new Vector3(0.5f, 1, 1));
        world.Step(1f / 60);
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0.1f, 0, 0.5f), Vector3.UnitX), out var hit));
        Assert.Equal("box", hit.GameObject.Name);
        // The box's face is at x = 2.5 and the ray starts at 0.1. Stopping at the first shape met
        // would have given the ball at about 3.63.
        Assert.Equal(2.4f, hit.Distance, 4);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_skips_it_and_finds_the_next()
    {
        var world = Row();
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitX), out var hit));
        Assert.Equal("middle", hit.GameObject.Name);
    }

    [Fact]
    public void Only_active_colliders_are_hit_and_triggers_can_be_left_out()
    {
        var world = Row();
        var near = world.Roots[0].GetComponent<BoxCollider>()!;
        // No step follows this change or the ones below, so a query has to see them straight away.
        near.Enabled = false;
        Assert.True(world.Physics.Raycast(AlongX, out var hit));
        Assert.Equal("middle", hit.GameObject.Name);

        // With "near" switched on again, only its being a trigger can explain why the next ray
        // passes through it.
        near.Enabled = true;
        world.Roots[1].GetComponent<BoxCollider>()!.IsTrigger = false;
        world.Physics.QueriesHitTriggers = false;
        Assert.True(world.Physics.Raycast(AlongX, out hit));
        Assert.Equal("middle", hit.GameObject.Name);
    }

    [Fact]
    public void OverlapSphere_finds_the_shapes_it_touches_on_the_masked_layers()
    {
        var world = Row();
        var results = new List<Collider>();
        // The sphere covers x from 5.4 to 9.6, just past the faces at 5.5 and 9.5.
        Assert.Equal(2, world.Physics.OverlapSphere(new Vector3(7.5f, 0, 0), 2.1f, results));
        // Sorted by name, so the test does not depend on the order in which shapes are found.
        Assert.Equal(new[] { "middle", "near" }, results.Select(c => c.GameObject.Name).Order());
        // Near the corner of the box at 10 but outside its true shape.
        Assert.Equal(0, world.Physics.OverlapSphere(new Vector3(9.0f, 1.0f, 1.0f), 0.6f, results));
        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(7.5f, 0, 0), 2.1f, results, 1 << 3));
        Assert.Equal("middle", results[0].GameObject.Name);
    }

    /// <summary>
    /// Turned normals come out of rounded arithmetic, so they are compared by distance and not for
    /// exact equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
