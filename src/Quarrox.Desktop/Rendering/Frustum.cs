using System.Numerics;
using Quarrox.Engine;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// The six planes of a camera's view volume, taken from the engine's view * projection (row vectors, depth 0..1),
/// for a cheap box test before anything is sent to the GPU.
/// </summary>
public readonly struct Frustum
{
    // Normals point into the volume; a point p is inside a plane when dot(n, p) + d >= 0.
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // With clip = p * M, each clip coordinate is p dotted with a column of M.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(cw + cx);
        _right = Normalise(cw - cx);
        _bottom = Normalise(cw + cy);
        _top = Normalise(cw - cy);
        _near = Normalise(cz);
        _far = Normalise(cw - cz);
    }

    /// <summary>False only when the box lies wholly outside one plane (a box near a corner may pass; never one in view).</summary>
    public bool Intersects(in Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    /// <summary>The same test for the box of that centre and half-size.</summary>
    public bool Intersects(Vector3 centre, Vector3 extent) =>
        Inside(_left, centre, extent) && Inside(_right, centre, extent) && Inside(_bottom, centre, extent)
        && Inside(_top, centre, extent) && Inside(_near, centre, extent) && Inside(_far, centre, extent);

    private static bool Inside(Vector4 plane, Vector3 centre, Vector3 extent) =>
        plane.X * centre.X + plane.Y * centre.Y + plane.Z * centre.Z + plane.W
        + MathF.Abs(plane.X) * extent.X + MathF.Abs(plane.Y) * extent.Y + MathF.Abs(plane.Z) * extent.Z >= 0;

    private static bool Inside(Vector4 plane, in Bounds box)
    {
        // The corner furthest along the plane's normal: if even that one is behind, the whole box is.
        var p = new Vector3(
            plane.X >= 0 ? box.Max.X : box.Min.X,
            plane.Y >= 0 ? box.Max.Y : box.Min.Y,
            plane.Z >= 0 ? box.Max.Z : box.Min.Z);
        return plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= 0;
    }

    private static Vector4 Normalise(Vector4 plane)
    {
        float len = MathF.Sqrt(plane.X * plane.X + plane.Y * plane.Y + plane.Z * plane.Z);
        return len > 1e-12f ? plane / len : plane;
    }
}
