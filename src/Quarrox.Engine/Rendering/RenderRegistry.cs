using System.Runtime.CompilerServices;

namespace Quarrox.Engine.Rendering;

/// <summary>
/// Everything a world has to draw (reach it as world.Render), kept current by the components themselves (they join in OnEnable and leave in
/// OnDisable), so the desktop program iterates plain lists each frame without searching the scene or allocating.
///
/// Batching: <see cref="Batches"/> groups the enabled renderers by (mesh, sub-mesh, material), compared by
/// reference. Every renderer of a batch can be drawn in one instanced call with its own world matrix. Renderers that
/// share a material share a batch; a renderer whose <see cref="MeshRenderer.Material"/> was read owns a copy and
/// so draws in a batch of its own. A renderer with two material slots appears in two batches. Order inside a batch
/// and order of the batches are not meaningful.
///
/// For the host: matrices are System.Numerics (row vectors, world = local * WorldMatrix) in a left-handed, Y-up
/// world; a right-handed drawing library gets the same picture by mirroring Z (positions, normals and the view),
/// which also turns the meshes' clockwise front faces counter-clockwise.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _camerasByDepth = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<RenderBatch> _batches = new();
    private readonly Dictionary<BatchKey, RenderBatch> _batchByKey = new();
    private bool _cameraOrderDirty;

    internal RenderRegistry() { }

    /// <summary>
    /// False when nothing will ever draw this world (a headless run). Particle systems then keep only what the game can
    /// read back (how many particles live, how long, whether the system still plays or destroys itself) and skip moving,
    /// sizing and colouring particles no one sees; they draw the same random numbers, so a seed plays the same game.
    /// Set it before play: particles born while it is false keep their birth place and look if it is turned on later.
    /// </summary>
    public bool Drawn
    {
        get => _drawn;
        set
        {
            if (_drawn == value) return;
            _drawn = value;
            // Changes are not counted while nothing draws: whatever a host kept from before is stale now.
            _changeCount++;
            for (int b = 0; b < _batches.Count; b++) _batches[b]._changeCount++;
            DrawnChanged?.Invoke();
        }
    }

    /// <summary>Raised after <see cref="Drawn"/> changes, for what only works while something draws.</summary>
    public event Action? DrawnChanged;

    private bool _drawn = true;

    /// <summary>Enabled renderers on active objects, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled cameras by ascending <see cref="Camera.Depth"/> (draw order), ties in enable order.</summary>
    public IReadOnlyList<Camera> CamerasByDepth
    {
        get
        {
            if (_cameraOrderDirty)
            {
                _camerasByDepth.Clear();
                _camerasByDepth.AddRange(_cameras);
                // Insertion sort: stable and allocation free, and there are only ever a few cameras.
                for (int i = 1; i < _camerasByDepth.Count; i++)
                {
                    var c = _camerasByDepth[i];
                    int j = i - 1;
                    while (j >= 0 && _camerasByDepth[j].Depth > c.Depth)
                    {
                        _camerasByDepth[j + 1] = _camerasByDepth[j];
                        j--;
                    }
                    _camerasByDepth[j + 1] = c;
                }
                _cameraOrderDirty = false;
            }
            return _camerasByDepth;
        }
    }

    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>Instancing groups of the enabled renderers; see the type's remarks.</summary>
    public IReadOnlyList<RenderBatch> Batches => _batches;

    /// <summary>
    /// Goes up whenever what the renderers draw may have changed: a renderer enabled or disabled, given another mesh
    /// or material, re-tiled, or its transform (or an ancestor's) moved, turned or scaled. The meshes and materials
    /// keep their own versions. A host may keep whatever it worked out from the batches while this stays the same;
    /// each batch counts the changes of its own renderers too (<see cref="RenderBatch.ChangeCount"/>). Moves are not
    /// counted while <see cref="Drawn"/> is false; turning it off or on counts as a change of every batch.
    /// </summary>
    public int ChangeCount => _changeCount;

    private int _changeCount;

    /// <summary>The placement (or the tiling) of <paramref name="first"/> and of the renderers after it on its transform changed.</summary>
    internal static void Moved(MeshRenderer first, bool alone = false)
    {
        var registry = first.World.Render;
        // Nothing draws a headless world: no one to tell.
        if (!registry._drawn) return;
        registry._changeCount++;
        for (var r = first; r != null; r = alone ? null : r._nextOnTransform)
        {
            var batches = r._batches;
            for (int s = 0; s < batches.Length; s++)
                if (batches[s] is { } batch) batch._changeCount++;
        }
    }

    internal void Add(MeshRenderer r)
    {
        _changeCount++;
        // From now on its placement changes count too.
        var t = r.Transform;
        r._nextOnTransform = t._drawnRenderers;
        t._drawnRenderers = r;
        r._registryIndex = _renderers.Count;
        _renderers.Add(r);
        JoinBatches(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r._registryIndex;
        if (i < 0) return;
        _changeCount++;
        var t = r.Transform;
        if (t._drawnRenderers == r) t._drawnRenderers = r._nextOnTransform;
        else
            for (var p = t._drawnRenderers; p != null; p = p._nextOnTransform)
                if (p._nextOnTransform == r)
                {
                    p._nextOnTransform = r._nextOnTransform;
                    break;
                }
        r._nextOnTransform = null;
        LeaveBatches(r);
        SwapRemove(_renderers, i, static (x, idx) => x._registryIndex = idx);
        r._registryIndex = -1;
    }

    /// <summary>Called by a registered renderer whose mesh or materials changed.</summary>
    internal void Regroup(MeshRenderer r)
    {
        if (r._registryIndex < 0) return;
        _changeCount++;
        LeaveBatches(r);
        JoinBatches(r);
    }

    internal void Add(Camera c)
    {
        _cameras.Add(c);
        _cameraOrderDirty = true;
    }

    internal void Remove(Camera c)
    {
        _cameras.Remove(c);
        _cameraOrderDirty = true;
    }

    internal void CameraDepthChanged() => _cameraOrderDirty = true;

    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) => _particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => _particleSystems.Remove(p);

    private void JoinBatches(MeshRenderer r)
    {
        var mesh = r.Mesh;
        int slots = r.MaterialSlotCount;
        r.EnsureBatchSlots(slots);
        if (mesh == null) return;
        for (int s = 0; s < slots; s++)
        {
            var m = r.GetRenderMaterial(s);
            if (m == null) continue;
            var key = new BatchKey(mesh, Math.Min(s, mesh.SubMeshCount - 1), m);
            if (!_batchByKey.TryGetValue(key, out var batch))
            {
                batch = new RenderBatch(key.Mesh, key.SubMesh, key.Material) { _index = _batches.Count };
                _batches.Add(batch);
                _batchByKey.Add(key, batch);
            }
            batch._changeCount++;
            r._batches[s] = batch;
            r._batchPositions[s] = batch._renderers.Count;
            batch._renderers.Add(r);
            batch._slots.Add(s);
        }
    }

    private void LeaveBatches(MeshRenderer r)
    {
        for (int s = 0; s < r._batches.Length; s++)
        {
            var batch = r._batches[s];
            if (batch == null) continue;
            batch._changeCount++;
            int pos = r._batchPositions[s];
            int last = batch._renderers.Count - 1;
            if (pos != last)
            {
                var moved = batch._renderers[last];
                int movedSlot = batch._slots[last];
                batch._renderers[pos] = moved;
                batch._slots[pos] = movedSlot;
                moved._batchPositions[movedSlot] = pos;
            }
            batch._renderers.RemoveAt(last);
            batch._slots.RemoveAt(last);
            r._batches[s] = null;
            r._batchPositions[s] = -1;
            if (batch._renderers.Count == 0)
            {
                // Drop empty groups so per-renderer material copies do not pile up.
                _batchByKey.Remove(new BatchKey(batch.Mesh, batch.SubMeshIndex, batch.Material));
                SwapRemove(_batches, batch._index, static (x, idx) => x._index = idx);
                batch._index = -1;
            }
        }
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private readonly record struct BatchKey(Mesh Mesh, int SubMesh, Material Material)
    {
        public bool Equals(BatchKey other) =>
            ReferenceEquals(Mesh, other.Mesh) && SubMesh == other.SubMesh && ReferenceEquals(Material, other.Material);

        public override int GetHashCode() =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), SubMesh, RuntimeHelpers.GetHashCode(Material));
    }
}

/// <summary>Renderers that draw the same sub-mesh of the same mesh with the same material: one instanced draw.</summary>
public sealed class RenderBatch
{
    internal readonly List<MeshRenderer> _renderers = new();
    internal readonly List<int> _slots = new();
    internal int _index;
    internal int _changeCount;

    internal RenderBatch(Mesh mesh, int subMesh, Material material)
    {
        Mesh = mesh;
        SubMeshIndex = subMesh;
        Material = material;
    }

    public Mesh Mesh { get; }
    public int SubMeshIndex { get; }
    // Clamped: the mesh may have been split into fewer ranges since the batch formed.
    public SubMesh SubMesh => Mesh.GetSubMesh(Math.Min(SubMeshIndex, Mesh.SubMeshCount - 1));
    public Material Material { get; }

    /// <summary>The renderers to draw; each one's <see cref="MeshRenderer.WorldMatrix"/> places its instance.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public int Count => _renderers.Count;

    /// <summary>Goes up when a renderer joins or leaves the batch, or one of its renderers moves or is re-tiled.</summary>
    public int ChangeCount => _changeCount;

    public override string ToString() => $"{Mesh.Name}[{SubMeshIndex}] x {Material.Name}: {Count}";
}
