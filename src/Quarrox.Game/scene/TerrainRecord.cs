namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

public sealed class TerrainRecord
{
    public float width;
    public int resolution;
    public float[] heights = Array.Empty<float>();

    public string? Validate()
    {
        if (!(width > 0)) return $"terrain.width must be positive, got {width}";
        if (resolution < 1) return $"terrain.resolution must be at least 1, got {resolution}";
        int n = (resolution + 1) * (resolution + 1);
        if (heights.Length != n) return $"terrain.heights must hold {n} values for resolution {resolution}, got {heights.Length}";
        for (int i = 0; i < heights.Length; i++)
            if (!float.IsFinite(heights[i]) || heights[i] < 0 || heights[i] > 1000)
                return $"terrain.heights[{i}] = {heights[i]} is outside 0..1000";
        return null;
    }
}
