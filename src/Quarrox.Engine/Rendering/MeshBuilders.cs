using System.Numerics;

namespace Quarrox.Engine.Rendering;

// Procedural builders. Every builder returns a fresh, writable mesh; the shared primitives come from MeshRenderer.
public sealed partial class Mesh
{
    /// <summary>A unit cube centred on the origin (faces at ±0.5), 4 vertices per face so edges stay sharp.</summary>
    public static Mesh Cube(float size = 1f)
    {
        if (!(size > 0)) throw new ArgumentOutOfRangeException(nameof(size), size, "a cube needs a positive size");
        var b = new Builder();
        float h = size / 2f;
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
        foreach (var n in faceNormals)
        {
            // "Up" on the face as a viewer outside sees it; for the top and bottom faces, +Z and -Z.
            var up = MathF.Abs(n.Y) > 0.5f ? (n.Y > 0 ? Vector3.UnitZ : -Vector3.UnitZ) : Vector3.UnitY;
            b.Grid(n * h, n, FaceRight(n, up) * h, up * h, 1, 1);
        }
        return b.Build("Cube");
    }

    /// <summary>
    /// A 1 x 1 column standing on the origin, from y = 0 to y = 1, in two sub-meshes: the caps (top and bottom) first,
    /// then the four sides, whose texture runs once from bottom to top so a tiling of (1, n) draws n blocks.
    /// </summary>
    public static Mesh Column()
    {
        var b = new Builder();
        var mid = new Vector3(0, 0.5f, 0);
        b.Grid(mid + Vector3.UnitY * 0.5f, Vector3.UnitY, FaceRight(Vector3.UnitY, Vector3.UnitZ) * 0.5f, Vector3.UnitZ * 0.5f, 1, 1);
        b.Grid(mid - Vector3.UnitY * 0.5f, -Vector3.UnitY, FaceRight(-Vector3.UnitY, -Vector3.UnitZ) * 0.5f, -Vector3.UnitZ * 0.5f, 1, 1);
        int caps = b.IndexCount;
        ReadOnlySpan<Vector3> sides = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX];
        foreach (var n in sides)
            b.Grid(mid + n * 0.5f, n, FaceRight(n, Vector3.UnitY) * 0.5f, Vector3.UnitY * 0.5f, 1, 1);
        int total = b.IndexCount;
        var mesh = b.Build("Column");
        mesh.SetSubMeshes([new SubMesh(0, caps), new SubMesh(caps, total - caps)]);
        return mesh;
    }

    /// <summary>
    /// A flat square in the XZ plane facing +Y, centred on the origin, <paramref name="subdivisions"/> cells a side.
    /// </summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        if (!(size > 0)) throw new ArgumentOutOfRangeException(nameof(size), size, "a plane needs a positive size");
        if (subdivisions < 1) throw new ArgumentOutOfRangeException(nameof(subdivisions), subdivisions, "a plane needs at least one cell a side");
        var b = new Builder();
        b.Grid(Vector3.Zero, Vector3.UnitY, Vector3.UnitX * (size / 2f), Vector3.UnitZ * (size / 2f), subdivisions, subdivisions);
        return b.Build("Plane");
    }

    /// <summary>A 1x1 square in the XY plane facing -Z, i.e. towards a camera that looks along +Z.</summary>
    public static Mesh Quad(float size = 1f)
    {
        if (!(size > 0)) throw new ArgumentOutOfRangeException(nameof(size), size, "a quad needs a positive size");
        var b = new Builder();
        b.Grid(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX * (size / 2f), Vector3.UnitY * (size / 2f), 1, 1);
        return b.Build("Quad");
    }

    /// <summary>A UV sphere of the given radius (diameter 1 by default) centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a sphere needs a positive radius");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a sphere needs at least 3 segments");
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), rings, "a sphere needs at least 2 rings");
        var b = new Builder();
        int first = b.Count;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        b.Rows(first, rings + 1, segments + 1, poleTop: true, poleBottom: true);
        return b.Build("Sphere");
    }

    /// <summary>An upright cylinder centred on the origin, capped at both ends (height 2, diameter 1 by default).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a cylinder needs a positive radius");
        if (!(height > 0)) throw new ArgumentOutOfRangeException(nameof(height), height, "a cylinder needs a positive height");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a cylinder needs at least 3 segments");
        var b = new Builder();
        float h = height / 2f;
        int side = b.Count;
        for (int row = 0; row < 2; row++)
        {
            float y = row == 0 ? h : -h;
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                b.Vertex(n * radius + new Vector3(0, y, 0), n, new Vector2((float)j / segments, row == 0 ? 1f : 0f));
            }
        }
        b.Rows(side, 2, segments + 1, poleTop: false, poleBottom: false);
        b.Disc(new Vector3(0, h, 0), Vector3.UnitY, radius, segments);
        b.Disc(new Vector3(0, -h, 0), -Vector3.UnitY, radius, segments);
        return b.Build("Cylinder");
    }

    /// <summary>An upright capsule centred on the origin: a cylinder with hemispherical ends (height 2, diameter 1 by default).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int ringsPerCap = 8)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a capsule needs a positive radius");
        if (height < 2 * radius) throw new ArgumentOutOfRangeException(nameof(height), height, "a capsule is at least as tall as it is wide");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a capsule needs at least 3 segments");
        if (ringsPerCap < 1) throw new ArgumentOutOfRangeException(nameof(ringsPerCap), ringsPerCap, "a capsule needs at least one ring per cap");
        var b = new Builder();
        float half = height / 2f - radius;
        int first = b.Count;
        int rows = 2 * (ringsPerCap + 1);
        for (int r = 0; r < rows; r++)
        {
            bool top = r <= ringsPerCap;
            // Top cap from the pole down to the equator, then the bottom cap from its equator down to the pole.
            float phi = top ? MathF.PI / 2f * r / ringsPerCap : MathF.PI / 2f * (1f + (float)(r - ringsPerCap - 1) / ringsPerCap);
            float yOffset = top ? half : -half;
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, yOffset, 0);
                b.Vertex(p, n, new Vector2((float)j / segments, (p.Y + height / 2f) / height));
            }
        }
        b.Rows(first, rows, segments + 1, poleTop: true, poleBottom: true);
        return b.Build("Capsule");
    }

    /// <summary>
    /// Terrain from a grid of heights: <c>heights[x, z]</c> with at least 2x2 samples, spread over
    /// <paramref name="width"/> (X) by <paramref name="depth"/> (Z) and centred on the origin. With
    /// <paramref name="colorByHeight"/> every vertex gets the colour for its height (see <see cref="HeightGradient"/>).
    /// </summary>
    public static Mesh HeightField(float width, float depth, float[,] heights, Func<float, Color>? colorByHeight = null)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (!(width > 0) || !(depth > 0)) throw new ArgumentOutOfRangeException(nameof(width), $"a height field needs a positive size, got {width} x {depth}");
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException($"a height field needs at least 2x2 samples, got {nx}x{nz}", nameof(heights));
        for (int x = 0; x < nx; x++)
            for (int z = 0; z < nz; z++)
            {
                if (!float.IsFinite(heights[x, z]))
                    throw new ArgumentException($"height at [{x}, {z}] is not a finite number ({heights[x, z]})", nameof(heights));
            }

        float dx = width / (nx - 1), dz = depth / (nz - 1);
        var positions = new Vector3[nx * nz];
        var normals = new Vector3[nx * nz];
        var uvs = new Vector2[nx * nz];
        var colors = colorByHeight != null ? new Color[nx * nz] : null;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int i = z * nx + x;
                float hgt = heights[x, z];
                positions[i] = new Vector3(-width / 2f + x * dx, hgt, -depth / 2f + z * dz);
                // Central differences (one-sided at the edges) give the slope in each direction.
                float sx = (heights[Math.Min(x + 1, nx - 1), z] - heights[Math.Max(x - 1, 0), z]) / ((Math.Min(x + 1, nx - 1) - Math.Max(x - 1, 0)) * dx);
                float sz = (heights[x, Math.Min(z + 1, nz - 1)] - heights[x, Math.Max(z - 1, 0)]) / ((Math.Min(z + 1, nz - 1) - Math.Max(z - 1, 0)) * dz);
                normals[i] = Vector3.Normalize(new Vector3(-sx, 1f, -sz));
                uvs[i] = new Vector2((float)x / (nx - 1), (float)z / (nz - 1));
                if (colors != null) colors[i] = colorByHeight!(hgt);
            }

        var indices = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int a = z * nx + x, bx = a + 1, az = a + nx, bxz = az + 1;
                // Seen from above (+Y), going a -> az -> bxz is clockwise: +Z is "up" on screen, +X to the right.
                indices[k++] = a; indices[k++] = az; indices[k++] = bxz;
                indices[k++] = a; indices[k++] = bxz; indices[k++] = bx;
            }

        var mesh = new Mesh("HeightField");
        mesh.SetData(positions, indices, normals, colors, uvs);
        return mesh;
    }

    /// <summary>
    /// A colour ramp for <see cref="HeightField"/>: stops of (height, colour), blended linearly between neighbours and
    /// held beyond the ends. Stops need not be given in order.
    /// </summary>
    public static Func<float, Color> HeightGradient(params (float Height, Color Color)[] stops)
    {
        ArgumentNullException.ThrowIfNull(stops);
        if (stops.Length == 0) throw new ArgumentException("a height gradient needs at least one stop", nameof(stops));
        var sorted = ((float Height, Color Color)[])stops.Clone();
        Array.Sort(sorted, static (a, b) => a.Height.CompareTo(b.Height));
        return h =>
        {
            if (h <= sorted[0].Height) return sorted[0].Color;
            for (int i = 1; i < sorted.Length; i++)
            {
                if (h <= sorted[i].Height)
                    return Color.Lerp(sorted[i - 1].Color, sorted[i].Color, MathUtil.InverseLerp(sorted[i - 1].Height, sorted[i].Height, h));
            }
            return sorted[^1].Color;
        };
    }

    /// <summary>The direction a viewer outside a face with normal <paramref name="n"/> and the given up sees as right.</summary>
    private static Vector3 FaceRight(Vector3 n, Vector3 up) => Vector3.Cross(up, -n);

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public int Count => _p.Count;

        public int IndexCount => _i.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        /// <summary>
        /// Adds a triangle, turned so that it faces the way its vertex normals point. Zero-area triangles (a capsule
        /// with no straight part, say) are left out: they draw nothing and break per-face maths.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }

        /// <summary>A flat rectangle of cells around <paramref name="center"/>, spanning ±right and ±up.</summary>
        public void Grid(Vector3 center, Vector3 normal, Vector3 right, Vector3 up, int cellsX, int cellsY)
        {
            int first = Count;
            for (int y = 0; y <= cellsY; y++)
                for (int x = 0; x <= cellsX; x++)
                {
                    float u = (float)x / cellsX, v = (float)y / cellsY;
                    Vertex(center + right * (2f * u - 1f) + up * (2f * v - 1f), normal, new Vector2(u, v));
                }
            for (int y = 0; y < cellsY; y++)
                for (int x = 0; x < cellsX; x++)
                {
                    int a = first + y * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
                    Triangle(a, b, d);
                    Triangle(a, d, c);
                }
        }

        /// <summary>
        /// Joins consecutive rows of <paramref name="columns"/> vertices into quads. A pole row (all vertices at one
        /// point) gets one triangle per cell instead of a quad, so no triangle is degenerate.
        /// </summary>
        public void Rows(int first, int rows, int columns, bool poleTop, bool poleBottom)
        {
            for (int r = 0; r < rows - 1; r++)
                for (int j = 0; j < columns - 1; j++)
                {
                    int a = first + r * columns + j, b = a + 1, c = a + columns, d = c + 1;
                    if (r == 0 && poleTop) Triangle(a, d, c);
                    else if (r == rows - 2 && poleBottom) Triangle(a, b, c);
                    else
                    {
                        Triangle(a, b, d);
                        Triangle(a, d, c);
                    }
                }
        }

        /// <summary>A flat cap: a centre vertex and a ring around it.</summary>
        public void Disc(Vector3 center, Vector3 normal, float radius, int segments)
        {
            int c = Vertex(center, normal, new Vector2(0.5f, 0.5f));
            int ring = Count;
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2f * MathF.PI * j / segments;
                var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                Vertex(center + dir * radius, normal, new Vector2(0.5f + dir.X / 2f, 0.5f + dir.Z / 2f));
            }
            for (int j = 0; j < segments; j++) Triangle(c, ring + j, ring + j + 1);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetData(_p.ToArray(), _i.ToArray(), _n.ToArray(), default, _uv.ToArray());
            return mesh;
        }
    }
}
