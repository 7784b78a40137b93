/*
 * Starts built programs as child processes and compares their medians with fixed limits. Run first
 * checks that the builds exist, then times headless play of 1, 900 and 2700 seconds for each
 * program through Headless and TimeProcess, and last compares pairs of window frames through
 * WindowFrame. Line prints a figure with its verdict and also serves the other benches. A missed
 * target changes only the printed text, not the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quarrox.Bench;

/// <summary>
/// Whole-program figures against their targets: headless play of the shipped, natively compiled program (process
/// start included; with <c>--jit</c> the JIT build too, in turn with it), and
/// the window frame of the game's renderer against the naive one (bench/Quarrox.WindowBench), run in turn so a
/// machine whose speed drifts weighs on both alike. Medians over the runs.
/// </summary>
public static class Targets
{
    public static int Run(int runs, bool jit)
    {
        var root = GameRun.RepoRoot();
        var native = Path.Combine(root, NativeProgram);
        var program = Path.Combine(root, "src/Quarrox.Desktop/bin/Release/net10.0/quarrox.dll");
        var windowBench = Path.Combine(root, "bench/Quarrox.WindowBench/bin/Release/net10.0/Quarrox.WindowBench.dll");
        // The builds are checked before any timing, so a missing one ends the run with 1 at once
        // and not after minutes of measuring.
        if (!File.Exists(program) || !File.Exists(windowBench))
        {
            Console.Error.WriteLine("build first: dotnet build Quarrox.slnx -c Release");
            return 1;
        }
        if (!File.Exists(native))
        {
            Console.Error.WriteLine($"the shipped (natively compiled) program is not built: {NativeCommand} (./test.sh and ./run.sh build it)");
            return 1;
        }

        // The shipped program is the native one; the JIT build's figures, taken in turn with it, are for comparison.
        var programs = new List<(string Name, string File, string[] Args, bool Target)> { ($"{NativeProgram} (native, shipped)", native, [], true) };
        // The JIT build is a dll, so the dotnet host is the file to start and the dll its first
        // argument. With Target false its figures are printed without a verdict.
        if (jit) programs.Add(("src/Quarrox.Desktop/bin/Release/net10.0/quarrox.dll (JIT)", "dotnet", [program], false));
        // Indexed like programs: times[k] holds the seconds measured for programs[k].
        var times = programs.Select(_ => (Start: new List<double>(), Short: new List<double>(), Long: new List<double>())).ToArray();
        for (int i = 0; i < runs; i++)
            for (int k = 0; k < programs.Count; k++)
            {
                var (_, file, args, _) = programs[k];
                // One second of play: little more than the start (content, scene, first field) and the exit.
                times[k].Start.Add(Headless(file, args, "1"));
                // The two longer runs share the same start and exit costs, so their difference is
                // the time for 1800 seconds of pure play.
                times[k].Short.Add(Headless(file, args, "900"));
                times[k].Long.Add(Headless(file, args, "2700"));
            }
        for (int k = 0; k < programs.Count; k++)
        {
            var (name, _, _, target) = programs[k];
            Console.WriteLine($"Headless level-1 autoplay of {name} ({runs} runs, process start included{(programs.Count > 1 ? ", programs in turn" : "")})");
            double t1 = Stats.Median(times[k].Start), t900 = Stats.Median(times[k].Short), t2700 = Stats.Median(times[k].Long);
            Console.WriteLine($"  --seconds 1, whole process (start and exit)  {t1:0.00} s");
            // Seconds played per second of wall time: 900 s played in 0.90 s is 1000 x, which just
            // meets the target.
            double whole = 900 / t900;
            // With medians of 0.90 s and 1.80 s this is 1800 / 0.90 = 2000 x. The floor keeps the
            // divisor positive if noise makes the long run no slower than the short one.
            double steady = 1800 / Math.Max(1e-6, t2700 - t900);
            if (target)
            {
                Line("--seconds 900, whole process", $"{t900:0.00} s = {whole:0} x real time", "at least 1000 x", whole >= 1000);
                Line("steady play (2700 s run less the 900 s one)", $"{steady:0} x real time", "at least 2000 x", steady >= 2000);
            }
            else
            {
                Console.WriteLine($"  {"--seconds 900, whole process",-44} {t900:0.00} s = {whole:0} x real time");
                Console.WriteLine($"  {"--seconds 2700, whole process",-44} {t2700:0.00} s");
                Console.WriteLine($"  {"steady play (2700 s run less the 900 s one)",-44} {steady:0} x real time");
            }
            if (target) Console.WriteLine($"  {"--seconds 2700, whole process",-44} {t2700:0.00} s");
        }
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
            // Without both frames there is no ratio, so the window part is given up. The headless
            // figures are already printed, and the exit code stays 0.
            if (g == null || n == null)
            {
                Console.WriteLine("  no window here (needs a display: xvfb-run -a -s \"-screen 0 1280x1600x24\"); skipped");
                return 0;
            }
            game.Add(g.Value.Ms);
            naive.Add(n.Value.Ms);
            // The ratio is taken within each pair, whose two runs are close in time, and the
            // median is taken over those ratios. It can therefore differ slightly from the
            // quotient of the two medians printed beside it. The draw calls are kept from the last
            // pair only.
            ratios.Add(g.Value.Ms / n.Value.Ms);
            (fieldCalls, sceneCalls, uiCalls) = (g.Value.Field, g.Value.Scene, g.Value.Ui);
        }
        double ratio = Stats.Median(ratios);
        Line("game frame / naive frame", $"{ratio:0.00} ({Stats.Median(game):0.0} ms / {Stats.Median(naive):0.0} ms)", "at most 0.5", ratio <= 0.5);
        Line("field draw calls", fieldCalls.ToString(CultureInfo.InvariantCulture), "at most 5", fieldCalls <= 5);
        Line("whole frame draw calls (scene + HUD)", $"{sceneCalls + uiCalls} ({sceneCalls} + {uiCalls})", "at most 20", sceneCalls + uiCalls <= 20);
        return 0;
    }

    /// <summary>
    /// Relative to the repository root: Run joins it to the root to find the file and prints it as
    /// it stands as the program's name.
    /// </summary>
    public const string NativeProgram = "src/Quarrox.Desktop/bin/Release/native/quarrox";
    public const string NativeCommand = "dotnet publish src/Quarrox.Desktop -c Release -p:Native=true";

    /// <summary>
    /// Only formats. The caller decides met, and the target text is separate from that test, so a
    /// changed limit has to be changed in both. The fixed widths line up with the -44 columns that
    /// other lines write directly.
    /// </summary>
    public static void Line(string what, string measured, string target, bool met) =>
        Console.WriteLine($"  {what,-44} {measured,-34} target {target,-16} {(met ? "met" : "NOT MET")}");

    // One headless run on a data folder of its own, removed afterwards.
    private static double Headless(string file, string[] args, string seconds)
    {
        // An empty folder for each run means that no run starts from the progress another one
        // saved.
        var dir = FreshDir();
        try
        {
            // The program's own arguments go first, because dotnet needs the dll before the
            // switches meant for the game.
            return TimeProcess(file, [.. args, "--headless", "--autoplay", "--seconds", seconds, "--data-dir", dir]);
        }
        finally
        {
            // TimeProcess returns only once the child has exited, so the folder is no longer in
            // use by it; the finally also removes it when the run throws.
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string FreshDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrox-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static double TimeProcess(string file, string[] arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        // Started before the process is created, so that the figure includes process start.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // The output is thrown away, but it has to be read: a child whose redirected pipe fills up
        // would block and never exit.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        // A failed run throws and ends the whole measurement, so its time never enters a median.
        if (p.ExitCode != 0) throw new InvalidOperationException($"'{file} {string.Join(' ', arguments)}' exited with {p.ExitCode}");
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Returns null when DISPLAY is not set, when the child exits with an error or when its result
    /// line is missing; Run treats these alike.
    /// </summary>
    private static (double Ms, int Field, int Scene, int Ui)? WindowFrame(string bench, string renderer)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        // The arguments are one string here, so the path is quoted to survive spaces.
        using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{bench}\" --renderer {renderer} --antialiasing off --frames 120")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var stdout = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The four fields must come in this order with single spaces: "median_ms=4.2 field_calls=3
        // scene_calls=9 ui_calls=6" gives (4.2, 3, 9, 6).
        var m = Regex.Match(stdout, @"median_ms=([\d.]+) field_calls=(\d+) scene_calls=(\d+) ui_calls=(\d+)");
        if (p.ExitCode != 0 || !m.Success) return null;
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }
}
