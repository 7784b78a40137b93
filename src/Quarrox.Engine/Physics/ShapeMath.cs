using System.Numerics;

namespace Quarrox.Engine.Physics;

internal enum ShapeKind : byte
{
    Box,
    // A sphere is a round shape whose segment has zero length; a capsule has a real segment.
    Round,
}

/// <summary>A collider's shape placed in world space, rebuilt only when its transform or shape changes.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    // Box: unit axes and half extents along them.
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    // Round: the core segment and the radius around it.
    public Vector3 P0, P1;
    public float Radius;
    public Bounds Bounds;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public static WorldShape Box(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        var ext = new Vector3(
            MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y + MathF.Abs(az.X) * half.Z,
            MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y + MathF.Abs(az.Y) * half.Z,
            MathF.Abs(ax.Z) * half.X + MathF.Abs(ay.Z) * half.Y + MathF.Abs(az.Z) * half.Z);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = ax,
            AxisY = ay,
            AxisZ = az,
            Half = half,
            P0 = center,
            P1 = center,
            Bounds = new Bounds(center - ext, center + ext),
        };
    }

    /// <summary>Makes <paramref name="s"/> the round shape around p0-p1 in place, every field (a shape rebuilt each step).</summary>
    public static void SetRound(ref WorldShape s, Vector3 p0, Vector3 p1, float radius)
    {
        var r = new Vector3(radius);
        s.Kind = ShapeKind.Round;
        s.Center = (p0 + p1) * 0.5f;
        s.P0 = p0;
        s.P1 = p1;
        s.Radius = radius;
        s.AxisX = Vector3.UnitX;
        s.AxisY = Vector3.UnitY;
        s.AxisZ = Vector3.UnitZ;
        s.Half = Vector3.Zero;
        s.Bounds = new Bounds(Vector3.Min(p0, p1) - r, Vector3.Max(p0, p1) + r);
    }

    public static WorldShape Round(Vector3 p0, Vector3 p1, float radius)
    {
        var s = default(WorldShape);
        SetRound(ref s, p0, p1, radius);
        return s;
    }
}

