using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// What one frame sends to the GPU, worked out without it: for every render batch the instances inside the camera's
/// view, each packed with its own tiling (<c>GlMatrices.PackInstance</c>), opaque batches apart from
/// transparent ones, and the transparent ones ordered back to front. Storage is kept from frame to frame, so a
/// steady scene plans without allocating.
/// </summary>
public sealed class DrawPlan
{
    private readonly List<Draw> _pool = new();
    private readonly List<Draw> _opaque = new();
    private readonly List<Draw> _transparent = new();

    /// <summary>Skip renderers whose world bounds are outside the view.</summary>
    public bool Culling { get; set; } = true;

    public Camera? Camera { get; private set; }

    /// <summary>The engine's view and projection of the planned frame (row vectors, depth 0..1).</summary>
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Vector3 CameraPosition { get; private set; }

    /// <summary>Opaque draws, one per batch with anything in view, the one with the nearest instance first.</summary>
    public IReadOnlyList<Draw> Opaque => _opaque;

    /// <summary>Transparent draws, furthest first; their instances are furthest first too.</summary>
    public IReadOnlyList<Draw> Transparent => _transparent;

    /// <summary>Instances planned in all draws.</summary>
    public int Instances { get; private set; }

    /// <summary>Instances left out because they were outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Plans a frame through the world's main camera; false (and nothing planned) without one.</summary>
    public bool Build(World world, float aspect)
    {
        var camera = Camera.Main(world);
        if (camera == null)
        {
            Clear();
            Camera = null;
            _keptFor = null;
            return false;
        }
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        var registry = world.Render;
        bool sameView = ReferenceEquals(registry, _keptFor) && ReferenceEquals(camera, _keptCamera) && Culling == _keptCulling
                        && view == View && projection == Projection;
        // Most frames nothing moved and the camera stayed: the last plan is this one too.
        Kept = sameView && IsUnchanged(registry);
        if (Kept) return true;

        Clear();
        Camera = camera;
        View = view;
        Projection = projection;
        CameraPosition = camera.Position;
        var forward = camera.Forward;
        var frustum = new Frustum(View * Projection);

        var batches = registry.Batches;
        Remember(registry, camera);
        // The field is planned again only when one of its columns changed (or the view did): while workers walk
        // and nothing is mined, its faces stay what they were.
        ColumnsKept = sameView && ColumnsUnchanged(batches);
        if (!ColumnsKept)
        {
            _columnDraws.Clear();
            MapColumns(batches, frustum);
            int usedColumns = 0;
            for (int b = 0; b < batches.Count; b++)
                if (InField(batches[b])) PlanBatch(b, batches[b], frustum, forward, _columnPool, ref usedColumns, _columnDraws);
            // Nearest first, so the depth test spares the rasteriser the columns hidden behind nearer ones.
            for (int i = 0; i < _columnDraws.Count; i++) _columnDraws[i].SortFrontToBack();
            _field = new FieldCounts(Instances, Culled, HiddenFaces, BackFaces, TrimmedFaces);
            RememberColumns(batches);
        }
        else (Instances, Culled, HiddenFaces, BackFaces, TrimmedFaces) = _field;

        _others.Clear();
        int used = 0;
        for (int b = 0; b < batches.Count; b++)
            if (!InField(batches[b])) PlanBatch(b, batches[b], frustum, forward, _pool, ref used, _others);
        for (int i = 0; i < _others.Count; i++) _others[i].SortFrontToBack();
        for (int i = 0; i < _transparent.Count; i++) _transparent[i].SortBackToFront();
        for (int i = 0; i < _columnDraws.Count; i++) _opaque.Add(_columnDraws[i]);
        for (int i = 0; i < _others.Count; i++) _opaque.Add(_others[i]);
        // And the draws too, by their nearest instance: a ground under everything comes after what stands on it,
        // so most of it fails the depth test instead of being shaded and then covered.
        SortNearestFirst(_opaque);
        SortBackToFront(_transparent);
        return true;
    }

    /// <summary>The opaque columns, planned together: a column's neighbours hide its sides whatever their colour.</summary>
    private static bool InField(RenderBatch batch) => !batch.Material.Transparent && IsColumn(batch);

