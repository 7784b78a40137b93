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
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            run.Start();
            first = run.StartMilliseconds;
            if (Environment.GetEnvironmentVariable("QGC") == "1") Console.Error.WriteLine($"first: gc0 {GC.CollectionCount(0) - g0} gc1 {GC.CollectionCount(1) - g1} gc2 {GC.CollectionCount(2) - g2} pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0} ms; {first:0.0} ms");
        }
        var warm = new List<double>();
        for (int i = 0; i < (Environment.GetEnvironmentVariable("QFIRST") == "1" ? 0 : 5); i++)
        {
            using var run = new GameRun(workers: 200, largeField: true);
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long a = GC.GetAllocatedBytesForCurrentThread();
            run.Start();
            if (Environment.GetEnvironmentVariable("QGC") == "1") Console.Error.WriteLine($"gc0 {GC.CollectionCount(0) - g0} gc1 {GC.CollectionCount(1) - g1} gc2 {GC.CollectionCount(2) - g2} alloc {(GC.GetAllocatedBytesForCurrentThread() - a) / 1e6:0.0} MB; {run.StartMilliseconds:0.0} ms; pause {GC.GetTotalPauseDuration().TotalMilliseconds:0}");
            warm.Add(run.StartMilliseconds);
        }
        if (Environment.GetEnvironmentVariable("QALLOC") == "1")
        {
            using var run = new GameRun(workers: 200, largeField: true);
            using var listener = new AllocationListener();
            run.Start();
            foreach (var (type, n) in listener.Top(30)) Console.Error.WriteLine($"  {n,6}  {type}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_ms={first:0.00} warm_ms={(warm.Count > 0 ? Stats.Median(warm) : 0):0.00}"));
        return 0;
    }
}
