namespace Quarrox.Game;

/// <summary>The publisher services' configuration as far as the stand-in hub reads it.</summary>
public sealed class LVConfigRecord
{
    public int activeLogs;
    public int ABVersion = 1;
    public string[] ABSamples = Array.Empty<string>();
    public string ABForcedSample = "";
}
