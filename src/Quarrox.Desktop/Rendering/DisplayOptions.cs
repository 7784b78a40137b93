using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;

namespace Quarrox.Desktop.Rendering;

/// <summary>
/// The window's display choices as the settings panel sees them: the choice kept in <c>display.json</c>, written at
/// once when the player changes it, and what this run draws with (the window's multisampling is fixed when it opens,
/// so a change applies from the next start).
/// </summary>
public sealed class DesktopDisplayOptions : IDisplayOptions
{
    private readonly string _dataDir;
    private readonly DebugLog _log;
    private DisplaySettings _settings;

    public DesktopDisplayOptions(string dataDir, DebugLog log, bool? forThisRun)
    {
        _dataDir = dataDir;
        _log = log;
        _settings = DisplaySettings.Load(dataDir, log);
        AntialiasingInUse = forThisRun ?? _settings.Antialiasing;
    }

    public bool IsSupported => true;

    public bool AntialiasingInUse { get; }

    public bool Antialiasing
    {
        get => _settings.Antialiasing;
        set
        {
            if (_settings.Antialiasing == value) return;
            _settings = _settings with { Antialiasing = value };
            _settings.Save(_dataDir, _log);
            _log.Info($"[Render] antialiasing {(value ? "on" : "off")} from the next start");
        }
    }
}
