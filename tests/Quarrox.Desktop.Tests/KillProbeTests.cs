using System.Text.Json;
using Xunit.Abstractions;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// kill -9 of the real program at moments of a running game (not only of a save being written), then a restart on
/// the same folder: it must load the save or its backup and play on.
/// </summary>
public class KillProbeTests(ITestOutputHelper output)
{
    /// <summary>A moment to kill at, waited for as a state of the run: a log line, or the save file's n-th change.</summary>
    public static TheoryData<string, int> Moments => new()
    {
        { "starting", 0 },
        { "level started", 0 },
        { "first save", 1 },
        { "while a save is written", 0 },
        // The later saves come in the background about a second apart while the bot plays.
        { "save", 3 },
        { "save", 5 },
        { "first level won, then saved", 1 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_restart_after_kill_9_loads_the_save_and_plays_on(string moment, int saves)
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-test-").FullName;
        var prefs = Path.Combine(dir, "prefs.json");
        var tmp = prefs + ".tmp";
        try
        {
            using (var game = ProgramProcess.Start(["--headless", "--autoplay", "--seed", "3", "--data-dir", dir]))
            {
                int changes = 0;
                string last = "";
                bool Saved()
                {
                    var now = Stamp(prefs);
                    if (now != last && now.Length > 0) { last = now; changes++; }
                    return changes >= saves;
                }
                bool reached = moment switch
                {
                    "starting" => game.WaitForLog("[Host] Quarrox starting", 60),
                    "level started" => game.WaitForLog("level 1 started", 60),
                    "while a save is written" => game.WaitForLog("level 1 started", 60) && Poll(() => File.Exists(tmp), 60),
                    "first level won, then saved" => game.WaitForLog("level finished", 120) && Poll(() => { last = last.Length == 0 ? Stamp(prefs) : last; return Saved(); }, 30),
                    _ => Poll(Saved, 60),
                };
                Assert.True(reached, $"never reached '{moment}'; stderr:\n{game.Stderr}");
                KillNow(game);
            }
            bool hadSave = File.Exists(prefs) || File.Exists(prefs + ".bak");

            var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--seconds", "2", "--summary", "--data-dir", dir], timeoutSeconds: 60);
            output.WriteLine(stderr);
            Assert.True(code == 0, $"exit {code} after the kill at '{moment}'; stderr:\n{stderr}");
            Assert.DoesNotContain("ERROR", stderr);
            Assert.Contains("level", stderr);
            if (hadSave) Assert.DoesNotContain("starting fresh", stderr);
            using var json = JsonDocument.Parse(stdout.Trim());
            Assert.Equal("Playing", json.RootElement.GetProperty("state").GetString());
            Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt64());
            // A win pays out a whole field, and the save after it holds the coins.
            if (moment.StartsWith("first level won", StringComparison.Ordinal))
                Assert.True(json.RootElement.GetProperty("coinsTotal").GetUInt64() > 0, stdout);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    // The save file as last written: the store renames a new file over the old one, so size and time both change.
    private static string Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? $"{info.Length}:{info.LastWriteTimeUtc.Ticks}" : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static bool Poll(Func<bool> done, int timeoutSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (done()) return true;
            Thread.Sleep(2);
        }
        return done();
    }

    private static void KillNow(ProgramProcess game)
    {
        // SIGKILL: no handler runs, nothing is flushed, as after a power cut.
        using var kill = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("kill", ["-9", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
        Assert.True(game.WaitForExit(30) != 0, "the killed program reported success");
    }
}
