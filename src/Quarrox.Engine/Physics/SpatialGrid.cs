namespace Quarrox.Engine.Physics;

/// <summary>An inclusive block of grid cells in XZ.</summary>
internal readonly record struct CellRange(int MinX, int MinZ, int MaxX, int MaxZ)
{
    public long Count => ((long)MaxX - MinX + 1) * ((long)MaxZ - MinZ + 1);

    public bool Contains(CellRange o) => o.MinX >= MinX && o.MinZ >= MinZ && o.MaxX <= MaxX && o.MaxZ <= MaxZ;

    /// <summary>The smallest range holding both.</summary>
    public CellRange Union(CellRange o) =>
        new(Math.Min(MinX, o.MinX), Math.Min(MinZ, o.MinZ), Math.Max(MaxX, o.MaxX), Math.Max(MaxZ, o.MaxZ));
}

/// <summary>
/// The box and first cell a collider was placed with, kept beside it in a cell of a grid that keeps boxes, so the
/// contact search rejects most candidates from the box alone without reading the collider.
/// </summary>
internal struct GridBox
{
    public Bounds Box;
    public int FirstX, FirstZ;
}

/// <summary>
/// A cell's colliders and, in a grid that keeps boxes, their boxes at the same places: plain arrays the search reads
/// straight from the grid's pool of cells. Both change together and keep the same order.
/// </summary>
internal struct GridCell
{
    public Collider[] Colliders;
    public GridBox[] Boxes;
    public int Count;
}

/// <summary>
/// Uniform cells over the XZ plane (columns stand on it, so height needs no cells). A collider is listed in every
/// cell its world box covers; one that would cover too many cells (a ground plane) goes to a short list every query
/// reads instead. Cells are kept when emptied, so a world that has settled allocates nothing.
/// </summary>
internal sealed class SpatialGrid
{
    // Past this many cells a collider is cheaper to test directly than to list everywhere.
    internal const long MaxCellsPerCollider = 1024;
    // Keeps cell indices far from int overflow for absurd coordinates.
    private const float MaxIndex = 1 << 28;

    // Every cell that ever held a collider, in the order they were made; the lookups below give places in it.
    private GridCell[] _pool = new GridCell[16];
    private int _poolCount;
    private readonly Dictionary<long, int> _cells = new();
    private readonly List<Collider> _oversized = new();
    // The cells of the extent in a plain array (place in the pool plus 1, 0 for none) while it is small enough (a
    // field of columns is): every moving collider looks up its cells each step, and an array index is much cheaper
    // than a hash lookup.
    internal const int MaxDenseCells = 1 << 16;
    private int[] _dense = [];
    private int _denseMinX, _denseMinZ, _denseWidth, _denseDepth;

    public SpatialGrid(float cellSize, bool keepsBoxes = true)
    {
        KeepsBoxes = keepsBoxes;
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
    }

    public float CellSize { get; }

    /// <summary>
    /// Whether the boxes beside the colliders follow every shape change. A grid of moving colliders, re-placed every
    /// step, does without: its search reads the colliders themselves.
    /// </summary>
    public bool KeepsBoxes { get; }
    public float InverseCellSize { get; }

    /// <summary>Cells that have ever held a collider; ray walks are clipped to them.</summary>
    public bool HasExtent { get; private set; }
    public CellRange Extent { get; private set; }

    public List<Collider> Oversized => _oversized;

    public static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>
    /// The colliders listed in cell (x, z), in the order they were placed (the last moved into a gap), with their boxes
    /// where the grid keeps them; a count of 0 when none.
    /// </summary>
    public GridCell Cell(int x, int z)
    {
        int i = IndexOf(x, z);
        return i < 0 ? default : _pool[i];
    }

    // The cell's place in the pool, or -1.
    private int IndexOf(int x, int z)
    {
        uint dx = (uint)(x - _denseMinX), dz = (uint)(z - _denseMinZ);
        if (dx < (uint)_denseWidth && dz < (uint)_denseDepth) return _dense[dz * (uint)_denseWidth + dx] - 1;
        // Outside the extent no cell ever held a collider.
        if (!HasExtent || x < Extent.MinX || x > Extent.MaxX || z < Extent.MinZ || z > Extent.MaxZ) return -1;
        return _cells.TryGetValue(Key(x, z), out int i) ? i : -1;
    }

