/*
 * Plays the real program on a data folder and compares the statistics it keeps with the counters
 * that the same run reports in its summary. Play returns that summary and Get reads numbers from
 * it, so two calls to Play on one folder show whether the totals carry over. The other test writes
 * a damaged record through the store first, lets the program start on it, and then opens the store
 * again to see what was left.
 */
using System.Text.Json;
using Quarrox.Engine.Storage;
using Quarrox.Game;

namespace Quarrox.Desktop.Tests;

/// <summary>The statistics as the real program keeps them: in the data folder's save, from one run to the next.</summary>
public class StatisticsProgramTests
{
    private static JsonElement Play(string dir)
    {
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--autoplay", "--seconds", "120", "--summary", "--data-dir", dir]);
        Assert.True(code == 0, stderr);
        using var json = JsonDocument.Parse(stdout.Trim());
        // The clone outlives the document, which is disposed on return; elements of a disposed
        // document can no longer be read.
        return json.RootElement.Clone();
    }

    /// <summary>
    /// A missing name fails the test with the whole summary in the message.
    /// </summary>
    private static double Get(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.GetDouble() : throw new Xunit.Sdk.XunitException($"no {name} in {e}");

    [Fact]
    public void Two_autoplay_runs_on_one_data_folder_add_up_their_statistics()
    {
        var dir = WinMenuWindowTests.SeedFastSave();
        try
        {
            var first = Play(dir);
            Assert.True(Get(first, "statsLevelsWon") >= 1, first.ToString());
            // Nothing was counted in this folder before, so after the first run the kept totals
            // must equal the run's own counters.
            Assert.Equal(Get(first, "botWins"), Get(first, "statsLevelsWon"));
            Assert.Equal(Get(first, "winLevel1Seconds"), Get(first, "statsBestLevel1Seconds"), 0.5);
            Assert.Equal(Get(first, "tapsMined"), Get(first, "statsTaps"));
            Assert.Equal(Get(first, "rewardedShown"), Get(first, "statsRewardedAds"));
            Assert.Equal(Get(first, "interstitialsShown"), Get(first, "statsInterstitialAds"));
            Assert.True(Get(first, "statsColumns") > 300, first.ToString());
            Assert.Equal(Get(first, "gameSeconds"), Get(first, "statsGameSeconds"), 0.5);

            var second = Play(dir);
            // From here on a kept total must be the first run's total plus what the second run
            // counted itself: 50 taps kept and 30 new ones would have to give 80.
            Assert.Equal(Get(first, "statsTaps") + Get(second, "tapsMined"), Get(second, "statsTaps"));
            Assert.Equal(Get(first, "statsLevelsWon") + Get(second, "botWins"), Get(second, "statsLevelsWon"));
            Assert.Equal(Get(first, "statsRewardedAds") + Get(second, "rewardedShown"), Get(second, "statsRewardedAds"));
            Assert.Equal(Get(first, "statsGameSeconds") + Get(second, "gameSeconds"), Get(second, "statsGameSeconds"), 1.0);
            // Two runs of 120 seconds each.
            Assert.Equal(240, Get(second, "statsRealSeconds"), 1.0);
            Assert.True(Get(second, "statsColumns") > Get(first, "statsColumns"));
            // The best time of level 1 is kept from the first run (the second plays on from level 2).
            Assert.Equal(Get(first, "statsBestLevel1Seconds"), Get(second, "statsBestLevel1Seconds"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_damaged_record_in_the_save_file_is_reported_once_and_replaced_and_the_coins_stay()
    {
        using var dir = new TempFolder();
        using (var store = new FilePreferenceStore(dir, new Quarrox.Engine.Diagnostics.DebugLog(), TimeProvider.System))
        {
            // The record is readable JSON but has a negative count, so it has to be rejected for
            // its value; the coins beside it must survive.
            store.SetString(Statistics.KEY, "{\"version\":1,\"taps\":-5}");
            store.SetString("COINS1", "777");
            Assert.True(store.Flush());
        }
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--seconds", "3", "--summary", "--data-dir", dir]);
        Assert.True(code == 0, stderr);
        // Single fails on a second report as well as on none.
        Assert.Single(stderr.Split('\n'), l => l.Contains("[Stats] the stored statistics are damaged"));
        using var json = JsonDocument.Parse(stdout.Trim());
        Assert.True(json.RootElement.GetProperty("coins").GetUInt64() >= 777, stdout);

        using var after = new FilePreferenceStore(dir, new Quarrox.Engine.Diagnostics.DebugLog(), TimeProvider.System);
        // Loading succeeds only if the program has put a valid record in place of the damaged one.
        Assert.True(new Statistics().TryLoad(after.GetString(Statistics.KEY), out var problem, out _), problem);
    }
}
