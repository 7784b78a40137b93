using System.Numerics;

namespace Quarrox.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light from infinitely far away (the sun); only its direction matters.</summary>
    Directional,

    /// <summary>Light from the transform's position in every direction, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light source. A directional light shines along its transform's forward (+Z).</summary>
public sealed class Light : Scene.Component
{
    private float _intensity = 1f;
    private float _range = 10f;
    private RenderRegistry? _registry;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier of <see cref="Color"/>; never negative.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Reach of a point light in world units.</summary>
    public float Range
    {
        get => _range;
        set => _range = float.IsFinite(value) && value > 0 ? value : _range;
    }

    /// <summary>The way the light travels (unit length): the transform's forward.</summary>
    public Vector3 Direction => Transform.Forward;

    public Vector3 Position => Transform.Position;

    protected internal override void OnEnable()
    {
        _registry ??= World.Render;
        _registry.Add(this);
    }

    protected internal override void OnDisable() => _registry?.Remove(this);
}
