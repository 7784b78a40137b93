namespace Quarrox.Game;

/// <summary>Sound effects by name, with a repeat guard per key so a burst of identical effects plays once.</summary>
// STAND-IN for the sound manager: effects go straight to the audio output; music, settings and the clip catalogue
// come with the sound feature.
public class SoundManager : LVBehaviour
{
    /// <summary>Effects are content files under Sounds/ ("Pop" plays content/Sounds/Pop.wav).</summary>
    public static string ClipPath(string song) => "Sounds/" + song;

    private readonly Dictionary<string, float> _lastPlayed = new(StringComparer.Ordinal);

    public void PlayEffect(string song, float volume = 1f, float pitch = 1f, string key = "", float delta = 0.03f)
    {
        string k = song + key;
        float now = Time.UnscaledTime;
        if (_lastPlayed.TryGetValue(k, out var t) && now < t) return;
        _lastPlayed[k] = now + delta;
        World.Audio.PlayOneShot(ClipPath(song), volume, pitch);
    }

    /// <summary>Music follows the player's music setting.</summary>
    public void CheckStartStopMusic()
    {
        if (lvManager?.dataManager?.GetSoundMusic() ?? true) World.Audio.ResumeMusic();
        else World.Audio.PauseMusic();
    }

    public void PauseMusic() => World.Audio.PauseMusic();

    public void ResumeMusic() => World.Audio.ResumeMusic();
}
