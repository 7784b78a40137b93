/*
 * Covers how MeshRenderer picks the material, tiling and matrix it draws with, and how a world's
 * RenderRegistry lists and batches renderers. Shared materials are referenced by many renderers,
 * while reading Material or Materials gives a renderer private copies that GetRenderMaterial then
 * prefers. Most tests set up renderers through Cube, change one of them and check that its
 * neighbours are untouched. Single finds the batch for a mesh and material pair. Vec3Comparer, at
 * the end, also serves the lighting and mesh tests of this namespace.
 */
using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Rendering;

public class MeshRendererTests
{
    /// <summary>
    /// Assigns the given materials as shared slots, one slot per argument, so renderers made with
    /// the same instance can share a batch until one of them takes its own copy.
    /// </summary>
    private static MeshRenderer Cube(World world, string name, params Material[] shared)
    {
        var r = world.CreateObject(name).AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cube;
        r.SharedMaterials = shared;
        return r;
    }

    [Fact]
    public void Reading_material_gives_this_renderer_its_own_copy_and_leaves_shared_and_others_alone()
    {
        var world = new World();
        var stone = new Material("Stone", Color.Gray);
        var a = Cube(world, "a", stone);
        var b = Cube(world, "b", stone);

        // The getter itself makes the copy, so the colour lands on that copy and not on stone.
        // Using SharedMaterial here would recolour b as well.
        a.Material!.Color = Color.Red;

        Assert.Equal(Color.Gray, stone.Color);
        Assert.Same(stone, b.SharedMaterial);
        Assert.Same(stone, b.GetRenderMaterial(0));
        Assert.NotSame(stone, a.GetRenderMaterial(0));
        Assert.Equal(Color.Red, a.GetRenderMaterial(0)!.Color);
        // The copy is made once: later reads return the same instance.
        Assert.Same(a.Material, a.Material);
        Assert.Same(stone, a.SharedMaterial);

        // Changing the shared material reaches renderers without their own copy only.
        stone.Color = Color.Blue;
        Assert.Equal(Color.Blue, b.GetRenderMaterial(0)!.Color);
        Assert.Equal(Color.Red, a.GetRenderMaterial(0)!.Color);
    }

    [Fact]
    public void Two_slots_each_get_their_own_copy_and_shared_assignment_drops_the_copies()
    {
        var world = new World();
        var body = new Material("Body", Color.White);
        var glow = new Material("Glow", Color.Yellow) { Unlit = true };
        var a = Cube(world, "a", body, glow);
        var b = Cube(world, "b", body, glow);

        // Reading the array copies both slots at once, and the same copies must come back on later
        // reads, as the check on a.Materials[1] shows.
        var own = a.Materials;
        Assert.Equal(2, own.Length);
        own[0]!.Color = Color.Black;
        own[1]!.Emission = Color.Green;

        Assert.Equal(Color.White, body.Color);
        Assert.Equal(Color.Black, glow.Emission);
        Assert.True(own[1]!.Unlit); // the copy keeps every property
        Assert.Same(own[0], a.GetRenderMaterial(0));
        Assert.Same(own[1], a.GetRenderMaterial(1));
        Assert.Same(body, b.GetRenderMaterial(0));
        Assert.Same(glow, b.GetRenderMaterial(1));
        Assert.Same(own[1], a.Materials[1]);

        // The same two shared materials are assigned again, so what changes is that the private
        // copies are dropped. Without that, slot 1 would keep drawing the green-emitting copy.
        a.SharedMaterials = [body, glow];
        Assert.False(a.HasOwnMaterial(0));
        Assert.Same(glow, a.GetRenderMaterial(1));
    }

    [Fact]
    public void Material_version_moves_on_change_and_clone_is_independent()
    {
        var m = new Material("Ore", Color.Yellow) { Texture = "textures/ore.png", Tiling = new Vector2(2, 3) };
        int v = m.Version;
        // Assigning an equal value must leave Version alone, so a reader that compares versions
        // sees a move only for a real change.
        m.Color = Color.Yellow;
        Assert.Equal(v, m.Version); // no change, no new version
        m.Offset = new Vector2(0.5f, 0);
        Assert.True(m.Version > v);

        var c = m.Clone();
        Assert.Equal((m.Color, m.Texture, m.Tiling, m.Offset), (c.Color, c.Texture, c.Tiling, c.Offset));
        c.Tiling = Vector2.One;
        Assert.Equal(new Vector2(2, 3), m.Tiling);
    }

