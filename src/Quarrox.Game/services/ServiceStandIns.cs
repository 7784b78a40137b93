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

    public void PauseMusic() => World.Audio.PauseMusic();

    public void ResumeMusic() => World.Audio.ResumeMusic();
}

/// <summary>Haptic presets with a repeat guard per key.</summary>
// STAND-IN for the vibration manager: the settings switch comes with the settings panel.
public class VibrationManager : LVBehaviour
{
    private readonly Dictionary<string, float> _next = new(StringComparer.Ordinal);

    public void LightImpact(float delta = 0.03f, string key = "") => Play(Quarrox.Engine.Platform.HapticPreset.LightImpact, "LightImpact-" + key, delta);

    public void HeavyImpact(float delta = 0.03f, string key = "") => Play(Quarrox.Engine.Platform.HapticPreset.HeavyImpact, "HeavyImpact-" + key, delta);

    private void Play(Quarrox.Engine.Platform.HapticPreset preset, string key, float delta)
    {
        float now = Time.Time;
        if (_next.TryGetValue(key, out var t) && now < t) return;
        _next[key] = now + delta;
        World.Services.Haptics.Play(preset);
    }
}

// STAND-IN: the timed boosts (speed and coins) come with their feature; until then a boost is active only when
// something sets it (nothing in the game does yet).
public class BonusSpeed : LVBehaviour
{
    public bool active;

    public bool IsActive() => active;
}
