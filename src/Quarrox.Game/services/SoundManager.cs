using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>
/// Sound effects by name with a repeat guard per key (a burst of identical effects in one frame plays once), and one
/// looping music track that the ads pause. Both obey the configuration (what the game offers) and the player's
/// settings.
/// </summary>
public class SoundManager : BaseManager
{
    public const float DEFAULT_DELTA = 0.03f;
    public const string MUSIC_PLAYER = "AudioSourceMusics";
    public const string EFFECT_PLAYER = "AudioSourceEffects-";

    /// <summary>The content path of an effect ("Pop" plays content/Sounds/Effects/Pop.wav).</summary>
    public static string ClipPath(string song) => SoundResourcesManager.EFFECTS_FOLDER + "/" + song;

    /// <summary>One effect player per effect key, and the game time before which that key stays quiet.</summary>
    public sealed class SoundElement
    {
        public AudioSource audioSource = null!;
        public float time;
    }

    /// <summary>How one effect is played. A struct, so the calls made every frame allocate nothing.</summary>
    public struct SoundEffectSetup
    {
        public float delta = DEFAULT_DELTA;
        public string key = "";
        public float volume = 1f;
        public float pitch = 1f;
        public bool loop;
        public GameObject? spacialParent;
        public float spacialMaxDistance = 10f;

        public SoundEffectSetup()
        {
        }
    }

    /// <summary>The track started with the scene (scene data); empty starts none.</summary>
    public string musicOnStart = "";

    public float musicVolume = 0.5f;

    private AudioSource? _audioSourceMusics;
    private readonly Dictionary<string, SoundElement> _effects = new(StringComparer.Ordinal);
    private SoundResourcesManager _rc = null!;

    // A missing clip is said once: the effects are asked for many times a second.
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    // A track asked for while music was off, started when the player turns it on.
    private string? _wantedMusic;
    private float _wantedVolume;

    public SoundResourcesManager Resources => _rc;

    /// <summary>The effect players by key (read-only view for the settings and tests).</summary>
    public IReadOnlyDictionary<string, SoundElement> Effects => _effects;

    public AudioSource? MusicPlayer => _audioSourceMusics;

    protected override void Awake()
    {
        base.Awake();
        var go = World.CreateObject("SoundResourcesManager", Transform);
        _rc = go.AddComponent<SoundResourcesManager>();
        if (!IsInit() || lvManager.dataManager == null)
            World.Log.Warning("[SOUNDMANAGER] no services hub with its settings: sound stays off");
    }

    protected override void Start()
    {
        if (musicOnStart.Length > 0) PlayMusic(musicOnStart, musicVolume);
    }

    /// <summary>The configuration offers sound effects and the player's setting is on.</summary>
    public bool CanEffect()
    {
        if (!IsInit()) return false;
        var data = lvManager.dataManager;
        return lvManager.lvConfig.SoundEffect && data != null && data.GetSoundEffect();
    }

    /// <summary>The configuration offers music and the player's setting is on.</summary>
    public bool CanMusic()
    {
        if (!IsInit()) return false;
        var data = lvManager.dataManager;
        return lvManager.lvConfig.SoundMusic && data != null && data.GetSoundMusic();
    }

    public void PlayEffect(string song, float volume = 1f, string key = "", float delta = DEFAULT_DELTA)
    {
        var setup = new SoundEffectSetup { volume = volume, key = key, delta = delta };
        PlayEffect(song, in setup);
    }

    public void PlayEffect(string song, float volume, float pitch, string key = "", float delta = DEFAULT_DELTA)
    {
        var setup = new SoundEffectSetup { volume = volume, pitch = pitch, key = key, delta = delta };
        PlayEffect(song, in setup);
    }

    public void PlayEffect(string song, float volume, float pitch, bool loop, string key = "", float delta = DEFAULT_DELTA)
    {
        var setup = new SoundEffectSetup { volume = volume, pitch = pitch, loop = loop, key = key, delta = delta };
        PlayEffect(song, in setup);
    }

