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
/// One cell's colliders, with beside each (in a grid that keeps boxes) the box and first cell it was placed with, so the
/// contact search rejects most candidates from the list itself without reading the collider. Both lists change together
/// and keep the same order.
/// </summary>
internal sealed class GridCell(int capacity, bool boxed) : List<Collider>(capacity)
{
    internal struct Entry
    {
        public Bounds Box;
        public int FirstX, FirstZ;
    }

    // Left empty in a grid that keeps no boxes, so its crowded cells grow by the colliders alone.
    public readonly List<Entry> Entries = new(boxed ? capacity : 0);
    public readonly bool Boxed = boxed;

    public void Add(Collider c, CellRange r)
    {
        Add(c);
        if (Boxed) Entries.Add(new Entry { Box = c._shape.Bounds, FirstX = r.MinX, FirstZ = r.MinZ });
    }
}

/// <summary>
/// Uniform cells over the XZ plane (columns stand on it, so height needs no cells). A collider is listed in every
/// cell its world box covers; one that would cover too many cells (a ground plane) goes to a short list every query
/// reads instead. Cell lists are kept when emptied, so a world that has settled allocates nothing.
/// </summary>
internal sealed class SpatialGrid
{
    // Past this many cells a collider is cheaper to test directly than to list everywhere.
    internal const long MaxCellsPerCollider = 1024;
    // Keeps cell indices far from int overflow for absurd coordinates.
    private const float MaxIndex = 1 << 28;

    private readonly Dictionary<long, GridCell> _cells = new();
    private readonly List<Collider> _oversized = new();
    // The cells of the extent in a plain array while it is small enough (a field of columns is): every moving
    // collider looks up its cells each step, and an array index is much cheaper than a hash lookup.
    internal const int MaxDenseCells = 1 << 16;
    private GridCell?[] _dense = [];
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

    public GridCell? Cell(int x, int z)
    {
        uint dx = (uint)(x - _denseMinX), dz = (uint)(z - _denseMinZ);
        if (dx < (uint)_denseWidth && dz < (uint)_denseDepth) return _dense[dz * (uint)_denseWidth + dx];
        // Outside the extent no cell ever held a collider.
        if (!HasExtent || x < Extent.MinX || x > Extent.MaxX || z < Extent.MinZ || z > Extent.MaxZ) return null;
        return _cells.TryGetValue(Key(x, z), out var list) ? list : null;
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
        _dense = new GridCell?[cells];
        foreach (var (key, list) in _cells)
        {
            int x = (int)(key >> 32), z = (int)(uint)key;
            _dense[(z - _denseMinZ) * _denseWidth + (x - _denseMinX)] = list;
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
        for (int x = range.MinX; x <= range.MaxX; x++)
            for (int z = range.MinZ; z <= range.MaxZ; z++)
            {
                long key = Key(x, z);
                var list = Cell(x, z);
                if (list == null && !_cells.TryGetValue(key, out list))
                {
                    list = new GridCell(8, KeepsBoxes);
                    _cells.Add(key, list);
                    uint dx = (uint)(x - _denseMinX), dz = (uint)(z - _denseMinZ);
                    if (dx < (uint)_denseWidth && dz < (uint)_denseDepth) _dense[dz * (uint)_denseWidth + dx] = list;
                }
                if (tracked) c._slots![SlotOf(range, x, z)] = list.Count;
                list.Add(c, range);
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
                if (Cell(x, z) is { } list) RemoveFromCell(list, c, x, z);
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
                if (Cell(x, z) is not { } list) continue;
                int i = IndexIn(list, c, x, z);
                if (i < 0) continue;
                var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Entries);
                entries[i].Box = box;
            }
    }

    private static int IndexIn(GridCell list, Collider c, int x, int z)
    {
        if (Tracked(c))
        {
            int k = c._slots![SlotOf(c._cells, x, z)];
            if ((uint)k < (uint)list.Count && ReferenceEquals(list[k], c)) return k;
        }
        for (int j = list.Count - 1; j >= 0; j--)
            if (ReferenceEquals(list[j], c)) return j;
        return -1;
    }

    private static void RemoveFromCell(GridCell list, Collider c, int x, int z)
    {
        int i = IndexIn(list, c, x, z);
        if (i < 0) return;
        // The last entry fills the gap, as it always has: the cell's order, and so the order contacts are found in, is
        // the same whichever way the entry was found.
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        if (list.Boxed) list.Entries[i] = list.Entries[last];
        if (!ReferenceEquals(moved, c) && !moved._oversized && Tracked(moved)) moved._slots![SlotOf(moved._cells, x, z)] = i;
        list.RemoveAt(last);
        if (list.Boxed) list.Entries.RemoveAt(last);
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
