/*
 * Parses the switches into plain variables, then either hands the process to one special mode
 * (balance, targets, analytics, autoplay profile, first build, one worker count) and returns its
 * exit code, or goes on to the full in-process report. The report builds GameRun scenes in a fixed
 * order: one cold start, one warm-up run, then the timed repetitions, whose RunResults are kept
 * per worker count. The tables after that are computed from those results, apart from the census,
 * which plays untimed twins, and the optional allocation listing, which plays two more runs under
 * an AllocationListener. A bad command line exits with 2.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Quarrox.Bench;

// Frame cost, allocations and start-up of the real game scene on its largest field.
// Usage: dotnet run -c Release --project bench/Quarrox.Bench [-- --reps N] [--frames N] [--alloc-types]
//        ... -- --balance SEEDS [--out DIR] [--sample NAME]: the autoplay bot over the first ten levels, a table and PNG
//        plots in DIR (default bench/out), in the A/B sample NAME (default: the configuration's forced one)
int reps = 3;
int frames = 600;
bool allocTypes = false;
bool jit = false;
// Zero, null or false here means the mode was not asked for. The parser accepts only positive
// counts, so the dispatch below can test for > 0.
int balanceSeeds = 0;
string? balanceOut = null;
string? balanceSample = null;
int targetRuns = 0;
int analyticsFrames = 0;
int firstBuildRuns = 0;
bool firstBuildOnce = false;
double autoplaySeconds = 0;
int onlyWorkers = 0;
// A case that takes a value skips it with its own i++. When a guard fails, the switch falls to the
// default, so "--reps 0" is reported as a bad '--reps' and ends the program before anything is
// measured.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--balance" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
            balanceSeeds = n;
            i++;
            break;
        // A value beginning with "--" is refused, so "--out --sample x" is an error and not a
        // folder named "--sample".
        case "--out" when i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
            balanceOut = args[i + 1];
            i++;
            break;
        case "--sample" when i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
            balanceSample = args[i + 1];
            i++;
            break;
        case "--reps" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0:
            reps = r;
            i++;
            break;
        // Twenty is the smallest count at which the 95th percentile is not simply the slowest
        // frame: for 20 frames it is the 19th in order, for 19 it would be the last.
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f >= 20:
            frames = f;
            i++;
            break;
        case "--targets" when i + 1 < args.Length && int.TryParse(args[i + 1], out var t) && t > 0:
            targetRuns = t;
            i++;
            break;
        case "--analytics" when i + 1 < args.Length && int.TryParse(args[i + 1], out var a) && a >= 60:
            analyticsFrames = a;
            i++;
            break;
        case "--alloc-types":
            allocTypes = true;
            break;
        case "--jit":
            jit = true;
            break;
        case "--first-build" when i + 1 < args.Length && int.TryParse(args[i + 1], out var fb) && fb > 0:
            firstBuildRuns = fb;
            i++;
            break;
        // The culture is given here because the process-wide one is set only after parsing; "1.5"
        // must mean one and a half on every machine.
        case "--autoplay-profile" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var ap) && ap > 0:
            autoplaySeconds = ap;
            i++;
            break;
        case "--workers" when i + 1 < args.Length && int.TryParse(args[i + 1], out var w) && w > 0:
            onlyWorkers = w;
            i++;
            break;
        case "--first-build-once":
            firstBuildOnce = true;
            break;
        default:
            Console.Error.WriteLine($"unknown or bad argument '{args[i]}'; usage: [--reps N>0] [--frames N>=20] [--alloc-types] [--balance SEEDS [--out DIR] [--sample NAME]] [--targets RUNS [--jit]] [--analytics FRAMES>=60] [--first-build RUNS [--jit]] [--autoplay-profile SECONDS [--reps N]] [--workers N [--reps N] [--frames N]]");
            return 2;
    }
}
// Checked after the loop so that the switches may come in any order.
if ((balanceOut != null || balanceSample != null) && balanceSeeds == 0)
{
    Console.Error.WriteLine("--out and --sample go with --balance SEEDS");
    return 2;
}
// From here the first mode that matches wins and the others are ignored. A relative --out is
// resolved against the working directory, while the default lies under the repository root.
if (balanceSeeds > 0) return Balance.Run(balanceSeeds, Path.GetFullPath(balanceOut ?? Path.Combine(GameRun.RepoRoot(), "bench", "out")), balanceSample);
if (jit && targetRuns == 0 && firstBuildRuns == 0)
{
    Console.Error.WriteLine("--jit goes with --targets RUNS or --first-build RUNS");
    return 2;
}
if (targetRuns > 0) return Targets.Run(targetRuns, jit);
if (analyticsFrames > 0) return AnalyticsFaults.Run(analyticsFrames);
if (autoplaySeconds > 0) return AutoplayProfile.Run(autoplaySeconds, reps);
// The JIT child that FirstBuild.Run starts lands here. It must return before any GameRun is made,
// or its first build would no longer be the first of the process.
if (firstBuildOnce) return FirstBuild.Once();
if (firstBuildRuns > 0) return FirstBuild.Run(firstBuildRuns, jit);

// Makes the interpolated numbers below print with a decimal point whatever the machine's locale.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (onlyWorkers > 0) return OneCount(onlyWorkers, reps, frames);
// Where /proc/cpuinfo does not exist the name stays null and the heading says "unknown CPU".
// Splitting into at most two parts keeps any later colon within the name.
var cpu = File.Exists("/proc/cpuinfo")
    ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim()
    : null;
Console.WriteLine($"Quarrox bench: {Environment.ProcessorCount} cores, {cpu ?? "unknown CPU"}, .NET {Environment.Version}, " +
                  $"{reps} repetitions of {frames} frames (1/60 s each)");
Console.WriteLine();

// The first map build of this fresh process, compilation included, before anything is warm.
double firstStartMs;
// Must stay the first GameRun of the process. Only the first world step is timed, so loading the
// content and building the scene are not in the figure.
using (var first = new GameRun(workers: 200, largeField: true))
{
    first.Start();
    firstStartMs = first.StartMilliseconds;
}

// Warm the JIT on a short run so the first measured repetition is not paying for compilation.
using (var warm = new GameRun(workers: 200, largeField: true)) { warm.Start(); warm.Settle(); warm.Measure(300); }

// 50 must stay first, because the census takes its baseline from counts[0]. The tables also look
// up 50, 200 and 400 by key and divide by 50 and 350, so a change here has to be carried through
// to them.
var counts = new[] { 50, 100, 200, 400 };
var results = new Dictionary<int, List<RunResult>>();
foreach (var n in counts) results[n] = new List<RunResult>();
var small = new List<RunResult>();
// Each repetition goes through all the worker counts before the next begins, so a slow spell of
// the machine is spread over them instead of falling on one.
for (int rep = 0; rep < reps; rep++)
{
    foreach (var n in counts)
    {
        // Disposed at the end of each pass, which quits this world before the next scene is built.
        using var run = new GameRun(n, largeField: true);
        results[n].Add(run.Full(frames));
    }
    using var s = new GameRun(50, largeField: false);
    small.Add(s.Full(frames));
}

// Every run yields its own median and p95, and the report takes the median of those over the
// repetitions. With an even number of repetitions Stats.Median picks the lower of the two middle
// values, so with two it is the smaller.
var main = results[200];
Console.WriteLine("200 workers mining, 70 x 70 field");
Console.WriteLine($"  columns at start           {main[0].Columns}");
Console.WriteLine($"  workers when measured      {Stats.Median(main.Select(r => (double)r.Workers))}");
Console.WriteLine($"  frame, median              {Ms(Stats.Median(main.Select(r => r.MedianTicks)))} ms   (target <= 1 ms of 16.7)");
Console.WriteLine($"  frame, p95                 {Ms(Stats.Median(main.Select(r => r.P95Ticks)))} ms");
Console.WriteLine($"  allocated per frame        {Stats.Median(main.Select(r => r.BytesPerFrame)):0} B   (target < 1024 B)");
Console.WriteLine($"  collections (gen0) in run  {Stats.Median(main.Select(r => (double)r.Gen0)):0}");
Console.WriteLine();

// The number of workers does not matter for the first frame's build, so the starts of all counts
// are pooled: 4 counts at 3 repetitions give 12. The small-field runs are left out because they
// build fewer columns.
var starts = results.Values.SelectMany(l => l).ToList();
Console.WriteLine("Map start step (Playing to the first frame done, 4800 columns built)");
Console.WriteLine($"  median                     {Ms(Stats.Median(starts.Select(r => r.StartTicks)))} ms over {starts.Count} starts");
Console.WriteLine($"  allocated                  {Stats.Median(starts.Select(r => r.StartBytes)) / (1024 * 1024):0.0} MB");
Console.WriteLine();
Console.WriteLine("Targets");
// This bench runs JIT-compiled, so its own first build pays for compilation; the target is for the shipped, natively
// compiled program, which --first-build times in fresh native processes.
Console.WriteLine($"  {"first map build of this JIT process",-44} {firstStartMs:0.0} ms (the target is the native program's: --first-build N)");
foreach (var n in new[] { 200, 400 })
{
    double b = Stats.Median(results[n].Select(r => r.BytesPerFrame));
    Targets.Line($"allocated per frame, {n} workers", $"{b:0} B", "under 1024 B", b < 1024);
}
// The limit of 8 is 400 / 50: a frame may cost at most in proportion to the workers.
double growth = Stats.Median(results[400].Select(r => r.MedianTicks)) / Stats.Median(results[50].Select(r => r.MedianTicks));
Targets.Line("frame at 400 workers / at 50", $"{growth:0.00}", "at most 8", growth <= 8);
Console.WriteLine();

Console.WriteLine("Growth with workers (70 x 70 field; ratios against 50 workers)");
Console.WriteLine("  workers   frame median   frame p95    B/frame   cost ratio   worker ratio");
// Also the large-field side of the field size comparison further down.
double baseCost = Stats.Median(results[50].Select(r => r.MedianTicks));
foreach (var n in counts)
{
    var l = results[n];
    double med = Stats.Median(l.Select(r => r.MedianTicks));
    // A cost ratio below the worker ratio means a frame grows more slowly than the crowd; at 400
    // workers the worker ratio is 8.00.
    Console.WriteLine($"  {n,7}   {Ms(med),9} ms   {Ms(Stats.Median(l.Select(r => r.P95Ticks))),7} ms   {Stats.Median(l.Select(r => r.BytesPerFrame)),8:0}   " +
                      $"{med / baseCost,10:0.00}   {n / 50.0,12:0.00}");
}
double c400 = Stats.Median(results[400].Select(r => r.MedianTicks));
// 350 is the 400 - 50 extra workers, and the factor turns stopwatch ticks into microseconds. An
// extra 0.35 ms a frame would print as 1.00 us.
Console.WriteLine($"  cost of one more worker    {(c400 - baseCost) / 350 * 1e6 / Stopwatch.Frequency:0.00} us (from 50 to 400)");
Console.WriteLine();

// What the crowd does over the measured frames, from untimed twins of the timed runs (the runs are deterministic):
// a walking worker costs more than a mining one, and the share walking grows with the crowd.
Console.WriteLine("Workers walking and mining over the measured frames (means; untimed twin runs)");
Console.WriteLine("  workers    walking   standing   mining   walking ratio   frame per walker   per-walker ratio");
double baseWalking = 0, basePerWalker = 0;
foreach (var n in counts)
{
    // Start, Settle and the same number of frames repeat the steps of GameRun.Full, so the census
    // covers the very frames that were timed.
    using var twin = new GameRun(n, largeField: true);
    twin.Start();
    twin.Settle();
    var (walking, mining, standing) = twin.Census(frames);
    // Divides the whole frame by the walkers, so the cost of miners and of everything else in the
    // frame is included.
    double perWalker = Stats.Median(results[n].Select(r => r.MedianTicks)) / walking;
    // The first row sets the baseline, so both of its ratios are 1.00.
    if (n == counts[0]) (baseWalking, basePerWalker) = (walking, perWalker);
    Console.WriteLine($"  {n,7}   {walking,8:0.0}   {standing,8:0.0}   {mining,6:0.0}   {walking / baseWalking,13:0.00}   " +
                      $"{perWalker * 1e6 / Stopwatch.Frequency,12:0.000} us   {perWalker / basePerWalker,16:0.00}");
}
Console.WriteLine();

double smallCost = Stats.Median(small.Select(r => r.MedianTicks));
Console.WriteLine("Field size at 50 workers (a frame should not grow with the columns)");
Console.WriteLine($"  {small[0].Columns,5} columns               {Ms(smallCost)} ms");
Console.WriteLine($"  {results[50][0].Columns,5} columns               {Ms(baseCost)} ms   ratio {baseCost / smallCost:0.00} for {results[50][0].Columns / (double)small[0].Columns:0} x the columns");

if (allocTypes)
{
    Console.WriteLine();
    Console.WriteLine("Allocation samples by type in steady play (200 workers, about one sample per 100 KB)");
    using var run = new GameRun(200, largeField: true);
    run.Start();
    run.Settle();
    // Created only after Settle, so the start and the walk-out are not sampled.
    using var listener = new AllocationListener();
    run.Measure(frames);
    foreach (var (type, n) in listener.Top(15)) Console.WriteLine($"  {n,6}  {type}");

    using var build = new GameRun(200, largeField: true);
    // Created after the scene is built but before Start, so that the samples cover the first frame
    // and not the scene's construction.
    using var buildListener = new AllocationListener();
    build.Start();
    Console.WriteLine();
    Console.WriteLine($"Allocation samples by type in a map build ({build.Map.GetCubes().Length} columns, {build.StartBytes / (1024.0 * 1024.0):0.0} MB)");
    foreach (var (type, n) in buildListener.Top(20)) Console.WriteLine($"  {n,6}  {type}");
}
return 0;

// One worker count only, for profiling its steady frame: medians of each repetition.
static int OneCount(int workers, int reps, int frames)
{
    // Runs without the warm-up of the full report and prints each repetition on its own line, with
    // no median across them.
    for (int rep = 0; rep < reps; rep++)
    {
        using var run = new GameRun(workers, largeField: true);
        var r = run.Full(frames);
        Console.WriteLine($"{workers} workers, {r.Workers} out: frame median {Ms(r.MedianTicks)} ms, p95 {Ms(r.P95Ticks)} ms, {r.BytesPerFrame:0} B a frame");
    }
    return 0;
}

// Takes Stopwatch ticks, whose length depends on Stopwatch.Frequency, and not TimeSpan ticks. At
// 1,000,000,000 a second, 850000 ticks print as 0.850.
static string Ms(double ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("0.000", CultureInfo.InvariantCulture);

/// <summary>Counts the runtime's allocation samples by type name.</summary>
internal sealed class AllocationListener : EventListener
{
    /// <summary>
    /// Must be set by a field initializer: the EventListener constructor can already call back into
    /// this class, and initializers run before it while a constructor body runs after. It is also
    /// the lock object for its own contents.
    /// </summary>
    private readonly Dictionary<string, int> _counts = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries GCAllocationTick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime adds a version suffix to the event name.
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        // Payload values sit at the same index as their names, so the type is found by name and
        // not by a fixed position.
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0 || e.Payload?[i] is not string name) return;
        // Adds one per sample, not bytes. Events can arrive on another thread than the one that
        // calls Top, hence the lock.
        lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
    }

    public List<(string, int)> Top(int n)
    {
        // ToList runs the lazy query while the lock is still held. With fewer than n types it
        // returns them all.
        lock (_counts) return _counts.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value)).ToList();
    }
}
