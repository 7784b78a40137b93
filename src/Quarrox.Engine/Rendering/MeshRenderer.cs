using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Rendering;

/// <summary>The engine's built-in shapes; each has one shared, read-only mesh.</summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>
/// Draws a mesh at its transform with one material per slot. Slot i draws sub-mesh i; slots beyond the mesh's
/// sub-meshes draw the last sub-mesh again (an overlay, e.g. a highlight over the base material).
///
/// Shared versus own materials: <see cref="SharedMaterial"/>/<see cref="SharedMaterials"/> are the assets, possibly
/// used by many renderers; changing one changes them all. Reading <see cref="Material"/>/<see cref="Materials"/>
/// gives this renderer its own copies the first time (so later changes affect only this renderer); the shared
/// materials stay as they were. Assigning shared materials again drops the copies.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly Mesh?[] Primitives = new Mesh?[Enum.GetValues<PrimitiveShape>().Length];
    private static readonly Lock PrimitivesLock = new();

    // Every renderer starts on this one slot array and gets its own only when its slots are set: a field builds
    // thousands of renderers. Never written.
    private static readonly Material?[] DefaultSlots = [Rendering.Material.Default];

    private Mesh? _mesh;
    private PrimitiveShape? _shape;
    private Material?[] _shared = DefaultSlots;
    // Null while no slot has a copy of its own; _render is then _shared itself.
    private Material?[]? _own;
    private Material?[] _render = DefaultSlots;
    private RenderRegistry? _registry;

    internal int _registryIndex = -1;
    internal MeshRenderer? _nextOnTransform;
    internal RenderBatch?[] _batches = [];
    internal int[] _batchPositions = [];

    /// <summary>The shared, read-only mesh of a built-in shape, built on first use.</summary>
    public static Mesh SharedMesh(PrimitiveShape shape)
    {
        int i = (int)shape;
        if ((uint)i >= (uint)Primitives.Length) throw new ArgumentOutOfRangeException(nameof(shape), shape, "unknown shape");
        lock (PrimitivesLock)
        {
            return Primitives[i] ??= (shape switch
            {
                PrimitiveShape.Cube => Rendering.Mesh.Cube(),
                PrimitiveShape.Sphere => Rendering.Mesh.Sphere(),
                PrimitiveShape.Cylinder => Rendering.Mesh.Cylinder(),
                PrimitiveShape.Capsule => Rendering.Mesh.Capsule(),
                PrimitiveShape.Plane => Rendering.Mesh.Plane(),
                _ => Rendering.Mesh.Quad(),
            }).MakeReadOnly();
        }
    }

    /// <summary>The mesh drawn, or null for nothing. Setting a mesh clears <see cref="Shape"/>.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value) && _shape == null) return;
            _mesh = value;
            _shape = null;
            _registry?.Regroup(this);
        }
    }

    /// <summary>The built-in shape drawn, or null when <see cref="Mesh"/> was set directly.</summary>
    public PrimitiveShape? Shape
    {
        get => _shape;
        set
        {
            if (value is not { } s)
            {
                _shape = null;
                return;
            }
            _mesh = SharedMesh(s);
            _shape = s;
            _registry?.Regroup(this);
        }
    }

    /// <summary>Number of material slots (at least one).</summary>
    public int MaterialSlotCount => _shared.Length;

    /// <summary>The shared material of slot 0.</summary>
    public Material? SharedMaterial
    {
        get => _shared[0];
        set
        {
            OwnSharedSlots();
            _shared[0] = value;
            if (_own != null)
            {
                _own[0] = null;
                _render[0] = value;
            }
            _registry?.Regroup(this);
        }
    }

    /// <summary>
    /// The shared materials of every slot (a copy of the array; set a new array to change them). Setting drops this
    /// renderer's own copies. An empty array leaves one empty slot.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            int n = Math.Max(value.Length, 1);
            // Same number of slots: the array is refilled, not made again (every column sets its colour).
            if (_shared.Length != n || ReferenceEquals(_shared, DefaultSlots)) _shared = new Material?[n];
            if (value.Length == 0) _shared[0] = null;
            else value.CopyTo(_shared, 0);
            _own = null;
            _render = _shared;
            _registry?.Regroup(this);
        }
    }

    /// <summary>
    /// This renderer's own material for slot 0, copied from the shared one on first access; changing it changes only
    /// this renderer. Setting it makes the given material this renderer's own, as is.
    /// </summary>
    public Material? Material
    {
        get => OwnMaterial(0);
        set
        {
            var own = OwnSlots();
            own[0] = value;
            _render[0] = value;
            _registry?.Regroup(this);
        }
    }

    /// <summary>This renderer's own materials, one per slot, copied from the shared ones on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_shared.Length];
            bool changed = false;
            for (int i = 0; i < result.Length; i++)
            {
                changed |= _own?[i] == null && _shared[i] != null;
                result[i] = OwnMaterial(i, regroup: false);
            }
            if (changed) _registry?.Regroup(this);
            return result;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            int n = Math.Max(1, value.Length);
            if (n != _shared.Length) Array.Resize(ref _shared, n);
            var own = new Material?[n];
            var render = new Material?[n];
            for (int i = 0; i < n; i++)
            {
                own[i] = i < value.Length ? value[i] : null;
                render[i] = own[i] ?? _shared[i];
            }
            _own = own;
            _render = render;
            _registry?.Regroup(this);
        }
    }

    /// <summary>What slot <paramref name="slot"/> draws with: this renderer's own copy if it has one, else the shared material.</summary>
    public Material? GetRenderMaterial(int slot) => _render[slot];

    /// <summary>What every slot draws with, without allocating (see <see cref="GetRenderMaterial"/>).</summary>
    public ReadOnlySpan<Material?> RenderMaterials => _render;

    /// <summary>True when slot <paramref name="slot"/> draws with a copy owned by this renderer.</summary>
    public bool HasOwnMaterial(int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, _shared.Length);
        return _own != null && _own[slot] != null;
    }

    // The tiling of the first two slots is kept here (a column's sides are slot 1, and its tiling changes as it is
    // mined); further slots' in the array.
    private Vector2 _tiling0, _tiling1;
    private bool _hasTiling0, _hasTiling1;
    private Vector2?[] _instanceTiling = [];

    /// <summary>
    /// Texture tiling of one slot for this renderer alone, over what its material says, without a material copy:
    /// thousands of renderers that differ only in tiling (a field of columns of different heights) stay in one batch.
    /// Null goes back to the material's tiling.
    /// </summary>
    public void SetInstanceTiling(int slot, Vector2? tiling)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots start at 0");
        switch (slot)
        {
            case 0:
                _hasTiling0 = tiling.HasValue;
                _tiling0 = tiling.GetValueOrDefault();
                break;
            case 1:
                _hasTiling1 = tiling.HasValue;
                _tiling1 = tiling.GetValueOrDefault();
                break;
            default:
                int extra = slot - 2;
                if (extra >= _instanceTiling.Length)
                {
                    // Nothing kept for that slot and nothing to keep: the drawing is unchanged.
                    if (tiling == null) return;
                    Array.Resize(ref _instanceTiling, extra + 1);
                }
                _instanceTiling[extra] = tiling;
                break;
        }
        // A kept draw plan holds the tiling it drew with.
        if (_registryIndex >= 0) RenderRegistry.Moved(this, alone: true);
    }

    private Vector2? InstanceTiling(int slot) => slot switch
    {
        0 => _hasTiling0 ? _tiling0 : null,
        1 => _hasTiling1 ? _tiling1 : null,
        _ => slot - 2 < _instanceTiling.Length ? _instanceTiling[slot - 2] : null,
    };

    /// <summary>The tiling slot <paramref name="slot"/> draws with: this renderer's own, else its material's.</summary>
    public Vector2 GetTiling(int slot) =>
        (slot >= 0 ? InstanceTiling(slot) : null)
        ?? (slot < _render.Length ? _render[slot]?.Tiling : null)
        ?? Vector2.One;

    /// <summary>Object to world, row-vector convention (System.Numerics): world = local * WorldMatrix.</summary>
    public Matrix4x4 WorldMatrix => Transform.LocalToWorld;

    /// <summary>The world-space box around the transformed mesh bounds, or a point at the position without a mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = WorldMatrix;
            if (_mesh == null) return new Bounds(m.Translation, m.Translation);
            var b = _mesh.Bounds;
            var first = Vector3.Transform(b.Min, m);
            var result = new Bounds(first, first);
            for (int i = 1; i < 8; i++)
            {
                var corner = new Vector3((i & 1) != 0 ? b.Max.X : b.Min.X, (i & 2) != 0 ? b.Max.Y : b.Min.Y, (i & 4) != 0 ? b.Max.Z : b.Min.Z);
                result = result.Encapsulate(Vector3.Transform(corner, m));
            }
            return result;
        }
    }

    /// <summary>True when enabled on an active object; the registry lists exactly these.</summary>
    public bool IsVisible => _registryIndex >= 0;

    protected internal override void OnEnable()
    {
        _registry ??= World.Render;
        _registry.Add(this);
    }

    protected internal override void OnDisable() => _registry?.Remove(this);

    internal void EnsureBatchSlots(int slots)
    {
        if (_batches.Length == slots) return;
        _batches = new RenderBatch?[slots];
        _batchPositions = new int[slots];
        Array.Fill(_batchPositions, -1);
    }

    private Material? OwnMaterial(int slot, bool regroup = true)
    {
        var own = _own?[slot];
        if (own != null) return own;
        var shared = _shared[slot];
        if (shared == null) return null;
        own = shared.Clone();
        OwnSlots()[slot] = own;
        _render[slot] = own;
        if (regroup) _registry?.Regroup(this);
        return own;
    }

    // Before a slot of the shared array is written: the starting array belongs to every renderer.
    private void OwnSharedSlots()
    {
        if (!ReferenceEquals(_shared, DefaultSlots)) return;
        _shared = (Material?[])DefaultSlots.Clone();
        if (_own == null) _render = _shared;
    }

    // The own-copy slots, made on first use; from then on what is drawn is kept apart from the shared slots.
    private Material?[] OwnSlots()
    {
        if (_own != null) return _own;
        _own = new Material?[_shared.Length];
        _render = (Material?[])_shared.Clone();
        return _own;
    }
}
