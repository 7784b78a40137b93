/*
 * Checks how transforms combine local placement down the hierarchy and keep world placements up to
 * date. Some tests use hand-worked positions with a tolerance; others compare with a reference
 * computed from the local values alone, either exactly or bit by bit. Fresh walks up the parents
 * for each comparison, so a stale stored placement shows up as a difference. Near and SameBits are
 * the loose and the strict comparison.
 */
using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, not per component, with a default tolerance of 0.0001 for the rounding
    /// of turns and scales.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_scale_then_rotation_then_translation_down_the_hierarchy()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child", parent.Transform);
        // Worked through: (0, 0, 1) scaled by 2 is (0, 0, 2), turned is (2, 0, 0), and moved by
        // the parent's 10 is (12, 0, 0). Another order of the three steps would end elsewhere.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Turning +90 about Y takes +Z to +X in a left-handed, Y-up world.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), parent.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // The child itself is not touched, so its new position has to come from the parent's
        // change.
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);

        // Setting a world position runs the chain backwards: minus the parent's (0, 5, 0) leaves
        // (0, 0, 4), turned back is (-4, 0, 0), and divided by 2 is the local (-2, 0, 0).
        child.Transform.Position = new Vector3(0, 5, 4);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
        Near(new Vector3(0, 5, 4), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_asked_not_to()
    {
        var world = new World();
        var a = world.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(5, 1, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = world.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(1, 1, 1);

        // To stay at (1, 1, 1) under a parent at (5, 1, 0) with scale 2, the local position
        // becomes (-2, 0, 0.5) and the local scale 0.5.
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 1, 1), b.Transform.Position);
        Near(Vector3.One, b.Transform.LossyScale);
        Assert.Single(world.Roots);

        // Detaching without keeping the world placement leaves the local values as they are, so
        // the (-2, 0, 0.5) worked out while parented now reads as the world position.
        b.Transform.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-2, 0, 0.5f), b.Transform.Position);
        Assert.Equal(2, world.Roots.Count);
        // A transform cannot be its own parent; that would make the hierarchy a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        // The angles may come back as a different triple for the same turn, so the rotations are
        // compared and not the angles.
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // A quaternion and its negation describe the same rotation, hence the absolute value: 1
        // means equal either way.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_under_a_turned_parent()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("child", parent.Transform);
        // The child's own turn points +Z straight down, and the parent's turn about Y leaves that
        // direction alone. With the two turns combined in the wrong order the result would not be
        // (0, -1, 0).
        child.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld));
        Near(new Vector3(0, -1, 0), fromMatrix);
        Near(fromMatrix, child.Transform.Forward);

        var wanted = MathUtil.FromEuler(0, 45, 0);
        // Assigns a world rotation under a turned parent, so the setter has to take the parent's
        // turn out before storing the local one. Both the rotation and the matrix must show the
        // result.
        child.Transform.Rotation = wanted;
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, child.Transform.Rotation)) > 0.9999f);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld)));
    }

    [Fact]
    public void Version_changes_when_an_ancestor_moves()
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a.Transform);
        // Anything that remembers a version can tell from it that the world placement has changed,
        // even when only an ancestor moved.
        int before = b.Transform.Version;
        a.Transform.LocalPosition = Vector3.One;
        Assert.NotEqual(before, b.Transform.Version);
    }

    // The world placement worked out from the locals alone, with nothing kept between reads.
    private static (Matrix4x4 m, Quaternion r) Fresh(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (t.Parent == null) return (local, t.LocalRotation);
        // Matrices here act on row vectors, so the parent's matrix goes on the right, while
        // quaternions combine with the parent on the left. Swapping either order would break the
        // reference for nested transforms.
        var (pm, pr) = Fresh(t.Parent);
        return (local * pm, pr * t.LocalRotation);
    }

    [Fact]
    public void Kept_world_placements_match_a_fresh_computation_after_any_mix_of_changes_reads_and_reparenting()
    {
        // Changes land on transforms whose placement was read or not since the last change, at every depth, with
        // reparenting in between: each read must equal the placement worked out from scratch.
        var world = new World();
        var nodes = new List<Transform>();
        // Node i hangs under node (i - 1) / 2, giving a root, two children and four grandchildren:
        // nodes 1 and 2 under 0, 3 and 4 under 1, 5 and 6 under 2.
        for (int i = 0; i < 7; i++)
            nodes.Add(world.CreateObject("n" + i, i == 0 ? null : nodes[(i - 1) / 2]).Transform);
        var rng = new Random(7);
        // Gives values from -2 up to 2.
        float F() => (float)(rng.NextDouble() * 4 - 2);
        for (int step = 0; step < 3000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(10))
            {
                case 0: t.LocalPosition = new Vector3(F(), F(), F()); break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(F(), F(), F()); break;
                // Scale factors stay between 0.6 and 1.4, away from zero, so that the matrices can
                // be inverted in the check further down.
                case 2: t.LocalScale = new Vector3(1 + F() * 0.2f, 1 + F() * 0.2f, 1 + F() * 0.2f); break;
                case 3: t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, F()); break;
                case 4: t.Position = new Vector3(F(), F(), F()); break;
                case 5:
                    var p = nodes[rng.Next(nodes.Count)];
                    // A transform may not move below its own descendant, so such picks are
                    // skipped. Otherwise it is detached in one case of four, and the world
                    // placement is kept in about half.
                    if (!p.IsChildOf(t)) t.SetParent(rng.Next(4) == 0 ? null : p, worldPositionStays: rng.Next(2) == 0);
                    break;
                // A read of one of the two kept placements alone leaves the other to be worked out later.
                case 6: Assert.Equal(Fresh(t).m, t.LocalToWorld); break;
                case 7: Assert.Equal(Fresh(t).r, t.Rotation); break;
                // Cases 8 and 9 read everything. The comparisons are exact, without tolerance, so
                // stored values must come from the same arithmetic in the same order as the
                // reference.
                default:
                    var (m, r) = Fresh(t);
                    Assert.Equal(m, t.LocalToWorld);
                    Assert.Equal(r, t.Rotation);
                    Matrix4x4.Invert(m, out var inv);
                    Assert.Equal(inv, t.WorldToLocal);
                    break;
            }
        }
    }

    [Fact]
    public void A_child_sees_every_turn_of_a_root_that_was_not_read_in_between()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var child = world.CreateObject("child", root.Transform);
        // Reading once makes the child's rotation available to be kept, so that the changes below
        // have something to outdate.
        _ = child.Transform.Rotation;
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The second turn follows with no read in between. If the root, already marked as changed,
        // skipped telling its child, an angle of 1 could survive; the child must show 2.
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f), child.Transform.Rotation) > 0.99999f);
        // The same for positions: the version is read, the root moves twice unread, and the child
        // must report a new version and the last position.
        int v = child.Transform.Version;
        root.Transform.LocalPosition = Vector3.UnitX;
        root.Transform.LocalPosition = Vector3.UnitZ;
        Assert.NotEqual(v, child.Transform.Version);
        Near(Vector3.UnitZ, child.Transform.Position);
    }

    /// <summary>
    /// Guards against childless transforms sharing one child list: adding a child to one must not
    /// make it appear under another.
    /// </summary>
    [Fact]
    public void Transforms_without_children_share_nothing_a_new_child_could_land_in()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b").Transform;
        var kid = world.CreateObject("kid", a).Transform;
        Assert.Equal(1, a.ChildCount);
        Assert.Equal(0, b.ChildCount);
        Assert.Empty(kid.Children);

        // After the move the old parent must be empty and the new one must hold just this child;
        // the child then gets one of its own, which must not show up in its parent's list.
        kid.SetParent(b);
        world.CreateObject("other", kid);
        Assert.Equal(0, a.ChildCount);
        Assert.Same(kid, Assert.Single(b.Children));
        Assert.Equal("other", Assert.Single(kid.Children).GameObject.Name);
        Assert.Empty(world.CreateObject("fresh").Transform.Children);
        // Asking for room must keep the children already there.
        b.EnsureChildCapacity(3);
        Assert.Same(kid, Assert.Single(b.Children));
    }

    /// <summary>
    /// Position, rotation and scale for the bitwise test, picked for values where a shortcut in the
    /// arithmetic would show: signed zeros, very large and very small numbers, NaN and infinity.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, Vector3> LocalPlacements => new()
    {
        { Vector3.Zero, Quaternion.Identity, Vector3.One },
        { new Vector3(-0f, 2f, -3f), Quaternion.Identity, new Vector3(-2f, -0f, 0.5f) },
        // Half turns and negative zeros: entries of the rotation that are zeros of either sign.
        { new Vector3(-0f, 0f, -0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), new Vector3(-1f, 1f, -0f) },
        { new Vector3(3f, -0f, 2f), new Quaternion(0f, 1f, 0f, -0f), new Vector3(0f, -2f, 1f) },
        { new Vector3(1e30f, -1e-30f, 7f), Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.1f, 0.8f)), new Vector3(1e-20f, 3e20f, -5f) },
        // Not finite: the product's own NaNs and infinities.
        { new Vector3(float.PositiveInfinity, 0f, 1f), Quaternion.Identity, Vector3.One },
        { Vector3.One, Quaternion.Identity, new Vector3(float.NaN, 1f, 1f) },
        { Vector3.One, new Quaternion(float.NaN, 0f, 0f, 1f), Vector3.One },
    };

    [Theory]
    [MemberData(nameof(LocalPlacements))]
    public void The_local_matrix_is_the_product_of_scale_rotation_and_translation_bit_for_bit(Vector3 p, Quaternion q, Vector3 s)
    {
        // The reference multiplies three full matrices. LocalMatrix has to give the same bits,
        // including the sign of a zero, however it gets there.
        SameBits(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p), Transform.LocalMatrix(p, q, s));
        var rng = new Random(3);
        // One value in eight is a zero of either sign; the rest lie from -10 up to 10.
        float F() => rng.Next(8) == 0 ? (rng.Next(2) == 0 ? 0f : -0f) : (float)(rng.NextDouble() * 20 - 10);
        for (int i = 0; i < 2000; i++)
        {
            var pos = new Vector3(F(), F(), F());
            int kind = rng.Next(4);
            // A quarter are half turns about Y, a quarter are identity with or without negative
            // zeros, and half are general. The 0.01 added to the last component keeps four drawn
            // zeros from being normalized, which would give NaN.
            var rot = kind == 0 ? new Quaternion(0f, F() < 0 ? -1f : 1f, 0f, -0f)
                : kind == 1 ? (rng.Next(2) == 0 ? Quaternion.Identity : new Quaternion(-0f, 0f, -0f, 1f))
                : Quaternion.Normalize(new Quaternion(F(), F(), F(), F() + 0.01f));
            var scale = new Vector3(F(), F(), F());
            SameBits(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), Transform.LocalMatrix(pos, rot, scale));
        }
    }

    private static void SameBits(Matrix4x4 expected, Matrix4x4 actual)
    {
        // Comparing raw bits tells 0 from -0, which == treats as equal, and lets a NaN match the
        // same NaN, which == never does.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(BitConverter.SingleToInt32Bits(expected[r, c]) == BitConverter.SingleToInt32Bits(actual[r, c]),
                    $"entry ({r}, {c}): expected {expected[r, c]}, got {actual[r, c]}");
    }
}
