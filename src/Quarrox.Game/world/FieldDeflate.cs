namespace Quarrox.Game;

/// <summary>
/// A small raw-deflate writer for the field record: one block with the fixed codes, repeats found through a table of
/// the last place each three bytes were seen. The field is written every second while a level is played, and a
/// general compressor sets up and clears a quarter of a megabyte of state for each write; this one keeps its table and
/// output between writes. Any inflater reads what it writes.
/// </summary>
internal sealed class FieldDeflate
{
    private const int HashBits = 12;
    private const int Window = 32768;
    private const int MinMatch = 3;
    private const int MaxMatch = 258;
    // Places inside a longer repeat are not entered in the table: a run of untouched cells is one long repeat, and
    // entering each of its bytes would cost more than it finds.
    private const int MaxInsert = 4;

    private static readonly ushort[] LengthBase =
        [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];

    private static readonly byte[] LengthExtra =
        [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];

    private static readonly ushort[] DistanceBase =
        [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193,
            12289, 16385, 24577];

    private static readonly byte[] DistanceExtra =
        [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];

    // The fixed literal/length codes, bit-reversed as the stream wants them, and their lengths.
    private static readonly ushort[] LiteralCode = new ushort[288];
    private static readonly byte[] LiteralBits = new byte[288];
    // The length symbol (0-based from 257) of every match length, and the distance code of every distance.
    private static readonly byte[] LengthSymbol = new byte[MaxMatch + 1];
    private static readonly byte[] DistanceCode = new byte[Window + 1];

    static FieldDeflate()
    {
        for (int s = 0; s < 288; s++)
        {
            (int code, int bits) = s switch
            {
                < 144 => (0x30 + s, 8),
                < 256 => (0x190 + s - 144, 9),
                < 280 => (s - 256, 7),
                _ => (0xC0 + s - 280, 8),
            };
            LiteralCode[s] = (ushort)Reverse(code, bits);
            LiteralBits[s] = (byte)bits;
        }
        for (int l = MinMatch, s = 0; l <= MaxMatch; l++)
        {
            while (s + 1 < LengthBase.Length && LengthBase[s + 1] <= l) s++;
            LengthSymbol[l] = (byte)s;
        }
        for (int d = 1, s = 0; d <= Window; d++)
        {
            while (s + 1 < DistanceBase.Length && DistanceBase[s + 1] <= d) s++;
            DistanceCode[d] = (byte)s;
        }
    }

    private static int Reverse(int code, int bits)
    {
        int r = 0;
        for (int i = 0; i < bits; i++)
        {
            r = (r << 1) | (code & 1);
            code >>= 1;
        }
        return r;
    }

    private readonly int[] _head = new int[1 << HashBits];
    private byte[] _out = new byte[256];
    private int _length;
    private ulong _bits;
    private int _bitCount;

    /// <summary>The bytes of the last <see cref="Compress"/>.</summary>
    public ReadOnlySpan<byte> Output => new(_out, 0, _length);

    /// <summary>Deflates <paramref name="data"/> into <see cref="Output"/>, as one final block.</summary>
    public void Compress(ReadOnlySpan<byte> data)
    {
        // A literal takes at most 9 bits and a repeat at most 31 for its 3 or more bytes: 12 bits a byte, with room for
        // the block's header and end.
        int bound = data.Length + data.Length / 2 + 16;
        if (_out.Length < bound) _out = new byte[bound];
        _length = 0;
        _bits = 0;
        _bitCount = 0;
        Array.Clear(_head);
        // Last block, fixed codes.
        Put(1, 1);
        Put(1, 2);
        int n = data.Length;
        int i = 0;
        while (i < n)
        {
            int best = 0, distance = 0;
            if (i + MinMatch <= n)
            {
                int h = Hash(data, i);
                int candidate = _head[h] - 1;
                _head[h] = i + 1;
                if (candidate >= 0 && i - candidate <= Window)
                {
                    int limit = Math.Min(MaxMatch, n - i);
                    int len = 0;
                    while (len < limit && data[candidate + len] == data[i + len]) len++;
                    if (len >= MinMatch)
                    {
                        best = len;
                        distance = i - candidate;
                    }
                }
            }
            if (best == 0)
            {
                PutSymbol(data[i]);
                i++;
                continue;
            }
            int ls = LengthSymbol[best];
            PutSymbol(257 + ls);
            if (LengthExtra[ls] > 0) Put((uint)(best - LengthBase[ls]), LengthExtra[ls]);
            int ds = DistanceCode[distance];
            Put((uint)Reverse(ds, 5), 5);
            if (DistanceExtra[ds] > 0) Put((uint)(distance - DistanceBase[ds]), DistanceExtra[ds]);
            if (best <= MaxInsert)
            {
                for (int k = 1; k < best && i + k + MinMatch <= n; k++) _head[Hash(data, i + k)] = i + k + 1;
            }
            i += best;
        }
        PutSymbol(256);
        // The last partial byte, padded with zeros.
        while (_bitCount > 0)
        {
            _out[_length++] = (byte)_bits;
            _bits >>= 8;
            _bitCount = Math.Max(0, _bitCount - 8);
        }
    }

    private static int Hash(ReadOnlySpan<byte> d, int i) =>
        (int)(((uint)(d[i] | (d[i + 1] << 8) | (d[i + 2] << 16)) * 2654435761u) >> (32 - HashBits));

    private void PutSymbol(int s) => Put(LiteralCode[s], LiteralBits[s]);

    private void Put(uint value, int count)
    {
        _bits |= (ulong)value << _bitCount;
        _bitCount += count;
        while (_bitCount >= 8)
        {
            _out[_length++] = (byte)_bits;
            _bits >>= 8;
            _bitCount -= 8;
        }
    }
}
