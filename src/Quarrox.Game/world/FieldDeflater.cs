using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarrox.Game;

/// <summary>
/// Writes a raw deflate stream (one block with the fixed codes, greedy matches found through a hash of four bytes)
/// that any inflater reads. The field is kept once a second while it changes: a native compressor set up and torn
/// down for each record cost more than the record's compression itself, so this one keeps its memory between calls.
/// </summary>
internal sealed class FieldDeflater
{
    private const int Window = 32768;
    private const int MinMatch = 4;
    private const int MaxMatch = 258;
    private const int HashBits = 13;

    // Reversed fixed codes of the literal/length alphabet, and their lengths.
    private static readonly ushort[] LitCode = new ushort[288];
    private static readonly byte[] LitBits = new byte[288];
    private static readonly byte[] DistCode = new byte[30];

    // Each match length as one write: its code followed by its extra bits, and the count of both.
    private static readonly uint[] LenValue = new uint[MaxMatch + 1];
    private static readonly byte[] LenBits = new byte[MaxMatch + 1];

    // Positions are stored offset by a base that moves past every record, so entries of earlier records read as
    // out of the window without clearing the table.
    private readonly int[] _head = new int[1 << HashBits];
    private int _base = 1;
    private byte[] _out = new byte[256];
    private ulong _bits;
    private int _bitCount;
    private int _at;

    static FieldDeflater()
    {
        for (int s = 0; s < 288; s++)
        {
            int code, len;
            if (s < 144) (code, len) = (0x30 + s, 8);
            else if (s < 256) (code, len) = (0x190 + s - 144, 9);
            else if (s < 280) (code, len) = (s - 256, 7);
            else (code, len) = (0xC0 + s - 280, 8);
            LitCode[s] = (ushort)Reverse(code, len);
            LitBits[s] = (byte)len;
        }
        for (int d = 0; d < 30; d++) DistCode[d] = (byte)Reverse(d, 5);
        for (int len = 3; len <= MaxMatch; len++)
        {
            int l = len - 3;
            int sym, extra = 0, extraValue = 0;
            if (len == MaxMatch) sym = 285;
            else if (l < 8) sym = 257 + l;
            else
            {
                int nb = BitOperations.Log2((uint)l);
                extra = nb - 2;
                sym = 257 + 4 * (nb - 1) + ((l >> extra) & 3);
                extraValue = l & ((1 << extra) - 1);
            }
            LenValue[len] = (uint)(LitCode[sym] | (extraValue << LitBits[sym]));
            LenBits[len] = (byte)(LitBits[sym] + extra);
        }
    }

    private static int Reverse(int code, int len)
    {
        int r = 0;
        for (int i = 0; i < len; i++) r |= ((code >> i) & 1) << (len - 1 - i);
        return r;
    }

    /// <summary>The deflated form of <paramref name="data"/>; valid until the next call.</summary>
    public ReadOnlySpan<byte> Deflate(ReadOnlySpan<byte> data)
    {
        int n = data.Length;
        // Nine bits per literal at worst, and the block's header and end.
        int need = n + n / 8 + 24;
        if (_out.Length < need) _out = new byte[need];
        if (_base > int.MaxValue - n - Window - 2)
        {
            Array.Clear(_head);
            _base = 1;
        }
        _at = 0;
        _bits = 0;
        _bitCount = 0;
        Put(3, 3); // the last block, fixed codes
        ref byte d0 = ref MemoryMarshal.GetReference(data);
        int i = 0;
        while (i < n)
        {
            if (i + MinMatch <= n)
            {
                uint key = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref d0, i));
                int h = (int)((key * 2654435761u) >> (32 - HashBits));
                int cand = _head[h] - _base;
                _head[h] = _base + i;
                if (cand >= 0 && i - cand <= Window && Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref d0, cand)) == key)
                {
                    int limit = Math.Min(MaxMatch, n - i);
                    int len = MinMatch + data.Slice(cand + MinMatch, limit - MinMatch).CommonPrefixLength(data.Slice(i + MinMatch, limit - MinMatch));
                    PutMatch(len, i - cand);
                    i += len;
                    continue;
                }
            }
            PutSymbol(data[i]);
            i++;
        }
        PutSymbol(256);
        while (_bitCount > 0)
        {
            _out[_at++] = (byte)_bits;
            _bits >>= 8;
            _bitCount -= 8;
        }
        _base += n + Window + 1;
        return new ReadOnlySpan<byte>(_out, 0, _at);
    }

    private void PutSymbol(int s) => Put(LitCode[s], LitBits[s]);

    private void PutMatch(int len, int dist)
    {
        Put((int)LenValue[len], LenBits[len]);
        int d = dist - 1;
        if (d < 4) Put(DistCode[d], 5);
        else
        {
            int nb = BitOperations.Log2((uint)d);
            int extra = nb - 1;
            Put(DistCode[2 * nb + ((d >> extra) & 1)] | ((d & ((1 << extra) - 1)) << 5), 5 + extra);
        }
    }

    private void Put(int value, int count)
    {
        _bits |= (ulong)(uint)value << _bitCount;
        _bitCount += count;
        // Four bytes at a time: the buffer has room past the last whole byte.
        if (_bitCount >= 32)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(_out.AsSpan(_at), (uint)_bits);
            _at += 4;
            _bits >>= 32;
            _bitCount -= 32;
        }
    }
}
