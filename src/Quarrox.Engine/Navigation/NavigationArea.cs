using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Navigation;

/// <summary>
/// The walkable ground of a world: a rectangle in world XZ, and optionally a height sampler for uneven ground.
/// Without a sampler the ground is flat at this object's world height. Agents use the one area of their world that is
/// enabled; if several are, the most recently enabled one wins.
/// </summary>
public sealed class NavigationArea : Component
{
    private Vector2 _min = new(-5f, -5f);
    private Vector2 _max = new(5f, 5f);

    /// <summary>Smallest world (X, Z) of the walkable rectangle.</summary>
    public Vector2 Min => _min;

    /// <summary>Largest world (X, Z) of the walkable rectangle.</summary>
    public Vector2 Max => _max;

    /// <summary>The walkable rectangle; its X runs along world X and its Y along world Z.</summary>
    public Rect Rect
    {
        get => Rect.FromMinMax(_min, _max);
        set => SetBounds(new Vector2(value.X, value.Y), new Vector2(value.XMax, value.YMax));
    }

    private Func<float, float, float>? _heightSampler;

    /// <summary>Ground height at world (x, z). A sampler that returns a non-finite value falls back to flat ground.</summary>
    public Func<float, float, float>? HeightSampler
    {
        get => _heightSampler;
        set
        {
            _heightSampler = value;
            Changes++;
        }
    }

    /// <summary>Bumped whenever the rectangle or the sampler is set, so agents at rest know their footing still holds.</summary>
    internal int Changes { get; private set; }

    public void SetBounds(Vector2 min, Vector2 max)
    {
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
            throw new ArgumentException($"navigation area corners must be finite (got {min} and {max})");
        if (min.X > max.X || min.Y > max.Y)
            throw new ArgumentException($"navigation area minimum {min} lies beyond its maximum {max}");
        _min = min;
        _max = max;
        Changes++;
    }

    public float SampleHeight(float x, float z)
    {
        if (_heightSampler != null)
        {
            float y = _heightSampler(x, z);
            if (float.IsFinite(y)) return y;
        }
        return Transform.Position.Y;
    }

    /// <summary>True when the point's XZ lies inside the rectangle (edges included).</summary>
    public bool Contains(Vector3 p) => p.X >= _min.X && p.X <= _max.X && p.Z >= _min.Y && p.Z <= _max.Y;

    /// <summary>
    /// The point's XZ moved into the rectangle shrunk by <paramref name="margin"/> (to its middle where the rectangle is
    /// narrower than twice the margin); Y is left as it was.
    /// </summary>
    public Vector3 ClampXZ(Vector3 p, float margin = 0f)
    {
        return new Vector3(ClampAxis(p.X, _min.X, _max.X, margin), p.Y, ClampAxis(p.Z, _min.Y, _max.Y, margin));
    }

    /// <summary>The nearest walkable point: clamped into the rectangle and put on the ground.</summary>
    public Vector3 ClosestPoint(Vector3 p, float margin = 0f)
    {
        var c = ClampXZ(p, margin);
        return new Vector3(c.X, SampleHeight(c.X, c.Z), c.Z);
    }

    private static float ClampAxis(float v, float lo, float hi, float margin)
    {
        lo += margin;
        hi -= margin;
        if (lo > hi) return (lo + hi) * 0.5f;
        return v < lo ? lo : v > hi ? hi : v;
    }

    protected internal override void OnEnable() => World.Navigation.Register(this);

    protected internal override void OnDisable() => World.Navigation.Unregister(this);
}
