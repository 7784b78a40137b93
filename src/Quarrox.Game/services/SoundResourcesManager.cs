namespace Quarrox.Game;

/// <summary>
/// The sound manager's clip catalogue: every sound file of "Sounds/Effects" and "Sounds/Musics", keyed by its
/// resource name, loaded once when it is created.
/// </summary>
public class SoundResourcesManager : AResourcesManager
{
    public const string EFFECTS_FOLDER = "Sounds/Effects";
    public const string MUSICS_FOLDER = "Sounds/Musics";

    public Dictionary<string, AudioClip> effects = new(StringComparer.Ordinal);
    public Dictionary<string, AudioClip> musics = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        base.Awake();
        assets ??= new AudioClipSource(World.Content);
        effects = LoadDictionary<AudioClip>(EFFECTS_FOLDER);
        musics = LoadDictionary<AudioClip>(MUSICS_FOLDER);
    }
}
