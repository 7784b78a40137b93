/*
 * Immutable value types for rays, flat rectangles and 3D boxes, with the containment, overlap and
 * ray tests on them. Rect stores a corner and a size while Bounds stores two corners, and neither
 * reorders or checks its input, so the tests rely on sizes not being negative and on Min not
 * exceeding Max. Operations that change a shape return a new value.
 */
using System.Numerics;

namespace Quarrox.Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An axis-aligned rectangle; Y grows in whatever direction its space defines.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge do not overlap, although Contains
    /// counts edge points as inside.
    /// </summary>
    public bool Overlaps(Rect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Unlike Rect.Overlaps, boxes that merely touch do intersect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>Slab test; the distance along the ray to the entry point (0 when the origin is inside), or null.</summary>
    public float? IntersectRay(Ray ray)
    {
        // The interval of distances still inside every slab seen so far; starting at 0 discards
        // whatever lies behind the origin.
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? Min.X : axis == 1 ? Min.Y : Min.Z;
            float hi = axis == 0 ? Max.X : axis == 1 ? Max.Y : Max.Z;
            // A ray parallel to this slab never crosses its planes, so it misses unless the origin
            // already lies between them; this also avoids dividing by zero.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // A negative direction meets the high plane first. For a slab 2..4 seen from 0 along
            // -1, -2 and -4 become -4 and -2, so tMax falls below 0 and the ray misses.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }
}
