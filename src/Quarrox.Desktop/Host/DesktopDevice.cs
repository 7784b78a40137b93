using System.Security.Cryptography;
using System.Text;

namespace Quarrox.Desktop.Host;

/// <summary>A stable, anonymous identifier of this machine for the publisher services.</summary>
public static class DesktopDevice
{
    /// <summary>A hash of the machine id (or the host name), so the raw system identifier never leaves the machine.</summary>
    public static string Id()
    {
        string seed = Environment.MachineName;
        try
        {
            if (File.Exists("/etc/machine-id")) seed = File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall back to the host name.
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("quarrox-device:" + seed));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }
}
