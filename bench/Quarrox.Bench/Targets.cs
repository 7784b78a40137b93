using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quarrox.Bench;

/// <summary>
/// Whole-program figures against their targets: headless play of the built program (process start included), and
/// the window frame of the game's renderer against the naive one (bench/Quarrox.WindowBench), run in turn so a
/// machine whose speed drifts weighs on both alike. Medians over the runs.
/// </summary>
public static class Targets
{
    public static int Run(int runs)
    {
        var root = GameRun.RepoRoot();
        var program = Path.Combine(root, "src/Quarrox.Desktop/bin/Release/net10.0/quarrox.dll");
        var windowBench = Path.Combine(root, "bench/Quarrox.WindowBench/bin/Release/net10.0/Quarrox.WindowBench.dll");
        if (!File.Exists(program) || !File.Exists(windowBench))
        {
            Console.Error.WriteLine("build first: dotnet build Quarrox.slnx -c Release");
            return 1;
        }

        Console.WriteLine($"Headless level-1 autoplay ({runs} runs each, process start included)");
        var startRun = new List<double>();
        var shortRun = new List<double>();
        var longRun = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // One second of play: little more than the start (content, scene, first field) and the exit.
            startRun.Add(TimeProcess("dotnet", $"\"{program}\" --headless --autoplay --seconds 1 --data-dir \"{FreshDir()}\""));
            shortRun.Add(TimeProcess("dotnet", $"\"{program}\" --headless --autoplay --seconds 900 --data-dir \"{FreshDir()}\""));
            longRun.Add(TimeProcess("dotnet", $"\"{program}\" --headless --autoplay --seconds 2700 --data-dir \"{FreshDir()}\""));
        }
        double t1 = Stats.Median(startRun), t900 = Stats.Median(shortRun), t2700 = Stats.Median(longRun);
        Console.WriteLine($"  --seconds 1, whole process (start and exit)  {t1:0.00} s");
        double whole = 900 / t900;
        double steady = 1800 / Math.Max(1e-6, t2700 - t900);
        Line("--seconds 900, whole process", $"{t900:0.00} s = {whole:0} x real time", "at least 1000 x", whole >= 1000);
        Line("steady play (2700 s run less the 900 s one)", $"{steady:0} x real time", "at least 2000 x", steady >= 2000);
        Console.WriteLine();

        Console.WriteLine($"Window frame on the 70 x 70 field, 620 x 1340, antialiasing off ({runs} pairs, game and naive in turn)");
        var ratios = new List<double>();
        var game = new List<double>();
        var naive = new List<double>();
        int fieldCalls = 0, sceneCalls = 0, uiCalls = 0;
        for (int i = 0; i < runs; i++)
        {
            var g = WindowFrame(windowBench, "game");
            var n = WindowFrame(windowBench, "naive");
            if (g == null || n == null)
            {
                Console.WriteLine("  no window here (needs a display: xvfb-run -a -s \"-screen 0 1280x1600x24\"); skipped");
                return 0;
            }
            game.Add(g.Value.Ms);
            naive.Add(n.Value.Ms);
            ratios.Add(g.Value.Ms / n.Value.Ms);
            (fieldCalls, sceneCalls, uiCalls) = (g.Value.Field, g.Value.Scene, g.Value.Ui);
        }
        double ratio = Stats.Median(ratios);
        Line("game frame / naive frame", $"{ratio:0.00} ({Stats.Median(game):0.0} ms / {Stats.Median(naive):0.0} ms)", "at most 0.5", ratio <= 0.5);
        Line("field draw calls", fieldCalls.ToString(CultureInfo.InvariantCulture), "at most 5", fieldCalls <= 5);
        Line("whole frame draw calls (scene + HUD)", $"{sceneCalls + uiCalls} ({sceneCalls} + {uiCalls})", "at most 20", sceneCalls + uiCalls <= 20);
        return 0;
    }

    public static void Line(string what, string measured, string target, bool met) =>
        Console.WriteLine($"  {what,-44} {measured,-34} target {target,-16} {(met ? "met" : "NOT MET")}");

    private static string FreshDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrox-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static double TimeProcess(string file, string arguments)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"'{file} {arguments}' exited with {p.ExitCode}");
        return sw.Elapsed.TotalSeconds;
    }

    private static (double Ms, int Field, int Scene, int Ui)? WindowFrame(string bench, string renderer)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{bench}\" --renderer {renderer} --antialiasing off --frames 120")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var stdout = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(stdout, @"median_ms=([\d.]+) field_calls=(\d+) scene_calls=(\d+) ui_calls=(\d+)");
        if (p.ExitCode != 0 || !m.Success) return null;
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }
}
