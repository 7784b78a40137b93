namespace Quarrox.Engine.Rendering;

/// <summary>Scene-wide look of a world (reach it as world.RenderSettings): ambient light and linear distance fog.</summary>
public sealed class RenderSettings
{
    private float _fogStart = 20f;
    private float _fogEnd = 100f;

    internal RenderSettings() { }

    /// <summary>Light that reaches every lit surface from all around (added before the lights).</summary>
    public Color AmbientColor { get; set; } = new(0.21f, 0.23f, 0.26f);

    public bool FogEnabled { get; set; }

    /// <summary>Colour surfaces fade to with distance; usually the camera's background too, so far things melt away.</summary>
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStart
    {
        get => _fogStart;
        set => _fogStart = float.IsFinite(value) && value >= 0 ? value : _fogStart;
    }

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public float FogEnd
    {
        get => _fogEnd;
        set => _fogEnd = float.IsFinite(value) && value >= 0 ? value : _fogEnd;
    }

    /// <summary>How much fog covers a surface at <paramref name="distance"/>: 0 none, 1 all (0 when fog is off).</summary>
    public float FogFactor(float distance) =>
        !FogEnabled ? 0f : FogEnd <= FogStart ? (distance >= FogEnd ? 1f : 0f) : MathUtil.InverseLerp(FogStart, FogEnd, distance);
}
