using System.Numerics;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Testing;

namespace Quarrox.Desktop.Tests;

/// <summary>What a frame sends to the GPU: batching with per-instance tiling, culling, transparent order.</summary>
public class DrawPlanTests
{
    private static readonly Mesh ColumnMesh = Mesh.Column();

    /// <summary>A camera high over the origin looking straight down, so everything near the origin is in view.</summary>
    private static World WorldWithCamera(float height = 120f)
    {
        var world = new World(new WorldOptions { ScreenWidth = 620, ScreenHeight = 1340 });
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, height, 0);
        cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.FarClip = 1000f;
        return world;
    }

    private static MeshRenderer Column(World world, Vector3 at, int height, Material material)
    {
        var go = world.CreateObject("Column");
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(1, height, 1);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ColumnMesh;
        r.SharedMaterials = [material, material];
        r.SetInstanceTiling(1, new Vector2(1, height));
        return r;
    }

    /// <summary>What the vertex shader does with a packed instance: tiling out of the bottom row, then the zeros back.</summary>
    private static (Matrix4x4 Gl, Vector2 Tiling) Unpack(Matrix4x4 packed)
    {
        var tiling = new Vector2(packed.M41, packed.M42);
        packed.M41 = 0;
        packed.M42 = 0;
        return (packed, tiling);
    }

    [Fact]
    public void A_field_of_4800_columns_of_every_height_and_colour_draws_in_one_call_per_sub_mesh()
    {
        var world = WorldWithCamera();
        var colours = new[] { new Material("low", Color.Green), new Material("mid", Color.Yellow), new Material("high", new Color(1f, 0.5f, 0f)) };
        var heights = new Dictionary<Vector3, int>();
        for (int z = 0; z < 70; z++)
            for (int x = 0; x < 70; x++)
            {
                if (heights.Count == 4800) break;
                int h = 1 + (x * 7 + z * 3) % 12;
                var at = new Vector3(x - 35, 0, z - 35);
                Column(world, at, h, colours[h / 5]);
                heights[at] = h;
            }
        world.Step(1f / 60);

        var plan = new DrawPlan();
        Assert.True(plan.Build(world, 620f / 1340f));

        Assert.Equal(2, plan.Opaque.Count);
        Assert.Empty(plan.Transparent);
        Assert.Equal(9600, plan.Instances);
        Assert.Equal(0, plan.Culled);
        foreach (var draw in plan.Opaque)
        {
            bool sides = draw.Batch.SubMeshIndex == 1;
            for (int i = 0; i < draw.Count; i++)
            {
                var (gl, tiling) = Unpack(draw.Instances[i]);
                // Each instance brings its colour: the one its height picks.
                uint rgb = (uint)gl.M43 - 1;
                gl.M43 = 0;
                gl.M44 = 1;
                var world4 = Matrix4x4.Transpose(gl);
                int h = heights[world4.Translation];
                Assert.Equal(DrawPlan.PackColour(colours[h / 5].Color), rgb);
                // The sides repeat the block once per unit of height; the caps show one block.
                Assert.Equal(sides ? new Vector2(1, h) : Vector2.One, tiling);
                // Rebuilt, the matrix places the column exactly as its transform does.
                Assert.Equal(new Vector3(1, h, 1), new Vector3(world4.M11, world4.M22, world4.M33));
                Assert.Equal(new Vector4(0, 0, 0, 1), new Vector4(world4.M14, world4.M24, world4.M34, world4.M44));
            }
        }
    }

    [Fact]
    public void A_packed_instance_transforms_like_the_world_matrix_once_unpacked()
    {
        var world = new World();
        var go = world.CreateObject("part");
        go.Transform.Position = new Vector3(3, -2, 7);
        go.Transform.LocalEulerAngles = new Vector3(20, 45, -10);
        go.Transform.LocalScale = new Vector3(0.5f, 4f, 2f);
        var m = go.Transform.LocalToWorld;

        var (gl, tiling) = Unpack(GlMatrices.PackInstance(m, new Vector2(2.5f, 9f)));

        Assert.Equal(new Vector2(2.5f, 9f), tiling);
        var p = new Vector3(0.3f, 0.9f, -0.4f);
        // The shader multiplies column vectors: gl * p.
        var shader = Vector4.Transform(new Vector4(p, 1), Matrix4x4.Transpose(gl));
        var expected = Vector3.Transform(p, m);
        Assert.Equal(expected.X, shader.X, 4);
        Assert.Equal(expected.Y, shader.Y, 4);
        Assert.Equal(expected.Z, shader.Z, 4);
        Assert.Equal(1f, shader.W, 5);
    }

    [Fact]
    public void Renderers_outside_the_view_are_culled_and_a_batch_with_none_left_is_not_drawn()
    {
        var world = WorldWithCamera(height: 20f);
        var shared = new Material("shared", Color.White);
        var alone = new Material("alone", Color.Red);
        Column(world, Vector3.Zero, 2, shared);
        // Straddling the edge of the view: partly visible, so kept.
        Column(world, new Vector3(19.8f, 0, 0), 2, shared);
        Column(world, new Vector3(200, 0, 0), 2, shared);
        // Above the camera, and far below beyond the far plane.
        Column(world, new Vector3(0, 40, 0), 2, alone);
        Column(world, new Vector3(0, -2000, 0), 2, alone);
        world.Step(1f / 60);

        var plan = new DrawPlan();
        plan.Build(world, 1f);
        // Caps and sides; the red columns are all out of view and add nothing to the shared draws.
        Assert.Equal(2, plan.Opaque.Count);
        Assert.All(plan.Opaque, d => Assert.Same(shared, d.Batch.Material));
        Assert.Equal(4, plan.Instances);
        Assert.Equal(6, plan.Culled);

        plan.Culling = false;
        plan.Build(world, 1f);
        Assert.Equal(10, plan.Instances);
        Assert.Equal(2, plan.Opaque.Count);
    }

    [Fact]
    public void Transparent_batches_come_after_opaque_ones_furthest_first_with_their_instances_furthest_first()
    {
        var world = WorldWithCamera(height: 30f);
        var glass = new Material("glass", Color.White.WithAlpha(0.5f)) { Transparent = true };
        var smoke = new Material("smoke", Color.White.WithAlpha(0.3f)) { Transparent = true };
        // Alpha below one without the transparent flag still draws opaque.
        var faded = new Material("faded", Color.White.WithAlpha(0.5f));
        foreach (var (y, m) in new[] { (-5f, glass), (10f, glass), (2f, glass), (-8f, smoke), (0f, faded) })
        {
            var go = world.CreateObject(m.Name);
            go.Transform.Position = new Vector3(0, y, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Cube;
            r.SharedMaterial = m;
        }
        world.Step(1f / 60);

        var plan = new DrawPlan();
        plan.Build(world, 1f);

        Assert.Same(faded, Assert.Single(plan.Opaque).Batch.Material);
        Assert.Equal(["smoke", "glass"], plan.Transparent.Select(d => d.Batch.Material.Name));
        var glassDraw = plan.Transparent[1];
        var ys = Enumerable.Range(0, glassDraw.Count).Select(i => Matrix4x4.Transpose(Unpack(glassDraw.Instances[i]).Gl).Translation.Y).ToArray();
        // The camera looks down from y = 30: the lowest is the furthest.
        Assert.Equal([-5f, 2f, 10f], ys);
    }

    [Fact]
    public void An_overlay_slot_past_the_last_sub_mesh_draws_with_its_own_tiling()
    {
        var world = WorldWithCamera();
        var stone = new Material("stone", Color.White);
        var crack = new Material("crack", Color.Black) { Transparent = true };
        var go = world.CreateObject("Column");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ColumnMesh;
        r.SharedMaterials = [stone, stone, crack];
        r.SetInstanceTiling(1, new Vector2(1, 6));
        r.SetInstanceTiling(2, new Vector2(3, 3));
        world.Step(1f / 60);

        var plan = new DrawPlan();
        plan.Build(world, 1f);

        var overlay = Assert.Single(plan.Transparent);
        Assert.Equal(1, overlay.Batch.SubMeshIndex);
        Assert.Equal(new Vector2(3, 3), Unpack(overlay.Instances[0]).Tiling);
        var sides = plan.Opaque.Single(d => d.Batch.SubMeshIndex == 1);
        Assert.Equal(new Vector2(1, 6), Unpack(sides.Instances[0]).Tiling);
    }

    [Theory]
    // Neighbour's height and base against a column 3 high on the ground: covered only when it spans the whole side.
    // The last cases add a column far away, so the columns are mapped sparsely rather than on a grid.
    [InlineData(3, 0f, true, false)]
    [InlineData(5, 0f, true, false)]
    [InlineData(2, 0f, false, false)]
    [InlineData(3, 0.5f, false, false)]
    [InlineData(4, -1f, true, false)]
    [InlineData(3, 0f, true, true)]
    [InlineData(2, 0f, false, true)]
    public void A_side_is_left_out_only_where_a_neighbour_covers_it_from_bottom_to_top(int neighbourHeight, float neighbourBase, bool covered, bool farColumn)
    {
        var world = WorldWithCamera();
        var stone = new Material("stone", Color.White);
        var column = Column(world, Vector3.Zero, 3, stone);
        Column(world, new Vector3(1, neighbourBase, 0), neighbourHeight, stone);
        // Half a unit off the grid: touches nothing, so hides nothing.
        Column(world, new Vector3(-1.5f, 0, 0), 9, stone);
        if (farColumn) Column(world, new Vector3(900, 0, -900), 1, stone);
        world.Step(1f / 60);

        var plan = new DrawPlan();
        plan.Build(world, 1f);

        var sides = plan.Opaque.Single(d => DrawPlan.IsColumnSides(d.Batch));
        int mask = -1;
        for (int i = 0; i < sides.Count; i++)
            if (Matrix4x4.Transpose(sides.Instances[i]).M41 == 0f && Matrix4x4.Transpose(sides.Instances[i]).M43 == 0f)
                mask = (int)sides.Instances[i].M44 - 1;
        Assert.Equal(covered ? 1 : 0, mask);
        Assert.Equal(covered ? 1 : 0, plan.HiddenFaces - (neighbourHeight <= 3 && neighbourBase <= 0f ? 1 : 0));
        GC.KeepAlive(column);
    }

    [Fact]
    public void Opaque_instances_are_drawn_nearest_first()
    {
        var world = WorldWithCamera(height: 30f);
        var stone = new Material("stone", Color.White);
        foreach (float y in new[] { -5f, 10f, 2f }) Column(world, new Vector3(0, y, 0), 1, stone);
        world.Step(1f / 60);

        var plan = new DrawPlan();
        plan.Build(world, 1f);

        var caps = plan.Opaque.Single(d => d.Batch.SubMeshIndex == 0);
        var ys = Enumerable.Range(0, caps.Count).Select(i => caps.Instances[i].M24).ToArray();
        Assert.Equal([10f, 2f, -5f], ys);
    }

    [Fact]
    public void A_ground_under_the_field_is_drawn_after_the_columns_that_stand_nearer()
    {
        // The camera looks down at a slant, so the ground's centre lies further along the view than the near columns.
        var world = WorldWithCamera(height: 30f);
        var cam = Camera.Main(world)!;
        cam.Transform.Position = new Vector3(0, 20, -30);
        cam.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
        var ground = world.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(10, 1, 10);
        var plane = ground.AddComponent<MeshRenderer>();
        plane.Shape = PrimitiveShape.Plane;
        plane.SharedMaterial = new Material("ground", Color.Green);
        var stone = new Material("stone", Color.White);
        for (int x = -3; x <= 3; x++) Column(world, new Vector3(x, 0, -20), 2, stone);
        world.Step(1f / 60);

        var plan = new DrawPlan();
        plan.Build(world, 1f);

        Assert.Equal(3, plan.Opaque.Count);
        Assert.Equal("Plane", plan.Opaque[^1].Batch.Mesh.Name);
    }

    [Fact]
    public void Planning_a_steady_frame_again_allocates_nothing()
    {
        var world = WorldWithCamera();
        var glass = new Material("glass", Color.White.WithAlpha(0.5f)) { Transparent = true };
        for (int i = 0; i < 500; i++) Column(world, new Vector3(i % 25 - 12, 0, i / 25 - 10), 1 + i % 9, i % 2 == 0 ? Material.Default : glass);
        world.Step(1f / 60);
        var plan = new DrawPlan();
        plan.Build(world, 0.5f);

        long allocated = SteadyAllocation.Least(() => plan.Build(world, 0.5f));

        Assert.Equal(1000, plan.Instances);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Without_a_camera_nothing_is_planned()
    {
        var world = new World();
        world.CreateObject("cube").AddComponent<MeshRenderer>().Shape = PrimitiveShape.Cube;
        world.Step(1f / 60);
        var plan = new DrawPlan();
        Assert.False(plan.Build(world, 1f));
        Assert.Empty(plan.Opaque);
        Assert.Equal(0, plan.Instances);
    }
}
