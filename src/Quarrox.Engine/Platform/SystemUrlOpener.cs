using System.ComponentModel;
using System.Diagnostics;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Platform;

/// <summary>
/// Opens web addresses and local pages in the user's browser through the desktop's opener (xdg-open, open,
/// or the Windows shell). Only http, https and file addresses are passed on, as a single argument and never through
/// a shell, so a configured address cannot run anything else.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly DebugLog? _log;
    private readonly List<string> _opened = new();

    public SystemUrlOpener(DebugLog? log = null) => _log = log;

    /// <summary>The addresses handed to the opener so far.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Whether <paramref name="url"/> is an address this opener passes on.</summary>
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeFile);

    public void OpenUrl(string url)
    {
        if (!IsAllowed(url))
        {
            _log?.Warning($"[Url] not opened: '{url}' is not an http, https or file address");
            return;
        }
        var address = new Uri(url).AbsoluteUri;
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(address) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            _opened.Add(address);
            _log?.Info("[Url] opened " + address);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log?.Warning($"[Url] cannot open {address}: {e.Message}");
        }
    }
}