    private int IndexOrNew(int x, int z)
    {
        int i = IndexOf(x, z);
        if (i >= 0) return i;
        if (_poolCount == _pool.Length) Array.Resize(ref _pool, _pool.Length * 2);
        i = _poolCount++;
        _pool[i] = new GridCell { Colliders = new Collider[8], Boxes = KeepsBoxes ? new GridBox[8] : [] };
        _cells.Add(Key(x, z), i);
        uint dx = (uint)(x - _denseMinX), dz = (uint)(z - _denseMinZ);
        if (dx < (uint)_denseWidth && dz < (uint)_denseDepth) _dense[dz * (uint)_denseWidth + dx] = i + 1;
        return i;
    }

    private void Redense()
    {
        var e = Extent;
        long cells = e.Count;
        if (cells > MaxDenseCells)
        {
            _dense = [];
            _denseWidth = _denseDepth = 0;
            return;
        }
        _denseMinX = e.MinX;
        _denseMinZ = e.MinZ;
        _denseWidth = e.MaxX - e.MinX + 1;
        _denseDepth = e.MaxZ - e.MinZ + 1;
        _dense = new int[cells];
        foreach (var (key, i) in _cells)
        {
            int x = (int)(key >> 32), z = (int)(uint)key;
            _dense[(z - _denseMinZ) * _denseWidth + (x - _denseMinX)] = i + 1;
        }
    }

    public int CellIndex(float v)
    {
        float f = MathF.Floor(v * InverseCellSize);
        return (int)Math.Clamp(f, -MaxIndex, MaxIndex);
    }

    private bool TryRange(Bounds b, out CellRange range)
    {
        range = default;
        if (!float.IsFinite(b.Min.X) || !float.IsFinite(b.Min.Z) || !float.IsFinite(b.Max.X) || !float.IsFinite(b.Max.Z))
            return false;
        range = new CellRange(CellIndex(b.Min.X), CellIndex(b.Min.Z), CellIndex(b.Max.X), CellIndex(b.Max.Z));
        return range.Count <= MaxCellsPerCollider;
    }

    // Whether the box still lies in exactly the cells of r, as TryRange would find them: each scaled edge in [i, i + 1)
    // of its cell index i is what the floor there gives (indices this small are exact as floats).
    private bool InCells(in Bounds b, CellRange r)
    {
        const int Exact = 1 << 22;
        if (r.MinX <= -Exact || r.MinZ <= -Exact || r.MaxX >= Exact || r.MaxZ >= Exact) return false;
        float inv = InverseCellSize;
        return In(b.Min.X * inv, r.MinX) && In(b.Min.Z * inv, r.MinZ) && In(b.Max.X * inv, r.MaxX) && In(b.Max.Z * inv, r.MaxZ);

        static bool In(float v, int i) => v >= i && v < i + 1;
    }

    /// <summary>
    /// Widens the extent to take in <paramref name="range"/> at once, so colliders moving into it later find their cells
    /// in the array rather than growing it (and allocating it again) ring by ring.
    /// </summary>
    public void Cover(CellRange range)
    {
        if (HasExtent && Extent.Contains(range)) return;
        Extent = HasExtent ? Extent.Union(range) : range;
        HasExtent = true;
        if (Extent.Count <= MaxDenseCells) Redense();
    }

