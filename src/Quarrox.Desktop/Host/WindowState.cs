using System.Text.Json;
using System.Text.Json.Serialization;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;

namespace Quarrox.Desktop.Host;

/// <summary>The window's last place and size, kept in the data folder between runs.</summary>
public sealed record WindowState(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    private const int MaxBytes = 64 * 1024;

    /// <summary>The saved state, or null when there is none or it cannot be read (a line in the log says why).</summary>
    public static WindowState? Load(string dataDir, DebugLog log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (WholeFile.ReadSmallText(path, MaxBytes) is not { } text) return null;
            var s = JsonSerializer.Deserialize(text, WindowStateJson.Default.WindowState);
            if (s == null || s.Width < 100 || s.Height < 100 || s.Width > 20000 || s.Height > 20000)
            {
                log.Warning($"[Host] ignoring {FileName}: implausible size");
                return null;
            }
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"[Host] ignoring {FileName}: {e.Message}");
            return null;
        }
    }

    public void Save(string dataDir, DebugLog log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            WholeFile.WriteText(path, JsonSerializer.Serialize(this, WindowStateJson.Default.WindowState));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Host] could not remember the window's place: {e.Message}");
        }
    }

    /// <summary>
    /// Whether enough of the window (its title bar region at least) lies on one of the screens present now, so a
    /// window saved on a monitor since unplugged does not open out of reach.
    /// </summary>
    public bool FitsOn(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        foreach (var m in monitors)
        {
            int left = Math.Max(X, m.X), right = Math.Min(X + Width, m.X + m.Width);
            int top = Math.Max(Y, m.Y), bottom = Math.Min(Y + Math.Min(Height, 60), m.Y + m.Height);
            if (right - left >= 100 && bottom - top >= 20 && Width <= m.Width + 40 && Height <= m.Height + 40) return true;
        }
        return false;
    }
}

/// <summary><c>window.json</c> described at compile time, with the serializer's default rules.</summary>
[JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateJson : JsonSerializerContext;
