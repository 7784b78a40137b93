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

    /// <summary>The same world with the camera low and turned, looking across the field at a slant.</summary>
    private static (World World, Camera Camera) WorldWithSlantedView()
    {
        var world = WorldWithCamera();
        var cam = Camera.Main(world)!;
        cam.Transform.Position = new Vector3(-3, 12, -14);
        cam.Transform.LocalEulerAngles = new Vector3(40, 20, 0);
        return (world, cam);
    }

    /// <summary>
    /// The plan's one opaque draw holds exactly the faces a plain computation finds visible: as many, and each a face of
    /// the mesh, corner for corner, with the texture coordinates the mesh gives that corner. Returns the drawn faces.
    /// </summary>
    private static List<DrawnFace> AssertDrawsTheVisibleFaces(DrawPlan plan, List<MeshRenderer> columns, Camera cam)
    {
        var drawn = Faces(Assert.Single(plan.Opaque));
        var expected = VisibleFaces(columns, cam.Transform.Position);
        Assert.Equal(expected.Count, drawn.Count);
        foreach (var (corners, texels) in expected)
            Assert.Contains(drawn, d => SameFace(d, corners, texels));
        return drawn;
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

    /// <summary>
    /// One column face as drawn: the quad's corners placed by the instance, with their texture coordinates in the mesh
    /// and where each lands on the texture in repeats (tiling and the shift of a trimmed side applied).
    /// </summary>
    private readonly record struct DrawnFace(Vector3[] Corners, Vector2[] Uvs, Vector2[] Texels, Vector3 Centre, Vector3 Normal, Vector2 Tiling, uint Rgb);

    /// <summary>What the vertex shader makes of every instance of a draw of column faces.</summary>
    private static List<DrawnFace> Faces(DrawPlan.Draw draw)
    {
        var faces = draw.Faces!;
        var mesh = faces.Mesh;
        var corners = faces.QuadIndices.Distinct().ToArray();
        var list = new List<DrawnFace>();
        for (int i = 0; i < draw.Count; i++)
        {
            var (gl, tiling) = Unpack(draw.Instances[i]);
            uint rgb = (uint)gl.M43 - 1;
            // 1 (no side hidden) for a whole face; at most 0 for a trimmed side, minus where its texture starts.
            float shift = gl.M44 > 0.5f ? 0f : -gl.M44;
            Assert.True(gl.M44 == 1f || (shift >= 0f && shift < 1f), $"last entry {gl.M44}");
            gl.M43 = 0;
            gl.M44 = 1;
            var world4 = Matrix4x4.Transpose(gl);
            var at = corners.Select(c => Vector3.Transform(mesh.Positions[c], world4)).ToArray();
            var normal = Vector3.Normalize(Vector3.Cross(at[1] - at[0], at[2] - at[0]));
            // The mesh winds clockwise seen from the front in this left-handed world: the normal it was built with.
            if (Vector3.Dot(normal, Vector3.TransformNormal(mesh.Normals[corners[0]], world4)) < 0) normal = -normal;
            var texels = corners.Select(c => mesh.Uvs[c] * tiling + new Vector2(0, shift)).ToArray();
            list.Add(new DrawnFace(at, corners.Select(c => mesh.Uvs[c]).ToArray(), texels, at.Aggregate(Vector3.Zero, (a, b) => a + b) / at.Length, normal, tiling, rgb));
        }
        return list;
    }

    /// <summary>
    /// Every face of the columns that can show, worked out the plain way: each face of the column mesh placed by the
    /// column's matrix, kept when the camera is in front of it and no neighbour of the grid covers it bottom to top;
    /// a side whose neighbour stands lower from its bottom up shows only above that neighbour. Each corner comes with
    /// where it lies on the whole face's texture, in repeats (sides tile once per unit of height, caps once).
    /// </summary>
    private static List<(Vector3[] Corners, Vector2[] Texels)> VisibleFaces(IEnumerable<MeshRenderer> columns, Vector3 camera)
    {
        var spans = columns.ToDictionary(r => (MathF.Round(r.WorldMatrix.M41), MathF.Round(r.WorldMatrix.M43)), r => (r.WorldMatrix.M42, r.WorldMatrix.M42 + r.WorldMatrix.M22));
        var result = new List<(Vector3[], Vector2[])>();
        var mesh = ColumnMesh;
        foreach (var r in columns)
        {
            var m = r.WorldMatrix;
            var (bottom, top) = (m.M42, m.M42 + m.M22);
            var idx = mesh.Indices.ToArray();
            for (int f = 0; f < idx.Length / 6; f++)
            {
                var vs = idx.Skip(f * 6).Take(6).Distinct().ToArray();
                var n = mesh.Normals[vs[0]];
                var at = vs.Select(v => Vector3.Transform(mesh.Positions[v], m)).ToArray();
                var centre = at.Aggregate(Vector3.Zero, (a, b) => a + b) / 4;
                if (Vector3.Dot(camera - centre, n) <= 0) continue;
                float from = bottom;
                if (n.Y == 0 && spans.TryGetValue((MathF.Round(m.M41 + n.X), MathF.Round(m.M43 + n.Z)), out var s) && s.Item1 <= bottom)
                {
                    if (s.Item2 >= top) continue;
                    from = MathF.Max(bottom, s.Item2);
                }
                var texels = vs.Select(v => n.Y == 0 ? new Vector2(mesh.Uvs[v].X, mesh.Uvs[v].Y * (top - bottom)) : mesh.Uvs[v]).ToArray();
                for (int c = 0; c < 4; c++)
                {
                    if (at[c].Y >= from) continue;
                    at[c].Y = from;
                    texels[c].Y = from - bottom;
                }
                result.Add((at, texels));
            }
        }
        return result;
    }

    /// <summary>
    /// The drawn face has the same corners as <paramref name="corners"/> (in any order), each on the same texel: the
    /// same place across, and up to whole repeats (the texture wraps) the same place up.
    /// </summary>
    private static bool SameFace(DrawnFace drawn, Vector3[] corners, Vector2[] texels)
    {
        for (int c = 0; c < corners.Length; c++)
        {
            int k = Array.FindIndex(drawn.Corners, p => Vector3.DistanceSquared(p, corners[c]) < 1e-6f);
            if (k < 0 || MathF.Abs(drawn.Texels[k].X - texels[c].X) > 1e-4f) return false;
            float up = drawn.Texels[k].Y - texels[c].Y;
            if (MathF.Abs(up - MathF.Round(up)) > 1e-4f) return false;
        }
        return true;
    }

    [Fact]
    public void A_field_of_4800_columns_of_every_height_and_colour_draws_in_one_call()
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

        var draw = Assert.Single(plan.Opaque);
        Assert.Empty(plan.Transparent);
        Assert.Equal(0, plan.Culled);
        var faces = Faces(draw);
        Assert.Equal(plan.Instances, faces.Count);
        // Straight from above: every top, and the sides that face the camera where a lower neighbour leaves them open.
        var camera = new Vector3(0, 120, 0);
        var expected = VisibleFaces(world.Render.Batches.Where(DrawPlan.IsColumnSides).SelectMany(b => b.Renderers), camera);
        Assert.Equal(expected.Count, faces.Count);
        foreach (var (corners, texels) in expected)
            Assert.Contains(faces, d => SameFace(d, corners, texels));
        Assert.True(plan.TrimmedFaces > 0);
        Assert.Equal(4800, faces.Count(f => f.Normal.Y > 0.99f));
        foreach (var f in faces)
        {
            // The column the face belongs to: half a unit behind the face, on the ground.
            var at = new Vector3(MathF.Round(f.Centre.X - f.Normal.X * 0.5f), 0, MathF.Round(f.Centre.Z - f.Normal.Z * 0.5f));
            int h = heights[at];
            // Each face brings its colour: the one its height picks.
            Assert.Equal(DrawPlan.PackColour(colours[h / 5].Color), f.Rgb);
            // The sides repeat the block once per unit of the height drawn, up to the column's top; the tops show one block.
            float low = f.Corners.Min(c => c.Y), high = f.Corners.Max(c => c.Y);
            var tiling = f.Normal.Y > 0.99f ? Vector2.One : new Vector2(1, high - low);
            Assert.True(Vector2.Distance(tiling, f.Tiling) < 1e-4f, $"tiling {f.Tiling}, expected {tiling}");
            Assert.Equal(h, high, 4);
        }
    }

    [Fact]
    public void The_faces_drawn_are_the_mesh_faces_that_face_the_camera_and_that_no_neighbour_covers()
    {
        // A slanted view over a small field of uneven columns, some lifted off the ground.
        var (world, cam) = WorldWithSlantedView();
        var stone = new Material("stone", Color.White);
        var columns = new List<MeshRenderer>();
        for (int z = 0; z < 6; z++)
            for (int x = 0; x < 6; x++)
            {
                int h = 1 + (x * 5 + z * 3) % 4;
                float lift = (x + z) % 5 == 0 ? 0.5f : 0f;
                columns.Add(Column(world, new Vector3(x - 3, lift, z - 3), h, stone));
            }
        world.Step(1f / 60);

        var plan = new DrawPlan { Culling = false };
        plan.Build(world, 1f);

        var drawn = AssertDrawsTheVisibleFaces(plan, columns, cam);
        // Lifted columns have their lower neighbours' tops half way up a block.
        Assert.Contains(drawn, d => d.Texels.Any(t => MathF.Abs(t.Y - MathF.Round(t.Y)) > 0.25f));
        Assert.Equal(36 * 6, drawn.Count + plan.HiddenFaces + plan.BackFaces);
    }

    [Fact]
    public void A_plan_built_again_after_columns_move_grow_and_are_added_draws_the_field_as_it_now_stands()
    {
        var (world, cam) = WorldWithSlantedView();
        var stone = new Material("stone", Color.White);
        var columns = new List<MeshRenderer>();
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++)
                columns.Add(Column(world, new Vector3(x - 2, 0, z - 2), 1 + (x + z) % 3, stone));
        world.Step(1f / 60);
        var plan = new DrawPlan { Culling = false };
        plan.Build(world, 1f);

        // One column raised and grown, one moved off to a cell of its own, and more than the plan has kept room for.
        columns[5].Transform.Position = new Vector3(-1, 0.5f, -1);
        columns[5].Transform.LocalScale = new Vector3(1, 4, 1);
        columns[5].SetInstanceTiling(1, new Vector2(1, 4));
        columns[0].Transform.Position = new Vector3(5, 0, 5);
        for (int z = 0; z < 9; z++)
            for (int x = 0; x < 9; x++)
                columns.Add(Column(world, new Vector3(x - 4, 0, z + 3), 1 + (x * 2 + z) % 4, stone));
        world.Step(1f / 60);
        plan.Build(world, 1f);

        AssertDrawsTheVisibleFaces(plan, columns, cam);
    }

    /// <summary>Whether two plans send the very same draws: batches, faces, instances in order, and the counts.</summary>
    private static void AssertSamePlan(DrawPlan expected, DrawPlan actual, string step)
    {
        Assert.True(expected.Instances == actual.Instances, $"{step}: {actual.Instances} instances, {expected.Instances} expected");
        Assert.True(expected.Culled == actual.Culled && expected.HiddenFaces == actual.HiddenFaces
                    && expected.BackFaces == actual.BackFaces && expected.TrimmedFaces == actual.TrimmedFaces, $"{step}: counts differ");
        Assert.True(expected.View == actual.View && expected.Projection == actual.Projection, $"{step}: camera differs");
        foreach (var (want, got) in new[] { (expected.Opaque, actual.Opaque), (expected.Transparent, actual.Transparent) })
        {
            Assert.True(want.Count == got.Count, $"{step}: {got.Count} draws, {want.Count} expected");
            for (int d = 0; d < want.Count; d++)
            {
                Assert.True(ReferenceEquals(want[d].Batch, got[d].Batch) && want[d].Count == got[d].Count, $"{step}: draw {d} differs");
                Assert.True(want[d].Faces?.Version == got[d].Faces?.Version, $"{step}: draw {d} has other faces");
                for (int i = 0; i < want[d].Count; i++)
                    Assert.True(want[d].Instances[i] == got[d].Instances[i], $"{step}: draw {d} instance {i} differs");
            }
        }
    }

    [Fact]
    public void A_plan_kept_from_frame_to_frame_draws_what_a_fresh_plan_draws_after_every_kind_of_change()
    {
        var (world, cam) = WorldWithSlantedView();
        var stone = new Material("stone", Color.White);
        var gold = new Material("gold", new Color(1f, 0.8f, 0.2f));
        var glass = new Material("glass", Color.White.WithAlpha(0.5f)) { Transparent = true };
        var columns = new List<MeshRenderer>();
        for (int z = 0; z < 5; z++)
            for (int x = 0; x < 5; x++)
                columns.Add(Column(world, new Vector3(x - 2, 0, z - 2), 1 + (x + 2 * z) % 4, (x + z) % 3 == 0 ? gold : stone));
        // A column that stands on a moving base, and a see-through box.
        var rig = world.CreateObject("Rig");
        var riding = Column(world, new Vector3(6, 0, 0), 2, stone);
        riding.Transform.SetParent(rig.Transform);
        var box = world.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 6, 0);
        var boxRenderer = box.AddComponent<MeshRenderer>();
        boxRenderer.Shape = PrimitiveShape.Cube;
        boxRenderer.SharedMaterial = glass;
        var mesh = Mesh.Column();
        var own = Column(world, new Vector3(-6, 0, 0), 3, stone);
        own.Mesh = mesh;
        world.Step(1f / 60);

        var kept = new DrawPlan();
        float aspect = 0.5f;
        kept.Build(world, aspect);
        MeshRenderer? added = null;
        GameObject? crate = null;
        // What each change touches: nothing (the plan is kept), things beside the field (the field's draws are kept),
        // or the field or the view (planned again).
        const int None = 0, Beside = 1, Field = 2;
        var steps = new (string Name, int Touches, Action Change)[]
        {
            ("nothing", None, () => { }),
            ("column mined lower", Field, () => { columns[6].Transform.LocalScale = new Vector3(1, 2, 1); columns[6].SetInstanceTiling(1, new Vector2(1, 2)); }),
            ("column popped up", Field, () => columns[12].Transform.LocalPosition = new Vector3(0, 0.5f, 0)),
            ("column moved", Field, () => columns[3].Transform.Position = new Vector3(9, 0, 9)),
            ("tiling alone", Field, () => columns[4].SetInstanceTiling(1, new Vector2(1, 7))),
            ("recoloured material", Field, () => gold.Color = new Color(0.2f, 0.9f, 0.3f)),
            ("material swapped", Field, () => columns[8].SharedMaterials = [gold, gold]),
            ("renderer disabled", Field, () => columns[9].Enabled = false),
            ("renderer enabled", Field, () => columns[9].Enabled = true),
            ("object deactivated", Field, () => columns[10].GameObject.SetActive(false)),
            ("column added", Field, () => added = Column(world, new Vector3(3, 0, 2), 5, stone)),
            ("column destroyed", Field, () => world.Destroy(columns[0].GameObject)),
            ("parent moved", Field, () => rig.Transform.Position = new Vector3(-1, 0, 3)),
            ("parent moved again after a frame", Field, () => rig.Transform.Position = new Vector3(-1, 0, 4)),
            ("column moved while nothing drew", Field, () =>
            {
                world.Render.Drawn = false;
                columns[11].Transform.Position += new Vector3(0, 2, 0);
                world.Render.Drawn = true;
            }),
            ("box moved", Beside, () => box.Transform.Position = new Vector3(1, 7, 1)),
            ("glass thinner", Beside, () => glass.Color = Color.White.WithAlpha(0.2f)),
            ("crate added in a batch of its own", Beside, () =>
            {
                crate = world.CreateObject("Crate");
                var r = crate.AddComponent<MeshRenderer>();
                r.Shape = PrimitiveShape.Cube;
                r.SharedMaterial = new Material("wood", new Color(0.6f, 0.4f, 0.2f));
            }),
            ("crate moved", Beside, () => crate!.Transform.Position = new Vector3(2, 1, -1)),
            ("column under the crate's batch moved", Field, () => columns[6].Transform.Position += new Vector3(0, 1, 0)),
            ("glass turned opaque", Beside, () => glass.Transparent = false),
            ("box destroyed", Beside, () => world.Destroy(box)),
            ("column mesh changed", Field, () =>
            {
                var c = Mesh.Column();
                var raised = c.Positions.ToArray().Select(p => p + new Vector3(0, 0.5f, 0)).ToArray();
                mesh.SetData(raised, c.Indices, c.Normals, uvs: c.Uvs);
                mesh.SetSubMeshes([c.GetSubMesh(0), c.GetSubMesh(1)]);
            }),
            ("column mesh made a cube", Field, () =>
            {
                // No longer a column, so it leaves the field (its old faces with it).
                var cube = Mesh.Cube();
                mesh.SetData(cube.Positions, cube.Indices, cube.Normals, uvs: cube.Uvs);
            }),
            ("field material turned see-through", Field, () => stone.Transparent = true),
            ("camera panned", Field, () => cam.Transform.Position += new Vector3(2, 0, 1)),
            ("camera zoomed", Field, () => cam.FieldOfView = 60f),
            ("camera turned", Field, () => cam.Transform.LocalEulerAngles = new Vector3(45, 110, 0)),
            ("window reshaped", Field, () => aspect = 1.6f),
            ("culling off", Field, () => kept.Culling = false),
            ("nothing again", None, () => { }),
        };
        foreach (var (name, touches, change) in steps)
        {
            change();
            world.Step(1f / 60);
            Assert.True(kept.Build(world, aspect));
            var fresh = new DrawPlan { Culling = kept.Culling };
            Assert.True(fresh.Build(world, aspect));
            AssertSamePlan(fresh, kept, name);
            Assert.True(kept.Kept == (touches == None), $"{name}: kept {kept.Kept}");
            Assert.True(kept.Kept || kept.ColumnsKept == (touches == Beside), $"{name}: field kept {kept.ColumnsKept}");
        }
        Assert.NotNull(added);
    }

    [Fact]
    public void Every_face_of_the_column_mesh_is_its_first_side_turned_into_place()
    {
        var faces = ColumnFaces.From(ColumnMesh)!;
        Assert.NotNull(faces);
        var idx = ColumnMesh.Indices.ToArray();
        var quad = faces.QuadIndices.Distinct().ToArray();
        int f = 0;
        for (int s = 0; s < 2; s++)
            foreach (var face in faces.FacesOf(s).ToArray())
            {
                var vs = idx.Skip(f++ * 6).Take(6).Distinct().ToArray();
                for (int c = 0; c < 4; c++)
                {
                    Assert.True(Vector3.Distance(Vector3.Transform(ColumnMesh.Positions[quad[c]], face.Place), ColumnMesh.Positions[vs[c]]) < 1e-5f);
                    Assert.Equal(ColumnMesh.Uvs[vs[c]], ColumnMesh.Uvs[quad[c]]);
                    Assert.True(Vector3.Distance(Vector3.TransformNormal(ColumnMesh.Normals[quad[c]], face.Place), ColumnMesh.Normals[vs[c]]) < 1e-5f);
                }
            }
        Assert.Equal(6, f);
    }

    [Fact]
    public void A_column_mesh_whose_faces_are_not_turned_copies_is_drawn_whole_and_read_again_when_it_changes()
    {
        var mesh = Mesh.Column();
        var world = WorldWithCamera(height: 20f);
        var stone = new Material("stone", Color.White);
        var go = world.CreateObject("Column");
        go.Transform.Position = new Vector3(4, 0, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = [stone, stone];
        world.Step(1f / 60);
        var plan = new DrawPlan();
        plan.Build(world, 1f);
        // The top and the side towards the camera.
        Assert.Equal(2, Assert.Single(plan.Opaque).Count);

        // One side's texture mirrored: it no longer matches the first side, so caps and sides go out as they are.
        var uvs = mesh.Uvs.ToArray();
        var subMeshes = new[] { mesh.GetSubMesh(0), mesh.GetSubMesh(1) };
        int corner = mesh.Indices[subMeshes[1].IndexStart + 6];
        uvs[corner] = new Vector2(1 - uvs[corner].X, uvs[corner].Y);
        mesh.SetData(mesh.Positions, mesh.Indices, mesh.Normals, default, uvs);
        mesh.SetSubMeshes(subMeshes);
        plan.Build(world, 1f);
        Assert.Equal(2, plan.Opaque.Count);
        Assert.All(plan.Opaque, d => Assert.Null(d.Faces));
        Assert.Equal(2, plan.Instances);
        Assert.Null(ColumnFaces.From(mesh));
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
        // One draw of faces; the red columns are all out of view and add nothing to it. Seen from above the origin:
        // both tops, and the side of the far column that faces the camera.
        Assert.Same(shared, Assert.Single(plan.Opaque).Batch.Material);
        Assert.Equal(3, plan.Instances);
        Assert.Equal(3, plan.Culled);

        plan.Culling = false;
        plan.Build(world, 1f);
        // The column above the camera shows its underside.
        Assert.Equal(7, plan.Instances);
        Assert.Equal(1, Faces(Assert.Single(plan.Opaque)).Count(f => f.Normal.Y < -0.99f));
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
        // Off to the side, so one of its sides faces the camera.
        go.Transform.Position = new Vector3(5, 0, 0);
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
        var faces = Faces(Assert.Single(plan.Opaque));
        Assert.Equal(new Vector2(1, 6), Assert.Single(faces, f => f.Normal.X < -0.99f).Tiling);
        Assert.Equal(Vector2.One, Assert.Single(faces, f => f.Normal.Y > 0.99f).Tiling);
    }

    [Theory]
    // Neighbour's height and base against a column 3 high on the ground: covered only when it spans the whole side;
    // a lower one standing from the column's bottom up leaves the side drawn from its top (the last figure, in units
    // up the side; NaN when covered). The far cases add a column far away, so the columns are mapped sparsely
    // rather than on a grid.
    [InlineData(3, 0f, true, false, float.NaN)]
    [InlineData(5, 0f, true, false, float.NaN)]
    [InlineData(2, 0f, false, false, 2f)]
    [InlineData(1, -0.5f, false, false, 0.5f)]
    [InlineData(3, 0.5f, false, false, 0f)]
    [InlineData(1, -1f, false, false, 0f)]
    [InlineData(4, -1f, true, false, float.NaN)]
    [InlineData(3, 0f, true, true, float.NaN)]
    [InlineData(2, 0f, false, true, 2f)]
    public void A_side_is_left_out_where_a_neighbour_covers_it_from_bottom_to_top_and_drawn_above_a_lower_one(int neighbourHeight, float neighbourBase, bool covered, bool farColumn, float drawnFrom)
    {
        var world = WorldWithCamera();
        // Over the +X side of the field, so the column's +X side faces the camera.
        Camera.Main(world)!.Transform.Position = new Vector3(30, 120, 0);
        var stone = new Material("stone", Color.White);
        var column = Column(world, Vector3.Zero, 3, stone);
        Column(world, new Vector3(1, neighbourBase, 0), neighbourHeight, stone);
        // Half a unit off the grid: touches nothing, so hides nothing.
        Column(world, new Vector3(-1.5f, 0, 0), 9, stone);
        if (farColumn) Column(world, new Vector3(900, 0, -900), 1, stone);
        world.Step(1f / 60);

        var plan = new DrawPlan { Culling = false };
        plan.Build(world, 1f);

        var faces = Faces(Assert.Single(plan.Opaque));
        var side = faces.Where(f => f.Normal.X > 0.99f && MathF.Abs(f.Centre.X - 0.5f) < 1e-4f && MathF.Abs(f.Centre.Z) < 1e-4f).ToList();
        Assert.Equal(covered ? 0 : 1, side.Count);
        if (!covered)
        {
            var f = side[0];
            Assert.Equal(drawnFrom, f.Corners.Min(c => c.Y), 4);
            Assert.Equal(3f, f.Corners.Max(c => c.Y), 4);
            // Every corner on the texel the whole side has there: one repeat per unit from the column's bottom.
            foreach (var (corner, texel) in f.Corners.Zip(f.Texels))
            {
                float off = texel.Y - corner.Y;
                Assert.True(MathF.Abs(off - MathF.Round(off)) < 1e-4f, $"corner at {corner.Y} on texel {texel.Y}");
            }
            Assert.Equal(drawnFrom > 0f ? 1 : 0, plan.TrimmedFaces);
        }
        // The neighbour's -X side is covered too when the column spans it.
        Assert.Equal(covered ? 1 : 0, plan.HiddenFaces - (neighbourHeight + neighbourBase <= 3 && neighbourBase >= 0f ? 1 : 0));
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

        // From straight above only the tops show, the highest nearest.
        var ys = Faces(Assert.Single(plan.Opaque)).Select(f => f.Centre.Y).ToArray();
        Assert.Equal([11f, 3f, -4f], ys);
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

        Assert.Equal(2, plan.Opaque.Count);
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
        int instances = plan.Instances;

        long allocated = SteadyAllocation.Least(() => plan.Build(world, 0.5f));

        // The glass columns whole (caps and sides), the others face by face.
        Assert.Equal(instances, plan.Instances);
        Assert.Equal(500, plan.Transparent.Sum(d => d.Count));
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
