/*
 * Parses the arguments, then builds and runs the collector; it exits with 0 after help or a normal
 * stop, 2 on bad arguments and 1 on a file or database error.
 */
using Quarrox.Collector;

var options = CollectorApp.Parse(args, out var message);
if (options == null)
{
    // Parse returns null for help as well as for mistakes, so the arguments are searched again to
    // choose the stream and exit code.
    bool help = args.Contains("--help") || args.Contains("-h");
    (help ? Console.Out : Console.Error).WriteLine(help ? message : "quarrox collector: " + message);
    return help ? 0 : 2;
}
try
{
    var app = CollectorApp.Build(options);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("quarrox collector: cannot start: " + e.Message);
    return 1;
}