    [Fact]
    public void Registry_lists_only_enabled_renderers_on_active_objects()
    {
        var world = new World();
        var reg = world.Render;
        var m = new Material("m");
        var a = Cube(world, "a", m);
        var b = Cube(world, "b", m);
        var parent = world.CreateObject("parent");
        // Parented, so that switching off the parent alone has to remove this renderer. It has no
        // shape or material assigned and still counts as registered.
        var c = world.CreateObject("c", parent.Transform).AddComponent<MeshRenderer>();

        Assert.Equal(3, reg.Renderers.Count);

        // Two different ways to drop out: a through its own Enabled flag, c through an inactive
        // ancestor. Only b is left in the list.
        a.Enabled = false;
        parent.SetActive(false);
        Assert.Equal([b], reg.Renderers);
        Assert.False(c.IsVisible);

        world.Destroy(b.GameObject);
        // The list is checked after a step has run, so this test does not promise that a destroyed
        // object leaves it within the Destroy call.
        world.Step(1f / 60);
        Assert.Empty(reg.Renderers);

        a.Enabled = true;
        parent.SetActive(true);
        // Renderers a and c come back, while the destroyed b does not.
        Assert.Equal(2, reg.Renderers.Count);
        Assert.Contains(a, reg.Renderers);
        Assert.Contains(c, reg.Renderers);

        // Each world has its own registry.
        Assert.Empty(new World().Render.Renderers);
    }

    [Fact]
    public void Batches_group_by_mesh_and_material_and_follow_changes()
    {
        var world = new World();
        var reg = world.Render;
        var stone = new Material("Stone");
        var gold = new Material("Gold");
        var cubes = new MeshRenderer[5];
        for (int i = 0; i < cubes.Length; i++) cubes[i] = Cube(world, "c" + i, stone);
        var sphere = world.CreateObject("s").AddComponent<MeshRenderer>();
        sphere.Shape = PrimitiveShape.Sphere;
        sphere.SharedMaterial = stone;

        // Five cubes share one mesh and one material, and the sphere has the same material but
        // another mesh, which makes two batches.
        Assert.Equal(2, reg.Batches.Count);
        var cubeBatch = Single(reg, MeshRenderer.SharedMesh(PrimitiveShape.Cube), stone);
        Assert.Equal(5, cubeBatch.Count);

        cubes[1].SharedMaterial = gold;
        cubes[3].Enabled = false;
        _ = cubes[4].Material; // an own copy draws apart
        // Sorted by name because the order of renderers inside a batch is not part of what is
        // tested.
        Assert.Equal([cubes[0], cubes[2]], Single(reg, cubes[0].Mesh!, stone).Renderers.OrderBy(r => r.Name));
        Assert.Equal([cubes[1]], Single(reg, cubes[1].Mesh!, gold).Renderers);
        Assert.Equal([cubes[4]], Single(reg, cubes[4].Mesh!, cubes[4].Material!).Renderers);
        // The four are cubes 0 and 2 in stone, cube 1 in gold, cube 4 with its own copy, and the
        // sphere. Cube 3 is disabled and in none.
        Assert.Equal(4, reg.Batches.Count);

        // Emptied groups disappear rather than pile up.
        cubes[1].Enabled = false;
        cubes[4].Enabled = false;
        Assert.Equal(2, reg.Batches.Count);

        // Every enabled renderer's every slot is in exactly one batch.
        int drawn = 0;
        foreach (var batch in reg.Batches) drawn += batch.Count;
        // Comparing these totals works because every renderer here has a single slot: cubes 0 and
        // 2 and the sphere give 3 on both sides. A renderer with two slots would count twice in
        // the batches.
        Assert.Equal(reg.Renderers.Count, drawn);
    }

    [Fact]
    public void Shared_primitive_meshes_are_one_instance_each_and_refuse_changes()
    {
        var cube = MeshRenderer.SharedMesh(PrimitiveShape.Cube);
        Assert.Same(cube, MeshRenderer.SharedMesh(PrimitiveShape.Cube));
        Assert.NotSame(cube, MeshRenderer.SharedMesh(PrimitiveShape.Quad));
        // The array has exactly one colour per vertex, so a wrong length cannot be what causes the
        // exception. The message must point the caller to Mesh.Cube(), which builds a mesh of
        // their own.
        var e = Assert.Throws<InvalidOperationException>(() => cube.SetColors(new Color[cube.VertexCount]));
        Assert.Contains("Mesh.Cube()", e.Message);
    }

