/*
 * Exercises CommandLineOptions.Parse and DefaultDataDir inside the test process, without starting
 * the program. Both take a function that looks up environment variables, so the tests supply their
 * own values and never touch the real environment. A successful parse is read through Options,
 * while a refusal has null Options, exit code 2 and an Error that names the cause. Tests that need
 * a real file make one in the temporary folder and delete it in a finally block.
 */
namespace Quarrox.Desktop.Tests;

public class CommandLineOptionsTests
{
    /// <summary>
    /// Only HOME is set, so the default data folder is the same on every machine:
    /// /home/miner/.local/share/quarrox.
    /// </summary>
    private static readonly Func<string, string?> NoEnv = name => name == "HOME" ? "/home/miner" : null;

    [Fact]
    public void Every_option_is_read_into_the_result()
    {
        var config = Path.Combine(Path.GetTempPath(), $"quarrox-config-{Guid.NewGuid():N}.json");
        // Besides the comment, the text has a comma after its last property, so the configuration
        // reader must allow both, which strict JSON does not.
        File.WriteAllText(config, "{ \"ABSamples\": [], // comments are fine\n }");
        try
        {
            // The seed is 2^64 - 1, the largest ulong; reading it through a signed or
            // floating-point type would fail or lose digits.
            var o = CommandLineOptions.Parse(
                ["--data-dir", "/tmp/q", "--seed", "18446744073709551615", "--headless", "--seconds", "2.5", "--summary", "--autoplay", "--config", config],
                NoEnv).Options!;
            Assert.Equal("/tmp/q", o.DataDir);
            Assert.Equal(ulong.MaxValue, o.Seed);
            Assert.True(o.Headless);
            Assert.Equal(2.5, o.Seconds);
            Assert.True(o.Summary);
            Assert.True(o.Autoplay);
            Assert.Equal(config, o.ConfigFile);
            Assert.Contains("\"ABSamples\"", o.ConfigJson);
        }
        finally
        {
            File.Delete(config);
        }
    }

    /// <summary>
    /// Three outcomes are kept apart: null means the option was not given and the saved choice
    /// stands, while true and false override it. "OFF" shows that case does not matter.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--antialiasing", "on" }, true)]
    [InlineData(new[] { "--antialiasing", "OFF" }, false)]
    public void Antialiasing_is_left_to_the_saved_choice_unless_asked_for_one_run(string[] args, bool? expected) =>
        Assert.Equal(expected, CommandLineOptions.Parse(args, NoEnv).Options!.Antialiasing);

    /// <summary>
    /// The separator may be x or X. 240 and 16384 are sizes that must pass; 100 and 99999 are
    /// refused further down.
    /// </summary>
    [Theory]
    [InlineData("1600x900", 1600, 900)]
    [InlineData("240X16384", 240, 16384)]
    public void A_window_size_is_read_as_width_by_height(string text, int width, int height) =>
        Assert.Equal((width, height), CommandLineOptions.Parse(["--window", text], NoEnv).Options!.Window);

    /// <summary>
    /// Ties together two constants declared in different places: whoever changes one height must
    /// change the other.
    /// </summary>
    [Fact]
    public void The_wide_layout_keeps_the_text_of_the_default_portrait_window() =>
        Assert.Equal(Host.WindowRunner.PreferredHeight, (int)Quarrox.Game.WideLayout.PortraitWindowHeight);

    [Fact]
    public void Nothing_given_means_a_window_run_with_seed_one_and_no_limit()
    {
        var o = CommandLineOptions.Parse([], NoEnv).Options!;
        Assert.False(o.Headless);
        Assert.Equal(1UL, o.Seed);
        Assert.Null(o.Seconds);
        Assert.Null(o.Screenshot);
        Assert.False(o.Summary);
        Assert.Equal("/home/miner/.local/share/quarrox", o.DataDir);
    }

