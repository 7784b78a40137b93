/*
 * Checks that what `FieldDeflate` writes is plain Deflate data, by letting the platform's
 * DeflateStream unpack it and comparing the bytes. The inputs aim at the packer's edges: nothing
 * at all, long runs, noise and repeats out of the window's reach. The packed size is held to a
 * limit too, and a used writer must give the same output as a new one.
 */
using System.IO.Compression;

namespace Quarrox.Game.Tests.Field;

public class FieldDeflateTests
{
    private static byte[] Inflate(ReadOnlySpan<byte> packed)
    {
        using var input = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    public static TheoryData<string, byte[]> Shapes()
    {
        var rnd = new Quarrox.Engine.SeededRandom(17);
        byte[] Make(int n, Func<int, byte> at)
        {
            var b = new byte[n];
            for (int i = 0; i < n; i++) b[i] = at(i);
            return b;
        }
        // A phrase repeated once beyond the window: the second copy must not reach back to the first.
        var phrase = Make(300, _ => (byte)rnd.Range(0, 256));
        // The copies start 40000 bytes apart, past the 32768 bytes a Deflate match can reach back.
        var far = new byte[40000 + phrase.Length];
        phrase.CopyTo(far, 0);
        phrase.CopyTo(far, 40000);
        return new TheoryData<string, byte[]>
        {
            { "nothing", [] },
            { "one byte", [0xFF] },
            { "two bytes", [0, 0] },
            { "a long run of zeros", new byte[100_000] },
            { "noise", Make(50_000, _ => (byte)rnd.Range(0, 256)) },
            { "short repeats of every length", Make(20_000, i => (byte)(i % (3 + i / 1000))) },
            { "a repeat beyond the window", far },
            { "field-like pairs", Make(9_800, i => i % 2 == 0 ? (byte)(rnd.Range(0, 6) == 0 ? rnd.Range(0, 40) : 0) : (byte)0) },
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void What_it_writes_inflates_back_to_the_same_bytes(string shape, byte[] data)
    {
        var deflate = new FieldDeflate();
        deflate.Compress(data);
        Assert.True(data.AsSpan().SequenceEqual(Inflate(deflate.Output)), shape);
        // Within the worst case of one block of fixed codes.
        Assert.True(deflate.Output.Length <= data.Length * 12 / 8 + 16, $"{shape}: {deflate.Output.Length} bytes");
    }

    [Fact]
    public void A_run_of_untouched_cells_packs_to_almost_nothing_and_a_reused_writer_writes_as_a_new_one()
    {
        var zeros = new byte[100_000];
        var noise = new byte[30_000];
        new Random(3).NextBytes(noise);
        var reused = new FieldDeflate();
        // Noise goes first to fill whatever the writer keeps between calls; if any of it leaked
        // into the next output, the comparison with a new writer would fail.
        reused.Compress(noise);
        reused.Compress(zeros);
        // With fixed codes, 388 matches of at most 258 bytes at 13 bits each come to about 631
        // bytes.
        Assert.InRange(reused.Output.Length, 1, 1_000);
        var fresh = new FieldDeflate();
        fresh.Compress(zeros);
        Assert.True(fresh.Output.SequenceEqual(reused.Output));
    }
}
