using Quarrox.Engine.Platform;

namespace Quarrox.Game;

/// <summary>
/// The nine haptic presets, each with a repeat guard per key in game time, obeying the configuration (whether the
/// game offers vibration) and the player's setting.
/// </summary>
public class VibrationManager : BaseManager
{
    public const float DEFAULT_DELTA = 0.03f;

    /// <summary>Per prefixed key, the game time before which it may not fire again.</summary>
    private readonly Dictionary<string, float> _vibrations = new(StringComparer.Ordinal);

    // The empty default key keeps these literals as they are: no new string per call.
    public void Selection(float delta = DEFAULT_DELTA, string key = "") => Play(HapticPreset.Selection, "Selection-" + key, delta);
    public void Success(float delta = DEFAULT_DELTA, string key = "") => Play(HapticPreset.Success, "Success-" + key, delta);
    public void Warning(float delta = DEFAULT_DELTA, string key = "") => Play(HapticPreset.Warning, "Warning-" + key, delta);
    public void Failure(float delta = DEFAULT_DELTA, string key = "") => Play(HapticPreset.Failure, "Failure-" + key, delta);
    public void LightImpact(float delta = DEFAULT_DELTA, string key = "") => Play(HapticPreset.LightImpact, "LightImpact-" + key, delta);
    public void MediumImpact(float delta = DEFAULT_DELTA, string key = "") => Play(HapticPreset.MediumImpact, "MediumImpact-" + key, delta);
    public void HeavyImpact(float delta = DEFAULT_DELTA, string key = "") => Play(HapticPreset.HeavyImpact, "HeavyImpact-" + key, delta);
    public void RigidImpact(float delta = DEFAULT_DELTA, string key = "") => Play(HapticPreset.RigidImpact, "RigidImpact-" + key, delta);
    public void SoftImpact(float delta = DEFAULT_DELTA, string key = "") => Play(HapticPreset.SoftImpact, "SoftImpact-" + key, delta);

    /// <summary>A strength from 0 to 1: heavy above 0.66, medium above 0.33, light otherwise.</summary>
    public void SmartImpact(float impact, float delta = DEFAULT_DELTA, string key = "")
    {
        if (impact > 0.66f) HeavyImpact(delta, key);
        else if (impact > 0.33f) MediumImpact(delta, key);
        else LightImpact(delta, key);
    }

    /// <summary>The configuration offers vibration and the player's setting is on.</summary>
    public bool CanVibrate()
    {
        if (!IsInit()) return false;
        var data = lvManager.dataManager;
        return lvManager.lvConfig.Vibration && data != null && data.GetVibration();
    }

    private void Play(HapticPreset preset, string key, float delta)
    {
        if (!CanVibrate()) return;
        float now = World.Time.Time;
        if (_vibrations.TryGetValue(key, out var next) && now < next) return;
        _vibrations[key] = now + delta;
        World.Services.Haptics.Play(preset);
    }
}
