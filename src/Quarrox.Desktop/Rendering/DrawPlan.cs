using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// What one frame sends to the GPU, worked out without it: for every render batch the instances inside the camera's
/// view, each packed with its own tiling (<see cref="GlMatrices.PackInstance"/>), opaque batches apart from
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

    /// <summary>Opaque draws, one per batch with anything in view.</summary>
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
        _opaque.Clear();
        _transparent.Clear();
        Instances = 0;
        Culled = 0;
        var camera = Camera.Main(world);
        Camera = camera;
        if (camera == null) return false;
        View = camera.ViewMatrix;
        Projection = camera.ProjectionMatrix(aspect);
        CameraPosition = camera.Position;
        var forward = camera.Forward;
        var frustum = new Frustum(View * Projection);

        var batches = world.Render.Batches;
        int used = 0;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Count == 0 || batch.Mesh.VertexCount == 0) continue;
            if (used == _pool.Count) _pool.Add(new Draw());
            var draw = _pool[used];
            bool transparent = batch.Material.Transparent;
            draw.Reset(batch, transparent);

            var renderers = batch.Renderers;
            int lastSub = batch.Mesh.SubMeshCount - 1;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                var bounds = r.WorldBounds;
                if (Culling && !frustum.Intersects(bounds))
                {
                    Culled++;
                    continue;
                }
                int slot = SlotOf(r, batch, lastSub);
                float depth = transparent ? Vector3.Dot(bounds.Center - CameraPosition, forward) : 0f;
                draw.Add(GlMatrices.PackInstance(r.WorldMatrix, r.GetTiling(slot)), depth);
            }
            if (draw.Count == 0) continue;
            used++;
            Instances += draw.Count;
            if (transparent)
            {
                draw.SortBackToFront();
                _transparent.Add(draw);
            }
            else _opaque.Add(draw);
        }
        SortBackToFront(_transparent);
        return true;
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

        internal void Reset(RenderBatch batch, bool transparent)
        {
            Batch = batch;
            Transparent = transparent;
            Count = 0;
            FurthestDepth = float.NegativeInfinity;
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
        }

        internal void SortBackToFront() => Array.Sort(_keys, _instances, 0, Count);
    }
}
