using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Platform;

/// <summary>
/// Shows notifications through the desktop's notification service (freedesktop notifications over the session
/// D-Bus), by running <c>notify-send</c>, or <c>gdbus</c> when that is missing, with the title and text as separate
/// arguments and never through a shell. Without a session bus or either tool, each notification is one log line.
/// </summary>
public sealed class DesktopNotifier : INotificationPresenter
{
    public const string AppName = "Quarrox";

    private readonly DebugLog? _log;
    private readonly string? _iconFile;
    private readonly string? _notifySend;
    private readonly string? _gdbus;
    private readonly bool _bus;
    private readonly List<LocalNotification> _presented = new();

    /// <param name="iconFile">The picture shown with every notification (the game's icon); used when it exists.</param>
    /// <param name="environment">Reads environment variables (the process's by default).</param>
    public DesktopNotifier(DebugLog? log, string? iconFile = null, Func<string, string?>? environment = null)
    {
        _log = log;
        environment ??= Environment.GetEnvironmentVariable;
        _iconFile = iconFile != null && File.Exists(iconFile) ? Path.GetFullPath(iconFile) : null;
        _bus = HasSessionBus(environment);
        string? path = environment("PATH");
        _notifySend = FindProgram("notify-send", path);
        _gdbus = _notifySend == null ? FindProgram("gdbus", path) : null;
        _log?.Info(_bus && (_notifySend ?? _gdbus) != null
            ? $"[Notifications] shown through the desktop ({Path.GetFileName(_notifySend ?? _gdbus)})"
            : "[Notifications] no desktop notification service (no session bus, or neither notify-send nor gdbus); they go to the log");
    }

    /// <summary>Whether notifications reach the desktop (otherwise the log).</summary>
    public bool ToDesktop => _bus && (_notifySend ?? _gdbus) != null;

    /// <summary>Every notification presented so far, in order.</summary>
    public IReadOnlyList<LocalNotification> Presented => _presented;

    public void Present(LocalNotification notification)
    {
        if (_presented.Count >= 256) _presented.RemoveRange(0, 128);
        _presented.Add(notification);
        if (ToDesktop)
        {
            var start = new ProcessStartInfo(_notifySend ?? _gdbus!)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var arguments = _notifySend != null ? NotifySendArguments(notification, _iconFile) : GdbusArguments(notification, _iconFile);
            foreach (var a in arguments) start.ArgumentList.Add(a);
            try
            {
                // Not waited for: the frame goes on while the desktop shows it.
                using var process = Process.Start(start);
                _log?.Info($"[Notifications] shown: {Clip(notification.Title)}: {Clip(notification.Text)}");
                return;
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
            {
                _log?.Warning($"[Notifications] the desktop did not take it ({e.Message})");
            }
        }
        _log?.Info($"[Notifications] {Clip(notification.Title)}: {Clip(notification.Text)}");
    }

    /// <summary>notify-send's arguments: options first, then "--" so a title starting with a dash stays a title.</summary>
    public static IReadOnlyList<string> NotifySendArguments(LocalNotification n, string? iconFile)
    {
        var args = new List<string> { "--app-name=" + AppName, "--urgency=normal" };
        if (iconFile != null) args.Add("--icon=" + iconFile);
        args.Add("--");
        args.Add(Clean(n.Title));
        args.Add(Clean(n.Text));
        return args;
    }

    /// <summary>The same call spelled out for gdbus: the Notify method with its values written as GVariant text.</summary>
    public static IReadOnlyList<string> GdbusArguments(LocalNotification n, string? iconFile) =>
    [
        "call", "--session",
        "--dest", "org.freedesktop.Notifications",
        "--object-path", "/org/freedesktop/Notifications",
        "--method", "org.freedesktop.Notifications.Notify",
        GVariantString(AppName), "uint32 0", GVariantString(iconFile ?? ""),
        GVariantString(Clean(n.Title)), GVariantString(Clean(n.Text)),
        "@as []", "{'urgency': <byte 1>}", "int32 -1",
    ];

    /// <summary>A string as GVariant text: quoted, with quotes, backslashes and control characters escaped.</summary>
    public static string GVariantString(string s)
    {
        var b = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') b.Append('\\').Append(c);
            else if (c < ' ' || c == '\u007f') b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }

    // A text of our own: kept short, and stripped of NUL, which no argument can carry.
    private static string Clean(string s)
    {
        s ??= "";
        if (s.Length > 1000) s = s[..1000];
        return s.Replace("\0", "", StringComparison.Ordinal);
    }

    private static string Clip(string s) => s.Length <= 200 ? s : s[..200] + "...";

    private static bool HasSessionBus(Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(environment("DBUS_SESSION_BUS_ADDRESS"))) return true;
        var runtime = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"));
    }

    /// <summary>The full path of <paramref name="name"/> in a folder of <paramref name="path"/>, or null.</summary>
    public static string? FindProgram(string name, string? path)
    {
        if (string.IsNullOrEmpty(path) || OperatingSystem.IsWindows()) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Only absolute folders: a relative entry would run whatever the current folder holds.
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
