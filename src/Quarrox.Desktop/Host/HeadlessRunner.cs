using System.Runtime.InteropServices;
using Quarrox.Engine.Scene;

namespace Quarrox.Desktop.Host;

/// <summary>No window, no audio: fixed steps as fast as the machine goes.</summary>
public static class HeadlessRunner
{
    public static int Run(CommandLineOptions options, Func<World, CommandLineOptions, ISummaryProvider> buildScene)
    {
        using var signals = new QuitSignals();
        // The reference portrait screen, unless the run asks for another shape.
        var (width, height) = options.Window ?? (1248, 2688);
        RunSummary summary;
        // The host is disposed (the last save written) before anything is printed.
        using (var host = new GameHost(options, openAudio: null, width, height, buildScene))
        {
            signals.Attach(host);
            host.World.Render.Drawn = false;
            host.RunHeadless();
            summary = host.Shutdown();
        }
        return options.Summary ? ConsoleText.Print(summary.ToJson() + Environment.NewLine, "summary") : 0;
    }
}

/// <summary>
/// Ctrl+C and SIGTERM end the run cleanly: the loop finishes its frame, the world quits, exit code 0. Listening
/// starts before the world is built, so a signal during start-up is kept and honoured once the host exists.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration _int;
    private readonly PosixSignalRegistration _term;
    private readonly object _gate = new();
    private GameHost? _host;
    private bool _requested;

    public QuitSignals()
    {
        _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    public void Attach(GameHost host)
    {
        lock (_gate)
        {
            _host = host;
            if (_requested) host.RequestQuit();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        lock (_gate)
        {
            _requested = true;
            _host?.RequestQuit();
        }
    }

    public void Dispose()
    {
        _int.Dispose();
        _term.Dispose();
    }
}
