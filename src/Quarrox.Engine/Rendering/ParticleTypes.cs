using System.Numerics;

namespace Quarrox.Engine.Rendering;

/// <summary>A value picked at random in [Min, Max] for each particle (Min == Max for a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>Two colours: a random blend of them (one fraction for all channels), or a start and an end.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color value) : this(value, value) { }

    public static implicit operator ColorRange(Color value) => new(value, value);

    public Color Lerp(float t) => Color.Lerp(Min, Max, t);
}

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape
{
    /// <summary>From anywhere inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outward from its centre.</summary>
    Sphere,

    /// <summary>
    /// From a disc of <see cref="ParticleSystem.ShapeRadius"/> across the transform's XY plane, along +Z, spreading up to
    /// <see cref="ParticleSystem.ConeAngle"/> degrees at the rim (or in every direction of the cone for radius 0).
    /// </summary>
    Cone,

    /// <summary>From anywhere inside a box of <see cref="ParticleSystem.BoxSize"/>, along the transform's +Z.</summary>
    Box,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (sparks, smoke).</summary>
    World,

    /// <summary>Particles move with the emitter's transform (an aura).</summary>
    Local,
}

public enum ParticleStopAction
{
    None,

    /// <summary>Destroy the emitter's object once it has stopped and its last particle died (fire-and-forget effects).</summary>
    Destroy,
}

/// <summary>One live particle as the desktop draws it: a camera-facing square of <see cref="Size"/>.</summary>
public struct Particle
{
    internal Vector3 _simPosition;
    internal Vector3 _velocity;
    internal float _startSize;
    internal Color _startColor;
    internal float _angularVelocity;
    internal float _age;
    internal float _lifetime;

    /// <summary>Where it is in world space (refreshed every frame, also for local simulation).</summary>
    public Vector3 Position { readonly get; internal set; }

    /// <summary>Its velocity in world space per second.</summary>
    public Vector3 Velocity { readonly get; internal set; }

    public float Size { readonly get; internal set; }
    public Color Color { readonly get; internal set; }

    /// <summary>Rotation of the drawn square about the view axis, in degrees.</summary>
    public float Rotation { readonly get; internal set; }

    /// <summary>Seconds since birth.</summary>
    public readonly float Age => _age;

    /// <summary>Seconds it lives in all.</summary>
    public readonly float Lifetime => _lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => _lifetime > 0 ? MathUtil.Clamp01(_age / _lifetime) : 1f;
}
