using System.Globalization;
using System.Net.NetworkInformation;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;

namespace Quarrox.Desktop.Host;

/// <summary>
/// Whether this computer is on a network, as the kernel's routing table says: a default route that is up (IPv4 in
/// /proc/net/route, IPv6 in /proc/net/ipv6_route) on an interface other than the loopback. Without those files (not
/// Linux) it asks .NET whether any interface is up. The tables are read on a timer thread every few seconds, never
/// by the game's frame, which only reads the last answer.
/// </summary>
public sealed class DesktopNetworkReachability : INetworkReachability, IDisposable
{
    public const int RefreshMilliseconds = 2000;

    private readonly DebugLog? _log;
    private readonly string _ipv4Table;
    private readonly string _ipv6Table;
    private readonly Timer? _timer;
    private volatile int _state;

    /// <param name="refresh">Start the timer; without it the state is read once and on <see cref="Refresh"/>.</param>
    public DesktopNetworkReachability(DebugLog? log = null, bool refresh = true, string ipv4Table = "/proc/net/route",
        string ipv6Table = "/proc/net/ipv6_route")
    {
        _log = log;
        _ipv4Table = ipv4Table;
        _ipv6Table = ipv6Table;
        _state = (int)Read();
        _log?.Info(_state == (int)NetworkReachability.NotReachable
            ? "[Network] no default route: the computer is offline"
            : "[Network] a default route is up: the computer is online");
        if (refresh) _timer = new Timer(_ => Refresh(), null, RefreshMilliseconds, RefreshMilliseconds);
    }

    public NetworkReachability Reachability => (NetworkReachability)_state;

    /// <summary>Reads the routing tables again.</summary>
    public void Refresh() => _state = (int)Read();

    public void Dispose() => _timer?.Dispose();

    private NetworkReachability Read()
    {
        try
        {
            string? v4 = File.Exists(_ipv4Table) ? File.ReadAllText(_ipv4Table) : null;
            string? v6 = File.Exists(_ipv6Table) ? File.ReadAllText(_ipv6Table) : null;
            if (v4 != null || v6 != null)
                return HasDefaultRoute(v4, v6) ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NetworkInformationException)
        {
            // Unknown is taken as online: a notice that blocks the game must not come from a file we could not read.
            _log?.Warning($"[Network] cannot read the network state ({e.Message}); taken as online");
            return NetworkReachability.ReachableViaLocalArea;
        }
    }

    private const int RouteUp = 0x0001;
    private const int RouteReject = 0x0200;

    /// <summary>
    /// Whether the tables (the text of /proc/net/route and /proc/net/ipv6_route, either may be null) hold a usable
    /// default route: destination 0 with mask 0 (IPv4) or ::/0 (IPv6), up, not a reject route, not on "lo".
    /// </summary>
    public static bool HasDefaultRoute(string? ipv4Table, string? ipv6Table)
    {
        if (ipv4Table != null)
        {
            // Iface Destination Gateway Flags RefCnt Use Metric Mask ...; the first line is the header.
            foreach (var line in ipv4Table.Split('\n').Skip(1))
            {
                var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 8 || f[0] == "lo") continue;
                if (f[1] != "00000000" || f[7] != "00000000") continue;
                if (!int.TryParse(f[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags)) continue;
                if ((flags & RouteUp) != 0 && (flags & RouteReject) == 0) return true;
            }
        }
        if (ipv6Table != null)
        {
            // Destination PrefixLength Source SourcePrefix NextHop Metric RefCnt Use Flags Iface; no header.
            foreach (var line in ipv6Table.Split('\n'))
            {
                var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 10 || f[9] == "lo") continue;
                if (f[0] != new string('0', 32) || f[1] != "00") continue;
                if (!int.TryParse(f[8], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags)) continue;
                if ((flags & RouteUp) != 0 && (flags & RouteReject) == 0) return true;
            }
        }
        return false;
    }
}
