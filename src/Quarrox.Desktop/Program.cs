/*
 * Turns the command line into one run and its exit code: help, a parse error or a save export
 * returns early; otherwise the data folder is created before a runner gets the scene builder.
 */
using Quarrox.Desktop;
using Quarrox.Desktop.Demo;
using Quarrox.Desktop.Host;
using Quarrox.Desktop.Play;

var parsed = CommandLineOptions.Parse(args);
if (parsed.HelpText != null)
{
    return ConsoleText.Print(parsed.HelpText, "help");
}
if (parsed.Options is not { } options)
{
    Console.Error.WriteLine($"quarrox: {parsed.Error}");
    return parsed.ExitCode;
}

// An export reads the data folder and writes elsewhere; it plays nothing and leaves the folder as it is.
if (options.ExportSave != null) return SaveFiles.Export(options);

try
{
    Directory.CreateDirectory(options.DataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"quarrox: cannot use data folder '{options.DataDir}': {e.Message}");
    return 1;
}

// Only picks the builder without calling it, so a StartupException from GameSummary.Build surfaces
// inside the try below.
Func<Quarrox.Engine.Scene.World, CommandLineOptions, ISummaryProvider> scene = options.Demo ? DemoScene.Build : GameSummary.Build;
try
{
    return options.Headless ? HeadlessRunner.Run(options, scene) : WindowRunner.Run(options, scene);
}
catch (StartupException e)
{
    Console.Error.WriteLine($"quarrox: cannot start: {e.Message}");
    // GameSummary.Build sets 2 when the broken content is the --config file, otherwise 1.
    return e.ExitCode;
}
