using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quarrox.Desktop.Host;

/// <summary>
/// Whatever is running (the demo now, the game later) fills the summary the host prints with --summary.
/// </summary>
public interface ISummaryProvider
{
    void Fill(RunSummary summary);
}

/// <summary>The facts of a run, printed as one JSON line at exit.</summary>
public sealed class RunSummary
{
    public string State { get; set; } = "unknown";
    public int Level { get; set; }
    public ulong Coins { get; set; }
    public ulong CoinsTotal { get; set; }
    public int Columns { get; set; }
    public int Workers { get; set; }
    public long Frames { get; set; }
    public double GameSeconds { get; set; }

    /// <summary>Extra counters the running scene adds (taps, clicks, ...), printed after the fixed fields.</summary>
    public SortedDictionary<string, double> Extra { get; } = new(StringComparer.Ordinal);

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("state", State);
            w.WriteNumber("level", Level);
            // Exact: balances above 2^53 must not be rounded by a double.
            w.WriteNumber("coins", Coins);
            w.WriteNumber("coinsTotal", CoinsTotal);
            w.WriteNumber("columns", Columns);
            w.WriteNumber("workers", Workers);
            w.WriteNumber("frames", Frames);
            // Float steps of 1/60 add up to 30.0000012 after 1800 frames; millisecond precision is what a reader wants.
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 3));
            foreach (var (k, v) in Extra) WriteNumber(w, k, v);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteNumber(Utf8JsonWriter w, string name, double value)
    {
        // JSON has no NaN or infinity; a broken counter must not make the line unreadable.
        if (!double.IsFinite(value)) w.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
        else if (value == Math.Floor(value) && Math.Abs(value) < 9e15) w.WriteNumber(name, (long)value);
        else w.WriteNumber(name, value);
    }
}
