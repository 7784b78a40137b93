/*
 * Runs the built program as a child process and judges it by what a caller can observe: exit code,
 * standard output, standard error and the files in its data folder. Tests that keep data give each
 * run a temporary folder, so no progress leaks from one test to another. Exit code 0 stands for a
 * completed run, 2 for refused arguments or configuration, and 1 for output that could not be
 * written. The second class starts the program through a shell to give it an output that fails,
 * then compares the saves by exporting them.
 */
using System.Diagnostics;
using System.Text.Json;
using Quarrox.Testing;

namespace Quarrox.Desktop.Tests;

/// <summary>The real program without a window: the command line, the summary line, the log, clean signals.</summary>
public class HeadlessProgramTests
{
    [Fact]
    public void Thirty_headless_seconds_are_1800_fixed_frames_reported_in_one_json_line()
    {
        using var dir = new TempFolder();
        // At 60 steps a second, 30 seconds come to the 1800 frames expected below.
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--seconds", "30", "--summary", "--data-dir", dir]);

        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line may reach standard output, so a stray log message there would fail the
        // test even if the JSON itself were right.
        Assert.Single(lines);
        using var json = JsonDocument.Parse(lines[0]);
        var root = json.RootElement;
        Assert.Equal(1800, root.GetProperty("frames").GetInt64());
        Assert.Equal(30.0, root.GetProperty("gameSeconds").GetDouble(), 3);
        foreach (var field in new[] { "state", "level", "coins", "coinsTotal", "columns", "workers" })
            Assert.True(root.TryGetProperty(field, out _), $"summary lacks '{field}': {lines[0]}");
        Assert.Equal(JsonValueKind.String, root.GetProperty("state").ValueKind);

        var log = File.ReadAllText(Path.Combine(dir, "quarrox.log"));
        Assert.Contains("stopped after 1800 frames", log);
    }

    [Fact]
    public void Fifteen_headless_minutes_of_the_game_win_the_first_level_with_the_field_cleared()
    {
        using var dir = new TempFolder();
        // 900 seconds are 54,000 steps, run without a player's input; the workers have to clear
        // the field by themselves.
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--seconds", "900", "--summary", "--data-dir", dir]);

        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        using var json = JsonDocument.Parse(stdout.Trim());
        var root = json.RootElement;
        Assert.Equal("Win", root.GetProperty("state").GetString());
        Assert.Equal(1, root.GetProperty("level").GetInt32());
        Assert.True(root.GetProperty("coins").GetDouble() > 0, $"the workers should have earned coins: {stdout}");
        Assert.Equal(0, root.GetProperty("columns").GetInt32());
        Assert.Equal(0, root.GetProperty("workers").GetInt32());
        // Only the game's fields: the demo's counters stay out of a game run.
        Assert.False(root.TryGetProperty("clicks", out _), stdout);
    }

    [Fact]
    public void The_demo_reports_its_taps_and_clicks()
    {
        using var dir = new TempFolder();
        var (code, stdout, stderr) = ProgramProcess.Run(["--demo", "--headless", "--seconds", "1", "--summary", "--data-dir", dir]);
        Assert.True(code == 0, $"exit {code}; stderr:\n{stderr}");
        using var json = JsonDocument.Parse(stdout.Trim());
        Assert.Equal(0, json.RootElement.GetProperty("taps").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("clicks").GetInt32());
    }

    [Fact]
    public void The_same_seed_gives_the_same_summary()
    {
        // Each run has its own folder, so the second cannot load progress saved by the first. The
        // whole output is compared as text, which makes any field that varies between runs with
        // equal seeds a failure.
        string RunOnce()
        {
            using var dir = new TempFolder();
            return ProgramProcess.Run(["--headless", "--seconds", "5", "--summary", "--seed", "42", "--data-dir", dir]).Out;
        }
        Assert.Equal(RunOnce(), RunOnce());
    }

