using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quarrox.Bench;

/// <summary>
/// The first 4800-column map build of a fresh process, over several processes (one number from one process says
/// little on a shared machine), beside the same build once the process is warm. The process is the natively
/// compiled bench/Quarrox.FirstBuild, as the shipped program is native; with <c>--jit</c> this bench's own JIT
/// process (ReadyToRun, like the JIT build of the program) is timed too, in turn with it.
/// </summary>
public static class FirstBuild
{
    public const string NativeCommand = "dotnet publish bench/Quarrox.FirstBuild -c Release -p:Native=true";

    public static int Run(int runs, bool jit)
    {
        var native = Path.Combine(GameRun.RepoRoot(), "bench/Quarrox.FirstBuild/bin/Release/native/Quarrox.FirstBuild");
        if (!File.Exists(native))
        {
            Console.Error.WriteLine($"the natively compiled first-build program is not built: {NativeCommand} (add -p:CppCompilerAndLinker=clang-14 where clang has only a versioned name)");
            return 1;
        }
        var self = Environment.GetCommandLineArgs()[0];
        var runsNative = new List<(double First, double Warm)>();
        var runsJit = new List<(double First, double Warm)>();
        for (int i = 0; i < runs; i++)
        {
            if (Once(native, null) is not { } n) return 1;
            runsNative.Add(n);
            if (!jit) continue;
            if (Once("dotnet", [self, "--first-build-once"]) is not { } j) return 1;
            runsJit.Add(j);
        }
        Console.WriteLine($"First 4800-column map build, {runs} fresh processes each (median): native is bench/Quarrox.FirstBuild{(jit ? ", JIT is this bench (ReadyToRun), in turn" : "")}");
        Report("native", runsNative, target: true);
        if (jit) Report("JIT", runsJit, target: false);
        return 0;
    }

    private static void Report(string which, List<(double First, double Warm)> runs, bool target)
    {
        double f = Stats.Median(runs.Select(r => r.First));
        string measured = $"{f:0.0} ms ({Stats.Median(runs.Select(r => r.Warm)):0.0} ms warm; min {runs.Min(r => r.First):0.0}, max {runs.Max(r => r.First):0.0})";
        if (target) Targets.Line($"first map build, {which}", measured, "at most 33 ms", f <= 33);
        else Console.WriteLine($"  {"first map build, " + which,-44} {measured}");
    }

    private static (double First, double Warm)? Once(string file, string[]? args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args ?? []) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(stdout, @"first_ms=([\d.]+) warm_ms=([\d.]+)");
        if (p.ExitCode != 0 || !m.Success)
        {
            Console.Error.WriteLine($"a first-build run of {file} failed (exit {p.ExitCode}): {stderr.Result}");
            return null;
        }
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>In this fresh process: the first build, then the median of five more once warm.</summary>
    public static int Once() => FirstBuildOnce.Run();
}
