using System.IO.Compression;

namespace Quarrox.Game;

/// <summary>
/// The live field of a level as it is kept with the progress, so that quitting mid-level and starting again gives
/// back the same field: the level, the grid size, a fingerprint of the field as built (the sum of the built
/// heights, so a field of another shape or terrain is told apart), the coins banked on it, and for every cell of
/// the build order the blocks mined from it (its built height: gone) and the progress mined from its top block.
///
/// Stored as one string: base64 of a deflated binary record ("QF", a version byte, then variable-length integers).
/// Counting mined blocks rather than heights keeps the untouched part of a field a run of zeros, which deflates to
/// almost nothing.
/// </summary>
public sealed class FieldSnapshot
{
    public const string KEY = "FIELD";
    public const byte VERSION = 1;

    // Far above any real record (4900 cells of at most 20 bytes each): a bound for what a damaged or hostile value
    // may inflate to.
    private const int MaxRecordBytes = 1 << 20;

    public int Level { get; }
    public int Size { get; }
    public long BuiltHeight { get; }
    public ulong Bank { get; }
    /// <summary>Blocks mined from each cell of the build order; a cell mined down to nothing is gone.</summary>
    public int[] Mined { get; }
    public long[] Spends { get; }

    public FieldSnapshot(int level, int size, long builtHeight, ulong bank, int[] mined, long[] spends)
    {
        if (mined.Length != spends.Length) throw new ArgumentException("one progress per cell", nameof(spends));
        Level = level;
        Size = size;
        BuiltHeight = builtHeight;
        Bank = bank;
        Mined = mined;
        Spends = spends;
    }

    public string Encode() => Encode(Level, Size, BuiltHeight, Bank, Mined, Spends, new Buffers());

    /// <summary>Reusable working memory for a writer that encodes the same field again and again.</summary>
    public sealed class Buffers
    {
        internal byte[] Raw = new byte[256];
        internal readonly FieldDeflater Deflater = new();
    }

    /// <summary>Encodes a record from the live arrays, one entry per cell of the build order.</summary>
    public static string Encode(int level, int size, long builtHeight, ulong bank, ReadOnlySpan<int> mined, ReadOnlySpan<long> spends,
        Buffers buffers)
    {
        if (mined.Length != spends.Length) throw new ArgumentException("one progress per cell", nameof(spends));
        int count = mined.Length;
        int need = 3 + 10 * 5 + count * 20;
        if (buffers.Raw.Length < need) buffers.Raw = new byte[need];
        var raw = buffers.Raw;
        int n = 0;
        raw[n++] = (byte)'Q';
        raw[n++] = (byte)'F';
        raw[n++] = VERSION;
        n = WriteVar(raw, n, ZigZag(level));
        n = WriteVar(raw, n, ZigZag(size));
        n = WriteVar(raw, n, (ulong)count);
        n = WriteVar(raw, n, ZigZag(builtHeight));
        n = WriteVar(raw, n, bank);
        for (int i = 0; i < count; i++)
        {
            ulong m = ZigZag(mined[i]);
            ulong s = ZigZag(spends[i]);
            // Most cells of a field in play are untouched or a few blocks down with little progress: a byte each.
            if ((m | s) < 0x80)
            {
                raw[n] = (byte)m;
                raw[n + 1] = (byte)s;
                n += 2;
                continue;
            }
            n = WriteVar(raw, n, m);
            n = WriteVar(raw, n, s);
        }
        return Convert.ToBase64String(buffers.Deflater.Deflate(raw.AsSpan(0, n)));
    }

