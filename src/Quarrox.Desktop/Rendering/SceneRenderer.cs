using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Raylib_cs;
using EngineColor = Quarrox.Engine.Color;
using RenderBatch = Quarrox.Engine.Rendering.RenderBatch;
using EngineMesh = Quarrox.Engine.Rendering.Mesh;
using EngineMaterial = Quarrox.Engine.Rendering.Material;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene of a world through its main camera: every render batch (renderers sharing mesh and material)
/// in one instanced call with a Lambert shader lit by the first directional light plus the ambient colour, then
/// particles as small cubes.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly World _world;
    private readonly DebugLog _log;
    private readonly Dictionary<(EngineMesh Mesh, int SubMesh), UploadedMesh> _meshes = new();
    private readonly List<RenderBatch> _transparent = new();
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locUnlit;

    public SceneRenderer(World world, DebugLog log)
    {
        _world = world;
        _log = log;
        _shader = Raylib.LoadShaderFromMemory(ReadShader("lit_instanced.vs"), ReadShader("lit.fs"));
        if (!Raylib.IsShaderValid(_shader)) _log.Error("[Render] the lit shader did not compile; meshes draw unlit");
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Instanced draw calls issued by the last frame (one per non-empty batch).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws into the current viewport, which has <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        DrawCalls = 0;
        var camera = Camera.Main(_world);
        if (camera == null) return;
        var registry = RenderRegistry.Of(_world);

        float aspect = Math.Max(1, width) / (float)Math.Max(1, height);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlMatrices.ProjectionToGl(camera.ProjectionMatrix(aspect)));
        Rlgl.SetMatrixModelView(GlMatrices.ToGl(camera.ViewMatrix));
        // Winding follows the left-handed meshes, which OpenGL would call back faces: draw both sides.
        Rlgl.DisableBackfaceCulling();

        SetLighting(registry);
        _transparent.Clear();
        var batches = registry.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            if (b.Material.Transparent || b.Material.Color.A < 1f) { _transparent.Add(b); continue; }
            DrawBatch(b);
        }
        for (int i = 0; i < _transparent.Count; i++) DrawBatch(_transparent[i]);
        DrawParticles(registry);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void SetLighting(RenderRegistry registry)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        Vector3 color = Vector3.Zero;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Directional) continue;
            dir = l.Direction;
            color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            break;
        }
        var a = RenderSettings.Of(_world).AmbientColor;
        var ambient = new Vector3(a.R, a.G, a.B);
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
    }

    private void DrawBatch(RenderBatch batch)
    {
        var mesh = GetMesh(batch.Mesh, batch.SubMeshIndex);
        if (mesh == null) return;
        var m = batch.Material;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        Raylib.SetShaderValue(_shader, _locEmission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B) * m.Emission.A, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locUnlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);

        var renderers = batch.Renderers;
        if (_instances.Length < renderers.Count) _instances = new Matrix4x4[Math.Max(renderers.Count, _instances.Length * 2)];
        for (int i = 0; i < renderers.Count; i++) _instances[i] = GlMatrices.ToGl(renderers[i].WorldMatrix);
        Raylib.DrawMeshInstanced(mesh.Value.Mesh, _material, _instances, renderers.Count);
        DrawCalls++;
    }

    private void DrawParticles(RenderRegistry registry)
    {
        var systems = registry.ParticleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var particles = systems[s].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                Raylib.DrawCube(p.Position, p.Size, p.Size, p.Size, ToRaylib(p.Color));
            }
        }
    }

    private UploadedMesh? GetMesh(EngineMesh mesh, int subMesh)
    {
        var key = (mesh, subMesh);
        if (_meshes.TryGetValue(key, out var known))
        {
            if (known.Version == mesh.Version) return known;
            Raylib.UnloadMesh(known.Mesh);
            _meshes.Remove(key);
        }
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return null;
        var uploaded = new UploadedMesh(Upload(mesh, subMesh), mesh.Version);
        _meshes[key] = uploaded;
        return uploaded;
    }

    /// <summary>
    /// Copies one sub-mesh to the GPU. raylib indexes with 16 bits, so a bigger mesh is unrolled into plain
    /// triangles.
    /// </summary>
    private static Raylib_cs.Mesh Upload(EngineMesh source, int subMesh)
    {
        var range = source.GetSubMesh(Math.Min(subMesh, source.SubMeshCount - 1));
        var indices = source.Indices.Slice(range.IndexStart, range.IndexCount);
        var pos = source.Positions;
        var nor = source.Normals;
        var col = source.HasColors ? source.Colors : default;
        var uv = source.HasUvs ? source.Uvs : default;
        bool indexed = pos.Length <= ushort.MaxValue;
        int vertexCount = indexed ? pos.Length : indices.Length;
        var mesh = new Raylib_cs.Mesh(vertexCount, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        if (source.HasColors) mesh.AllocColors();
        if (source.HasUvs) mesh.AllocTexCoords();
        if (indexed) mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = source.HasColors ? mesh.ColorsAs<Raylib_cs.Color>() : default;
        var t = source.HasUvs ? mesh.TexCoordsAs<Vector2>() : default;
        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : indices[i];
            v[i] = pos[src];
            n[i] = src < nor.Length ? nor[src] : Vector3.UnitY;
            if (source.HasColors) c[i] = ToRaylib(col[src]);
            if (source.HasUvs) t[i] = uv[src];
        }
        if (indexed)
        {
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static string ReadShader(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Quarrox.Desktop.Shaders." + name)
            ?? throw new InvalidOperationException($"shader '{name}' is not embedded in the program");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m.Mesh);
        _meshes.Clear();
        // Unloads the lit shader with it.
        Raylib.UnloadMaterial(_material);
    }

    private readonly record struct UploadedMesh(Raylib_cs.Mesh Mesh, int Version);
}