    /// <summary>
    /// The variable points at a plain file, so no folder can be made beneath it. In the
    /// XDG_DATA_HOME case HOME is still usable, yet the parse must report the bad variable and not
    /// quietly fall back. The message must not blame --data-dir, which the user never typed.
    /// </summary>
    [Theory]
    [InlineData("XDG_DATA_HOME")]
    [InlineData("HOME")]
    public void A_default_data_folder_that_cannot_be_one_names_the_variable_it_came_from(string variable)
    {
        // GetTempFileName also creates the file, which the case depends on.
        var file = Path.GetTempFileName();
        try
        {
            var outcome = CommandLineOptions.Parse(["--headless"], n => n == variable ? file : n == "HOME" ? "/home/miner" : null);
            Assert.Equal(2, outcome.ExitCode);
            Assert.Contains($"from ${variable}", outcome.Error);
            Assert.DoesNotContain("--data-dir:", outcome.Error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_screenshot_that_could_not_be_written_is_refused_before_the_run()
    {
        var folder = Path.GetTempPath();
        // The new GUID in the second path makes sure its parent folder is missing. The last
        // assertion is the counterpart: a file name in an existing folder is accepted.
        foreach (var (path, said) in new[] { (folder, "is a folder"), (Path.Combine(folder, $"none-{Guid.NewGuid():N}", "a.png"), "does not exist") })
        {
            var outcome = CommandLineOptions.Parse(["--screenshot", path], NoEnv);
            Assert.Equal(2, outcome.ExitCode);
            Assert.Contains(said, outcome.Error);
        }
        Assert.NotNull(CommandLineOptions.Parse(["--screenshot", Path.Combine(folder, "a.png")], NoEnv).Options);
    }

    [Theory]
    [InlineData("/data/xdg", "/home/miner", "/data/xdg/quarrox")]
    [InlineData("", "/home/miner", "/home/miner/.local/share/quarrox")]
    [InlineData(null, "/home/miner", "/home/miner/.local/share/quarrox")]
    // A relative XDG_DATA_HOME is invalid and ignored.
    [InlineData("relative/dir", "/home/miner", "/home/miner/.local/share/quarrox")]
    public void Default_data_dir_follows_the_xdg_rules(string? xdg, string home, string expected)
    {
        // An absolute XDG_DATA_HOME gets only "quarrox" appended, while HOME gets
        // ".local/share/quarrox". A null, empty or relative XDG value leads to HOME.
        var dir = CommandLineOptions.DefaultDataDir(n => n switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, dir);
    }

    /// <summary>
    /// Some rows fail only in combination: --screenshot is refused because of --headless, and
    /// --autoplay because of --demo. NaN deserves its own row since every ordering comparison with
    /// it is false, so a plain "not above zero" test written as &lt;= 0 would let it through. A
    /// lone --seconds or --antialiasing covers an option whose value is missing at the end of the
    /// list.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--seed", "abc" }, "--seed")]
    [InlineData(new[] { "--seed", "-3" }, "--seed")]
    [InlineData(new[] { "--seconds", "0" }, "--seconds")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds")]
    [InlineData(new[] { "--seconds", "soon" }, "--seconds")]
    [InlineData(new[] { "--seconds" }, "--seconds")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot")]
    [InlineData(new[] { "--config", "/nonexistent/quarrox.json" }, "does not exist")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir")]
    [InlineData(new[] { "--antialiasing", "maybe" }, "--antialiasing")]
    [InlineData(new[] { "--antialiasing" }, "--antialiasing")]
    [InlineData(new[] { "--window", "1600" }, "--window")]
    [InlineData(new[] { "--window", "1600x" }, "--window")]
    [InlineData(new[] { "--window", "-1600x900" }, "--window")]
    [InlineData(new[] { "--window", "1600x900x2" }, "--window")]
    [InlineData(new[] { "--window", "100x900" }, "--window")]
    [InlineData(new[] { "--window", "99999x900" }, "--window")]
    [InlineData(new[] { "--window", "1600 x 900" }, "--window")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot must name a file")]
    [InlineData(new[] { "--demo", "--autoplay" }, "the demo scene has nothing to play")]
    [InlineData(new[] { "--export-save", " " }, "--export-save must name a file")]
    public void Bad_input_is_a_usage_error_naming_the_problem(string[] args, string mentioned)
    {
        var outcome = CommandLineOptions.Parse(args, NoEnv);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(mentioned, outcome.Error);
    }

    [Fact]
    public void A_config_file_that_is_not_json_is_refused_with_its_line()
    {
        var config = Path.Combine(Path.GetTempPath(), $"quarrox-config-{Guid.NewGuid():N}.json");
        // The broken word "tru" stands on the second line of this text, so the expected line
        // number counts from one.
        File.WriteAllText(config, "{\n  \"ads\": tru\n}");
        try
        {
            var outcome = CommandLineOptions.Parse(["--config", config], NoEnv);
            Assert.Equal(2, outcome.ExitCode);
            Assert.Contains("not valid JSON at line 2", outcome.Error);
            Assert.Contains(config, outcome.Error);
        }
        finally
        {
            File.Delete(config);
        }
    }

    /// <summary>
    /// Null Options alone does not mean failure: help has none either but exits with 0, so callers
    /// must go by the exit code. A new option is covered here only once it is in
    /// ProgramProcess.AllOptions.
    /// </summary>
    [Fact]
    public void Help_lists_every_option_and_is_not_an_error()
    {
        var outcome = CommandLineOptions.Parse(["--help"], NoEnv);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Null(outcome.Options);
        foreach (var name in ProgramProcess.AllOptions) Assert.Contains(name, outcome.HelpText);
    }
}
