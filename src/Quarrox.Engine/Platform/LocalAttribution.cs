using System.Globalization;
using System.Text;
using Quarrox.Engine.Diagnostics;

namespace Quarrox.Engine.Platform;

/// <summary>One event an attribution provider was sent.</summary>
public readonly record struct AttributionEvent(DateTimeOffset TimeUtc, string Name);

/// <summary>
/// An attribution provider that keeps everything on the machine: once started, each event is appended to
/// <c>attribution.log</c> in the data folder as "UTC time, name" and kept in memory for tests. Without a folder it
/// keeps the list only. Events sent before <see cref="Initialize"/> are dropped, as a real SDK would.
/// </summary>
public sealed class LocalAttribution : IAttribution
{
    public const string FileName = "attribution.log";

    // The in-memory copy is for tests and the debugger; a long session keeps only the recent part.
    private const int MaxKept = 4096;

    private readonly TimeProvider _clock;
    private readonly DebugLog? _log;
    private readonly List<AttributionEvent> _events = new();
    private bool _fileFailed;

    /// <param name="clock">Where event times come from (the host's clock).</param>
    /// <param name="folder">The data folder the log goes to; null keeps the events in memory only.</param>
    public LocalAttribution(TimeProvider clock, string? folder = null, DebugLog? log = null)
    {
        _clock = clock;
        _log = log;
        FilePath = folder == null ? null : Path.Combine(folder, FileName);
    }

    public string Name => "local attribution log";

    /// <summary>The file events go to, or null.</summary>
    public string? FilePath { get; }

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<AttributionEvent> Events => _events;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _log?.Info(FilePath == null
            ? "[Attribution] local provider started; events are kept in memory"
            : $"[Attribution] local provider started; events go to {FilePath}");
    }

    public void TrackEvent(string name)
    {
        if (!IsInitialized) return;
        Record(Clean(name));
    }

    public void TrackRevenue(double revenue, string currency, string network, string adUnit, string placement) =>
        TrackEvent(string.Create(CultureInfo.InvariantCulture,
            $"ad_revenue {revenue:0.########} {Clean(currency)} {Clean(network)} {Clean(adUnit)} {Clean(placement)}"));

    private void Record(string name)
    {
        var now = _clock.GetUtcNow().ToUniversalTime();
        if (_events.Count >= MaxKept) _events.RemoveRange(0, MaxKept / 2);
        _events.Add(new AttributionEvent(now, name));
        if (FilePath == null || _fileFailed) return;
        try
        {
            File.AppendAllText(FilePath, now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) + " " + name + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on without the file; the events stay in memory and the log says it once.
            _fileFailed = true;
            _log?.Warning($"[Attribution] cannot write {FilePath}: {e.Message}; events are kept in memory only");
        }
    }

    /// <summary>One line per event whatever the name holds: no line breaks or other control characters.</summary>
    private static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "-";
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text) sb.Append(char.IsControl(ch) ? ' ' : ch);
        return sb.ToString().Trim() is { Length: > 0 } s ? s : "-";
    }
}
