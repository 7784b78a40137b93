using System.Numerics;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// The one place where the engine's matrices meet OpenGL's. The engine keeps System.Numerics conventions (row
/// vectors, a left-handed +Z-forward view, depth 0..1); raylib stores column-vector matrices and OpenGL clips depth
/// to -1..1. The engine's own view and projection are uploaded as they are (so nothing is mirrored and no Z is
/// flipped anywhere else); only the layout is transposed and the depth range remapped.
/// </summary>
public static class GlMatrices
{
    /// <summary>z' = 2z - w: depth 0..1 becomes OpenGL's -1..1.</summary>
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>A world, view or model matrix for raylib.</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>The camera's projection for raylib, with OpenGL's depth range.</summary>
    public static Matrix4x4 ProjectionToGl(in Matrix4x4 engineProjection) => Matrix4x4.Transpose(engineProjection * DepthToGl);

    /// <summary>
    /// One instance of an instanced draw: the world matrix for raylib with the texture tiling riding in its bottom
    /// row. That row is (0, 0, 0, 1) for every affine transform, so the first two entries are free; the vertex shader
    /// reads them as the tiling and puts the zeros back before it transforms anything. A batch of renderers that
    /// tile differently thus still draws in one call.
    /// </summary>
    public static Matrix4x4 PackInstance(in Matrix4x4 engineWorld, Vector2 tiling)
    {
        var gl = Matrix4x4.Transpose(engineWorld);
        gl.M41 = tiling.X;
        gl.M42 = tiling.Y;
        return gl;
    }

    /// <summary>
    /// As above, with the rest of that row used too: the third entry is 1 + the instance's colour as 0xRRGGBB (every
    /// such integer is exact in a float; 0 means none, draw in the material's colour), the fourth is 1 + a mask of the
    /// column sides to leave out (+X, -X, +Z, -Z as bits 0 to 3). The shader puts (0, 1) back.
    /// </summary>
    public static Matrix4x4 PackInstance(in Matrix4x4 engineWorld, Vector2 tiling, uint? rgb, int hiddenSides)
    {
        var gl = PackInstance(engineWorld, tiling);
        gl.M43 = rgb is { } c ? 1f + (c & 0xFFFFFF) : 0f;
        gl.M44 = 1f + (hiddenSides & 15);
        return gl;
    }

    /// <summary>
    /// A column side squeezed onto its part above <paramref name="cut"/> (a fraction of the column's height): the
    /// fourth entry of the last row is minus where the texture now starts, in repeats, so the texels stay where the
    /// whole side had them (the texture wraps, so only the part past whole repeats is kept). Such a face hides
    /// nothing, which the shader reads from the entry being at most 0.
    /// </summary>
    public static Matrix4x4 PackTrimmedFace(in Matrix4x4 engineWorld, Vector2 tiling, uint? rgb, float cut)
    {
        float start = tiling.Y * cut;
        start -= MathF.Floor(start);
        var gl = PackInstance(engineWorld, new Vector2(tiling.X, tiling.Y * (1f - cut)));
        gl.M43 = rgb is { } c ? 1f + (c & 0xFFFFFF) : 0f;
        gl.M44 = -start;
        return gl;
    }
}
