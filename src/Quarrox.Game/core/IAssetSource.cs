using Quarrox.Engine.Content;

namespace Quarrox.Game;

/// <summary>Where assets loaded by path come from: content files turned into templates and records.</summary>
public interface IAssetSource
{
    /// <summary>The asset of type T at <paramref name="path"/>, or null when there is none.</summary>
    /// <exception cref="ContentException">The file exists but is malformed.</exception>
    T? Load<T>(string path) where T : class;

    /// <summary>The paths (without extension) of the assets in a folder.</summary>
    IReadOnlyList<string> List(string folder);
}