/// <summary>Exact overlap and ray tests between the collider shapes.</summary>
internal static class ShapeMath
{
    private const float Eps = 1e-9f;

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Round && b.Kind == ShapeKind.Round)
        {
            float r = a.Radius + b.Radius;
            return SegmentSegmentDistSq(a.P0, a.P1, b.P0, b.P1) <= r * r;
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b);
        ref readonly var box = ref a.Kind == ShapeKind.Box ? ref a : ref b;
        ref readonly var round = ref a.Kind == ShapeKind.Box ? ref b : ref a;
        return SegmentBoxDistSq(box, round.P0, round.P1) <= round.Radius * round.Radius;
    }

    public static Vector3 ToBoxLocal(in WorldShape box, Vector3 p)
    {
        var d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    private static float Excess(float v, float h) => v > h ? v - h : v < -h ? v + h : 0f;

    private static float PointBoxDistSq(Vector3 o, Vector3 d, float t, Vector3 h)
    {
        float x = Excess(o.X + d.X * t, h.X), y = Excess(o.Y + d.Y * t, h.Y), z = Excess(o.Z + d.Z * t, h.Z);
        return x * x + y * y + z * z;
    }

    /// <summary>
    /// Squared distance from the segment p0-p1 to an oriented box. Along the segment the distance is a piecewise
    /// quadratic whose pieces change where the segment crosses a face plane; each piece is minimised exactly.
    /// </summary>
    public static float SegmentBoxDistSq(in WorldShape box, Vector3 p0, Vector3 p1)
    {
        var o = ToBoxLocal(box, p0);
        var d = ToBoxLocal(box, p1) - o;
        var h = box.Half;
        return d.X == 0f && d.Z == 0f ? AlongYDistSq(o, d.Y, h) : SegmentBoxDistSq(o, d, h);
    }

    /// <summary>
    /// The walk below for a segment that runs along the box's own Y axis alone (a standing capsule beside a standing
    /// column, the common case): its X and Z distances stay the same all along, only Y's crosses face planes. Every
    /// value is worked out by the same operations in the same order, so the result is the walk's to the bit.
    /// </summary>
    internal static float AlongYDistSq(Vector3 o, float dy, Vector3 h)
    {
        // What the walk's terms of the other two axes come to: their offsets times zero, and zeros added.
        float x = Excess(o.X + 0f, h.X), z = Excess(o.Z + 0f, h.Z);
        float xx = x * x, zz = z * z;
        float best = AlongY(o.Y, dy, 0f, h.Y, xx, zz);
        // A segment that starts within the box's height (a worker over a column): that end is the nearest point, since
        // every other one is as far across and no nearer in height, and every piece below takes the least with it.
        if (Excess(o.Y + dy * 0f, h.Y) == 0f) return best;
        float lo = 1f, hi = 1f;
        int inner = 0;
        if (!(MathF.Abs(dy) < Eps))
        {
            float t1 = (h.Y - o.Y) / dy, t2 = (-h.Y - o.Y) / dy;
            if (t1 > 0f && t1 < 1f) lo = t1;
            if (t2 > 0f && t2 < 1f)
            {
                if (lo < 1f) { inner = 2; hi = t2; }
                else lo = t2;
            }
            if (inner == 0 && lo < 1f) inner = 1;
            if (inner == 2 && hi < lo) (lo, hi) = (hi, lo);
        }
        if (inner == 0) return Piece(o.Y, dy, h.Y, xx, zz, 0f, 1f, best);
        best = Piece(o.Y, dy, h.Y, xx, zz, 0f, lo, best);
        if (inner == 2) best = Piece(o.Y, dy, h.Y, xx, zz, lo, hi, best);
        return Piece(o.Y, dy, h.Y, xx, zz, inner == 2 ? hi : lo, 1f, best);
    }

    private static float AlongY(float oy, float dy, float t, float hy, float xx, float zz)
    {
        float y = Excess(oy + dy * t, hy);
        return xx + y * y + zz;
    }

    // One piece between crossings: its end, and the minimum of its quadratic when that lies inside.
    private static float Piece(float oy, float dy, float hy, float xx, float zz, float a0, float a1, float best)
    {
        best = MathF.Min(best, AlongY(oy, dy, a1, hy, xx, zz));
        if (a1 - a0 < Eps) return best;
        float tm = (a0 + a1) * 0.5f, qa = 0f, qb = 0f;
        float p = oy + dy * tm;
        if (p > hy) { qa += dy * dy; qb += 2f * dy * (oy - hy); }
        else if (p < -hy) { qa += dy * dy; qb += 2f * dy * (oy + hy); }
        if (qa > Eps)
        {
            float ts0 = -qb / (2f * qa);
            if (ts0 > a0 && ts0 < a1) best = MathF.Min(best, AlongY(oy, dy, ts0, hy, xx, zz));
        }
        return best;
    }

    /// <summary>The squared distance from the segment o to o + d to the box of half extents h, in the box's own frame.</summary>
    internal static float SegmentBoxDistSq(Vector3 o, Vector3 d, Vector3 h)
    {
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int k = 0; k < 3; k++)
        {
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            if (MathF.Abs(dk) < Eps) continue;
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float hk = k == 0 ? h.X : k == 1 ? h.Y : h.Z;
            float t1 = (hk - ok) / dk, t2 = (-hk - ok) / dk;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
            if (t2 > 0f && t2 < 1f) ts[n++] = t2;
        }
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        float best = PointBoxDistSq(o, d, 0f, h);
        for (int i = 0; i + 1 < n; i++)
        {
            float a0 = ts[i], a1 = ts[i + 1];
            best = MathF.Min(best, PointBoxDistSq(o, d, a1, h));
            if (a1 - a0 < Eps) continue;
            float tm = (a0 + a1) * 0.5f, qa = 0f, qb = 0f;
            for (int k = 0; k < 3; k++)
            {
                float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
                float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
                float hk = k == 0 ? h.X : k == 1 ? h.Y : h.Z;
                float p = ok + dk * tm;
                if (p > hk) { qa += dk * dk; qb += 2f * dk * (ok - hk); }
                else if (p < -hk) { qa += dk * dk; qb += 2f * dk * (ok + hk); }
            }
            if (qa > Eps)
            {
                float ts0 = -qb / (2f * qa);
                if (ts0 > a0 && ts0 < a1) best = MathF.Min(best, PointBoxDistSq(o, d, ts0, h));
            }
        }
        return best;
    }

    /// <summary>Squared distance between two segments (a zero-length segment is a point).</summary>
    public static float SegmentSegmentDistSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) return Vector3.Dot(r, r);
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var diff = p1 + d1 * s - (p2 + d2 * t);
        return Vector3.Dot(diff, diff);
    }

    /// <summary>Separating-axis test between two oriented boxes; touching counts as overlapping.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Epsilon on the absolute rotation terms keeps near-parallel edge axes from producing false separations.
        const float e = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(a.Axis(i), b.Axis(j));
                r[i * 3 + j] = v;
                ar[i * 3 + j] = MathF.Abs(v) + e;
            }
        var tw = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(tw, a.AxisX);
        t[1] = Vector3.Dot(tw, a.AxisY);
        t[2] = Vector3.Dot(tw, a.AxisZ);
        Span<float> ha = stackalloc float[3];
        Span<float> hb = stackalloc float[3];
        ha[0] = a.Half.X; ha[1] = a.Half.Y; ha[2] = a.Half.Z;
        hb[0] = b.Half.X; hb[1] = b.Half.Y; hb[2] = b.Half.Z;

        for (int i = 0; i < 3; i++)
        {
            float rb = hb[0] * ar[i * 3] + hb[1] * ar[i * 3 + 1] + hb[2] * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ha[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ha[0] * ar[j] + ha[1] * ar[3 + j] + ha[2] * ar[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + hb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * ar[i2 * 3 + j] + ha[i2] * ar[i1 * 3 + j];
                float rb = hb[j1] * ar[i * 3 + j2] + hb[j2] * ar[i * 3 + j1];
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// First entry of the ray into the shape. A ray that starts inside a shape does not hit it, as in common engines,
    /// so a cast from inside a trigger volume sees what lies beyond.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box) return RayBox(s, origin, dir, out distance, out normal);
        if (Vector3.DistanceSquared(s.P0, s.P1) < Eps)
        {
            if (Vector3.DistanceSquared(origin, s.Center) < s.Radius * s.Radius)
            {
                distance = 0f;
                normal = default;
                return false;
            }
            return RaySphere(s.Center, s.Radius, origin, dir, out distance, out normal);
        }
        return RayCapsule(s, origin, dir, out distance, out normal);
    }

    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        var o = ToBoxLocal(box, origin);
        var d = new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        distance = 0f;
        normal = default;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float hk = k == 0 ? box.Half.X : k == 1 ? box.Half.Y : box.Half.Z;
            if (MathF.Abs(dk) < Eps)
            {
                if (ok < -hk || ok > hk) return false;
                continue;
            }
            float t1 = (-hk - ok) / dk, t2 = (hk - ok) / dk;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = k; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter < 0f) return false;
        distance = tEnter;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    private static bool RaySphere(Vector3 c, float radius, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - c;
        float b = Vector3.Dot(m, dir);
        float cc = Vector3.Dot(m, m) - radius * radius;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        distance = t;
        var p = origin + dir * t - c;
        normal = radius > Eps ? p / radius : -dir;
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float r2 = s.Radius * s.Radius;
        if (SegmentSegmentDistSq(origin, origin, s.P0, s.P1) < r2) return false;

        float best = float.PositiveInfinity;
        var bestNormal = default(Vector3);
        var axis = s.P1 - s.P0;
        float len = axis.Length();
        var u = axis / len;
        var m = origin - s.P0;
        var dPerp = dir - Vector3.Dot(dir, u) * u;
        var mPerp = m - Vector3.Dot(m, u) * u;
        float a = Vector3.Dot(dPerp, dPerp);
        if (a > Eps)
        {
            float b = Vector3.Dot(mPerp, dPerp);
            float c = Vector3.Dot(mPerp, mPerp) - r2;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                if (t >= 0f)
                {
                    float along = Vector3.Dot(m + dir * t, u);
                    if (along >= 0f && along <= len)
                    {
                        best = t;
                        bestNormal = Vector3.Normalize(origin + dir * t - (s.P0 + u * along));
                    }
                }
            }
        }
        if (RaySphere(s.P0, s.Radius, origin, dir, out float t0, out var n0) && t0 < best) { best = t0; bestNormal = n0; }
        if (RaySphere(s.P1, s.Radius, origin, dir, out float t1, out var n1) && t1 < best) { best = t1; bestNormal = n1; }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        normal = bestNormal;
        return true;
    }
}
