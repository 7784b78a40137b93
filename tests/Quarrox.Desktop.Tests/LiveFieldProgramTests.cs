/*
 * Runs the built program twice on one data folder and checks that the second run picks up the
 * field the first one left. The first run autoplays for 20 seconds and has to log a save of a
 * partly mined field. The level, column and block counts the regex takes from that line are then
 * looked for in the second run's log and JSON summary, so the test leans on the program's exact
 * log wording.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quarrox.Desktop.Tests;

/// <summary>The real program keeps the field of a level left mid-way and builds it again at the next start.</summary>
public class LiveFieldProgramTests
{
    private static readonly Regex Saved = new(@"\[Game\] field saved: level (\d+), (\d+) columns, (\d+) blocks left");

    [Fact]
    public void A_level_left_mid_way_comes_back_with_its_mining_at_the_next_start()
    {
        using var dir = new TempFolder();
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--autoplay", "--seconds", "20", "--summary", "--data-dir", dir]);
        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        using (var first = JsonDocument.Parse(stdout.Trim()))
        {
            Assert.Equal("Playing", first.RootElement.GetProperty("state").GetString());
            Assert.True(first.RootElement.GetProperty("coinsTotal").GetDouble() > 0, $"nothing was mined: {stdout}");
        }
        var saved = Saved.Matches(stderr);
        // A second save line would fail here too, so the three numbers below can come from one
        // save only.
        var kept = Assert.Single(saved);
        string level = kept.Groups[1].Value, columns = kept.Groups[2].Value, blocks = kept.Groups[3].Value;
        // The opening line names the full field; the bot has mined some of it.
        var full = Regex.Match(stderr, @"\[Game\] the field is up: level \d+, (\d+) columns");
        Assert.True(full.Success, stderr);

        (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--seconds", "1", "--summary", "--data-dir", dir]);
        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        Assert.Contains($"[Game] field restored: level {level}, {columns} columns, {blocks} blocks left", stderr);
        Assert.DoesNotContain("the stored field is not used", stderr);
        using var second = JsonDocument.Parse(stdout.Trim());
        Assert.Equal(int.Parse(level), second.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(int.Parse(columns), second.RootElement.GetProperty("columns").GetInt32());
        Assert.Contains($"[Game] the field is up: level {level}, {columns} columns", stderr);
        // Blocks can go while every column still stands, so this asks for fewer columns than the
        // opening line of the first run named.
        Assert.True(int.Parse(columns) < int.Parse(full.Groups[1].Value), $"no column was mined out: {kept.Value}");
    }
}
