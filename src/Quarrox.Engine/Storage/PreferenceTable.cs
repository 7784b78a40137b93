using System.Text;

namespace Quarrox.Engine.Storage;

internal enum PreferenceKind : byte
{
    Int,
    Float,
    String,

    /// <summary>An entry this version of the game does not understand; kept as its raw JSON and written back as is.</summary>
    Unknown,
}

internal readonly struct PreferenceEntry
{
    public readonly PreferenceKind Kind;
    public readonly int Int;
    public readonly float Float;

    /// <summary>The string value, or the raw JSON of an unknown entry.</summary>
    public readonly string? Text;

    private PreferenceEntry(PreferenceKind kind, int i, float f, string? text)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = text;
    }

    public static PreferenceEntry OfInt(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceEntry OfFloat(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceEntry OfString(string value) => new(PreferenceKind.String, 0, 0f, value);
    public static PreferenceEntry OfUnknown(string rawJson) => new(PreferenceKind.Unknown, 0, 0f, rawJson);
}

/// <summary>The entries and their typed access, shared by the memory and file stores. Not thread-safe: callers lock.</summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceEntry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public Dictionary<string, PreferenceEntry>.Enumerator GetEnumerator() => _entries.GetEnumerator();

    public bool HasKey(string key) => _entries.ContainsKey(CheckKey(key));

    public bool Delete(string key) => _entries.Remove(CheckKey(key));

    public bool Clear()
    {
        if (_entries.Count == 0) return false;
        _entries.Clear();
        return true;
    }

    public string[] KeysCopy()
    {
        var keys = new string[_entries.Count];
        _entries.Keys.CopyTo(keys, 0);
        return keys;
    }

    // Reads are hot (the HUD asks several times a frame): a key found in the table was checked when it was stored
    // (or read from the file, whose parser rejects broken text), so only a missing key is checked, to still refuse one.
    public int GetInt(string key, int defaultValue)
    {
        if (_entries.TryGetValue(key, out var e)) return e.Kind == PreferenceKind.Int ? e.Int : defaultValue;
        CheckKey(key);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (_entries.TryGetValue(key, out var e)) return e.Kind == PreferenceKind.Float ? e.Float : defaultValue;
        CheckKey(key);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (_entries.TryGetValue(key, out var e)) return e.Kind == PreferenceKind.String ? e.Text! : defaultValue;
        CheckKey(key);
        return defaultValue;
    }

    /// <summary>Sets an entry; returns false when the value was already there, so callers skip a pointless write.</summary>
    public bool Set(string key, PreferenceEntry entry)
    {
        CheckKey(key);
        if (_entries.TryGetValue(key, out var old) && SameValue(old, entry)) return false;
        _entries[key] = entry;
        return true;
    }

    public void SetRaw(string key, PreferenceEntry entry) => _entries[key] = entry;

    public void CopyTo(List<KeyValuePair<string, PreferenceEntry>> destination)
    {
        destination.Clear();
        foreach (var pair in _entries) destination.Add(pair);
    }

    private static bool SameValue(PreferenceEntry a, PreferenceEntry b)
    {
        if (a.Kind != b.Kind) return false;
        return a.Kind switch
        {
            PreferenceKind.Int => a.Int == b.Int,
            // Bitwise, so -0 replaces 0 and a NaN is not "equal" to a number.
            PreferenceKind.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
            _ => string.Equals(a.Text, b.Text, StringComparison.Ordinal),
        };
    }

    public static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (HasLoneSurrogate(key))
            throw new ArgumentException("A preference key must be valid text (it contains an unpaired surrogate).", nameof(key));
        return key;
    }

    public static string CleanValue(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Values are written many times a second (the balance, the statistics record): the search for a first
        // surrogate runs over whole blocks of text, and text without one, nearly all of it, goes through as it is.
        int first = LoneSurrogateAt(value);
        if (first < 0) return value;
        var sb = new StringBuilder(value.Length);
        sb.Append(value, 0, first);
        for (int i = first; i < value.Length; i++)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                sb.Append(c).Append(value[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                sb.Append('\uFFFD');
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    private static bool HasLoneSurrogate(string s) => LoneSurrogateAt(s) >= 0;

    /// <summary>The index of the first surrogate that is not half of a pair, or -1.</summary>
    private static int LoneSurrogateAt(string s)
    {
        int i = 0;
        while (true)
        {
            int next = s.AsSpan(i).IndexOfAnyInRange('\uD800', '\uDFFF');
            if (next < 0) return -1;
            i += next;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i += 2;
                continue;
            }
            return i;
        }
    }
}
