using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Terrain;

/// <summary>
/// A height field laid over the XZ plane from the object's position: <see cref="Width"/> by <see cref="Length"/>
/// world units, sampled on a regular grid of (Resolution + 1)² heights. Heights are in world units above the object.
/// </summary>
public sealed class Terrain : Component
{
    private float[] _heights = new float[4];
    private int _resolution = 1;

    public float Width { get; private set; } = 1f;
    public float Length { get; private set; } = 1f;

    /// <summary>Cells per side; the grid holds Resolution + 1 samples per side.</summary>
    public int Resolution => _resolution;

    /// <summary>Read-only view of the samples, row by row (z outer, x inner).</summary>
    public ReadOnlySpan<float> Heights => _heights;

    /// <summary>Bumped when the heights change, so a renderer can rebuild its mesh.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the size and the samples; <paramref name="heights"/> holds (resolution + 1)² values, z outer.</summary>
    public void SetHeights(float width, float length, int resolution, float[] heights)
    {
        if (!(width > 0) || !(length > 0)) throw new ArgumentOutOfRangeException(nameof(width), "terrain size must be positive");
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), "a terrain needs at least one cell");
        int n = resolution + 1;
        if (heights.Length != n * n)
            throw new ArgumentException($"a terrain of resolution {resolution} needs {n * n} heights, got {heights.Length}", nameof(heights));
        foreach (var h in heights)
            if (!float.IsFinite(h)) throw new ArgumentException("terrain heights must be finite numbers", nameof(heights));
        Width = width;
        Length = length;
        _resolution = resolution;
        _heights = (float[])heights.Clone();
        Version++;
    }

    /// <summary>Height sample at grid point (ix, iz), clamped to the grid.</summary>
    public float GetSample(int ix, int iz)
    {
        ix = Math.Clamp(ix, 0, _resolution);
        iz = Math.Clamp(iz, 0, _resolution);
        return _heights[iz * (_resolution + 1) + ix];
    }

    /// <summary>
    /// The terrain's height under a world position, bilinearly interpolated, relative to the terrain object
    /// (positions outside take the nearest edge).
    /// </summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var origin = Transform.Position;
        float u = (worldPosition.X - origin.X) / Width * _resolution;
        float v = (worldPosition.Z - origin.Z) / Length * _resolution;
        u = Math.Clamp(u, 0f, _resolution);
        v = Math.Clamp(v, 0f, _resolution);
        int x0 = Math.Min((int)u, _resolution - 1);
        int z0 = Math.Min((int)v, _resolution - 1);
        float fx = u - x0, fz = v - z0;
        float h00 = GetSample(x0, z0), h10 = GetSample(x0 + 1, z0);
        float h01 = GetSample(x0, z0 + 1), h11 = GetSample(x0 + 1, z0 + 1);
        float a = h00 + (h10 - h00) * fx;
        float b = h01 + (h11 - h01) * fx;
        return a + (b - a) * fz;
    }
}
