using System.Numerics;
using EngineMesh = Quarrox.Engine.Rendering.Mesh;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// The column mesh seen as its six square faces, each one the same quad (the first side) moved into place by a
/// rotation: a field can then be drawn as one instanced quad per face worth drawing (facing the camera, not covered
/// by a neighbour) instead of every face of every column, most of which the rasteriser would only cull. The quad keeps
/// the mesh's own corners, normals and texture coordinates, so a face drawn this way is the face of the mesh.
/// </summary>
public sealed class ColumnFaces
{
    /// <summary>One face: where the quad goes in the column's space and what the planner tests it with.</summary>
    public readonly record struct Face(Matrix4x4 Place, Vector3 Centre, Vector3 Normal, int SideBit);

    private readonly Face[][] _bySubMesh;

    private ColumnFaces(EngineMesh mesh, int version, int[] quad, int[] corners, Face[][] bySubMesh)
    {
        Mesh = mesh;
        Version = version;
        QuadIndices = quad;
        QuadCorners = corners;
        _bySubMesh = bySubMesh;
    }

    public EngineMesh Mesh { get; }

    /// <summary>The mesh version the faces were read from; a changed mesh is read again.</summary>
    public int Version { get; }

    /// <summary>The six indices (into the mesh's vertices) of the quad every face is drawn with.</summary>
    public IReadOnlyList<int> QuadIndices { get; }

    /// <summary>The quad's four distinct vertices, in the order its indices first name them.</summary>
    public IReadOnlyList<int> QuadCorners { get; }

    /// <summary>The faces of one sub-mesh (slots past the last draw the last again).</summary>
    public ReadOnlySpan<Face> FacesOf(int subMesh) => _bySubMesh[Math.Min(subMesh, _bySubMesh.Length - 1)];

    /// <summary>
    /// Reads the mesh as quads; null when it is not made of quads that are turned copies of the first side (same
    /// corners in the same order, same texture coordinates, normals turned alike), which then draws as it is.
    /// </summary>
    public static ColumnFaces? From(EngineMesh mesh)
    {
        if (mesh.SubMeshCount != 2 || !mesh.HasUvs) return null;
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var uv = mesh.Uvs;
        var idx = mesh.Indices;
        if (nor.Length != pos.Length) return null;
        var sides = mesh.GetSubMesh(1);
        if (sides.IndexCount < 6 || sides.IndexCount % 6 != 0) return null;
        var quad = idx.Slice(sides.IndexStart, 6).ToArray();
        // The quad's own corners, in the order they first appear.
        Span<int> corners = stackalloc int[4];
        if (Corners(quad, corners) != 4) return null;
        var t0 = pos[corners[0]];
        if (!Matrix4x4.Invert(Frame(pos, nor, corners), out var inverse)) return null;

        var bySubMesh = new Face[2][];
        Span<int> at = stackalloc int[4];
        for (int s = 0; s < 2; s++)
        {
            var range = mesh.GetSubMesh(s);
            if (range.IndexCount % 6 != 0) return null;
            var faces = new Face[range.IndexCount / 6];
            for (int f = 0; f < faces.Length; f++)
            {
                var tri = idx.Slice(range.IndexStart + f * 6, 6);
                // Index for index, the face must name its corners as the quad does.
                if (Corners(tri, at) != 4) return null;
                for (int i = 0; i < 6; i++)
                    if (tri[i] != at[CornerOf(corners, quad[i])]) return null;
                var w0 = pos[at[0]];
                var turn = inverse * Frame(pos, nor, at);
                if (!IsRotation(turn)) return null;
                var place = turn;
                place.Translation = w0 - Vector3.TransformNormal(t0, turn);
                var centre = Vector3.Zero;
                for (int c = 0; c < 4; c++)
                {
                    if (Vector3.DistanceSquared(Vector3.Transform(pos[corners[c]], place), pos[at[c]]) > 1e-10f) return null;
                    if (Vector3.DistanceSquared(Vector3.TransformNormal(nor[corners[c]], turn), nor[at[c]]) > 1e-10f) return null;
                    if (uv[corners[c]] != uv[at[c]]) return null;
                    centre += pos[at[c]] / 4f;
                }
                var n = Vector3.Normalize(nor[at[0]]);
                faces[f] = new Face(place, centre, n, SideBit(n));
            }
            bySubMesh[s] = faces;
        }
        return new ColumnFaces(mesh, mesh.Version, quad, corners.ToArray(), bySubMesh);
    }

    /// <summary>A face's two edges from its first corner and that corner's normal, as rows: what a turn maps onto another face's.</summary>
    private static Matrix4x4 Frame(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nor, ReadOnlySpan<int> corners)
    {
        var o = pos[corners[0]];
        var a = pos[corners[1]] - o;
        var b = pos[corners[2]] - o;
        var n = nor[corners[0]];
        return new Matrix4x4(a.X, a.Y, a.Z, 0, b.X, b.Y, b.Z, 0, n.X, n.Y, n.Z, 0, 0, 0, 0, 1);
    }

    private static int CornerOf(ReadOnlySpan<int> corners, int vertex)
    {
        for (int c = 0; c < 4; c++)
            if (corners[c] == vertex) return c;
        return 0;
    }

    /// <summary>The distinct vertices of six indices in order of first appearance; returns how many there were.</summary>
    private static int Corners(ReadOnlySpan<int> six, Span<int> corners)
    {
        int n = 0;
        for (int i = 0; i < six.Length; i++)
        {
            int v = six[i];
            bool seen = false;
            for (int j = 0; j < n; j++) seen |= corners[j] == v;
            if (seen) continue;
            if (n == corners.Length) return n + 1;
            corners[n++] = v;
        }
        return n;
    }

    private static bool IsRotation(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        const float eps = 1e-4f;
        return MathF.Abs(x.LengthSquared() - 1) < eps && MathF.Abs(y.LengthSquared() - 1) < eps && MathF.Abs(z.LengthSquared() - 1) < eps
               && MathF.Abs(Vector3.Dot(x, y)) < eps && MathF.Abs(Vector3.Dot(y, z)) < eps && MathF.Abs(Vector3.Dot(x, z)) < eps
               && Vector3.Dot(Vector3.Cross(x, y), z) > 0;
    }

    /// <summary>The neighbour bit of an upright side (+X, -X, +Z, -Z as 1, 2, 4, 8); 0 for the caps.</summary>
    private static int SideBit(Vector3 n) =>
        n.X > 0.99f ? 1 : n.X < -0.99f ? 2 : n.Z > 0.99f ? 4 : n.Z < -0.99f ? 8 : 0;
}
