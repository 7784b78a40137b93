using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quarrox.Bench;

/// <summary>
/// The first 4800-column map build of a fresh process, over several processes (one number from one process says
/// little on a shared machine), beside the same build once the process is warm.
/// </summary>
public static class FirstBuild
{
    public static int Run(int runs)
    {
        var self = Environment.GetCommandLineArgs()[0];
        var first = new List<double>();
        var warm = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(self);
            info.ArgumentList.Add("--first-build-once");
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEnd();
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var m = Regex.Match(stdout, @"first_ms=([\d.]+) warm_ms=([\d.]+)");
            if (p.ExitCode != 0 || !m.Success)
            {
                Console.Error.WriteLine($"a first-build run failed (exit {p.ExitCode}): {stderr}");
                return 1;
            }
            first.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            warm.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        double f = Stats.Median(first);
        Console.WriteLine($"First 4800-column map build, {runs} fresh processes (median; min {first.Min():0.0}, max {first.Max():0.0} ms)");
        Targets.Line("first map build of a fresh process", $"{f:0.0} ms ({Stats.Median(warm):0.0} ms warm)", "at most 33 ms", f <= 33);
        return 0;
    }

    /// <summary>In this fresh process: the first build, then the median of five more once warm.</summary>
    public static int Once()
    {
        double first;
        using (var run = new GameRun(workers: 200, largeField: true))
        {
            run.Start();
            first = run.StartMilliseconds;
        }
        var warm = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            using var run = new GameRun(workers: 200, largeField: true);
            run.Start();
            warm.Add(run.StartMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_ms={first:0.00} warm_ms={Stats.Median(warm):0.00}"));
        return 0;
    }
}
