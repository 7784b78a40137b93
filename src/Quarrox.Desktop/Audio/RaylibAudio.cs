using Quarrox.Engine.Audio;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Raylib_cs;

namespace Quarrox.Desktop.Audio;

/// <summary>
/// Sound through raylib: clips are content paths ("Sounds/Effects/Pop" finds content/Sounds/Effects/Pop.wav or .ogg),
/// loaded on first use. Each clip gets a few aliases (shared sample data, separate voices) so rapid one-shots overlap
/// instead of cutting each other off; a looping effect has an alias of its own. One music stream loops and can pause.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>Voices per clip: enough for a burst of taps, small enough to stay cheap.</summary>
    public const int VoicesPerClip = 4;

    private readonly ContentLibrary _content;
    private readonly DebugLog _log;
    private readonly Dictionary<string, Voices?> _clips = new(StringComparer.Ordinal);

    // Looping effects: each on an alias of its own, so a loop never takes a voice from the one-shots.
    private readonly Dictionary<int, Sound> _loops = new();
    private int _nextLoop = 1;
    private Music _music;
    private bool _hasMusic;
    private string? _musicName;
    private bool _musicPaused;
    private float _musicVolume = 1f;
    private bool _disposed;

    private RaylibAudio(ContentLibrary content, DebugLog log)
    {
        _content = content;
        _log = log;
    }

    /// <summary>
    /// Opens the sound device; without one (a server, a CI box) returns <see cref="SilentAudio"/> after one log line.
    /// </summary>
    public static IAudio Open(ContentLibrary content, DebugLog log)
    {
        AlsaQuiet.Install();
        // Our own line below says what a failure means; raylib's warning would only repeat it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("[Audio] no sound device; playing silently");
            return new SilentAudio();
        }
        return new RaylibAudio(content, log);
    }

    public bool IsAvailable => !_disposed;

    public bool HasClip(string name) => FindFile(name) != null;

    public void PlayOneShot(string clip, float volume = 1f, float pitch = 1f)
    {
        var voices = Get(clip);
        if (voices == null) return;
        // The first idle voice, else the one started longest ago.
        int pick = -1;
        for (int i = 0; i < voices.Aliases.Length; i++)
        {
            if (!Raylib.IsSoundPlaying(voices.Aliases[i])) { pick = i; break; }
        }
        if (pick < 0)
        {
            pick = voices.Next;
            voices.Next = (voices.Next + 1) % voices.Aliases.Length;
        }
        var s = voices.Aliases[pick];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, pitch > 0 ? pitch : 1f);
        Raylib.PlaySound(s);
    }

    public int PlayLoop(string clip, float volume = 1f, float pitch = 1f)
    {
        var voices = Get(clip);
        if (voices == null) return 0;
        var s = Raylib.LoadSoundAlias(voices.Aliases[0]);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, pitch > 0 ? pitch : 1f);
        Raylib.PlaySound(s);
        int voice = _nextLoop++;
        _loops[voice] = s;
        return voice;
    }

    public void StopLoop(int voice)
    {
        if (!_loops.Remove(voice, out var s)) return;
        Raylib.StopSound(s);
        Raylib.UnloadSoundAlias(s);
    }

    public void PlayMusic(string clip, float volume = 1f)
    {
        if (_hasMusic && _musicName == clip)
        {
            MusicVolume = volume;
            if (_musicPaused) ResumeMusic();
            return;
        }
        StopMusic();
        var path = FindFile(clip);
        if (path == null)
        {
            WarnOnce(clip, "music not found in content");
            return;
        }
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            WarnOnce(clip, $"music '{path}' could not be decoded");
            return;
        }
        music.Looping = true;
        _music = music;
        _hasMusic = true;
        _musicName = clip;
        _musicPaused = false;
        MusicVolume = volume;
        Raylib.PlayMusicStream(_music);
    }

    public void PauseMusic()
    {
        if (!_hasMusic || _musicPaused) return;
        Raylib.PauseMusicStream(_music);
        _musicPaused = true;
    }

    public void ResumeMusic()
    {
        if (!_hasMusic || !_musicPaused) return;
        Raylib.ResumeMusicStream(_music);
        _musicPaused = false;
    }

    public void StopMusic()
    {
        if (!_hasMusic) return;
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        _hasMusic = false;
        _musicName = null;
        _musicPaused = false;
    }

    public bool IsMusicPlaying => _hasMusic && !_musicPaused && Raylib.IsMusicStreamPlaying(_music);

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0f, 1f);
            if (_hasMusic) Raylib.SetMusicVolume(_music, _musicVolume);
        }
    }

    public void Update()
    {
        if (_hasMusic && !_musicPaused) Raylib.UpdateMusicStream(_music);
        // A sound has no loop of its own: a finished loop voice starts again (at most a frame's gap).
        foreach (var s in _loops.Values)
            if (!Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopMusic();
        // Aliases go before the sounds whose samples they share.
        foreach (var s in _loops.Values)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
        _loops.Clear();
        foreach (var v in _clips.Values)
        {
            if (v == null) continue;
            for (int i = 1; i < v.Aliases.Length; i++) Raylib.UnloadSoundAlias(v.Aliases[i]);
            Raylib.UnloadSound(v.Aliases[0]);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private Voices? Get(string clip)
    {
        if (_disposed) return null;
        if (_clips.TryGetValue(clip, out var known)) return known;
        Voices? voices = null;
        var path = FindFile(clip);
        if (path == null) _log.Warning($"[Audio] clip '{clip}' not found in content");
        else
        {
            var sound = Raylib.LoadSound(path);
            if (!Raylib.IsSoundValid(sound)) _log.Warning($"[Audio] clip '{clip}' ({path}) could not be decoded");
            else
            {
                var aliases = new Sound[VoicesPerClip];
                aliases[0] = sound;
                for (int i = 1; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(sound);
                voices = new Voices(aliases);
            }
        }
        // A missing clip is remembered as null so it is reported once, not on every play.
        _clips[clip] = voices;
        return voices;
    }

    private void WarnOnce(string clip, string problem)
    {
        if (_clips.ContainsKey("music:" + clip)) return;
        _clips["music:" + clip] = null;
        _log.Warning($"[Audio] '{clip}': {problem}");
    }

    private string? FindFile(string clip)
    {
        try
        {
            var path = _content.ResolveOnDisk(clip);
            if (path == null) return null;
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return ext is ".wav" or ".ogg" or ".mp3" or ".flac" ? path : null;
        }
        catch (ContentException)
        {
            return null;
        }
    }

    private sealed class Voices(Sound[] aliases)
    {
        public readonly Sound[] Aliases = aliases;
        public int Next;
    }
}

/// <summary>
/// ALSA prints its own complaints to stderr when a machine has no sound card (a dozen lines per attempt); the one
/// line we log says it better. Installs a no-op error handler when libasound is present.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }

    // The real handler is variadic; the extra arguments are simply not read.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
}
