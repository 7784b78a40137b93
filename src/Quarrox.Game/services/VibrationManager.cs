namespace Quarrox.Game;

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
