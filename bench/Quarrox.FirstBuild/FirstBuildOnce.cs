using System.Globalization;

namespace Quarrox.Bench;

/// <summary>The first map build of this fresh process, then the median of five more once warm, as one line.</summary>
public static class FirstBuildOnce
{
    public static int Run()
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
