namespace Quarrox.Engine.Platform;

/// <summary>Facts about the device the game runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>A stable identifier of this device (the host derives it from the machine, never from a secret).</summary>
    string DeviceId { get; }
    string Model { get; }
    string OperatingSystem { get; }

    /// <summary>Two-letter code of the system language ("en", "fr"), lower case.</summary>
    string SystemLanguage { get; }

    /// <summary>Asks for the advertising identifier; the callback gets "" when there is none.</summary>
    void RequestAdvertisingId(Action<string> callback);

    /// <summary>System memory in megabytes; 0 when unknown.</summary>
    int MemoryMegabytes => 0;

    /// <summary>Processor cores the system offers.</summary>
    int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Processor frequency in MHz; 0 when unknown.</summary>
    int ProcessorFrequencyMhz => 0;

    /// <summary>The processor's description ("" when unknown).</summary>
    string ProcessorType => "";
}

/// <summary>Facts about the application build.</summary>
public interface IApplicationInfo
{
    string Version { get; }
    string Identifier { get; }
    bool IsDevelopmentBuild { get; }
    string ProductName { get; }
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalArea = 2,
}

public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>Opens a web address in the system's browser.</summary>
public interface IUrlOpener
{
    void OpenUrl(string url);
}

/// <summary>What an HTTP request came back with.</summary>
public sealed record HttpResult(bool NetworkError, bool HttpError, int StatusCode, string Text, string? Error);

/// <summary>
/// HTTP for the publisher services: a POST with a UTF-8 body. The request runs in the background; the completion
/// comes back through <see cref="DrainCompletions"/>, which the host calls on the main thread each frame.
/// </summary>
public interface IHttpClient
{
    void Post(string url, string body, string contentType, Action<HttpResult>? completion);

    /// <summary>Runs finished requests' completions on the calling (main) thread.</summary>
    void DrainCompletions();
}

/// <summary>A notification handed to the platform.</summary>
public sealed record LocalNotification(
    string Channel,
    string Title,
    string Text,
    double FireInSeconds,
    string? LargeIcon = null,
    string? SmallIcon = null,
    int? Badge = null,
    Color? Colour = null,
    string? Key = null,
    double RepeatSeconds = 0,
    string? Group = null);

/// <summary>The platform's local-notification service; scheduled notifications outlive the process.</summary>
public interface ILocalNotifications
{
    /// <summary>Schedules a notification; returns the platform's identifier for it.</summary>
    int Schedule(LocalNotification notification);

    void Cancel(int id);
    void CancelAll();
    IReadOnlyList<(int Id, LocalNotification Notification)> Scheduled { get; }

    /// <summary>Withdraws every scheduled notification scheduled under <paramref name="key"/>.</summary>
    void CancelKey(string key)
    {
        var ids = new List<int>();
        foreach (var (id, n) in Scheduled)
            if (n.Key == key) ids.Add(id);
        foreach (var id in ids) Cancel(id);
    }

    /// <summary>Shows the notifications whose time has come; the main thread calls it once a frame.</summary>
    void DeliverDue() { }

    /// <summary>Registers the channel notifications are posted on (a desktop has a single stream, so by default nothing).</summary>
    void RegisterChannel(NotificationChannel channel) { }
}

public enum HapticPreset
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
}

public interface IHaptics
{
    bool IsSupported { get; }
    void Play(HapticPreset preset);
}

public enum KeyboardStatus
{
    Visible,
    Done,
    Canceled,
    LostFocus,
}

/// <summary>Settings of an on-screen keyboard request.</summary>
public sealed record KeyboardRequest(
    string Text,
    int KeyboardType = 0,
    bool Autocorrection = true,
    bool Multiline = false,
    bool Secure = false,
    bool Alert = false,
    string TextPlaceholder = "",
    int CharacterLimit = 0);

/// <summary>An open keyboard: the game polls it once a frame until it is no longer visible.</summary>
public interface IKeyboardHandle
{
    KeyboardStatus Status { get; }
    string Text { get; }
}

public interface IKeyboard
{
    /// <summary>Opens the keyboard; null when the platform has none.</summary>
    IKeyboardHandle? Open(KeyboardRequest request);
}

/// <summary>The analytics event sink (one named event with ordered parameters).</summary>
public interface IAnalyticsSink
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}
