using Quarrox.Engine.Storage;

namespace Quarrox.Engine.Platform;

/// <summary>
/// The platform's services as the game sees them. The host fills in its implementations; every slot has a local
/// default that behaves as a quiet, offline device would, so a world built in a test needs nothing else.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>The wall clock (UTC); the host passes the system's, tests a manual one.</summary>
    public TimeProvider Clock { get; set; } = new ManualClock(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();
    public IDeviceInfo Device { get; set; } = new FixedDeviceInfo();
    public IApplicationInfo Application { get; set; } = new FixedApplicationInfo();
    public INetworkReachability Network { get; set; } = new FixedNetworkReachability(NetworkReachability.ReachableViaLocalArea);
    public IUrlOpener Urls { get; set; } = new RecordingUrlOpener();
    public IHttpClient Http { get; set; } = new OfflineHttpClient();

    /// <summary>The real duration of each shown frame, as the host measures it.</summary>
    public FrameTimes Frames { get; set; } = new();
    public ILocalNotifications Notifications { get; set; } = new InMemoryNotifications();
    public IHaptics Haptics { get; set; } = new RecordingHaptics();
    public IKeyboard Keyboard { get; set; } = new NoKeyboard();
    public IAdMediation? Ads { get; set; }
    public IAttribution? Attribution { get; set; }
    public ISocialSdk? Social { get; set; }
    public IAnalyticsSink? Analytics { get; set; }

    /// <summary>The player's display choices; null where the platform offers none.</summary>
    public IDisplayOptions? Display { get; set; }
}