    private readonly record struct FieldCounts(int Instances, int Culled, int Hidden, int Back, int Trimmed);

    private FieldCounts _field;
    private readonly List<Draw> _columnPool = new();
    private readonly List<Draw> _columnDraws = new();
    private readonly List<Draw> _others = new();

    /// <summary>The last <see cref="Build"/> kept the field's draws from the one before (nothing in it changed).</summary>
    public bool ColumnsKept { get; private set; }

    // The field's batches in the order the last plan of the field met them, with their change counts and versions.
    private readonly List<RenderBatch> _fieldBatches = new();
    private int[] _fieldVersions = new int[48];

    private bool ColumnsUnchanged(IReadOnlyList<RenderBatch> batches)
    {
        int n = 0;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!InField(batch)) continue;
            if (n == _fieldBatches.Count || !ReferenceEquals(_fieldBatches[n], batch) || _fieldVersions[3 * n] != batch.ChangeCount
                || _fieldVersions[3 * n + 1] != batch.Mesh.Version || _fieldVersions[3 * n + 2] != batch.Material.Version) return false;
            n++;
        }
        return n == _fieldBatches.Count;
    }

    private void RememberColumns(IReadOnlyList<RenderBatch> batches)
    {
        _fieldBatches.Clear();
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!InField(batch)) continue;
            int n = _fieldBatches.Count;
            if (_fieldVersions.Length < 3 * (n + 1)) Array.Resize(ref _fieldVersions, 2 * _fieldVersions.Length);
            _fieldBatches.Add(batch);
            _fieldVersions[3 * n] = batch.ChangeCount;
            _fieldVersions[3 * n + 1] = batch.Mesh.Version;
            _fieldVersions[3 * n + 2] = batch.Material.Version;
        }
    }

    private void PlanBatch(int b, RenderBatch batch, in Frustum frustum, Vector3 forward, List<Draw> pool, ref int used, List<Draw> opaque)
    {
        if (batch.Count == 0 || batch.Mesh.VertexCount == 0) return;
        bool transparent = batch.Material.Transparent;
        // Opaque columns go out face by face: only the faces that can show, all through one quad.
        var faces = transparent || !IsColumn(batch) ? null : FacesFor(batch.Mesh);
        // Opaque batches that differ only in colour share a draw: the colour rides with each instance.
        var draw = transparent ? null : FindMergeable(opaque, batch, faces);
        bool fresh = draw == null;
        if (draw == null)
        {
            if (used == pool.Count) pool.Add(new Draw());
            draw = pool[used];
            draw.Reset(batch, transparent, faces);
        }
        int before = draw.Count;

        var renderers = batch.Renderers;
        int lastSub = batch.Mesh.SubMeshCount - 1;
        bool sides = !transparent && IsColumnSides(batch);
        uint? colour = transparent ? null : PackColour(batch.Material.Color);
        var local = batch.Mesh.Bounds;
        var localCentre = local.Center;
        var localExtent = local.Extents;
        bool capsApart = faces != null && batch.SubMeshIndex == 0;
        // The column sides were mapped (and tested against the view) before this loop.
        bool mapped = sides;
        int mappedStart = mapped ? _sidesStart[b] : 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A column whose caps and sides share a material has its caps drawn with its sides: one view test.
            if (capsApart && CapsWithSides(r, batch.Material)) continue;
            // The column sides were tested while they were mapped.
            if (mapped && !_sidesInView[mappedStart + i])
            {
                Culled++;
                continue;
            }
            // The column sides' matrices were read while they were mapped.
            var world4 = mapped ? _sidesMatrix[mappedStart + i] : r.WorldMatrix;
            bool inView = InView(frustum, world4, localCentre, localExtent, out var centre);
            if (Culling && !mapped && !inView)
            {
                Culled++;
                continue;
            }
            int slot = SlotOf(r, batch, lastSub);
            float depth0 = Vector3.Dot(centre - CameraPosition, forward);
            if (faces != null)
            {
                AddFaces(draw, faces.FacesOf(batch.SubMeshIndex), world4, r.GetTiling(slot), colour, depth0);
                if (batch.SubMeshIndex == 1 && CapsWithSides(r, batch.Material))
                    AddFaces(draw, faces.FacesOf(0), world4, r.GetTiling(0), colour, depth0);
                continue;
            }
            int hidden = sides ? HiddenSides(world4) : 0;
            if (hidden != 0) HiddenFaces += BitCount(hidden);
            draw.Add(GlMatrices.PackInstance(world4, r.GetTiling(slot), colour, hidden), depth0);
        }
        Instances += draw.Count - before;
        if (!fresh || draw.Count == 0) return;
        used++;
        if (transparent) _transparent.Add(draw);
        else opaque.Add(draw);
    }

    /// <summary>The last <see cref="Build"/> found nothing changed since the one before and kept its plan.</summary>
    public bool Kept { get; private set; }

    // What the kept plan was made from: the registry's change count, the camera and its matrices, the culling choice,
    // and each batch's mesh and material versions (they change without the registry hearing of it).
    private RenderRegistry? _keptFor;
    private Camera? _keptCamera;
    private int _keptChanges;
    private bool _keptCulling;
    private int[] _keptVersions = new int[32];
    private int _keptBatches;

    private void Clear()
    {
        _opaque.Clear();
        _transparent.Clear();
        Instances = 0;
        Culled = 0;
        HiddenFaces = 0;
        BackFaces = 0;
        TrimmedFaces = 0;
        Kept = false;
    }

    private bool IsUnchanged(RenderRegistry registry)
    {
        if (registry.ChangeCount != _keptChanges) return false;
        var batches = registry.Batches;
        if (batches.Count != _keptBatches) return false;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (_keptVersions[2 * b] != batch.Mesh.Version || _keptVersions[2 * b + 1] != batch.Material.Version) return false;
        }
        return true;
    }

    private void Remember(RenderRegistry registry, Camera camera)
    {
        _keptFor = registry;
        _keptCamera = camera;
        _keptChanges = registry.ChangeCount;
        _keptCulling = Culling;
        var batches = registry.Batches;
        _keptBatches = batches.Count;
        if (_keptVersions.Length < 2 * batches.Count) _keptVersions = new int[Math.Max(2 * batches.Count, 2 * _keptVersions.Length)];
        for (int b = 0; b < batches.Count; b++)
        {
            _keptVersions[2 * b] = batches[b].Mesh.Version;
            _keptVersions[2 * b + 1] = batches[b].Material.Version;
        }
    }

    /// <summary>
    /// Whether the renderer's world box (as MeshRenderer.WorldBounds gives it, from the centre and the extent) meets
    /// the view; its centre comes out either way.
    /// </summary>
    private static bool InView(in Frustum frustum, in Matrix4x4 world4, Vector3 localCentre, Vector3 localExtent, out Vector3 centre)
    {
        centre = Vector3.Transform(localCentre, world4);
        var extent = new Vector3(
            MathF.Abs(world4.M11) * localExtent.X + MathF.Abs(world4.M21) * localExtent.Y + MathF.Abs(world4.M31) * localExtent.Z,
            MathF.Abs(world4.M12) * localExtent.X + MathF.Abs(world4.M22) * localExtent.Y + MathF.Abs(world4.M32) * localExtent.Z,
            MathF.Abs(world4.M13) * localExtent.X + MathF.Abs(world4.M23) * localExtent.Y + MathF.Abs(world4.M33) * localExtent.Z);
        return frustum.Intersects(centre, extent);
    }

    /// <summary>Side faces left out this frame because a neighbouring column covers them.</summary>
    public int HiddenFaces { get; private set; }

    /// <summary>Faces of a column turned away from the camera, left out this frame.</summary>
    public int BackFaces { get; private set; }

    // The faces of the column meshes seen so far (a field has one or two); read again when a mesh changes.
    private readonly List<ColumnFaces?> _columnFaces = new();
    private readonly List<Quarrox.Engine.Rendering.Mesh> _columnMeshes = new();

    private ColumnFaces? FacesFor(Quarrox.Engine.Rendering.Mesh mesh)
    {
        for (int i = 0; i < _columnMeshes.Count; i++)
        {
            if (!ReferenceEquals(_columnMeshes[i], mesh)) continue;
            var known = _columnFaces[i];
            if (known == null || known.Version == mesh.Version) return known;
            return _columnFaces[i] = ColumnFaces.From(mesh);
        }
        var faces = ColumnFaces.From(mesh);
        _columnMeshes.Add(mesh);
        _columnFaces.Add(faces);
        return faces;
    }

    /// <summary>
    /// The faces of one column in one sub-mesh that can show: a face turned away from the camera is culled by the
    /// rasteriser anyway and one a neighbour covers never shows, so neither is sent. The rest go out as the quad moved
    /// onto the face, with the column's tiling and colour.
    /// </summary>
    private void AddFaces(Draw draw, ReadOnlySpan<ColumnFaces.Face> faces, in Matrix4x4 world4, Vector2 tiling, uint? colour, float depth)
    {
        // Normals go through the cofactors of the column's matrix (its inverse transpose, up to a positive factor).
        var a0 = new Vector3(world4.M11, world4.M12, world4.M13);
        var a1 = new Vector3(world4.M21, world4.M22, world4.M23);
        var a2 = new Vector3(world4.M31, world4.M32, world4.M33);
        var c0 = Vector3.Cross(a1, a2);
        var c1 = Vector3.Cross(a2, a0);
        var c2 = Vector3.Cross(a0, a1);
        // A mirrored or flattened column is left to the rasteriser to cull.
        bool facing = Vector3.Dot(a0, c0) > 0f;
        int hidden = -1;
        for (int f = 0; f < faces.Length; f++)
        {
            ref readonly var face = ref faces[f];
            if (face.SideBit != 0)
            {
                if (hidden < 0) hidden = HiddenSides(world4);
                if ((hidden & face.SideBit) != 0)
                {
                    HiddenFaces++;
                    continue;
                }
            }
            if (facing)
            {
                var n = face.Normal;
                var normal = n.X * c0 + n.Y * c1 + n.Z * c2;
                var toCamera = CameraPosition - Vector3.Transform(face.Centre, world4);
                // Only a face clearly behind its plane is dropped: one seen edge-on costs nothing either way.
                if (Vector3.Dot(toCamera, normal) < -1e-4f * normal.Length())
                {
                    BackFaces++;
                    continue;
                }
            }
            float cut = face.SideBit != 0 ? LowerCover(world4, face.SideBit) : 0f;
            if (cut > 0f)
            {
                // A lower neighbour hides the bottom of this side: only the part above it is shaded. The quad is
                // squeezed onto that part in the column's own space and its texture moved up to match.
                TrimmedFaces++;
                var trim = Matrix4x4.CreateScale(1f, 1f - cut, 1f) * Matrix4x4.CreateTranslation(0f, cut, 0f);
                draw.Add(GlMatrices.PackTrimmedFace(face.Place * trim * world4, tiling, colour, cut), depth);
                continue;
            }
            draw.Add(GlMatrices.PackInstance(face.Place * world4, tiling, colour, 0), depth);
        }
    }

    /// <summary>Sides drawn only above a lower neighbour this frame.</summary>
    public int TrimmedFaces { get; private set; }

    /// <summary>
    /// How much of the side (+X, -X, +Z, -Z as 1, 2, 4, 8), as a fraction of the column's height from its bottom, a
    /// neighbour right against it covers while standing lower than its top; 0 when none does. Only the column mesh's
    /// sides run from 0 to 1 in its own space, which is what the fraction is of.
    /// </summary>
    private float LowerCover(in Matrix4x4 m, int sideBit)
    {
        if (_spanCount < 2 || !Upright(m, out var at, out float bottom, out float top)) return 0f;
        var step = sideBit switch
        {
            1 => new Vector2(1, 0),
            2 => new Vector2(-1, 0),
            4 => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        var there = at + step;
        if (!TryGetColumn(Cell(there), out var n)) return 0f;
        const float eps = 1e-3f;
        float height = top - bottom;
        if (Vector2.DistanceSquared(n.At, there) >= eps * eps || n.Bottom > bottom + eps || height <= eps) return 0f;
        // A neighbour as tall covers it all (that side is not drawn at all); a sliver is not worth a seam.
        if (n.Top <= bottom + eps || n.Top >= top - eps) return 0f;
        return (n.Top - bottom) / height;
    }

    private static bool CapsWithSides(MeshRenderer r, Material sides)
    {
        var materials = r.RenderMaterials;
        return materials.Length > 1 && ReferenceEquals(materials[0], sides) && ReferenceEquals(materials[1], sides);
    }

    /// <summary>The engine's column mesh: caps, then the four sides.</summary>
    internal static bool IsColumn(RenderBatch batch) => batch.Mesh.SubMeshCount == 2 && batch.Mesh.Name == "Column";

    private Draw? FindMergeable(List<Draw> opaque, RenderBatch batch, ColumnFaces? faces)
    {
        for (int i = 0; i < opaque.Count; i++)
        {
            var d = opaque[i];
            var a = d.Batch;
            if (!ReferenceEquals(d.Faces, faces)) continue;
            // Caps and sides of columns are the same quad: one draw takes both.
            if (faces == null && (!ReferenceEquals(a.Mesh, batch.Mesh) || a.SubMeshIndex != batch.SubMeshIndex)) continue;
            var m = a.Material;
            var n = batch.Material;
            if (m.Texture != n.Texture || m.Emission != n.Emission || m.Unlit != n.Unlit || m.Offset != n.Offset) continue;
            return d;
        }
        return null;
    }

    /// <summary>The four sides of the engine's column mesh (its second sub-mesh; the caps are the first).</summary>
    internal static bool IsColumnSides(RenderBatch batch) =>
        batch.SubMeshIndex == 1 && batch.Mesh.SubMeshCount == 2 && batch.Mesh.Name == "Column";

    /// <summary>Red, green and blue in 8 bits each, as the shader reads them back; alpha is not needed by opaque draws.</summary>
    internal static uint PackColour(Quarrox.Engine.Color c)
    {
        static uint Channel(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (Channel(c.R) << 16) | (Channel(c.G) << 8) | Channel(c.B);
    }

    private static int BitCount(int v) => System.Numerics.BitOperations.PopCount((uint)v);

    // ---- Columns covered by their neighbours ----------------------------------------------------------------------

    // Every upright, unit-footprint column of the frame by its cell (half-unit grid), with the span it fills: a flat
    // grid over the cells the columns occupy, stamped per frame so it is never cleared; a dictionary only when the
    // columns are too scattered for a grid of sensible size.
    private readonly record struct ColumnSpan(Vector2 At, float Bottom, float Top);

    private ColumnSpan[] _spans = new ColumnSpan[64];
    private (int X, int Z)[] _cells = new (int, int)[64];
    private int _spanCount;
    private ColumnSpan[] _grid = [];
    private int[] _gridStamp = [];
    private int _stamp;
    private int _gridX0, _gridZ0, _gridWidth, _gridHeight;
    private bool _useGrid;
    private readonly Dictionary<long, ColumnSpan> _scattered = new();

    // Whether each renderer of the opaque column sides is in view and its matrix, found while mapping them (one read
    // of each renderer's transform: the walk over thousands of scattered objects is what costs), and where each
    // batch's renderers start in them.
    private bool[] _sidesInView = new bool[64];
    private Matrix4x4[] _sidesMatrix = new Matrix4x4[64];
    private int[] _sidesStart = new int[16];

    private void MapColumns(IReadOnlyList<RenderBatch> batches, in Frustum frustum)
    {
        _spanCount = 0;
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        if (_sidesStart.Length < batches.Count) _sidesStart = new int[Math.Max(batches.Count, _sidesStart.Length * 2)];
        int flags = 0;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            _sidesStart[b] = flags;
            if (batch.Material.Transparent || !IsColumnSides(batch)) continue;
            var renderers = batch.Renderers;
            if (_sidesInView.Length < flags + renderers.Count)
            {
                int size = Math.Max(flags + renderers.Count, _sidesInView.Length * 2);
                Array.Resize(ref _sidesInView, size);
                Array.Resize(ref _sidesMatrix, size);
            }
            var localCentre = batch.Mesh.Bounds.Center;
            var localExtent = batch.Mesh.Bounds.Extents;
            // Out of view or not, a neighbour hides the face it touches.
            for (int i = 0; i < renderers.Count; i++)
            {
                var world4 = renderers[i].WorldMatrix;
                _sidesMatrix[flags] = world4;
                _sidesInView[flags++] = !Culling || InView(frustum, world4, localCentre, localExtent, out _);
                if (!Upright(world4, out var at, out float bottom, out float top)) continue;
                var cell = Cell(at);
                if (_spanCount == _spans.Length)
                {
                    Array.Resize(ref _spans, _spanCount * 2);
                    Array.Resize(ref _cells, _spanCount * 2);
                }
                _spans[_spanCount] = new ColumnSpan(at, bottom, top);
                _cells[_spanCount++] = cell;
                minX = Math.Min(minX, cell.X);
                maxX = Math.Max(maxX, cell.X);
                minZ = Math.Min(minZ, cell.Z);
                maxZ = Math.Max(maxZ, cell.Z);
            }
        }
        _useGrid = true;
        _gridWidth = _gridHeight = 0;
        _scattered.Clear();
        if (_spanCount == 0) return;
        long area = ((long)maxX - minX + 1) * ((long)maxZ - minZ + 1);
        if (area > Math.Max(1 << 16, 16L * _spanCount))
        {
            _useGrid = false;
            for (int i = 0; i < _spanCount; i++) _scattered[Key(_cells[i])] = _spans[i];
            return;
        }
        if (_grid.Length < area)
        {
            _grid = new ColumnSpan[area];
            _gridStamp = new int[area];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_gridStamp);
            _stamp = 1;
        }
        (_gridX0, _gridZ0, _gridWidth, _gridHeight) = (minX, minZ, maxX - minX + 1, maxZ - minZ + 1);
        for (int i = 0; i < _spanCount; i++)
        {
            int index = (_cells[i].Z - _gridZ0) * _gridWidth + _cells[i].X - _gridX0;
            _grid[index] = _spans[i];
            _gridStamp[index] = _stamp;
        }
    }

    private bool TryGetColumn((int X, int Z) cell, out ColumnSpan span)
    {
        if (!_useGrid) return _scattered.TryGetValue(Key(cell), out span);
        int x = cell.X - _gridX0, z = cell.Z - _gridZ0;
        if ((uint)x < (uint)_gridWidth && (uint)z < (uint)_gridHeight)
        {
            int index = z * _gridWidth + x;
            if (_gridStamp[index] == _stamp)
            {
                span = _grid[index];
                return true;
            }
        }
        span = default;
        return false;
    }

    /// <summary>Axis-aligned, unscaled across, standing upright: the only columns whose sides meet a neighbour's.</summary>
    private static bool Upright(in Matrix4x4 m, out Vector2 at, out float bottom, out float top)
    {
        at = new Vector2(m.M41, m.M43);
        bottom = m.M42;
        top = m.M42 + m.M22;
        const float eps = 1e-4f;
        return MathF.Abs(m.M11 - 1f) < eps && MathF.Abs(m.M33 - 1f) < eps && m.M22 >= 0f
               && MathF.Abs(m.M12) < eps && MathF.Abs(m.M13) < eps && MathF.Abs(m.M21) < eps
               && MathF.Abs(m.M23) < eps && MathF.Abs(m.M31) < eps && MathF.Abs(m.M32) < eps;
    }

    private static (int X, int Z) Cell(Vector2 at) => ((int)MathF.Round(at.X * 2f), (int)MathF.Round(at.Y * 2f));

    private static long Key((int X, int Z) cell) => ((long)cell.X << 32) ^ (uint)cell.Z;

    /// <summary>
    /// Bits of the column's sides (+X, -X, +Z, -Z) that a neighbour standing right against it covers from the
    /// column's bottom to its top: those faces cannot be seen from anywhere.
    /// </summary>
    private int HiddenSides(in Matrix4x4 m)
    {
        if (_spanCount < 2 || !Upright(m, out var at, out float bottom, out float top)) return 0;
        int mask = 0;
        if (Covers(at, new Vector2(1, 0), bottom, top)) mask |= 1;
        if (Covers(at, new Vector2(-1, 0), bottom, top)) mask |= 2;
        if (Covers(at, new Vector2(0, 1), bottom, top)) mask |= 4;
        if (Covers(at, new Vector2(0, -1), bottom, top)) mask |= 8;
        return mask;
    }

    private bool Covers(Vector2 at, Vector2 step, float bottom, float top)
    {
        var there = at + step;
        if (!TryGetColumn(Cell(there), out var n)) return false;
        const float eps = 1e-3f;
        return Vector2.DistanceSquared(n.At, there) < eps * eps && n.Bottom <= bottom + eps && n.Top >= top - eps;
    }

    /// <summary>
    /// The material slot through which the renderer is in the batch: the one with the batch's material whose
    /// sub-mesh is the batch's (slots past the last sub-mesh draw the last one again).
    /// </summary>
    internal static int SlotOf(MeshRenderer r, RenderBatch batch, int lastSubMesh)
    {
        var materials = r.RenderMaterials;
        for (int s = 0; s < materials.Length; s++)
            if (ReferenceEquals(materials[s], batch.Material) && Math.Min(s, lastSubMesh) == batch.SubMeshIndex) return s;
        return batch.SubMeshIndex;
    }

    private static void SortBackToFront(List<Draw> draws)
    {
        // Insertion sort: stable, allocation free, and there are only a few transparent batches.
        for (int i = 1; i < draws.Count; i++)
        {
            var d = draws[i];
            int j = i - 1;
            while (j >= 0 && draws[j].FurthestDepth < d.FurthestDepth)
            {
                draws[j + 1] = draws[j];
                j--;
            }
            draws[j + 1] = d;
        }
    }

    private static void SortNearestFirst(List<Draw> draws)
    {
        for (int i = 1; i < draws.Count; i++)
        {
            var d = draws[i];
            int j = i - 1;
            while (j >= 0 && draws[j].NearestDepth > d.NearestDepth)
            {
                draws[j + 1] = draws[j];
                j--;
            }
            draws[j + 1] = d;
        }
    }

    /// <summary>One instanced draw: a batch and the packed matrices of its instances in view.</summary>
    public sealed class Draw
    {
        private Matrix4x4[] _instances = new Matrix4x4[64];
        private float[] _keys = new float[64];

        public RenderBatch Batch { get; private set; } = null!;
        public bool Transparent { get; private set; }

        /// <summary>Packed instance matrices; the first <see cref="Count"/> are this frame's.</summary>
        public Matrix4x4[] Instances => _instances;

        public int Count { get; private set; }

        /// <summary>Distance along the view of the furthest instance (transparent draws only).</summary>
        public float FurthestDepth { get; private set; }

        /// <summary>Distance along the view of the nearest instance's centre.</summary>
        public float NearestDepth { get; private set; }

        /// <summary>For a draw of column faces: the faces, whose quad the instances place; null for a plain batch.</summary>
        public ColumnFaces? Faces { get; private set; }

        internal void Reset(RenderBatch batch, bool transparent, ColumnFaces? faces = null)
        {
            Batch = batch;
            Transparent = transparent;
            Faces = faces;
            Count = 0;
            FurthestDepth = float.NegativeInfinity;
            NearestDepth = float.PositiveInfinity;
        }

        internal void Add(in Matrix4x4 packed, float depth)
        {
            if (Count == _instances.Length)
            {
                Array.Resize(ref _instances, Count * 2);
                Array.Resize(ref _keys, Count * 2);
            }
            _instances[Count] = packed;
            // Negated so an ascending sort puts the furthest first.
            _keys[Count] = -depth;
            Count++;
            if (depth > FurthestDepth) FurthestDepth = depth;
            if (depth < NearestDepth) NearestDepth = depth;
        }

        internal void SortBackToFront() => Array.Sort(_keys, _instances, 0, Count);

        internal void SortFrontToBack()
        {
            // The keys hold negated depths: flip them so the nearest comes first.
            for (int i = 0; i < Count; i++) _keys[i] = -_keys[i];
            Array.Sort(_keys, _instances, 0, Count);
        }

        /// <summary>Instances carry their own colour (opaque draws): the material's colour is not applied again.</summary>
        public bool InstanceColours => !Transparent;
    }
}
