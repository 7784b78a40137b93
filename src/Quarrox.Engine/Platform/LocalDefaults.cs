namespace Quarrox.Engine.Platform;

/// <summary>A device described by fixed values (tests, headless runs).</summary>
public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string DeviceId { get; init; } = "local-device";
    public string Model { get; init; } = "Desktop";
    public string OperatingSystem { get; init; } = "Unknown";
    public string SystemLanguage { get; init; } = "en";
    public string AdvertisingId { get; init; } = "";
    public int MemoryMegabytes { get; init; }
    public int ProcessorCount { get; init; } = 1;
    public int ProcessorFrequencyMhz { get; init; }
    public string ProcessorType { get; init; } = "";

    public void RequestAdvertisingId(Action<string> callback) => callback(AdvertisingId);
}

public sealed class FixedApplicationInfo : IApplicationInfo
{
    public string Version { get; init; } = "0.1.0";
    public string Identifier { get; init; } = "com.quarrox.desktop";
    public bool IsDevelopmentBuild { get; init; } = true;
    public string ProductName { get; init; } = "Quarrox";
}

public sealed class FixedNetworkReachability : INetworkReachability
{
    public FixedNetworkReachability(NetworkReachability reachability) => Reachability = reachability;

    public NetworkReachability Reachability { get; set; }
}

/// <summary>Remembers the addresses it was asked to open instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    public void OpenUrl(string url) => _opened.Add(url);
}

/// <summary>A network that is never there: every request completes, on the next drain, with a network error.</summary>
public sealed class OfflineHttpClient : IHttpClient
{
    private readonly List<(string Url, string Body)> _sent = new();
    private readonly Queue<Action> _pending = new();

    public IReadOnlyList<(string Url, string Body)> Sent => _sent;

    public void Post(string url, string body, string contentType, Action<HttpResult>? completion)
    {
        _sent.Add((url, body));
        if (completion != null)
            _pending.Enqueue(() => completion(new HttpResult(true, false, 0, "", "no network")));
    }

    public void DrainCompletions()
    {
        while (_pending.Count > 0) _pending.Dequeue()();
    }
}

/// <summary>Keeps scheduled notifications in memory (they would outlive the process on a phone).</summary>
public sealed class InMemoryNotifications : ILocalNotifications
{
    private readonly List<(int Id, LocalNotification Notification)> _scheduled = new();
    private int _nextId = 1;

    public IReadOnlyList<(int Id, LocalNotification Notification)> Scheduled => _scheduled;

    public int Schedule(LocalNotification notification)
    {
        int id = _nextId++;
        _scheduled.Add((id, notification));
        return id;
    }

    public void Cancel(int id) => _scheduled.RemoveAll(s => s.Id == id);
    public void CancelAll() => _scheduled.Clear();
}

/// <summary>No motor: remembers the presets it was asked to play.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticPreset> _played = new();
    public IReadOnlyList<HapticPreset> Played => _played;
    public bool IsSupported => false;

    public void Play(HapticPreset preset)
    {
        if (_played.Count >= 4096) _played.RemoveRange(0, 2048);
        _played.Add(preset);
    }
}

/// <summary>A platform without an on-screen keyboard.</summary>
public sealed class NoKeyboard : IKeyboard
{
    public IKeyboardHandle? Open(KeyboardRequest request) => null;
}

/// <summary>
/// A keyboard whose text is typed by someone else (the desktop window's key presses, or a test): Type, Backspace,
/// Submit and Cancel drive it.
/// </summary>
public sealed class TypedKeyboard : IKeyboard
{
    private Handle? _open;

    public IKeyboardHandle? Current => _open;

    public IKeyboardHandle? Open(KeyboardRequest request)
    {
        if (_open != null) _open.Status = KeyboardStatus.Canceled;
        _open = new Handle(request);
        return _open;
    }

    /// <summary>True while a keyboard is open and waiting for text.</summary>
    public bool IsOpen => _open is { Status: KeyboardStatus.Visible };

    public void Type(string text)
    {
        if (!IsOpen) return;
        foreach (var ch in text)
        {
            if (ch == '\n' && !_open!.Request.Multiline) { Submit(); return; }
            if (_open!.Request.CharacterLimit > 0 && _open.Text.Length >= _open.Request.CharacterLimit) return;
            _open.Text += ch;
        }
    }

    public void Backspace()
    {
        if (IsOpen && _open!.Text.Length > 0) _open.Text = _open.Text[..^1];
    }

    public void Submit()
    {
        if (IsOpen) _open!.Status = KeyboardStatus.Done;
    }

    public void Cancel()
    {
        if (IsOpen) _open!.Status = KeyboardStatus.Canceled;
    }

    public void LoseFocus()
    {
        if (IsOpen) _open!.Status = KeyboardStatus.LostFocus;
    }

    private sealed class Handle : IKeyboardHandle
    {
        public Handle(KeyboardRequest request)
        {
            Request = request;
            Text = request.Text;
        }

        public KeyboardRequest Request { get; }
        public KeyboardStatus Status { get; set; } = KeyboardStatus.Visible;
        public string Text { get; set; }
    }
}
