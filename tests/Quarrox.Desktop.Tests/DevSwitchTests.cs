namespace Quarrox.Desktop.Tests;

/// <summary>--dev: a development build keeps the services' extra logs and the forced A/B sample.</summary>
public class DevSwitchTests
{
    private static readonly Func<string, string?> NoEnv = name => name == "HOME" ? "/home/miner" : null;

    [Theory]
    [InlineData(new[] { "--dev" }, true)]
    [InlineData(new string[0], false)]
    public void The_switch_is_off_unless_given(string[] args, bool dev)
    {
        Assert.Equal(dev, CommandLineOptions.Parse(args, NoEnv).Options!.Dev);
    }

    [Fact]
    public void Help_lists_the_switch()
    {
        var (code, stdout, _) = ProgramProcess.Run(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("--dev", stdout);
    }

    // A development run logs the player's sample and plays the forced one; any other run plays the drawn one.
    [Theory]
    [InlineData(true, "\"columns\":300")]
    [InlineData(false, "\"columns\":4800")]
    public void Only_a_development_run_logs_the_sample_and_plays_the_forced_one(bool dev, string columns)
    {
        var dir = Directory.CreateTempSubdirectory("quarrox-test-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var config = Path.Combine(dir, "services.json");
            // The first launch, with no samples configured, draws this installation into none.
            File.WriteAllText(config, """{ "ABSamples": [] }""");
            var first = ProgramProcess.Run(["--headless", "--seconds", "1", "--config", config, "--data-dir", data]);
            Assert.True(first.Code == 0, first.Err);

            File.WriteAllText(config, """{ "ABSamples": ["expo-map"], "ABForcedSample": "expo-map", "ABDebugLog": true }""");
            string[] args = ["--headless", "--seconds", "1", "--summary", "--config", config, "--data-dir", data];
            var (code, stdout, stderr) = ProgramProcess.Run(dev ? [.. args, "--dev"] : args);
            Assert.True(code == 0, stderr);
            Assert.Contains(columns, stdout);
            var log = File.ReadAllText(Path.Combine(data, "quarrox.log"));
            Assert.Equal(dev, log.Contains("[AB Testing] : 1-expo-map"));
            Assert.DoesNotContain("[AB Testing] : 1-", dev ? "" : log);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
