namespace Quarrox.Engine.Audio;

/// <summary>
/// Sound output: clips by name (content paths such as "Sounds/Effects/Pop"), one-shots with volume and pitch, and one looping
/// music source that can pause. Implementations never throw at the game: a missing clip is logged once and ignored.
/// </summary>
public interface IAudio
{
    /// <summary>True when sound really reaches a device.</summary>
    bool IsAvailable { get; }

    /// <summary>Whether a clip of that name can be played.</summary>
    bool HasClip(string name);

    /// <summary>Plays a clip once; volume 0..1, pitch 1 is the recorded speed.</summary>
    void PlayOneShot(string clip, float volume = 1f, float pitch = 1f);

    /// <summary>
    /// Plays a clip over and over on a voice of its own until <see cref="StopLoop"/>; returns the voice, 0 when the
    /// clip cannot play.
    /// </summary>
    int PlayLoop(string clip, float volume = 1f, float pitch = 1f);

    /// <summary>Stops a voice of <see cref="PlayLoop"/>; an unknown or stopped voice is ignored.</summary>
    void StopLoop(int voice);

    /// <summary>Starts (or switches) the looping music source.</summary>
    void PlayMusic(string clip, float volume = 1f);

    void PauseMusic();
    void ResumeMusic();
    void StopMusic();

    bool IsMusicPlaying { get; }
    float MusicVolume { get; set; }

    /// <summary>Called once a frame by the host so streamed music keeps flowing.</summary>
    void Update();
}

/// <summary>
/// Plays nothing, remembers what it was asked (so tests and headless runs can check the calls).
/// The host falls back to it when no audio device opens.
/// </summary>
public sealed class SilentAudio : IAudio
{
    private readonly List<(string Clip, float Volume, float Pitch)> _played = new();
    private readonly HashSet<string>? _known;
    private readonly Dictionary<int, string> _loops = new();
    private int _nextLoop = 1;

    public SilentAudio(IEnumerable<string>? knownClips = null)
    {
        if (knownClips != null) _known = new HashSet<string>(knownClips, StringComparer.Ordinal);
    }

    public bool IsAvailable => false;
    public IReadOnlyList<(string Clip, float Volume, float Pitch)> Played => _played;
    public string? Music { get; private set; }
    public bool IsMusicPlaying { get; private set; }
    public float MusicVolume { get; set; } = 1f;

    public bool HasClip(string name) => _known == null || _known.Contains(name);

    public void PlayOneShot(string clip, float volume = 1f, float pitch = 1f)
    {
        // Bounded so a long headless run does not grow without end.
        if (_played.Count >= 4096) _played.RemoveRange(0, 2048);
        _played.Add((clip, volume, pitch));
    }

    /// <summary>The clips looping now, by voice.</summary>
    public IReadOnlyDictionary<int, string> Loops => _loops;

    public int PlayLoop(string clip, float volume = 1f, float pitch = 1f)
    {
        if (!HasClip(clip)) return 0;
        int voice = _nextLoop++;
        _loops[voice] = clip;
        return voice;
    }

    public void StopLoop(int voice) => _loops.Remove(voice);

    public void PlayMusic(string clip, float volume = 1f)
    {
        Music = clip;
        MusicVolume = volume;
        IsMusicPlaying = true;
    }

    public void PauseMusic() => IsMusicPlaying = false;
    public void ResumeMusic() => IsMusicPlaying = Music != null;

    public void StopMusic()
    {
        Music = null;
        IsMusicPlaying = false;
    }

    public void Update() { }
}