    /// <summary>Reads a stored record; false with the reason when it is not one (garbage, cut short, another version).</summary>
    public static bool TryDecode(string text, out FieldSnapshot? snapshot, out string problem)
    {
        snapshot = null;
        byte[] packed;
        try
        {
            packed = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            problem = "it is not a field record";
            return false;
        }
        byte[] raw;
        try
        {
            using var input = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var chunk = new byte[4096];
            int read;
            while ((read = input.Read(chunk, 0, chunk.Length)) > 0)
            {
                output.Write(chunk, 0, read);
                if (output.Length > MaxRecordBytes)
                {
                    problem = "it is far larger than any field";
                    return false;
                }
            }
            raw = output.ToArray();
        }
        catch (InvalidDataException)
        {
            problem = "it is not a field record";
            return false;
        }
        var r = new Reader(raw);
        if (raw.Length < 3 || raw[0] != 'Q' || raw[1] != 'F')
        {
            problem = "it is not a field record";
            return false;
        }
        if (raw[2] != VERSION)
        {
            problem = $"it is of another version ({raw[2]})";
            return false;
        }
        r.Position = 3;
        if (!r.Int(out int level) || !r.Int(out int size) || !r.Var(out ulong count) || !r.Long(out long built) || !r.Var(out ulong bank))
        {
            problem = "it is cut short";
            return false;
        }
        // Each cell takes at least two bytes: a count beyond that is damage, not a field.
        if (count > (ulong)(raw.Length - r.Position) / 2)
        {
            problem = "it is cut short";
            return false;
        }
        var mined = new int[count];
        var spends = new long[count];
        for (int i = 0; i < mined.Length; i++)
        {
            if (!r.Int(out mined[i]) || !r.Long(out spends[i]))
            {
                problem = "it is cut short";
                return false;
            }
        }
        if (r.Position != raw.Length)
        {
            problem = "it has data after the last column";
            return false;
        }
        snapshot = new FieldSnapshot(level, size, built, bank, mined, spends);
        problem = "";
        return true;
    }

    /// <summary>
    /// Whether this record fits the field about to be built: the same level and grid size, one entry per built cell,
    /// the same built heights in all, and every column between gone and its built height with less progress than
    /// a block is worth. Returns the mismatch, or null when it fits.
    /// </summary>
    public string? Mismatch(int level, int size, ReadOnlySpan<int> builtHeights, long blockValue)
    {
        if (Level != level) return $"it belongs to level {Level}, not {level}";
        if (Size != size) return $"it is a field of size {Size}, this level's is {size}";
        if (Mined.Length != builtHeights.Length) return $"it has {Mined.Length} columns, this field {builtHeights.Length}";
        long sum = 0;
        foreach (var h in builtHeights) sum += h;
        if (BuiltHeight != sum) return "it was built from another terrain";
        for (int i = 0; i < Mined.Length; i++)
        {
            long h = (long)builtHeights[i] - Mined[i];
            long s = Spends[i];
            if (h < 0) return $"column {i} has a negative height ({h})";
            if (h > builtHeights[i]) return $"column {i} is taller ({h}) than the level builds it ({builtHeights[i]})";
            if (s < 0 || s >= Math.Max(blockValue, 1) || (h == 0 && s != 0))
                return $"column {i} has an impossible progress ({s})";
        }
        return null;
    }

    /// <summary>The height cell <paramref name="i"/> stands at, given the height it was built with.</summary>
    public int HeightOf(int i, int built) => built - Mined[i];

    private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static int WriteVar(byte[] into, int at, ulong v)
    {
        while (v >= 0x80)
        {
            into[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[at++] = (byte)v;
        return at;
    }

    private struct Reader
    {
        private readonly byte[] _data;
        public int Position;

        public Reader(byte[] data)
        {
            _data = data;
            Position = 0;
        }

        public bool Var(out ulong value)
        {
            value = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (Position >= _data.Length) return false;
                byte b = _data[Position++];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return true;
            }
            return false;
        }

        public bool Long(out long value)
        {
            value = 0;
            if (!Var(out var v)) return false;
            value = UnZigZag(v);
            return true;
        }

        public bool Int(out int value)
        {
            value = 0;
            if (!Long(out var v) || v < int.MinValue || v > int.MaxValue) return false;
            value = (int)v;
            return true;
        }
    }
}
