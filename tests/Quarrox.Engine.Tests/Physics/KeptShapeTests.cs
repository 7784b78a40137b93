/*
 * Checks two physics shortcuts against the longer calculation they replace, demanding equal bits
 * and not just close values. The first class changes a capsule at random and compares the shape it
 * keeps with one built by a second capsule from the same matrix. The second compares the distance
 * from a Y-aligned segment to a box with the result for a general segment. The random seeds are
 * constant, so a failing case comes back on the next run.
 */
using System.Numerics;
using Quarrox.Engine.Physics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Physics;

public class KeptShapeTests
{
    [Fact]
    public void A_capsule_that_keeps_its_turn_and_scale_between_moves_has_the_shape_worked_out_afresh_bit_for_bit()
    {
        // A walking capsule under a parent, moved, turned, scaled and reshaped in random mixes, read at random steps;
        // a probe with the same settings (given again each time, so it keeps nothing) builds from the same matrix.
        var world = new World();
        var parent = world.CreateObject("parent");
        var body = world.CreateObject("body", parent.Transform);
        body.AddComponent<Rigidbody>();
        var walker = body.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.1f, Center = new Vector3(0, 0.55f, 0) });
        var probe = world.CreateObject("probe").AddComponent(new CapsuleCollider());
        var rng = new Random(11);
        // Gives a value from -3 up to 3, which each case below scales to the range it needs.
        float F() => (float)(rng.NextDouble() * 6 - 3);
        int afterMoves = 0;
        for (int step = 0; step < 4000; step++)
        {
            // Values 0 to 7 each change one setting, and the six from 8 to 13 all fall to the
            // default, a plain move, so about 43 percent of the steps only move the body.
            int op = rng.Next(14);
            switch (op)
            {
                case 0: body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, F()); break;
                // Each axis is scaled on its own within 0.7 to 1.3, so the scale is usually uneven
                // but never zero or negative.
                case 1: parent.Transform.LocalScale = new Vector3(1 + F() * 0.1f, 1 + F() * 0.1f, 1 + F() * 0.1f); break;
                case 2: parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(F(), F() * 0.1f, 0f); break;
                case 3: walker.Radius = 0.1f + MathF.Abs(F()) * 0.2f; break;
                // The height runs from 0 to 3 while the radius runs from 0.1 to 0.7, so some
                // capsules are shorter than their own diameter.
                case 4: walker.Height = MathF.Abs(F()); break;
                case 5: walker.Direction = rng.Next(3); break;
                case 6: walker.Center = new Vector3(F(), F(), F()) * 0.2f; break;
                case 7: parent.Transform.LocalPosition = new Vector3(F(), 0, F()); break;
                default: body.Transform.Position += new Vector3(F(), 0, F()) * 0.05f; break;
            }
            // About a third of the steps are not read, so several changes can pile up before the
            // walker next brings its shape up to date.
            if (rng.Next(3) == 0) continue;
            // Taken after the change and handed to the probe, so both shapes describe the same
            // placement.
            var m = body.Transform.LocalToWorld;
            if (!walker.EnsureShape()) continue;
            probe.Radius = walker.Radius;
            probe.Height = walker.Height;
            probe.Direction = walker.Direction;
            probe.Center = walker.Center;
            var fresh = probe.ShapeFrom(m);
            var kept = walker._shape;
            // Counts the comparisons made on steps whose own change was a plain move of the body.
            if (op > 7) afterMoves++;
            Assert.True(Same(fresh.P0, kept.P0) && Same(fresh.P1, kept.P1) && Same(fresh.Center, kept.Center)
                        && BitConverter.SingleToInt32Bits(fresh.Radius) == BitConverter.SingleToInt32Bits(kept.Radius)
                        && Same(fresh.Bounds.Min, kept.Bounds.Min) && Same(fresh.Bounds.Max, kept.Bounds.Max) && fresh.Kind == kept.Kind,
                $"step {step}: kept {kept.P0} {kept.P1} {kept.Radius}, fresh {fresh.P0} {fresh.P1} {fresh.Radius}");
        }
        // Guards against a run that passes because it compared too little. About 4000 x 6/14 x
        // 2/3, or 1143, such comparisons are expected, so the limit of 1000 leaves some room.
        Assert.True(afterMoves > 1000, $"only {afterMoves} shapes compared after a move alone");
    }

    /// <summary>
    /// Compares bit patterns because == would treat 0 and -0 as equal, and would call two NaN
    /// values different even when their bits agree.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}

public class SegmentAlongYTests
{
    /// <summary>
    /// Hand-picked segments that random values would seldom hit, such as a length of 1e-10,
    /// negative zeros and a box with no size.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Segments => new()
    {
        // o.X, o.Y, o.Z, dy, half X, Y, Z: inside, beside, above, crossing one face, both, neither, tiny, zeros.
        { 0f, 0f, 0f, 0.5f, 0.5f, 1f, 0.5f },
        { 0.8f, -0.25f, 0.1f, 0.5f, 0.5f, 1f, 0.5f },
        { 0.2f, 1.3f, -0.7f, 0.5f, 0.5f, 1f, 0.5f },
        { 0.6f, 0.8f, 0.6f, 0.5f, 0.5f, 1f, 0.5f },
        { -0.6f, -1.5f, 0.6f, 3f, 0.5f, 1f, 0.5f },
        { -0.6f, 1.5f, 0.6f, -3f, 0.5f, 1f, 0.5f },
        { 0.9f, 0.3f, 0.9f, 1e-10f, 0.5f, 1f, 0.5f },
        { -0f, -0f, 0f, -0f, 0.5f, 0f, 0.5f },
        { 0.7f, 2f, -0f, -4f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void A_segment_along_the_box_Y_axis_gets_the_general_walks_distance_bit_for_bit(float ox, float oy, float oz, float dy, float hx, float hy, float hz)
    {
        Same(new Vector3(ox, oy, oz), dy, new Vector3(hx, hy, hz));
        var rng = new Random(17);
        // One call in ten gives a zero, with either sign equally likely, so that exact zeros turn
        // up often. The rest lie between -scale and scale.
        float F(float scale) => rng.Next(10) == 0 ? (rng.Next(2) == 0 ? 0f : -0f) : (float)(rng.NextDouble() * 2 - 1) * scale;
        for (int i = 0; i < 20000; i++)
        {
            // Half sizes must not be negative, hence the absolute values. They can still be zero,
            // which gives a flat box.
            var h = new Vector3(MathF.Abs(F(1.5f)), MathF.Abs(F(3f)), MathF.Abs(F(1.5f)));
            Same(new Vector3(F(3f), F(5f), F(3f)), F(6f), h);
        }
    }

    private static void Same(Vector3 o, float dy, Vector3 h)
    {
        // A direction along Y may carry either sign of zero in X and Z, and the general walk must
        // agree with the shortcut for both.
        foreach (var d in new[] { new Vector3(0f, dy, 0f), new Vector3(-0f, dy, -0f) })
        {
            float general = ShapeMath.SegmentBoxDistSq(o, d, h);
            float along = ShapeMath.AlongYDistSq(o, dy, h);
            Assert.True(BitConverter.SingleToInt32Bits(general) == BitConverter.SingleToInt32Bits(along),
                $"o {o}, dy {dy}, half {h}: the walk gives {general:R}, along Y {along:R}");
        }
    }
}
