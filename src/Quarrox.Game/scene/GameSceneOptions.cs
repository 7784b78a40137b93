namespace Quarrox.Game;

/// <summary>How to compose the scene (test and demo runs may change the buttons' starting levels).</summary>
public sealed class GameSceneOptions
{
    /// <summary>Button name to the level a fresh save starts at.</summary>
    public IReadOnlyDictionary<string, int>? StartLevels { get; init; }

    /// <summary>JSON text that replaces the services' configuration of the content folder (the program's --config).</summary>
    public string? ConfigJson { get; init; }

    /// <summary>
    /// Whether the cube counter pops up every minute and stops the clock until it is closed (off for runs where no
    /// one would close it, such as a field left to play itself).
    /// </summary>
    public bool CubeCounter { get; init; } = true;

    /// <summary>Where <see cref="ConfigJson"/> came from, for messages.</summary>
    public string ConfigSource { get; init; } = "--config";
}
