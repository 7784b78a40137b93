using System.IO.Compression;

namespace Quarrox.Game.Tests.Field;

public class FieldDeflaterTests
{
    private static byte[] Inflate(ReadOnlySpan<byte> packed)
    {
        using var input = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] Bytes(int n, Func<int, int> at) => Enumerable.Range(0, n).Select(i => (byte)at(i)).ToArray();

    public static TheoryData<string, byte[]> Inputs() => new()
    {
        { "nothing", [] },
        { "one byte", [7] },
        { "shorter than a match", [1, 2, 3] },
        // Runs far longer than one match: many matches of the longest length at distance one.
        { "a long run", new byte[5000] },
        // Every byte value, high ones take nine-bit codes; nothing repeats within reach of a match.
        { "no repeats", Bytes(256, i => i) },
        { "noise", Bytes(20000, i => (int)((uint)(i * 2654435761u) >> 13)) },
        // Pairs like the cells of a field: untouched, mined out to varying heights, a few with progress.
        { "field-like", Bytes(9600, i => i % 2 == 1 ? (i % 97 == 1 ? i % 120 : 0) : (i / 400 % 3 == 0 ? 0 : 2 + i / 74 % 6)) },
        // Matches of every length and at distances with every number of extra bits, up to the window's edge.
        { "every length and distance", Repeats() },
        // A copy of a block beyond the window: it must not be referred to, only the nearer copies.
        { "beyond the window", [.. Bytes(600, i => i * 7 + i / 5), .. Bytes(33000, i => (i * 31) ^ (i >> 3)), .. Bytes(600, i => i * 7 + i / 5)] },
    };

    private static byte[] Repeats()
    {
        var list = new List<byte>();
        var seed = Bytes(300, i => (i * 131) ^ (i >> 2));
        int len = 3;
        for (int dist = 1; dist <= 32768; dist = dist * 2 + 1)
        {
            while (list.Count < dist) list.AddRange(seed);
            list.AddRange(list.GetRange(list.Count - dist, Math.Min(dist, len)));
            len = len % 258 + 37;
        }
        return list.ToArray();
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Any_inflater_reads_back_what_it_packed(string name, byte[] data)
    {
        var packed = new FieldDeflater().Deflate(data);
        Assert.True(data.AsSpan().SequenceEqual(Inflate(packed)), name);
    }

    [Fact]
    public void A_reused_deflater_never_refers_to_an_earlier_record()
    {
        // The second record shares long stretches with the first at the same places: a match into the first
        // record's data would read back as garbage.
        var first = Bytes(9000, i => (i * 37) ^ (i >> 4));
        var second = (byte[])first.Clone();
        for (int i = 0; i < second.Length; i += 50) second[i] ^= 0x5A;
        var deflater = new FieldDeflater();
        deflater.Deflate(first);
        Assert.True(second.AsSpan().SequenceEqual(Inflate(deflater.Deflate(second))));
        Assert.True(first.AsSpan().SequenceEqual(Inflate(deflater.Deflate(first))));
    }

    [Fact]
    public void One_writer_packs_many_random_records_each_read_back_whole()
    {
        // Records of every size made of what a field record holds: stretches of zeros, repeats of an earlier stretch
        // at any distance (some beyond the window), runs, and noise; all through one writer, as the game uses it.
        var rnd = new Quarrox.Engine.SeededRandom(5);
        var deflater = new FieldDeflater();
        for (int record = 0; record < 300; record++)
        {
            int size = record % 10 == 0 ? rnd.Range(0, 8) : rnd.Range(1, record % 7 == 0 ? 90000 : 12000);
            var data = new List<byte>(size);
            while (data.Count < size)
            {
                int part = Math.Min(size - data.Count, rnd.Range(1, 600));
                switch (rnd.Range(0, 4))
                {
                    case 0:
                        data.AddRange(new byte[part]);
                        break;
                    case 1 when data.Count > 0:
                        int from = rnd.Range(0, data.Count);
                        for (int k = 0; k < part; k++) data.Add(data[from + k]);
                        break;
                    case 2:
                        byte b = (byte)rnd.Range(0, 256);
                        for (int k = 0; k < part; k++) data.Add(b);
                        break;
                    default:
                        for (int k = 0; k < part; k++) data.Add((byte)rnd.Range(0, 256));
                        break;
                }
            }
            var bytes = data.ToArray();
            Assert.True(bytes.AsSpan().SequenceEqual(Inflate(deflater.Deflate(bytes))), $"record {record}, {size} bytes");
        }
    }

    [Fact]
    public void A_kept_field_packs_smaller_than_its_record()
    {
        var data = new byte[9600];
        Assert.True(new FieldDeflater().Deflate(data).Length < 200);
    }

    [Fact]
    public void A_record_packed_by_the_system_compressor_reads_the_same_as_one_packed_here()
    {
        // Fields kept before the game packed its own records must still come back.
        var snap = new FieldSnapshot(3, 30, 900, 123456, [.. Enumerable.Range(0, 400).Select(i => i % 9 == 0 ? 4 : 0)],
            [.. Enumerable.Range(0, 400).Select(i => i % 13 == 0 ? (long)i : 0)]);
        var raw = Inflate(Convert.FromBase64String(snap.Encode()));
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
        Assert.True(FieldSnapshot.TryDecode(Convert.ToBase64String(packed.ToArray()), out var old, out var problem), problem);
        Assert.Equal(snap.Mined, old!.Mined);
        Assert.Equal(snap.Spends, old.Spends);
        Assert.Equal(snap.Bank, old.Bank);
    }
}
