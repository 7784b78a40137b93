/*
 * Checks that bad command-line arguments are refused, first by calling CommandLineOptions.Parse in
 * the test process and then by running the real program through ProgramProcess. Arguments turns a
 * case name into an argument list and creates whatever that case needs on disk under _dir, so both
 * theories work from the same names. xUnit makes a new instance for each test case, so every case
 * has its own _dir, which Dispose removes. The last theory tests the other side of the limit: very
 * short runs that must still be accepted.
 */
using System.Diagnostics;

namespace Quarrox.Desktop.Tests;

/// <summary>Arguments that name the wrong kind of thing: a clear message and the usage exit code, before anything starts.</summary>
public sealed class ArgumentFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrox-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Builds the case's arguments in the test's folder: a folder, a pipe, a plain file.</summary>
    private string[] Arguments(string kase)
    {
        var file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "not a folder");
        // Only a path: the folder is not created here, so a later check that it is still missing
        // shows the program did not get as far as making it.
        var data = Path.Combine(_dir, "data");
        return kase switch
        {
            "config-folder" => ["--config", _dir, "--data-dir", data],
            "config-pipe" => ["--config", MakeFifo(), "--data-dir", data],
            "config-empty" => ["--config", Empty(), "--data-dir", data],
            "data-dir-through-a-file" => ["--data-dir", Path.Combine(file, "quarrox")],
            "data-dir-deep-through-a-file" => ["--data-dir", Path.Combine(file, "a", "b")],
            "data-dir-is-a-file" => ["--data-dir", file],
            "seconds-below-a-frame" => ["--seconds", "1e-9", "--data-dir", data],
            _ => throw new ArgumentException(kase),
        };
    }

    private string Empty()
    {
        var path = Path.Combine(_dir, "empty.json");
        File.WriteAllText(path, "");
        return path;
    }

    private string MakeFifo()
    {
        var path = Path.Combine(_dir, "config.fifo");
        // The path goes in as a separate argument, so it needs no quoting. The exit code is
        // checked so that a missing pipe fails here and not as a puzzling parse result.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    public static TheoryData<string, string> Cases => new()
    {
        { "config-folder", "is a folder; give the JSON file itself" },
        { "config-pipe", "is empty or not a regular file" },
        { "config-empty", "is empty or not a regular file" },
        { "data-dir-through-a-file", "cannot be a folder: '" },
        { "data-dir-deep-through-a-file", "plain.txt' is a file" },
        { "data-dir-is-a-file", "is a file, not a folder" },
        { "seconds-below-a-frame", "is too short: not even one frame" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_argument_is_refused_with_its_reason(string kase, string reason)
    {
        // The lookup answers null for every environment variable, so the machine's own settings
        // cannot change the outcome.
        var parsed = CommandLineOptions.Parse(Arguments(kase), _ => null);
        Assert.Null(parsed.Options);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Contains(reason, parsed.Error);
    }

    // The real program: refused at once with exit code 2 (a pipe given as --config used to hang the start), and
    // nothing written anywhere.
    [Theory]
    [InlineData("config-folder", "is a folder")]
    [InlineData("config-pipe", "not a regular file")]
    [InlineData("data-dir-through-a-file", "is a file")]
    [InlineData("seconds-below-a-frame", "too short")]
    public void The_program_exits_with_the_usage_code_and_the_reason(string kase, string reason)
    {
        // Opening a pipe that has no writer blocks the reader, so the time limit turns such a hang
        // into a failure. --summary is passed so that the empty stdout below means something: a
        // run that had started would have printed one.
        var (code, stdout, stderr) = ProgramProcess.Run([.. Arguments(kase), "--headless", "--summary"], timeoutSeconds: 60);
        Assert.True(code == 2, $"exit {code}; stderr:\n{stderr}");
        Assert.StartsWith("quarrox: --", stderr);
        Assert.Contains(reason, stderr);
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [Theory]
    [InlineData("0.001", true)]
    [InlineData("0.0166", true)]
    [InlineData("1e-7", true)]
    [InlineData("1e-9", false)]
    public void A_run_of_at_least_one_frame_is_accepted(string seconds, bool accepted)
    {
        // No data folder and no HOME are given, yet the accepted values must still yield Options.
        // At 60 frames a second 0.001 s is only 0.06 of a frame, and StepsFor must still make at
        // least one step of it.
        var parsed = CommandLineOptions.Parse(["--seconds", seconds], _ => null);
        Assert.Equal(accepted, parsed.Options != null);
        if (accepted) Assert.True(Host.GameHost.StepsFor(parsed.Options!.Seconds!.Value) >= 1);
    }
}
