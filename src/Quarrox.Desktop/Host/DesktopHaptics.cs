using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;

namespace Quarrox.Desktop.Host;

/// <summary>
/// A desktop has no vibration motor: each preset asked for is one verbose log line (seen with the verbose log on),
/// so the calls can still be followed.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    // One line per preset, built once: the presets come many times a second during play.
    private static readonly string[] Lines = BuildLines();

    private readonly DebugLog _log;

    public DesktopHaptics(DebugLog log) => _log = log;

    public bool IsSupported => false;

    public int Played { get; private set; }

    public void Play(HapticPreset preset)
    {
        Played++;
        int i = (int)preset;
        if (_log.VerboseEnabled) _log.Verbose(i >= 0 && i < Lines.Length ? Lines[i] : "[Haptics] unknown preset " + i);
    }

    private static string[] BuildLines()
    {
        var values = Enum.GetValues<HapticPreset>();
        var lines = new string[values.Length];
        foreach (var v in values) lines[(int)v] = $"[Haptics] {v} (no motor on a desktop)";
        return lines;
    }
}
