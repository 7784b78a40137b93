using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Quarrox.Engine.Platform;

namespace Quarrox.Desktop.Host;

/// <summary>
/// The machine the game runs on, as the publisher services describe it: a stable anonymous identifier, the model,
/// the operating system, memory and processor, read once from the system (Linux's /proc and /sys where they exist,
/// the runtime's own view elsewhere). A fact that cannot be read is left empty or 0, never guessed.
/// </summary>
public sealed class DesktopDevice : IDeviceInfo
{
    private readonly string _root;

    /// <param name="systemRoot">Where /proc, /sys and /etc are looked for ("/" on a real machine; a folder in tests).</param>
    public DesktopDevice(string systemLanguage, string systemRoot = "/")
    {
        _root = systemRoot;
        SystemLanguage = systemLanguage;
        DeviceId = Id(systemRoot);
        Model = ReadModel();
        OperatingSystem = ReadOperatingSystem();
        MemoryMegabytes = ReadMemoryMegabytes();
        ProcessorCount = Environment.ProcessorCount;
        (ProcessorType, ProcessorFrequencyMhz) = ReadProcessor();
    }

    public string DeviceId { get; }
    public string Model { get; }
    public string OperatingSystem { get; }
    public string SystemLanguage { get; }
    public int MemoryMegabytes { get; }
    public int ProcessorCount { get; }
    public int ProcessorFrequencyMhz { get; }
    public string ProcessorType { get; }

    /// <summary>A desktop has no advertising identifier.</summary>
    public void RequestAdvertisingId(Action<string> callback) => callback("");

    /// <summary>A hash of the machine id (or the host name), so the raw system identifier never leaves the machine.</summary>
    public static string Id(string systemRoot = "/")
    {
        string seed = Environment.MachineName;
        var machineId = Read(systemRoot, "etc/machine-id")?.Trim();
        if (!string.IsNullOrEmpty(machineId)) seed = machineId;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("quarrox-device:" + seed));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }

    private string ReadModel()
    {
        // The firmware's vendor and product ("LENOVO 20HRCTO1WW"); a virtual machine or container often has none.
        var vendor = Clean(Read(_root, "sys/devices/virtual/dmi/id/sys_vendor"));
        var product = Clean(Read(_root, "sys/devices/virtual/dmi/id/product_name"));
        if (product.Length == 0 || IsPlaceholder(product)) product = "";
        if (vendor.Length == 0 || IsPlaceholder(vendor)) vendor = "";
        var model = (vendor + " " + product).Trim();
        return model.Length > 0 ? model : "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    }

    private static bool IsPlaceholder(string text) =>
        text.Equals("To be filled by O.E.M.", StringComparison.OrdinalIgnoreCase)
        || text.Equals("System Product Name", StringComparison.OrdinalIgnoreCase)
        || text.Equals("Default string", StringComparison.OrdinalIgnoreCase);

    private string ReadOperatingSystem()
    {
        // "Debian GNU/Linux 12 (bookworm), Linux 6.1.0": the distribution and the kernel.
        string kernel = System.OperatingSystem.IsLinux()
            ? "Linux " + Environment.OSVersion.Version.ToString()
            : RuntimeInformation.OSDescription;
        var release = Read(_root, "etc/os-release");
        if (release == null) return kernel;
        foreach (var line in release.Split('\n'))
        {
            if (!line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) continue;
            var name = Clean(line["PRETTY_NAME=".Length..].Trim().Trim('"'));
            if (name.Length > 0) return name + ", " + kernel;
        }
        return kernel;
    }

    private int ReadMemoryMegabytes()
    {
        var meminfo = Read(_root, "proc/meminfo");
        if (meminfo != null)
        {
            foreach (var line in meminfo.Split('\n'))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                    return (int)Math.Min(int.MaxValue, kb / 1024);
            }
        }
        // Elsewhere the runtime's view: the memory it may use, which outside a container is the machine's.
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }

    private (string Type, int Mhz) ReadProcessor()
    {
        string type = "";
        double mhz = 0;
        var cpuinfo = Read(_root, "proc/cpuinfo");
        if (cpuinfo != null)
        {
            foreach (var line in cpuinfo.Split('\n'))
            {
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                var key = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (type.Length == 0 && (key == "model name" || key == "Hardware" || key == "Processor")) type = Clean(value);
                else if (mhz == 0 && key == "cpu MHz") double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out mhz);
                if (type.Length > 0 && mhz > 0) break;
            }
        }
        // The rated top frequency when the kernel offers it: "cpu MHz" is the current, throttled one.
        var max = Read(_root, "sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq")?.Trim();
        if (long.TryParse(max, NumberStyles.None, CultureInfo.InvariantCulture, out var khz) && khz > 0) mhz = khz / 1000.0;
        if (type.Length == 0) type = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        return (type, mhz > 0 && mhz < int.MaxValue ? (int)Math.Round(mhz) : 0);
    }

    /// <summary>One line of printable text, at most 200 characters (a firmware string may hold anything).</summary>
    private static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (var ch in text)
        {
            if (sb.Length >= 200) break;
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }
        return sb.ToString().Trim();
    }

    /// <summary>A small system file's text, or null when it is not there or cannot be read.</summary>
    private static string? Read(string root, string relative)
    {
        var path = Path.Combine(root, relative);
        try
        {
            var info = new FileInfo(path);
            // /proc files report length 0; anything large is not the small text file expected here.
            if (!info.Exists || info.Length > 1 << 20) return null;
            using var reader = new StreamReader(path);
            var buffer = new char[256 * 1024];
            int n = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return null;
        }
    }
}
