using Quarrox.Engine.Diagnostics;

namespace Quarrox.Desktop;

/// <summary>Writes log lines to standard error (stdout is kept for the --summary line).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    // Console.Error is looked up on every line, so a redirected stderr is honoured.
    public void Write(LogLevel level, string message) => Console.Error.WriteLine(DebugLog.FormatLine(level, message));
}
