using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Scene;

public class TransformTests
{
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
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Turning +90 about Y takes +Z to +X in a left-handed, Y-up world.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), parent.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);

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

        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 1, 1), b.Transform.Position);
        Near(Vector3.One, b.Transform.LossyScale);
        Assert.Single(world.Roots);

        b.Transform.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-2, 0, 0.5f), b.Transform.Position);
        Assert.Equal(2, world.Roots.Count);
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
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_under_a_turned_parent()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("child", parent.Transform);
        child.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld));
        Near(new Vector3(0, -1, 0), fromMatrix);
        Near(fromMatrix, child.Transform.Forward);

        var wanted = MathUtil.FromEuler(0, 45, 0);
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
        int before = b.Transform.Version;
        a.Transform.LocalPosition = Vector3.One;
        Assert.NotEqual(before, b.Transform.Version);
    }
}
