/*
 * Checks the tweens that act on a transform: rotations by mode, jumps, moves on one or all axes in
 * world or local space, and scaling. A test builds its own world, starts a one-second tween and
 * steps time by hand, so four steps of Dt are the half-way point and eight are the end. Half-way
 * values show which path the tween takes, since different paths can share an end. Directions and
 * positions are mostly compared within a small distance, while landings that must be exact use
 * plain equality.
 */
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;

namespace Quarrox.Engine.Tests.Tweens;

public class TransformTweenTests
{
    /// <summary>
    /// A power of two, so repeated steps add up without rounding and the eighth lands on exactly 1.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// Yaw 0 looks along +Z and yaw 90 along +X. Comparing directions instead of angles lets 360
    /// match 0 and -45 match 315.
    /// </summary>
    private static Vector3 ForwardAtYaw(float degrees) =>
        new(MathF.Sin(degrees * MathUtil.Deg2Rad), 0f, MathF.Cos(degrees * MathUtil.Deg2Rad));

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The half-way yaw tells the modes apart. To 270, FastBeyond360 turns the long way and passes
    /// 135, while Fast takes the short way of -90 and passes -45. To 360, Fast has nothing to turn,
    /// but FastBeyond360 and LocalAxisAdd make a full circle and face backwards at 180.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.FastBeyond360, 360f, 180f, 0f)]
    [InlineData(RotateMode.FastBeyond360, 270f, 135f, 270f)]
    [InlineData(RotateMode.Fast, 270f, -45f, 270f)]
    [InlineData(RotateMode.Fast, 360f, 0f, 0f)]
    [InlineData(RotateMode.LocalAxisAdd, 360f, 180f, 0f)]
    public void Yaw_rotation_by_mode(RotateMode mode, float to, float yawAtHalf, float yawAtEnd)
    {
        var world = new World();
        var t = world.CreateObject("drill").Transform;
        t.TweenRotate(new Vector3(0, to, 0), 1f, mode);

        world.Run(4, Dt);
        Near(ForwardAtYaw(yawAtHalf), t.Forward);
        world.Run(4, Dt);
        Near(ForwardAtYaw(yawAtEnd), t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void LocalAxisAdd_turns_about_the_objects_own_axes()
    {
        var world = new World();
        var t = world.CreateObject("drill").Transform;
        t.Rotation = MathUtil.FromEuler(90, 0, 0); // nose down: its own up now points along world Z
        var up = t.Up;
        var forward = t.Forward;
        // A yaw about the object's own up must leave that up where it is. A turn about world Y
        // would swing it round, because it now lies along world Z.
        t.TweenRotate(new Vector3(0, 90, 0), 1f, RotateMode.LocalAxisAdd);

        world.Run(4, Dt);
        Near(up, t.Up);
        // The dot product of two unit vectors is the cosine of the angle between them, so this
        // reads the angle turned so far: 45 degrees here, and 90, whose cosine is 0, at the end.
        Assert.Equal(MathF.Cos(45 * MathUtil.Deg2Rad), Vector3.Dot(forward, t.Forward), 4);
        world.Run(4, Dt);
        Near(up, t.Up);
        Assert.Equal(0f, Vector3.Dot(forward, t.Forward), 4);
    }

    [Fact]
    public void Local_rotation_under_a_turned_parent_ends_at_the_local_angles()
    {
        var world = new World();
        var parent = world.CreateObject("rig").Transform;
        parent.Rotation = MathUtil.FromEuler(0, 90, 0);
        var t = world.CreateObject("arm", parent).Transform;
        t.TweenLocalRotate(new Vector3(0, 270, 0), 1f, RotateMode.FastBeyond360);

        world.Run(4, Dt);
        // These are angles in degrees, not unit vectors, hence the wider tolerance. The parent's
        // own 90 must not appear in them.
        Near(new Vector3(0, 135, 0), t.LocalEulerAngles, 1e-2f);
        world.Run(4, Dt);
        Near(new Vector3(0, 270, 0), t.LocalEulerAngles, 1e-2f);
    }

    /// <summary>
    /// The height fits a parabola per jump, 4 * power * p * (1 - p). With power 2, a quarter of a
    /// single jump gives 4 * 2 * 0.25 * 0.75 = 1.5. With two jumps, 0.25 is the top of the first
    /// and 0.5 the landing between them.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 2f)]
    [InlineData(1, 0.25f, 1.5f)]
    [InlineData(2, 0.25f, 2f)]
    [InlineData(2, 0.5f, 0f)]
    public void A_jump_arcs_in_y_while_moving_straight(int jumps, float at, float expectedY)
    {
        var world = new World();
        var t = world.CreateObject("gem").Transform;
        t.TweenJump(new Vector3(4, 0, -8), 2f, jumps, 1f);

        world.RunFor(at, Dt);

        Assert.Equal(expectedY, t.Position.Y, 4);
        Assert.Equal(4 * at, t.Position.X, 4);
        Assert.Equal(-8 * at, t.Position.Z, 4);
    }

    [Fact]
    public void A_jump_peaks_at_its_power_above_a_sloped_line_and_lands_exactly()
    {
        var world = new World();
        var t = world.CreateObject("gem").Transform;
        t.Position = new Vector3(0, 1, 0);
        var end = new Vector3(3.3f, 2.7f, 0.1f);
        t.TweenJump(end, 1.5f, 1, 1f);
        float peak = float.MinValue;

        for (int i = 1; i <= 8; i++)
        {
            world.Step(Dt);
            // The straight line from start height 1 to end height 2.7. Only the height above it
            // should reach the jump power, and the fourth step samples the middle, where it does.
            float line = MathUtil.Lerp(1f, 2.7f, i * Dt);
            peak = MathF.Max(peak, t.Position.Y - line);
        }

        Assert.Equal(1.5f, peak, 4);
        // Compared without tolerance: the last step must give the end itself, not a sum that comes
        // close to it.
        Assert.Equal(end, t.Position);
    }

    /// <summary>
    /// Columns are name, tween to start, expected world position and expected local position. The
    /// parent sits at (10, 10, 10) and the child at local (0, 1, 2), so the child starts at world
    /// (10, 11, 12). Moving world X to 5 therefore needs local X -5, while local X 5 means world X
    /// 15; the other two axes must stay put.
    /// </summary>
    public static TheoryData<string, Func<Transform, Tween>, Vector3, Vector3> AxisMoves() => new()
    {
        { "MoveX", t => t.TweenMoveX(5, 1), new Vector3(5, 11, 12), new Vector3(-5, 1, 2) },
        { "MoveY", t => t.TweenMoveY(5, 1), new Vector3(10, 5, 12), new Vector3(0, -5, 2) },
        { "MoveZ", t => t.TweenMoveZ(5, 1), new Vector3(10, 11, 5), new Vector3(0, 1, -5) },
        { "LocalMoveX", t => t.TweenLocalMoveX(5, 1), new Vector3(15, 11, 12), new Vector3(5, 1, 2) },
        { "LocalMoveY", t => t.TweenLocalMoveY(5, 1), new Vector3(10, 15, 12), new Vector3(0, 5, 2) },
        { "LocalMoveZ", t => t.TweenLocalMoveZ(5, 1), new Vector3(10, 11, 15), new Vector3(0, 1, 5) },
        { "Move", t => t.TweenMove(new Vector3(1, 2, 3), 1), new Vector3(1, 2, 3), new Vector3(-9, -8, -7) },
        { "LocalMove", t => t.TweenLocalMove(new Vector3(1, 2, 3), 1), new Vector3(11, 12, 13), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(AxisMoves))]
    public void Moves_under_a_moved_parent(string name, Func<Transform, Tween> start, Vector3 world, Vector3 local)
    {
        var w = new World();
        var parent = w.CreateObject("rig").Transform;
        parent.Position = new Vector3(10, 10, 10);
        var t = w.CreateObject(name, parent).Transform;
        t.LocalPosition = new Vector3(0, 1, 2);
        start(t);

        w.Run(8, Dt);

        Near(world, t.Position);
        Near(local, t.LocalPosition);
    }

    [Fact]
    public void Scale_by_a_single_number_scales_every_axis()
    {
        var world = new World();
        var t = world.CreateObject("cube").Transform;
        // Three different sizes show that each axis runs from its own start to the shared end:
        // half way to 0 is (0.5, 1, 2).
        t.LocalScale = new Vector3(1, 2, 4);
        t.TweenScale(0f, 1f);

        world.Run(4, Dt);
        Assert.Equal(new Vector3(0.5f, 1f, 2f), t.LocalScale);
        world.Run(4, Dt);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }
}
