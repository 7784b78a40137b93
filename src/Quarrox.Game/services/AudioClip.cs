using Quarrox.Engine.Content;

namespace Quarrox.Game;

/// <summary>A sound file of the content folder, named by its resource name ("Pop") and played by its path.</summary>
public sealed record AudioClip(string name, string path);

/// <summary>
/// Finds the sound files of the content folder for a clip catalogue: a path that names a sound file (.wav, .ogg,
/// .mp3, .flac) loads as an <see cref="AudioClip"/>; anything else (a stray text file in the folder) as nothing.
/// </summary>
public sealed class AudioClipSource : IAssetSource
{
    private readonly ContentLibrary _content;

    public AudioClipSource(ContentLibrary content) => _content = content;

    public static bool IsSoundFile(string file)
    {
        var ext = Path.GetExtension(file);
        return ext.Equals(".wav", StringComparison.OrdinalIgnoreCase) || ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".mp3", StringComparison.OrdinalIgnoreCase) || ext.Equals(".flac", StringComparison.OrdinalIgnoreCase);
    }

    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) != typeof(AudioClip)) return null;
        var file = _content.Resolve(path);
        if (file == null || !IsSoundFile(file)) return null;
        return (T)(object)new AudioClip(path[(path.LastIndexOf('/') + 1)..], path);
    }

    public IReadOnlyList<string> List(string folder) => _content.List(folder);
}
