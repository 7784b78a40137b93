/*
 * Plays the game's balance simulation and checks what it records, then checks the pictures drawn
 * from such records. Two tests call Balance.Play on the repository's content, one with room to win
 * level 1 and one cut off after 60 game seconds, and read the levels, coin samples and stop reason
 * of the result. The plot test plays nothing: it fills SeedRun objects by hand, so the shapes it
 * needs are there whatever the balance is.
 */
using System.Buffers.Binary;
using Quarrox.Engine.Content;

namespace Quarrox.Bench.Tests;

public class BalanceTests
{
    private static ContentLibrary Content() => new(Path.Combine(GameRun.RepoRoot(), "content"));

    [Fact]
    public void A_won_level_is_timed_and_its_coin_curve_only_grows()
    {
        var run = Balance.Play(Content(), seed: 1, levels: 1);

        Assert.Null(run.StoppedBecause);
        var level = Assert.Single(run.Levels);
        Assert.Equal(1, level.Level);
        Assert.NotNull(level.ClearSeconds);
        Assert.InRange(level.ClearSeconds!.Value, 1, Balance.LimitSeconds);
        Assert.True(level.Purchases > 0 && level.Taps > 0, $"{level.Purchases} purchases, {level.Taps} taps");
        // The curve spans the level, and what was earned in all never falls and never trails the balance.
        Assert.InRange(run.Coins[^1].GameSeconds, level.ClearSeconds.Value - Balance.SampleEvery, level.ClearSeconds.Value + 60);
        for (int i = 1; i < run.Coins.Count; i++)
        {
            Assert.True(run.Coins[i].Total >= run.Coins[i - 1].Total, $"total fell at sample {i}");
            Assert.True(run.Coins[i].Total >= run.Coins[i].Balance, $"balance above the total at sample {i}");
        }
        // The loop above would also pass on a curve of zeros, so this asks for real earnings.
        Assert.True(run.Coins[^1].Total > 0);
    }

    [Fact]
    public void A_level_not_won_within_the_limit_ends_the_run_and_is_recorded_as_not_won()
    {
        // The full field cannot be cleared in a game minute.
        var run = Balance.Play(Content(), seed: 2, sample: "control", limitSeconds: 60);

        Assert.Equal("control", run.Sample);
        var level = Assert.Single(run.Levels);
        Assert.Equal(1, level.Level);
        Assert.Null(level.ClearSeconds);
        Assert.Null(run.Minutes(1));
        Assert.Contains("level 1 not won", run.StoppedBecause);
        // The last sample need not fall exactly on the 60 second limit, hence the margin on both
        // sides.
        Assert.InRange(run.Coins[^1].GameSeconds, 55, 70);
    }

    [Fact]
    public void The_plots_are_written_as_pngs_of_their_size_for_won_unwon_and_unreached_levels()
    {
        var won = new SeedRun { Seed = 1, Sample = "expo-map" };
        won.Levels.Add(new LevelResult(1, 0, 250, 18, 300));
        won.Levels.Add(new LevelResult(2, 260, 440, 14, 260));
        var lost = new SeedRun { Seed = 2, Sample = "expo-map", StoppedBecause = "level 2 not won" };
        lost.Levels.Add(new LevelResult(1, 0, 270, 18, 310));
        // The null clear time is what makes level 2 count as not won.
        lost.Levels.Add(new LevelResult(2, 280, null, 30, 900));
        // Samples lie 5 seconds apart, so the won run gets 141 of them (0 to 700) and the lost one
        // 537 (0 to 2680).
        foreach (var (run, end) in new[] { (won, 700.0), (lost, 2680.0) })
            for (double t = 0; t <= end; t += 5)
                run.Coins.Add(new CoinSample(t, (ulong)(t * 3), (ulong)(t * t + 1), t < 260 ? 1 : 2));
        // A run that stopped before its first sample draws nothing and must not break the picture.
        var empty = new SeedRun { Seed = 3, Sample = "expo-map" };

        var dir = Directory.CreateTempSubdirectory("quarrox-balance-").FullName;
        try
        {
            var runs = new[] { won, lost, empty };
            BalancePlots.Coins(runs, Path.Combine(dir, "coins.png"));
            BalancePlots.LevelTimes(runs, Path.Combine(dir, "level-times.png"));
            foreach (var name in new[] { "coins.png", "level-times.png" })
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, name));
                Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), name + " is not a PNG");
                // A PNG opens with 8 signature bytes, then the header chunk's 4-byte length and
                // 4-byte type, so the width starts at byte 16 and the height at byte 20, both
                // big-endian.
                Assert.Equal(BalancePlots.Width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
                Assert.Equal(BalancePlots.Height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
                Assert.True(bytes.Length > 20_000, $"{name}: {bytes.Length} bytes, too small for a drawn plot");
            }
            Assert.Equal(2, Directory.GetFiles(dir).Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