    public void PlayEffect(string song, float volume, float pitch, GameObject spacialParent, float spacialMaxDistance,
        bool loop = false, string key = "", float delta = DEFAULT_DELTA)
    {
        var setup = new SoundEffectSetup
        {
            volume = volume,
            pitch = pitch,
            spacialParent = spacialParent,
            spacialMaxDistance = spacialMaxDistance,
            loop = loop,
            key = key,
            delta = delta,
        };
        PlayEffect(song, in setup);
    }

    public void PlayEffect(string song, in SoundEffectSetup setup)
    {
        if (!CanEffect()) return;
        if (!_rc.effects.TryGetValue(song, out var clip))
        {
            if (_reportedMissing.Add(song)) World.Log.Error("[SOUNDMANAGER] EFFECT NOT FOUND " + song);
            return;
        }
        // Concatenating the empty default key hands back the name itself: no new string per call.
        string k = song + setup.key;
        float now = World.Time.Time;
        if (_effects.TryGetValue(k, out var element))
        {
            if (now < element.time) return;
            // Its player went with a positional parent that was destroyed: a new one takes over.
            if (!element.audioSource.IsAlive) element.audioSource = CreateEffectPlayer(song);
        }
        else
        {
            element = new SoundElement { audioSource = CreateEffectPlayer(song) };
            _effects[k] = element;
        }
        var source = element.audioSource;
        element.time = now + setup.delta;
        source.volume = setup.volume;
        source.pitch = setup.pitch;
        if (setup.spacialParent != null && setup.spacialParent.IsAlive)
        {
            source.Transform.SetParent(setup.spacialParent.Transform, worldPositionStays: false);
            source.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            source.maxDistance = setup.spacialMaxDistance;
            source.spatialBlend = 1f;
        }
        if (setup.loop)
        {
            source.clip = clip;
            source.loop = true;
            source.Play();
        }
        else source.PlayOneShot(clip);
    }

    private AudioSource CreateEffectPlayer(string song) =>
        World.CreateObject(EFFECT_PLAYER + song, Transform).AddComponent<AudioSource>();

    /// <summary>Plays the music track <paramref name="song"/>, looping, when music is on.</summary>
    public void PlayMusic(string song, float volume = 0.5f)
    {
        if (!_rc.musics.TryGetValue(song, out var clip))
        {
            if (_reportedMissing.Add("music:" + song)) World.Log.Error("[SOUNDMANAGER] MUSIC NOT FOUND " + song);
            return;
        }
        if (!CanMusic())
        {
            _wantedMusic = song;
            _wantedVolume = volume;
            return;
        }
        _wantedMusic = null;
        if (_audioSourceMusics == null || !_audioSourceMusics.IsAlive)
        {
            _audioSourceMusics = World.CreateObject(MUSIC_PLAYER, Transform).AddComponent<AudioSource>();
            _audioSourceMusics.streamed = true;
            _audioSourceMusics.loop = true;
        }
        _audioSourceMusics.clip = clip;
        _audioSourceMusics.volume = volume;
        _audioSourceMusics.Play();
    }

    /// <summary>Pauses the music, if a track was started.</summary>
    public void PauseMusic()
    {
        if (_audioSourceMusics != null && _audioSourceMusics.IsAlive) _audioSourceMusics.Pause();
    }

    /// <summary>Resumes the music, if a track was started and music is on.</summary>
    public void UnPauseMusic()
    {
        if (_audioSourceMusics != null && _audioSourceMusics.IsAlive && CanMusic()) _audioSourceMusics.UnPause();
    }

    /// <summary>The advertising manager's name for <see cref="UnPauseMusic"/>.</summary>
    public void ResumeMusic() => UnPauseMusic();

    /// <summary>After the music setting changed: the track plays when music is on and pauses when it is off.</summary>
    public void CheckStartStopMusic()
    {
        if (_audioSourceMusics == null || !_audioSourceMusics.IsAlive)
        {
            // Music was off when the track was asked for: it starts now that the player turned it on.
            if (_wantedMusic != null && CanMusic()) PlayMusic(_wantedMusic, _wantedVolume);
            return;
        }
        if (CanMusic()) _audioSourceMusics.UnPause();
        else _audioSourceMusics.Pause();
    }
}
