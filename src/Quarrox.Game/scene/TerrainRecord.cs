namespace Quarrox.Game;

// Records of the content files under content/. Field names are the JSON keys; each record checks itself after
// loading so a bad file is reported with its path and the value at fault.

public sealed class TerrainRecord
{
    public float width;
    public int resolution;
    public float[] heights = Array.Empty<float>();

    /// <summary>The finest height grid read: 1024 x 1024 cells is far beyond the field's 70 x 70 columns.</summary>
    public const int MAX_RESOLUTION = 1024;

    public string? Validate()
    {
        // The terrain is sampled under every column of the largest field.
        if (!float.IsFinite(width) || width < Map.SIZE || width > 10000)
            return $"terrain.width must be from {Map.SIZE} (the largest field) to 10000, got {width}";
        if (resolution < 1 || resolution > MAX_RESOLUTION)
            return $"terrain.resolution must be from 1 to {MAX_RESOLUTION}, got {resolution}";
        long n = (long)(resolution + 1) * (resolution + 1);
        if (heights.Length != n) return $"terrain.heights must hold {n} values for resolution {resolution}, got {heights.Length}";
        for (int i = 0; i < heights.Length; i++)
            if (!float.IsFinite(heights[i]) || heights[i] < 0 || heights[i] > 1000)
                return $"terrain.heights[{i}] = {heights[i]} is outside 0..1000";
        return null;
    }
}
