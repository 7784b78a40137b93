using System.Numerics;

namespace Quarrox.Engine.Rendering;

/// <summary>A range of a mesh's index list drawn with one material slot.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle geometry for the desktop program to upload once and draw many times: positions, normals, optional
/// vertex colours and UVs, and an int index list (three per triangle). <see cref="Version"/> goes up on every change,
/// so an uploaded copy can be refreshed only when needed.
///
/// Winding: seen from the side a face's normal points to, a triangle (a, b, c) runs clockwise in this left-handed
/// world; equivalently Vector3.Cross(b - a, c - a) points along the outward normal. A host that mirrors Z into a
/// right-handed space gets counter-clockwise front faces, as OpenGL expects.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Color[]? _colors;
    private Vector2[]? _uvs;
    private int[] _indices = [];
    private SubMesh[] _subMeshes = [new SubMesh(0, 0)];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change of the geometry, colours or sub-meshes.</summary>
    public int Version { get; private set; }

    /// <summary>True for the engine's shared primitives: changing them would change every renderer that uses them.</summary>
    public bool IsReadOnly { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Per-vertex colours (multiplied with the material colour), or empty.</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>Per-vertex texture coordinates, or empty.</summary>
    public ReadOnlySpan<Vector2> Uvs => _uvs;

    public ReadOnlySpan<int> Indices => _indices;

    public bool HasColors => _colors != null;
    public bool HasUvs => _uvs != null;
    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    public int SubMeshCount => _subMeshes.Length;
    public SubMesh GetSubMesh(int index) => _subMeshes[index];

    /// <summary>
    /// Replaces the geometry (the arrays are copied). Without normals they are computed from the triangles.
    /// Throws with a clear message on mismatched lengths or indices out of range, leaving the mesh as it was.
    /// The whole index list becomes one sub-mesh again.
    /// </summary>
    public void SetData(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default,
        ReadOnlySpan<Color> colors = default, ReadOnlySpan<Vector2> uvs = default)
    {
        ThrowIfReadOnly();
        int n = positions.Length;
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{Name}': {indices.Length} indices is not a whole number of triangles", nameof(indices));
        if (!normals.IsEmpty && normals.Length != n)
            throw new ArgumentException($"mesh '{Name}': {normals.Length} normals for {n} vertices", nameof(normals));
        if (!colors.IsEmpty && colors.Length != n)
            throw new ArgumentException($"mesh '{Name}': {colors.Length} colours for {n} vertices", nameof(colors));
        if (!uvs.IsEmpty && uvs.Length != n)
            throw new ArgumentException($"mesh '{Name}': {uvs.Length} UVs for {n} vertices", nameof(uvs));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)n)
                throw new ArgumentException($"mesh '{Name}': index {indices[i]} at {i} is outside 0..{n - 1}", nameof(indices));
        }
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"mesh '{Name}': vertex {i} is not a finite position ({p})", nameof(positions));
        }

        _positions = positions.ToArray();
        _indices = indices.ToArray();
        _colors = colors.IsEmpty ? null : colors.ToArray();
        _uvs = uvs.IsEmpty ? null : uvs.ToArray();
        if (normals.IsEmpty)
        {
            _normals = new Vector3[n];
            ComputeNormals(_positions, _indices, _normals);
        }
        else
        {
            _normals = normals.ToArray();
        }
        _subMeshes = [new SubMesh(0, _indices.Length)];
        Bounds = ComputeBounds(_positions);
        Version++;
    }

    /// <summary>Replaces (or with an empty span removes) the vertex colours, e.g. to recolour terrain.</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        ThrowIfReadOnly();
        if (!colors.IsEmpty && colors.Length != _positions.Length)
            throw new ArgumentException($"mesh '{Name}': {colors.Length} colours for {_positions.Length} vertices", nameof(colors));
        _colors = colors.IsEmpty ? null : colors.ToArray();
        Version++;
    }

    /// <summary>
    /// Splits the index list into ranges, one per material slot. Ranges must be whole triangles inside the list.
    /// </summary>
    public void SetSubMeshes(ReadOnlySpan<SubMesh> subMeshes)
    {
        ThrowIfReadOnly();
        if (subMeshes.IsEmpty) throw new ArgumentException($"mesh '{Name}': at least one sub-mesh is needed", nameof(subMeshes));
        foreach (var s in subMeshes)
        {
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0
                || (long)s.IndexStart + s.IndexCount > _indices.Length)
                throw new ArgumentException($"mesh '{Name}': sub-mesh {s} does not fit {_indices.Length} indices in whole triangles", nameof(subMeshes));
        }
        _subMeshes = subMeshes.ToArray();
        Version++;
    }

    /// <summary>Recomputes smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        ThrowIfReadOnly();
        _normals = new Vector3[_positions.Length];
        ComputeNormals(_positions, _indices, _normals);
        Version++;
    }

    internal Mesh MakeReadOnly()
    {
        IsReadOnly = true;
        return this;
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"mesh '{Name}' is a shared primitive and cannot change; build your own copy with Mesh.{Name}()");
    }

    private static void ComputeNormals(Vector3[] positions, int[] indices, Vector3[] normals)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The cross product's length is twice the area, so larger faces weigh more.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
    }

    private static Bounds ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0) return default;
        var min = positions[0];
        var max = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        return new Bounds(min, max);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
