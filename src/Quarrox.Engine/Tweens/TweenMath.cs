using System.Numerics;

namespace Quarrox.Engine.Tweens;

/// <summary>
/// The arithmetic a value tween needs: interpolation, plus offsets for relative ends and incremental loops.
/// One shared instance per value type, so a running tween calls through without allocating.
/// </summary>
internal abstract class TweenMath<T>
{
    /// <summary>Unclamped: easings such as OutBack take <paramref name="t"/> past 1.</summary>
    public abstract T Lerp(T a, T b, float t);

    public abstract T Add(T a, T offset);

    /// <summary>The offset that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public abstract T Delta(T from, T to);

    public abstract T Scale(T offset, float k);
}

internal sealed class FloatMath : TweenMath<float>
{
    public static readonly FloatMath Instance = new();
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float offset) => a + offset;
    public override float Delta(float from, float to) => to - from;
    public override float Scale(float offset, float k) => offset * k;
}

internal sealed class DoubleMath : TweenMath<double>
{
    public static readonly DoubleMath Instance = new();
    public override double Lerp(double a, double b, float t) => a + (b - a) * t;
    public override double Add(double a, double offset) => a + offset;
    public override double Delta(double from, double to) => to - from;
    public override double Scale(double offset, float k) => offset * k;
}

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 offset) => a + offset;
    public override Vector2 Delta(Vector2 from, Vector2 to) => to - from;
    public override Vector2 Scale(Vector2 offset, float k) => offset * k;
}

internal class Vector3Math : TweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 offset) => a + offset;
    public override Vector3 Delta(Vector3 from, Vector3 to) => to - from;
    public override Vector3 Scale(Vector3 offset, float k) => offset * k;
}

internal sealed class ColorMath : TweenMath<Color>
{
    public static readonly ColorMath Instance = new();
    public override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public override Color Add(Color a, Color o) => new(a.R + o.R, a.G + o.G, a.B + o.B, a.A + o.A);
    public override Color Delta(Color f, Color t) => new(t.R - f.R, t.G - f.G, t.B - f.B, t.A - f.A);
    public override Color Scale(Color o, float k) => new(o.R * k, o.G * k, o.B * k, o.A * k);
}

/// <summary>Rotations as quaternions: the shortest arc, offsets applied after the start (about world axes).</summary>
internal sealed class QuaternionMath : TweenMath<Quaternion>
{
    public static readonly QuaternionMath Instance = new();
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public override Quaternion Add(Quaternion a, Quaternion offset) => Quaternion.Concatenate(a, offset);
    public override Quaternion Delta(Quaternion from, Quaternion to) => Quaternion.Concatenate(Quaternion.Inverse(from), to);
    public override Quaternion Scale(Quaternion offset, float k) => Quaternion.Slerp(Quaternion.Identity, offset, k);
}

/// <summary>A straight line in XZ with <see cref="_jumps"/> parabolic hops of height <see cref="_power"/> in Y.</summary>
internal sealed class JumpMath : Vector3Math
{
    private readonly float _power;
    private readonly int _jumps;

    public JumpMath(float power, int jumps)
    {
        _power = power;
        _jumps = Math.Max(1, jumps);
    }

    public override Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        var p = base.Lerp(a, b, t);
        float hop = t * _jumps;
        float f = hop - MathF.Floor(hop);
        p.Y += _power * 4f * f * (1f - f);
        return p;
    }
}
