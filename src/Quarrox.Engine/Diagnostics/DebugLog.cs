namespace Quarrox.Engine.Diagnostics;

public enum LogLevel
{
    Verbose,
    Info,
    Warning,
    Error,
}

/// <summary>A destination for log lines (standard error, file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The debug log. Game code writes lines with bracketed tags ("[Ads] not init"); the host decides where they go.
/// Sinks run on the caller's thread; a sink that throws is dropped from that write, never from the game.
/// </summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public DebugLog(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    /// <summary>Whether verbose lines (chatty diagnostics such as per-column details) reach the sinks.</summary>
    public bool VerboseEnabled { get; set; }

    /// <summary>A chatty diagnostic line; dropped unless <see cref="VerboseEnabled"/> is set.</summary>
    public void Verbose(string message)
    {
        if (VerboseEnabled) Write(LogLevel.Verbose, message);
    }

    /// <summary>One line as the text sinks write it: the message, prefixed with the level for warnings and errors.</summary>
    public static string FormatLine(LogLevel level, string message) =>
        level <= LogLevel.Info ? message : $"{level.ToString().ToUpperInvariant()}: {message}";

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // The preference store's background writer logs too, hence the lock.
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(level, message); }
                catch (Exception) { /* a broken sink must not take the game down */ }
            }
        }
    }
}

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (_lines) return _lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }
}

/// <summary>
/// Writes lines to a text writer the host hands in (standard error, say), with a level prefix for warnings and
/// errors. The engine itself never opens the console: where output goes is the host's choice.
/// </summary>
public sealed class TextWriterLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public TextWriterLogSink(TextWriter writer) => _writer = writer ?? throw new ArgumentNullException(nameof(writer));

    public void Write(LogLevel level, string message) => _writer.WriteLine(DebugLog.FormatLine(level, message));
}

/// <summary>
/// Appends lines to a file, one per line, each written through at once so a crash keeps the last words. A write the
/// disk refuses (full, gone read-only) drops that line and never throws: the game must not end over its log.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream _stream;
    private readonly object _gate = new();
    private long _dropped;
    private bool _disposed;

    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public FileLogSink(string path)
    {
        Path = path;
        // Unbuffered: nothing waits in memory, so a failed write leaves nothing behind to fail again at close.
        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>The sink for <paramref name="path"/>, or null with <paramref name="error"/> saying why it cannot be opened.</summary>
    public static FileLogSink? TryOpen(string path, out string? error)
    {
        // Opening a pipe for writing waits for a reader, before any signal could end the start: only a file will do.
        var kind = Storage.FileEntry.Inspect(path, out _);
        if (kind is Storage.EntryKind.Directory or Storage.EntryKind.Special)
        {
            error = $"'{path}' is {Storage.FileEntry.Describe(kind)}, not a file";
            return null;
        }
        try
        {
            error = null;
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    public string Path { get; }

    /// <summary>Lines the disk refused so far.</summary>
    public long Dropped
    {
        get { lock (_gate) return _dropped; }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (!TryAppend(DebugLog.FormatLine(level, message))) _dropped++;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _stream.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing is buffered; closing cannot lose a line */ }
        }
    }

    private bool TryAppend(string line)
    {
        try
        {
            // A refused write does not move the file position, so the next line covers whatever part of it got in.
            _stream.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