    [Fact]
    public void World_matrix_and_bounds_follow_the_transform()
    {
        var world = new World();
        var r = Cube(world, "c", new Material());
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.Transform.EulerAngles = new Vector3(0, 90, 0);

        // Scale comes first, then rotation, then translation: (0.5, 0, 0) doubles to (1, 0, 0),
        // the 90 degree yaw turns it to (0, 0, -1), and the position moves it to (10, 0, -1).
        Assert.Equal(new Vector3(10, 0, -1), Vector3.Transform(new Vector3(0.5f, 0, 0), r.WorldMatrix), new Vec3Comparer(1e-4f));
        var b = r.WorldBounds;
        // The box is 2 long on local X, which the yaw lays along world Z. World Z therefore runs
        // from -1 to 1, while X keeps a half width of 0.5 around 10.
        Assert.Equal(new Vector3(9.5f, -0.5f, -1), b.Min, new Vec3Comparer(1e-4f));
        Assert.Equal(new Vector3(10.5f, 0.5f, 1), b.Max, new Vec3Comparer(1e-4f));
    }

    /// <summary>
    /// Compares mesh and material by reference, so an equal-looking copy does not match. A second
    /// batch for the same pair fails the test at Assert.Null, and no match at all throws with both
    /// names.
    /// </summary>
    private static RenderBatch Single(RenderRegistry reg, Mesh mesh, Material material)
    {
        RenderBatch? found = null;
        foreach (var b in reg.Batches)
        {
            if (!ReferenceEquals(b.Mesh, mesh) || !ReferenceEquals(b.Material, material)) continue;
            Assert.Null(found);
            found = b;
        }
        return found ?? throw new Xunit.Sdk.XunitException($"no batch for {mesh.Name} x {material.Name}");
    }

    [Fact]
    public void Renderers_left_on_the_default_slot_change_only_themselves()
    {
        var world = new World();
        var a = world.CreateObject("a").AddComponent<MeshRenderer>();
        var b = world.CreateObject("b").AddComponent<MeshRenderer>();
        var c = world.CreateObject("c").AddComponent<MeshRenderer>();
        var stone = new Material("Stone", Color.Gray);

        a.SharedMaterial = stone;
        // Assigning Material fills the renderer's own slot and leaves its shared slot on the
        // default, unlike the SharedMaterial assignment above it.
        c.Material = stone;
        Assert.Same(stone, a.GetRenderMaterial(0));
        Assert.Same(Material.Default, b.SharedMaterial);
        Assert.Same(Material.Default, b.GetRenderMaterial(0));
        Assert.Same(Material.Default, c.SharedMaterial);
        Assert.True(c.HasOwnMaterial(0));
        // A renderer added after the others changed theirs must still start on the default, which
        // shows that the default slot was not altered through a or c.
        Assert.Same(Material.Default, world.CreateObject("d").AddComponent<MeshRenderer>().GetRenderMaterial(0));

        // An own copy stays apart from the shared slots until shared materials are set again.
        var copy = a.Material!;
        Assert.NotSame(stone, copy);
        // Setting the shared material, even to the default, discards the own copy made just above.
        a.SharedMaterial = Material.Default;
        Assert.Same(Material.Default, a.GetRenderMaterial(0));
        Assert.False(a.HasOwnMaterial(0));
        var slots = new Material?[] { stone, stone };
        a.SharedMaterials = slots;
        // Changed after the assignment: the renderer must have taken the array's contents, or its
        // slot 1 would now be null.
        slots[1] = null;
        Assert.Same(stone, a.GetRenderMaterial(1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Instance_tiling_overrides_its_slot_alone_until_cleared(int slot)
    {
        var world = new World();
        var plain = new Material("Plain", Color.White) { Tiling = new Vector2(3, 3) };
        // All six slots hold the same material, so an override stored on the material instead of
        // the slot would show up in the other five.
        var r = Cube(world, "r", plain, plain, plain, plain, plain, plain);
        r.SetInstanceTiling(slot, new Vector2(1, 7));
        for (int i = 0; i < 6; i++)
            Assert.Equal(i == slot ? new Vector2(1, 7) : new Vector2(3, 3), r.GetTiling(i));
        // Null clears the override, and GetTiling falls back to the material's own (3, 3).
        r.SetInstanceTiling(slot, null);
        Assert.Equal(new Vector2(3, 3), r.GetTiling(slot));
        Assert.Throws<ArgumentOutOfRangeException>(() => { r.SetInstanceTiling(-1, Vector2.One); });
    }
}

/// <summary>
/// Treats vectors as equal when the distance between them is at most the tolerance, which absorbs
/// rounding from rotations. The limit is on the whole distance, not on each component.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearby values would hash
    /// differently, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
