using System.Numerics;
using System.Reflection;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Raylib_cs;
using EngineColor = Quarrox.Engine.Color;
using EngineMesh = Quarrox.Engine.Rendering.Mesh;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene of a world through its main camera. Every render batch (renderers sharing mesh, sub-mesh and
/// material) is one instanced call of a shader lit by the first directional light plus the ambient colour, with the
/// material's texture, colour, emission and the world's fog; each instance brings its own texture tiling, so a field
/// of columns of every height stays one call per colour. Opaque batches first, then transparent ones back to front
/// without writing depth, then particles as small shaded cubes.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Vector3[] FaceNormals =
        [Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

    private readonly World _world;
    private readonly DebugLog _log;
    private readonly TextureCache _textures;
    private readonly DrawPlan _plan = new();
    private readonly Dictionary<(EngineMesh Mesh, int SubMesh), UploadedMesh> _meshes = new();
    // The lit shader twice over: the usual one, and one that fogs by distance for a world with fog (it carries every
    // pixel's position to the fragment stage, which the usual frame need not pay for).
    private readonly LitShader _plain;
    private readonly LitShader _foggy;
    private LitShader _lit;
    private Raylib_cs.Material _material;
    private readonly Texture2D _white;
    private readonly float[] _faceLight = new float[6];
    private Vector3 _ambient;

    public SceneRenderer(World world, ContentLibrary content, DebugLog log)
    {
        _world = world;
        _log = log;
        _textures = new TextureCache(content, log);
        string vs = ReadShader("lit_instanced.vs"), fs = ReadShader("lit.fs");
        _plain = new LitShader(vs, fs, fog: false, log);
        _foggy = new LitShader(vs, fs, fog: true, log);
        _lit = _plain;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _plain.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>The last frame's plan: its draws, instances and what culling left out.</summary>
    public DrawPlan Plan => _plan;

    /// <summary>Draw calls the last frame issued: one per batch in view, plus the flushes of the particle cubes.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int Particles { get; private set; }

    /// <summary>Skip renderers and particles outside the view (on by default).</summary>
    public bool Culling
    {
        get => _plan.Culling;
        set => _plan.Culling = value;
    }

    /// <summary>Draws into the current viewport, which has <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        DrawCalls = 0;
        Particles = 0;
        float aspect = Math.Max(1, width) / (float)Math.Max(1, height);
        if (!_plan.Build(_world, aspect)) return;
        var registry = _world.Render;

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlMatrices.ProjectionToGl(_plan.Projection));
        Rlgl.SetMatrixModelView(GlMatrices.ToGl(_plan.View));
        // The meshes wind clockwise seen from the front; uploaded unmirrored, that is what OpenGL calls a back face,
        // so its "front" faces are the ones to cull.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        SetFrameUniforms(registry);
        // Opaque surfaces replace what is behind them: without blending the rasteriser need not read the colour
        // buffer back for every pixel (raylib leaves blending on for its 2D batches).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var opaque = _plan.Opaque;
        for (int i = 0; i < opaque.Count; i++) DrawBatch(opaque[i]);

        // Transparent surfaces blend over what is behind them and must not hide each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        var transparent = _plan.Transparent;
        for (int i = 0; i < transparent.Count; i++) DrawBatch(transparent[i]);
        DrawParticles(registry);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private void SetFrameUniforms(RenderRegistry registry)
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
        var settings = _world.RenderSettings;
        _lit = settings.FogEnabled ? _foggy : _plain;
        _material.Shader = _lit.Shader;
        var a = settings.AmbientColor;
        _ambient = new Vector3(a.R, a.G, a.B);
        var lit = _lit;
        Raylib.SetShaderValue(lit.Shader, lit.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.LightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.Ambient, _ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.ViewPos, _plan.CameraPosition, ShaderUniformDataType.Vec3);
        if (settings.FogEnabled)
        {
            var fog = settings.FogColor;
            Raylib.SetShaderValue(lit.Shader, lit.FogRange, new Vector2(settings.FogStart, settings.FogEnd), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(lit.Shader, lit.FogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        }

        // Particles are shaded per cube face on the CPU with the same light.
        for (int f = 0; f < FaceNormals.Length; f++)
            _faceLight[f] = MathF.Max(0f, Vector3.Dot(FaceNormals[f], -dir));
        _lightColor = color;
    }

    private Vector3 _lightColor;

    private void DrawBatch(DrawPlan.Draw draw)
    {
        var batch = draw.Batch;
        var mesh = draw.Faces is { } faces ? GetQuad(faces) : GetMesh(batch.Mesh, batch.SubMeshIndex);
        if (mesh == null) return;
        var m = batch.Material;
        ref var albedo = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = draw.InstanceColours ? Raylib_cs.Color.White : ToRaylib(m.Color);
        albedo.Texture = m.Texture != null && _textures.Get(m.Texture) is { } texture ? texture : _white;
        var lit = _lit;
        Raylib.SetShaderValue(lit.Shader, lit.Emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B) * m.Emission.A, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit.Shader, lit.Unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit.Shader, lit.Transparent, draw.Transparent ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit.Shader, lit.UvOffset, m.Offset, ShaderUniformDataType.Vec2);
        fixed (Matrix4x4* instances = draw.Instances)
            Raylib.DrawMeshInstanced(mesh.Value.Mesh, _material, instances, draw.Count);
        DrawCalls++;
    }

    private void DrawParticles(RenderRegistry registry)
    {
        var systems = registry.ParticleSystems;
        var frustum = new Frustum(_plan.View * _plan.Projection);
        bool cull = _plan.Culling;
        for (int s = 0; s < systems.Count; s++)
        {
            var particles = systems[s].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float h = p.Size * 0.5f;
                if (h <= 0 || p.Color.A <= 0.004f) continue;
                if (cull && !frustum.Intersects(new Quarrox.Engine.Bounds(p.Position - new Vector3(h), p.Position + new Vector3(h)))) continue;
                if (Particles == 0) DrawCalls++;
                if (Rlgl.CheckRenderBatchLimit(36)) DrawCalls++;
                ShadedCube(p.Position, h, p.Color);
                Particles++;
            }
        }
    }

    /// <summary>An axis-aligned cube in immediate mode, each face lit by the scene's light.</summary>
    private void ShadedCube(Vector3 c, float h, EngineColor color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        for (int f = 0; f < FaceNormals.Length; f++)
        {
            var n = FaceNormals[f];
            var light = _ambient + _lightColor * _faceLight[f];
            Rlgl.Color4ub(Channel(color.R * light.X), Channel(color.G * light.Y), Channel(color.B * light.Z), Channel(color.A));
            // Two axes across the face; both windings are drawn through the culling of only one, so pick the
            // one that faces out.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var centre = c + n * h;
            var a = centre + (-u - v) * h;
            var b = centre + (u - v) * h;
            var d = centre + (u + v) * h;
            var e = centre + (-u + v) * h;
            // Cross(b - a, d - a) runs along n: clockwise from the front in this left-handed world.
            Vertex(a); Vertex(b); Vertex(d);
            Vertex(a); Vertex(d); Vertex(e);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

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

    /// <summary>The quad that column faces are drawn with, uploaded once per column mesh version.</summary>
    private UploadedMesh? GetQuad(ColumnFaces faces)
    {
        var key = (faces.Mesh, QuadSubMesh);
        if (_meshes.TryGetValue(key, out var known))
        {
            if (known.Version == faces.Version) return known;
            Raylib.UnloadMesh(known.Mesh);
            _meshes.Remove(key);
        }
        var source = faces.Mesh;
        var pos = source.Positions;
        var nor = source.Normals;
        var uv = source.Uvs;
        var quad = faces.QuadIndices;
        // Its four corners alone, so the vertex stage runs four times an instance.
        Span<int> corners = stackalloc int[4];
        for (int c = 0; c < 4; c++) corners[c] = faces.QuadCorners[c];
        var mesh = new Raylib_cs.Mesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (source.HasColors) mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var nn = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        for (int c = 0; c < 4; c++)
        {
            v[c] = pos[corners[c]];
            nn[c] = nor[corners[c]];
            t[c] = uv[corners[c]];
            if (source.HasColors) mesh.ColorsAs<Raylib_cs.Color>()[c] = ToRaylib(source.Colors[corners[c]]);
        }
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < quad.Count; i++) idx[i] = (ushort)corners.IndexOf(quad[i]);
        Raylib.UploadMesh(ref mesh, false);
        var uploaded = new UploadedMesh(mesh, faces.Version);
        _meshes[key] = uploaded;
        return uploaded;
    }

    /// <summary>The cache key's sub-mesh for a column mesh's face quad.</summary>
    private const int QuadSubMesh = -1;

    /// <summary>
    /// Copies one sub-mesh to the GPU. raylib indexes with 16 bits, so a bigger mesh is unrolled into plain
    /// triangles. Texture coordinates are always sent (zeros without UVs): raylib binds that buffer regardless.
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
        mesh.AllocTexCoords();
        if (source.HasColors) mesh.AllocColors();
        if (indexed) mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var c = source.HasColors ? mesh.ColorsAs<Raylib_cs.Color>() : default;
        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : indices[i];
            v[i] = pos[src];
            n[i] = src < nor.Length ? nor[src] : Vector3.UnitY;
            t[i] = source.HasUvs ? uv[src] : Vector2.Zero;
            if (source.HasColors) c[i] = ToRaylib(col[src]);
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
        _textures.Dispose();
        // The material's own texture slot must not point at a cached texture that is already gone.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        // Unloads the shader in use with it; the other one goes on its own.
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadShader(ReferenceEquals(_lit, _plain) ? _foggy.Shader : _plain.Shader);
    }

    /// <summary>One build of the lit shader and where its inputs are.</summary>
    private sealed class LitShader
    {
        public readonly Shader Shader;
        public readonly int LightDir, LightColor, Ambient, Emission, Unlit, Transparent, ViewPos, FogRange, FogColor, UvOffset;

        public LitShader(string vs, string fs, bool fog, DebugLog log)
        {
            if (fog)
            {
                vs = WithDefine(vs, "FOG");
                fs = WithDefine(fs, "FOG");
            }
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (!Raylib.IsShaderValid(Shader)) log.Error($"[Render] the lit shader{(fog ? " with fog" : "")} did not compile; meshes draw unlit");
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            Transparent = Raylib.GetShaderLocation(Shader, "transparent");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            UvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        }

        /// <summary>The source with a #define right after its #version line (which must stay first).</summary>
        internal static string WithDefine(string source, string name)
        {
            int line = source.IndexOf('\n');
            return line < 0 ? source + "\n#define " + name + "\n" : source[..(line + 1)] + "#define " + name + "\n" + source[(line + 1)..];
        }
    }

    private readonly record struct UploadedMesh(Raylib_cs.Mesh Mesh, int Version);
}
