using System.Numerics;
using Quarrox.Engine.Rendering;
using Component = Quarrox.Engine.Scene.Component;

namespace Quarrox.Game;

/// <summary>
/// A sound player on a scene object: one-shots that mix over each other, one clip looping, or (with
/// <see cref="streamed"/>) the platform's one streamed music source. A positional player is quieter the farther it
/// is from the camera, silent beyond <see cref="maxDistance"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;

    /// <summary>0: heard the same everywhere; 1: fully positional.</summary>
    public float spatialBlend;

    public float maxDistance = 10f;

    /// <summary>Plays through the platform's music stream (long tracks) instead of a loaded voice.</summary>
    public bool streamed;

    private int _loopVoice;
    private bool _musicStarted;
    private bool _paused;

    /// <summary>One-shots played so far (a burst of the same key is guarded before it gets here).</summary>
    public int OneShots { get; private set; }

    public bool isPlaying => streamed ? _musicStarted && !_paused && World.Audio.IsMusicPlaying : _loopVoice != 0 && !_paused;

    /// <summary>Plays <paramref name="shot"/> once, over whatever this player is playing.</summary>
    public void PlayOneShot(AudioClip shot)
    {
        OneShots++;
        World.Audio.PlayOneShot(shot.path, HeardVolume(), pitch);
    }

    /// <summary>Starts <see cref="clip"/>: looping when <see cref="loop"/> is set (or streamed), else once.</summary>
    public void Play()
    {
        if (clip == null) return;
        _paused = false;
        if (streamed)
        {
            World.Audio.PlayMusic(clip.path, HeardVolume());
            _musicStarted = true;
            return;
        }
        StopLoop();
        if (loop) _loopVoice = World.Audio.PlayLoop(clip.path, HeardVolume(), pitch);
        else PlayOneShot(clip);
    }

    public void Pause()
    {
        if (_paused) return;
        if (streamed)
        {
            if (!_musicStarted) return;
            World.Audio.PauseMusic();
        }
        else
        {
            if (_loopVoice == 0) return;
            // A loaded voice has no pause of its own: stopped here, started afresh by UnPause.
            StopLoop();
        }
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (streamed) World.Audio.ResumeMusic();
        else if (loop && clip != null) _loopVoice = World.Audio.PlayLoop(clip.path, HeardVolume(), pitch);
    }

    public void Stop()
    {
        _paused = false;
        if (streamed && _musicStarted)
        {
            World.Audio.StopMusic();
            _musicStarted = false;
        }
        StopLoop();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void StopLoop()
    {
        if (_loopVoice == 0) return;
        World.Audio.StopLoop(_loopVoice);
        _loopVoice = 0;
    }

    /// <summary>The volume as heard from the camera, for a positional player; the set volume otherwise.</summary>
    public float HeardVolume()
    {
        float v = Math.Clamp(volume, 0f, 1f);
        if (spatialBlend <= 0f) return v;
        var listener = Camera.Main(World);
        if (listener == null) return v;
        float d = Vector3.Distance(listener.Position, Transform.Position);
        // Linear roll-off: full at the listener, silent at the maximum distance.
        float heard = maxDistance > 0f ? Math.Clamp(1f - d / maxDistance, 0f, 1f) : 0f;
        return v * (1f - Math.Clamp(spatialBlend, 0f, 1f) + Math.Clamp(spatialBlend, 0f, 1f) * heard);
    }
}
