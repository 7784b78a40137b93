/*
 * Checks the geometry that the Mesh builders produce and the validation that Mesh applies to data
 * from callers. The shape tests get their meshes by name through Build, then test winding, normal
 * length and extent by the same rules for all of them. Further tests look at normal directions,
 * height sampling and colouring, and at refused input, which must leave the mesh as it was.
 */
using System.Numerics;
using Quarrox.Engine.Rendering;

namespace Quarrox.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Names are passed rather than meshes, so each case shows up readably in the test results. A
    /// name added here also needs an arm in Build, because its last arm turns any unknown name into
    /// the height field.
    /// </summary>
    public static TheoryData<string> Builders => new() { "Cube", "Plane", "Quad", "Sphere", "Cylinder", "Capsule", "RoundCapsule", "HeightField" };

    private static Mesh Build(string name) => name switch
    {
        "Cube" => Mesh.Cube(),
        "Plane" => Mesh.Plane(4, 3),
        "Quad" => Mesh.Quad(),
        "Sphere" => Mesh.Sphere(0.5f, 12, 8),
        "Cylinder" => Mesh.Cylinder(0.5f, 2f, 12),
        "Capsule" => Mesh.Capsule(0.5f, 2f, 12, 4),
        "RoundCapsule" => Mesh.Capsule(0.5f, 1f, 12, 4), // no straight part: a sphere
        _ => Mesh.HeightField(4, 2, new float[,] { { 0, 1, 0 }, { 2, 3, 1 }, { 0, 0.5f, 0 } }),
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Every_triangle_is_wound_towards_its_normals_and_has_area(string name)
    {
        var mesh = Build(name);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.VertexCount, n.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        for (int i = 0; i < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // The cross product points to the side the winding faces and its length is twice the
            // triangle's area, so one vector serves both checks.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {i / 3} is degenerate");
            // The three normals are summed because on curved shapes they differ from the face
            // direction. The face only has to lie on their side.
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"{name}: triangle {i / 3} faces away from its normals");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
    }

    /// <summary>
    /// The numbers follow from the arguments in Build. The capsule's height of 2 includes its round
    /// ends, the plane's 4 applies to both X and Z, and the height field is 4 by 2 with a highest
    /// sample of 3.
    /// </summary>
    [Theory]
    [InlineData("Cube", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Sphere", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Cylinder", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("Capsule", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("Plane", -2f, 0f, -2f, 2f, 0f, 2f)]
    [InlineData("Quad", -0.5f, -0.5f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData("HeightField", -2f, 0f, -1f, 2f, 3f, 1f)]
    public void Shapes_have_their_documented_extent(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var b = Build(name).Bounds;
        var cmp = new Vec3Comparer(1e-3f);
        Assert.Equal(new Vector3(x0, y0, z0), b.Min, cmp);
        Assert.Equal(new Vector3(x1, y1, z1), b.Max, cmp);
    }

    [Fact]
    public void Closed_shapes_point_their_normals_outward()
    {
        foreach (var mesh in new[] { Mesh.Cube(), Mesh.Sphere(), Mesh.Cylinder(), Mesh.Capsule() })
        {
            var p = mesh.Positions;
            var n = mesh.Normals;
            for (int i = 0; i < p.Length; i++)
                Assert.True(Vector3.Dot(p[i], n[i]) > 0, $"{mesh.Name}: vertex {i} at {p[i]} has inward normal {n[i]}");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_forward()
    {
        foreach (var normal in Mesh.Quad().Normals) Assert.Equal(-Vector3.UnitZ, normal);
        foreach (var normal in Mesh.Plane().Normals) Assert.Equal(Vector3.UnitY, normal);
    }

    [Fact]
    public void Height_field_places_samples_and_colours_them_by_height()
    {
        var heights = new float[,] { { 0, 0 }, { 0, 10 } }; // heights[x, z]
        // The stops are given highest first on purpose of the check: the ramp must still give 0.25
        // of the way at 2.5, and hold the end colour beyond 10.
        var ramp = Mesh.HeightGradient((10, Color.White), (0, Color.Black));
        var mesh = Mesh.HeightField(2, 2, heights, ramp);

        Assert.True(mesh.HasColors);
        int peak = -1;
        // Two samples across a width of 2 lie at -1 and +1, so heights[1, 1] = 10 belongs at (1,
        // 10, 1).
        for (int i = 0; i < mesh.VertexCount; i++)
            if (mesh.Positions[i] == new Vector3(1, 10, 1)) peak = i;
        Assert.True(peak >= 0, "the sample heights[1, 1] belongs at x = +1, z = +1");
        Assert.Equal(Color.White, mesh.Colors[peak]);
        Assert.Equal(Color.Black, mesh.Colors[mesh.Positions.IndexOf(new Vector3(-1, 0, -1))]);
        // A slope rising towards +X tilts normals towards -X.
        Assert.True(mesh.Normals[peak].X < 0 && mesh.Normals[peak].Z < 0);
        Assert.Equal(Color.Lerp(Color.Black, Color.White, 0.25f), ramp(2.5f));
        Assert.Equal(Color.White, ramp(99));
    }

    [Fact]
    public void Bad_geometry_is_refused_with_a_reason_and_the_mesh_is_kept()
    {
        var mesh = new Mesh("Rock");
        // The order 0, 2, 1 makes the cross product of +Y and +X, which is -Z. The last assertion
        // relies on this.
        mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 2, 1]);
        int version = mesh.Version;

        var e = Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.UnitX], [0, 1, 2]));
        Assert.Contains("index 2", e.Message);
        e = Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], [0, 0]));
        Assert.Contains("whole number of triangles", e.Message);
        // The index list is empty, so the NaN position is the only thing left to refuse.
        e = Assert.Throws<ArgumentException>(() => mesh.SetData([new Vector3(float.NaN, 0, 0)], []));
        Assert.Contains("finite", e.Message);
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], [], normals: [Vector3.UnitY, Vector3.UnitY]));
        Assert.Throws<ArgumentException>(() => Mesh.HeightField(1, 1, new float[1, 5]));

        // Vertex count and version are those from before the refused calls, so validation has to
        // finish before any data is replaced.
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(version, mesh.Version);
        // Normals computed when none were given, facing the way the winding says.
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
    }

    [Fact]
    public void Sub_meshes_must_cover_whole_triangles_inside_the_index_list()
    {
        var mesh = Mesh.Cube();
        mesh.SetSubMeshes([new SubMesh(0, 30), new SubMesh(30, 6)]);
        Assert.Equal(2, mesh.SubMeshCount);
        // Indices 30 to 39 run past the cube's 36. The next case fits inside the list but starts
        // in the middle of a triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetSubMeshes([new SubMesh(30, 9)]));
        Assert.Throws<ArgumentException>(() => mesh.SetSubMeshes([new SubMesh(1, 3)]));
        // Still the second range set above, so the refused calls kept the earlier sub-meshes.
        Assert.Equal(new SubMesh(30, 6), mesh.GetSubMesh(1));
    }
}
