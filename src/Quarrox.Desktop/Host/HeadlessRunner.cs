using System.Runtime.InteropServices;
using Quarrox.Engine.Scene;

namespace Quarrox.Desktop.Host;

/// <summary>No window, no audio: fixed steps as fast as the machine goes.</summary>
public static class HeadlessRunner
{
    public static int Run(CommandLineOptions options, Func<World, CommandLineOptions, ISummaryProvider> buildScene)
    {
        using var host = new GameHost(options, openAudio: null, 1248, 2688, buildScene);
        using var signals = QuitSignals.Register(host);
        host.RunHeadless();
        var summary = host.Shutdown();
        if (options.Summary) Console.Out.WriteLine(summary.ToJson());
        return 0;
    }
}

/// <summary>Ctrl+C and SIGTERM end the run cleanly: the loop finishes its frame, the world quits, exit code 0.</summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration _int;
    private readonly PosixSignalRegistration _term;

    private QuitSignals(GameHost host)
    {
        _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.RequestQuit(); });
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestQuit(); });
    }

    public static QuitSignals Register(GameHost host) => new(host);

    public void Dispose()
    {
        _int.Dispose();
        _term.Dispose();
    }
}