    /// <summary>
    /// Each case pairs a command line with the option its error must name: an unknown option, a
    /// negative duration, a seed that is not a number, and a screenshot asked of a run without a
    /// window. Nothing may be printed to standard output on refusal.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "--frobnicate")]
    [InlineData(new[] { "--headless", "--seconds", "-5" }, "--seconds")]
    [InlineData(new[] { "--headless", "--seed", "many" }, "--seed")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot")]
    public void Bad_command_lines_exit_2_with_a_message_on_stderr(string[] args, string mentioned)
    {
        var (code, stdout, stderr) = ProgramProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(mentioned, stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_config_that_is_not_json_exits_2_and_names_the_file()
    {
        using var dir = new TempFolder();
        var config = Path.Combine(dir, "services.json");
        File.WriteAllText(config, "{ not json");
        var (code, _, stderr) = ProgramProcess.Run(["--headless", "--seconds", "1", "--config", config, "--data-dir", dir]);
        Assert.Equal(2, code);
        Assert.Contains(config, stderr);
        Assert.Contains("not valid JSON", stderr);
        // Refused before anything ran: no log was started.
        Assert.False(File.Exists(Path.Combine(dir, "quarrox.log")));
    }

    [Fact]
    public void A_config_overrides_the_services_settings_and_a_wrong_one_exits_2_naming_the_setting()
    {
        using var dir = new TempFolder();
        var config = Path.Combine(dir, "services.json");
        // Outside the growing-field sample, the first level is the full 70 x 70 field.
        File.WriteAllText(config, "{ \"ABForcedSample\": \"\" }");
        var (code, stdout, stderr) = ProgramProcess.Run(["--headless", "--seconds", "1", "--summary", "--config", config, "--data-dir", dir]);
        Assert.True(code == 0, stderr);
        // Matched as raw text, so this also depends on the summary being written without a space
        // after the colon.
        Assert.Contains("\"columns\":4800", stdout);

        // The same file now holds a misspelt key. An unknown setting has to be refused, not
        // ignored, or a typing error would silently leave the default in force.
        File.WriteAllText(config, "{ \"ABForcedSampel\": \"\" }");
        (code, _, stderr) = ProgramProcess.Run(["--headless", "--seconds", "1", "--config", config, "--data-dir", dir]);
        Assert.Equal(2, code);
        Assert.Contains(config, stderr);
        // Said once, before anything starts.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("ABForcedSampel", StringComparison.Ordinal));

        // The demo scene reads no services configuration, but a wrong one is still a wrong argument.
        (code, _, stderr) = ProgramProcess.Run(["--demo", "--headless", "--seconds", "1", "--config", config, "--data-dir", dir]);
        Assert.Equal(2, code);
        Assert.Contains("ABForcedSampel", stderr);
    }

    [Fact]
    public void Help_exits_0_and_lists_every_option()
    {
        var (code, stdout, _) = ProgramProcess.Run(["--help"]);
        Assert.Equal(0, code);
        // AllOptions also drives the readme test, so a new option has to be added to that list, to
        // the help text and to the readme table together.
        foreach (var option in ProgramProcess.AllOptions) Assert.Contains(option, stdout);
    }

    [Fact]
    public void The_readme_lists_each_option_once_in_its_table()
    {
        var dll = new FileInfo(ProgramProcess.DllPath);
        var root = dll.Directory;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quarrox.slnx"))) root = root.Parent;
        // The search climbs from the program's folder to the one holding the solution file, so the
        // test needs to run from inside a source checkout; elsewhere root ends as null and fails
        // here.
        Assert.NotNull(root);
        // Only the Options section's table: other tables (performance, say) may quote command lines.
        var rows = File.ReadAllLines(Path.Combine(root.FullName, "README.md"))
            .SkipWhile(l => l != "## Options")
            .Skip(1)
            .TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `--", StringComparison.Ordinal))
            .Select(l => l.Split('`')[1].Split(' ')[0])
            .ToList();
        // A row starting "| `--seconds <n>`" is cut to "--seconds" by the two splits. Sorting both
        // sides makes the table's order irrelevant, while a missing, extra or repeated row still
        // breaks equality.
        Assert.Equal(ProgramProcess.AllOptions.Order(StringComparer.Ordinal), rows.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_signal_ends_an_unlimited_run_cleanly_with_its_summary(string signal)
    {
        using var dir = new TempFolder();
        // With no --seconds the run has no end of its own, so only the signal can stop it.
        using var p = ProgramProcess.Start(["--headless", "--summary", "--data-dir", dir]);
        // Mid-run: the level has started and the steps are running.
        Assert.True(p.WaitForLog("level 1 started", 60), p.Stderr);
        // The signal is sent by the system's kill command, for example "kill -INT 1234", which
        // ties this test to Unix-like systems.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        Assert.Equal(0, p.WaitForExit(60));
        using var json = JsonDocument.Parse(p.Stdout.Trim());
        // The frame count depends on when the signal lands, so game time is checked against it and
        // not against a constant. For 600 frames the range is 9.98 to 10.02 seconds.
        long frames = json.RootElement.GetProperty("frames").GetInt64();
        // Steps of float 1/60 drift a little from frames/60 over long runs.
        Assert.InRange(json.RootElement.GetProperty("gameSeconds").GetDouble(), frames / 60.0 * 0.999 - 0.01, frames / 60.0 * 1.001 + 0.01);
        Assert.Contains("stopped after", File.ReadAllText(Path.Combine(dir, "quarrox.log")));
    }
}

/// <summary>A standard output that cannot be written (a full disk here) costs what was to be printed, never the progress.</summary>
public class UnwritableOutputTests
{
    /// <summary>
    /// Starts the program with standard output going to /dev/full, where writes fail for lack of
    /// space, and returns its exit code and error text. Callers need SkippableFact, because the
    /// test is skipped where that device does not exist.
    /// </summary>
    private static (int Code, string Err) RunToFullDisk(params string[] args)
    {
        SkipTestException.If(File.Exists("/dev/full") ? null : "this machine has no /dev/full");
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, UseShellExecute = false };
        // After -c and the script, the shell takes "dotnet" as $0 and the rest as $@, so arguments
        // pass through without being split again. The exec replaces the shell, so the exit code
        // and process are the program's own.
        foreach (var a in new[] { "-c", "exec \"$0\" \"$@\" > /dev/full", "dotnet", ProgramProcess.DllPath }.Concat(args))
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reading starts before the wait; otherwise a child that filled the error pipe would block
        // while the test waited for it to exit.
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not end");
        return (p.ExitCode, err.Result);
    }

    [SkippableFact]
    public void A_summary_that_cannot_be_printed_leaves_the_run_saved_and_exits_1()
    {
        using var lost = new TempFolder();
        using var kept = new TempFolder();
        string[] play = ["--headless", "--autoplay", "--seconds", "100", "--summary"];

        var (code, err) = RunToFullDisk([.. play, "--data-dir", lost]);
        Assert.True(code == 1, $"exit {code}; stderr:\n{err}");
        Assert.Contains("quarrox: could not write the summary to standard output", err);
        Assert.DoesNotContain("Unhandled exception", err);

        // The same seeded run with its summary printed: both folders must hold the same save.
        var normal = ProgramProcess.Run([.. play, "--data-dir", kept]);
        Assert.Equal(0, normal.Code);
        var exported = ProgramProcess.Run(["--data-dir", lost, "--export-save", Path.Combine(kept, "lost.json")]);
        var reference = ProgramProcess.Run(["--data-dir", kept, "--export-save", Path.Combine(lost, "kept.json")]);
        Assert.True(exported.Code == 0, exported.Err);
        // At least one coin is required, so two empty saves cannot pass as equal below.
        Assert.Matches(@"\(level 1, [1-9][0-9]* coins\)", exported.Out);
        // The text before " (" is cut off and only the level and coins after it are compared.
        Assert.Equal(reference.Out.Split(" (")[1], exported.Out.Split(" (")[1]);
    }

    [SkippableFact]
    public void Help_that_cannot_be_printed_is_an_error_line_not_a_crash()
    {
        var (code, err) = RunToFullDisk("--help");
        // Exit code 1 separates failed output from the 2 given for bad arguments.
        Assert.Equal(1, code);
        Assert.Contains("could not write the help", err);
        Assert.DoesNotContain("Unhandled exception", err);
    }
}
