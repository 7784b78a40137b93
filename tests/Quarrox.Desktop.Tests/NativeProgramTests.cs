using System.Text.RegularExpressions;

namespace Quarrox.Desktop.Tests;

/// <summary>A test of the natively compiled program; reported skipped, with the reason, where it has not been built.</summary>
public sealed class NativeFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? NativeProgram.Unavailable;
        set => base.Skip = value;
    }
}

/// <inheritdoc cref="NativeFactAttribute"/>
public sealed class NativeTheoryAttribute : TheoryAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? NativeProgram.Unavailable;
        set => base.Skip = value;
    }
}

internal static class NativeProgram
{
    public static string? Unavailable => ProgramProcess.NativePath == null
        ? "the native program is not built (test.sh builds it: dotnet publish src/Quarrox.Desktop -c Release -p:Native=true)"
        : null;
}

/// <summary>
/// The shipped program is the natively compiled one; it must play the very game the JIT build plays and say the
/// same things when something is wrong. Each case runs both on fresh data folders.
/// </summary>
public class NativeProgramTests
{
    [NativeFact]
    public void Plays_the_same_game_as_the_JIT_build()
    {
        string[] Summary(bool native)
        {
            using var dir = new TempFolder();
            var (code, stdout, stderr) = ProgramProcess.Run(
                ["--headless", "--autoplay", "--seconds", "300", "--summary", "--seed", "7", "--data-dir", dir], timeoutSeconds: 300, native: native);
            Assert.True(code == 0, $"exit {code} ({(native ? "native" : "JIT")}): {stderr}");
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.NotEmpty(lines);
            return [lines[^1], File.ReadAllText(Path.Combine(dir, "prefs.json")).Length.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        }

        var jit = Summary(native: false);
        var native = Summary(native: true);
        Assert.Contains("\"botPurchases\":", jit[0], StringComparison.Ordinal);
        Assert.Equal(jit[0], native[0]);
        // The save is written by the same serialiser rules: the same values take the same room.
        Assert.Equal(jit[1], native[1]);
    }

    public static TheoryData<string, string[], string?> Faults() => new()
    {
        { "unknown option", ["--bogus"], null },
        { "missing configuration", ["--headless", "--seconds", "1", "--config", "NOWHERE/none.json"], null },
        { "configuration with a wrong kind of value", ["--headless", "--seconds", "1", "--config", "FILE"], "{ \"ABSamples\": 3 }" },
        { "configuration with an unknown setting", ["--headless", "--seconds", "1", "--config", "FILE"], "{ \"Nope\": 1 }" },
        { "import of a file that is not a save", ["--headless", "--seconds", "1", "--import-save", "FILE"], "garbage{" },
        { "export without a save", ["--export-save", "FILE.out"], null },
        { "damaged prefs.json", ["--headless", "--seconds", "1", "--summary"], "PREFS:{bad" },
    };

    [NativeTheory]
    [MemberData(nameof(Faults))]
    public void Says_the_same_as_the_JIT_build_when_something_is_wrong(string what, string[] args, string? file)
    {
        (int, string, string) Run(bool native)
        {
            using var dir = new TempFolder();
            string data = Path.Combine(dir, "data"), input = Path.Combine(dir, "input.json");
            Directory.CreateDirectory(data);
            if (file != null && file.StartsWith("PREFS:", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(data, "prefs.json"), file["PREFS:".Length..]);
            else if (file != null) File.WriteAllText(input, file);
            var full = args.Select(a => a.Replace("NOWHERE", dir.Path, StringComparison.Ordinal).Replace("FILE", input, StringComparison.Ordinal))
                .Concat(["--data-dir", data]);
            var (code, stdout, stderr) = ProgramProcess.Run(full, native: native);
            // The runs differ only in their folders and the moment they moved a damaged file aside.
            string Same(string text) => Regex.Replace(text.Replace(dir.Path, "DIR", StringComparison.Ordinal), @"\d{8}T\d{6}Z", "TIME");
            return (code, Same(stdout), Same(stderr));
        }

        var jit = Run(native: false);
        var native = Run(native: true);
        Assert.True(jit.Item3.Length > 0, $"{what}: the JIT build said nothing");
        Assert.Equal(jit, native);
    }
}
