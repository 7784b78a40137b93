using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Quarrox.Engine.Storage;

/// <summary>
/// The preference file's layout:
/// <code>
/// {
///   "format": 2,
///   "checksum": "&lt;SHA-256, lower-case hex, of the format number, a line feed, then the exact UTF-8 text of the data object&gt;",
///   "data": {
///     "coins": { "kind": "int", "value": 42 },
///     "volume": { "kind": "float", "value": 0.8 },
///     "name": { "kind": "string", "value": "Ada" }
///   }
/// }
/// </code>
/// Floats are written in their shortest round-trip form, so they read back bit for bit; NaN and the infinities,
/// which JSON numbers cannot hold, are the strings "NaN", "Infinity" and "-Infinity".
/// The checksum covers the format number too, so a damaged number is caught like damaged data instead of making a
/// good file look newer. Format 1 files, whose checksum covered the data alone, are still read.
/// The envelope (format, checksum, data) and the checksum rule stay the same in later formats, so an older build
/// can still check and read a newer file; entries it does not understand are kept as their raw JSON.
/// </summary>
internal static class PreferenceFile
{
    public const int CurrentFormat = 2;

    /// <summary>The largest file a save may be: real ones hold a few kilobytes, so anything near this is not one.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    private static readonly JsonWriterOptions DataWriterOptions = new()
    {
        Indented = true,
        // Readable names and strings in the file; the reader does not care.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    internal readonly struct LoadResult
    {
        public LoadResult(PreferenceTable? table, int format, string? error)
        {
            Table = table;
            Format = format;
            Error = error;
        }

        public PreferenceTable? Table { get; }
        public int Format { get; }

        /// <summary>Why the file is unusable (for the log), or null when it loaded.</summary>
        public string? Error { get; }
    }

    public static byte[] Serialize(List<KeyValuePair<string, PreferenceEntry>> entries)
    {
        // Sorted so the same values always give the same file (and a diff of two saves is readable).
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));

        var data = new ArrayBufferWriter<byte>(256 + entries.Count * 48);
        using (var w = new Utf8JsonWriter(data, DataWriterOptions))
        {
            w.WriteStartObject();
            foreach (var (key, entry) in entries)
            {
                w.WritePropertyName(key);
                if (entry.Kind == PreferenceKind.Unknown)
                {
                    w.WriteRawValue(entry.Text!, skipInputValidation: true);
                    continue;
                }
                w.WriteStartObject();
                switch (entry.Kind)
                {
                    case PreferenceKind.Int:
                        w.WriteString("kind", "int");
                        w.WriteNumber("value", entry.Int);
                        break;
                    case PreferenceKind.Float:
                        w.WriteString("kind", "float");
                        w.WritePropertyName("value");
                        WriteFloat(w, entry.Float);
                        break;
                    default:
                        w.WriteString("kind", "string");
                        w.WriteString("value", entry.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }

        var hash = Checksum(CurrentFormat, data.WrittenSpan);
        var head = Encoding.UTF8.GetBytes(
            "{\n  \"format\": " + CurrentFormat.ToString(CultureInfo.InvariantCulture) +
            ",\n  \"checksum\": \"" + hash + "\",\n  \"data\": ");
        var tail = "\n}\n"u8;

        var file = new byte[head.Length + data.WrittenCount + tail.Length];
        head.CopyTo(file, 0);
        data.WrittenSpan.CopyTo(file.AsSpan(head.Length));
        tail.CopyTo(file.AsSpan(head.Length + data.WrittenCount));
        return file;
    }

    /// <summary>Reads a file's bytes; never throws.</summary>
    public static LoadResult Parse(ReadOnlyMemory<byte> bytes)
    {
        var span = bytes.Span;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (bytes.IsEmpty) return Fail("the file is empty");
        if (bytes.Span.IndexOfAnyExcept((byte)0) < 0) return Fail("the file holds only NUL bytes");
        // The JSON reader only checks the UTF-8 inside strings when they are read, and then it throws.
        if (!Utf8.IsValid(bytes.Span)) return Fail("not valid UTF-8 text");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            return Fail($"not valid JSON: {e.Message}");
        }

        try
        {
            return Read(doc);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // Opening must never throw, whatever the bytes are.
            return Fail($"unreadable content: {e.Message}");
        }
    }

    private static LoadResult Read(JsonDocument doc)
    {
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a preference file (no top-level object)");

            if (!root.TryGetProperty("format", out var formatElement) ||
                formatElement.ValueKind != JsonValueKind.Number ||
                !formatElement.TryGetInt32(out int format) || format < 1)
            {
                return Fail("missing or invalid format version");
            }

            if (!root.TryGetProperty("checksum", out var checksumElement) || checksumElement.ValueKind != JsonValueKind.String)
                return Fail("missing checksum");

            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                return Fail("missing data");

            var expected = checksumElement.GetString();
            var actual = Checksum(format, JsonMarshal.GetRawUtf8Value(data));
            if (!string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase))
                return Fail("checksum mismatch");

            var table = new PreferenceTable();
            foreach (var property in data.EnumerateObject())
            {
                table.SetRaw(property.Name, ReadEntry(property.Value));
            }
            return new LoadResult(table, format, null);
        }
    }

    private static PreferenceEntry ReadEntry(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object &&
            element.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String &&
            element.TryGetProperty("value", out var value))
        {
            switch (kind.GetString())
            {
                case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                    return PreferenceEntry.OfInt(i);
                case "float" when TryReadFloat(value, out float f):
                    return PreferenceEntry.OfFloat(f);
                case "string" when value.ValueKind == JsonValueKind.String:
                    return PreferenceEntry.OfString(value.GetString()!);
            }
        }
        // A kind we do not know, or a known kind in a shape we do not expect: keep it untouched.
        return PreferenceEntry.OfUnknown(element.GetRawText());
    }

    private static void WriteFloat(Utf8JsonWriter w, float value)
    {
        if (float.IsNaN(value)) w.WriteStringValue("NaN");
        else if (float.IsPositiveInfinity(value)) w.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(value)) w.WriteStringValue("-Infinity");
        else w.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out result)
                && float.IsFinite(result);
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN": result = float.NaN; return true;
                case "Infinity": result = float.PositiveInfinity; return true;
                case "-Infinity": result = float.NegativeInfinity; return true;
            }
        }
        result = 0;
        return false;
    }

    /// <summary>The checksum a file of <paramref name="format"/> carries for <paramref name="data"/>.</summary>
    public static string Checksum(int format, ReadOnlySpan<byte> data)
    {
        if (format == 1) return Convert.ToHexStringLower(SHA256.HashData(data));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.ASCII.GetBytes(format.ToString(CultureInfo.InvariantCulture) + "\n"));
        hash.AppendData(data);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static LoadResult Fail(string reason) => new(null, 0, reason);
}