    /// <summary>Places or re-places <paramref name="c"/> from its current world bounds.</summary>
    public void Place(Collider c)
    {
        if (c._inGrid && !c._oversized && InCells(c._shape.Bounds, c._cells))
        {
            // Same cells, new shape: the boxes kept beside it follow.
            if (KeepsBoxes) Reshape(c);
            return;
        }
        bool fits = TryRange(c._shape.Bounds, out var range);
        if (c._inGrid)
        {
            if (fits && !c._oversized && range == c._cells)
            {
                // Same cells, new shape: the boxes kept beside it follow.
                if (KeepsBoxes) Reshape(c);
                return;
            }
            if (!fits && c._oversized) return;
            Remove(c);
        }
        c._inGrid = true;
        if (!fits)
        {
            c._oversized = true;
            _oversized.Add(c);
            return;
        }
        c._oversized = false;
        c._cells = range;
        // A collider over a few cells remembers where it sits in each, so leaving a crowded cell takes no search.
        bool tracked = range.Count <= MaxTrackedCells;
        if (tracked) c._slots ??= new int[MaxTrackedCells];
        var box = KeepsBoxes ? c._shape.Bounds : default;
        for (int x = range.MinX; x <= range.MaxX; x++)
            for (int z = range.MinZ; z <= range.MaxZ; z++)
            {
                // Found or made first: making a cell may give the pool a new array.
                int ci = IndexOrNew(x, z);
                ref var cell = ref _pool[ci];
                if (cell.Count == cell.Colliders.Length)
                {
                    Array.Resize(ref cell.Colliders, cell.Count * 2);
                    if (KeepsBoxes) Array.Resize(ref cell.Boxes, cell.Count * 2);
                }
                if (tracked) c._slots![SlotOf(range, x, z)] = cell.Count;
                if (KeepsBoxes) cell.Boxes[cell.Count] = new GridBox { Box = box, FirstX = range.MinX, FirstZ = range.MinZ };
                cell.Colliders[cell.Count++] = c;
            }
        var old = Extent;
        Extent = HasExtent ? old.Union(range) : range;
        HasExtent = true;
        // The extent only grows; past the array's size the hash lookup serves.
        if (Extent != old && Extent.Count <= MaxDenseCells) Redense();
    }

    public void Remove(Collider c)
    {
        if (!c._inGrid) return;
        c._inGrid = false;
        if (c._oversized)
        {
            c._oversized = false;
            SwapRemove(_oversized, c);
            return;
        }
        var range = c._cells;
        for (int x = range.MinX; x <= range.MaxX; x++)
            for (int z = range.MinZ; z <= range.MaxZ; z++)
            {
                int i = IndexOf(x, z);
                if (i >= 0) RemoveFromCell(ref _pool[i], c, x, z);
            }
    }

    // Colliders covering at most this many cells keep their place in each cell's list.
    internal const int MaxTrackedCells = 4;

    private static int SlotOf(CellRange r, int x, int z) => (x - r.MinX) * (r.MaxZ - r.MinZ + 1) + (z - r.MinZ);

    private static bool Tracked(Collider c) => c._cells.Count <= MaxTrackedCells;

    private void Reshape(Collider c)
    {
        var range = c._cells;
        var box = c._shape.Bounds;
        for (int x = range.MinX; x <= range.MaxX; x++)
            for (int z = range.MinZ; z <= range.MaxZ; z++)
            {
                int k = IndexOf(x, z);
                if (k < 0) continue;
                ref var cell = ref _pool[k];
                int i = IndexIn(ref cell, c, x, z);
                if (i >= 0) cell.Boxes[i].Box = box;
            }
    }

    private static int IndexIn(ref GridCell cell, Collider c, int x, int z)
    {
        var colliders = cell.Colliders;
        if (Tracked(c))
        {
            int k = c._slots![SlotOf(c._cells, x, z)];
            if ((uint)k < (uint)cell.Count && ReferenceEquals(colliders[k], c)) return k;
        }
        for (int j = cell.Count - 1; j >= 0; j--)
            if (ReferenceEquals(colliders[j], c)) return j;
        return -1;
    }

    private static void RemoveFromCell(ref GridCell cell, Collider c, int x, int z)
    {
        int i = IndexIn(ref cell, c, x, z);
        if (i < 0) return;
        // The last entry fills the gap, as it always has: the cell's order, and so the order contacts are found in, is
        // the same whichever way the entry was found.
        var colliders = cell.Colliders;
        int last = cell.Count - 1;
        var moved = colliders[last];
        colliders[i] = moved;
        if (cell.Boxes.Length > 0) cell.Boxes[i] = cell.Boxes[last];
        if (!ReferenceEquals(moved, c) && !moved._oversized && Tracked(moved)) moved._slots![SlotOf(moved._cells, x, z)] = i;
        colliders[last] = null!;
        cell.Count = last;
    }

    private static void SwapRemove(List<Collider> list, Collider c)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], c)) continue;
            int last = list.Count - 1;
            list[i] = list[last];
            list.RemoveAt(last);
            return;
        }
    }

    /// <summary>Cells covered by a box, or false when it spans too many to walk (test everything instead).</summary>
    public bool RangeOf(Bounds b, out CellRange range) => TryRange(b, out range);
}
