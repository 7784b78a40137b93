/*
 * Checks the desktop versions of two platform services, network reachability and haptics, without
 * needing a real network or motor. Reachability is tested first as a pure function over
 * routing-table text, then as an object reading two files that the test rewrites between
 * refreshes. The constants are rows in the layout of Linux's IPv4 and IPv6 route tables, and the
 * cases join them into whole tables.
 */
using Quarrox.Desktop.Host;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;

namespace Quarrox.Desktop.Tests;

public class DesktopPlatformTests
{
    private const string V4Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";
    /// <summary>
    /// Destination and mask are both zero, which makes this the default route; flags 0003 are up
    /// (1) plus gateway (2).
    /// </summary>
    private const string V4Default = "eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\n";
    private const string V4Subnet = "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n";
    private const string V6Default = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fe800000000000000000000000000001 00000400 00000001 00000000 00000003 wlan0\n";
    /// <summary>
    /// The up bit is set here too, but the prefix length is 80 hex, 128 bits, so the row covers one
    /// address and is no default route.
    /// </summary>
    private const string V6Loopback = "00000000000000000000000000000001 80 00000000000000000000000000000000 00 00000000000000000000000000000000 00000000 00000002 00000000 80200001 lo\n";

    [Theory]
    [InlineData(V4Header + V4Subnet + V4Default, null, true)]
    [InlineData(V4Header + V4Subnet, null, false)]
    [InlineData(V4Header, "", false)]
    // A default route that is down (flags 0002: gateway only) or a reject route (0201) does not reach anything.
    [InlineData(V4Header + "eth0\t00000000\t010200C0\t0002\t0\t0\t0\t00000000\t0\t0\t0\n", null, false)]
    [InlineData(V4Header + "eth0\t00000000\t00000000\t0201\t0\t0\t0\t00000000\t0\t0\t0\n", null, false)]
    [InlineData(V4Header + "lo\t00000000\t00000000\t0001\t0\t0\t0\t00000000\t0\t0\t0\n", null, false)]
    [InlineData(V4Header, V6Loopback + V6Default, true)]
    [InlineData(null, V6Loopback, false)]
    [InlineData("garbage", "more garbage", false)]
    public void The_computer_is_online_when_a_default_route_is_up_on_a_real_interface(string? v4, string? v6, bool online)
    {
        // Either table may be null or empty, and one usable default route in either is enough.
        Assert.Equal(online, DesktopNetworkReachability.HasDefaultRoute(v4, v6));
    }

    [Fact]
    public void The_state_is_read_from_the_tables_and_again_on_refresh()
    {
        using var dir = new TempFolder();
        var v4 = Path.Combine(dir.Path, "route");
        var v6 = Path.Combine(dir.Path, "ipv6_route");
        File.WriteAllText(v4, V4Header + V4Subnet);
        File.WriteAllText(v6, V6Loopback);
        var log = new MemoryLogSink();
        // The constructor must read both files itself, since the state and the log line are
        // checked before any call to Refresh.
        using var reach = new DesktopNetworkReachability(new DebugLog(log), refresh: false, v4, v6);
        Assert.Equal(NetworkReachability.NotReachable, reach.Reachability);
        Assert.True(log.Contains("[Network] no default route"));
        File.WriteAllText(v4, V4Header + V4Subnet + V4Default);
        reach.Refresh();
        Assert.Equal(NetworkReachability.ReachableViaLocalArea, reach.Reachability);
    }

    [Fact]
    public void A_desktop_has_no_motor_and_says_each_preset_only_in_the_verbose_log()
    {
        var log = new MemoryLogSink();
        var debug = new DebugLog(log);
        var haptics = new DesktopHaptics(debug);
        Assert.False(haptics.IsSupported);
        haptics.Play(HapticPreset.LightImpact);
        Assert.Empty(log.Lines);
        // The first Play left no line but still counts, so Played ends at 2 with a single line
        // logged.
        debug.VerboseEnabled = true;
        haptics.Play(HapticPreset.SoftImpact);
        Assert.Equal(new[] { (LogLevel.Verbose, "[Haptics] SoftImpact (no motor on a desktop)") }, log.Lines);
        Assert.Equal(2, haptics.Played);
    }
}
