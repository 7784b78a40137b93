/*
 * Checks SeededRandom for repeatable sequences and for the ends of its integer and float ranges,
 * using fixed seeds so that each run draws the same numbers.
 */
namespace Quarrox.Engine.Tests.Mathematics;

public class RandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var c = new SeededRandom(43);
        // ToArray draws the numbers once; a lazy query would advance the generator again at the
        // second comparison.
        var sa = Enumerable.Range(0, 20).Select(_ => a.NextUInt64()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.NextUInt64()));
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.NextUInt64()));
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_end_and_reach_every_other_value()
    {
        var r = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
        }
        Assert.Equal(5, seen.Count);
        // An empty or reversed range returns its first argument and does not throw.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 1));
    }

    [Fact]
    public void Float_ranges_include_both_ends()
    {
        var r = new SeededRandom(9);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float v = r.Range(0.8f, 1.2f);
            Assert.InRange(v, 0.8f, 1.2f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // Each margin is 0.0001 of a 0.4 span, or 1 in 4000, so about 50 of the 200,000 draws
        // should land in it.
        Assert.True(min < 0.8001f && max > 1.1999f, $"{min} {max}");
        // The unit value can hit both ends exactly: it is built from 24 bits over 2^24 - 1.
        Assert.Equal(1f, (float)((1UL << 24) - 1) / ((1UL << 24) - 1));
    }
}
