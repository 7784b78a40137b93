/*
 * Finds the built program, starts it as a child process and collects its output while it runs.
 * Start sets up arguments and environment, for the JIT build through dotnet or for the native
 * executable directly. Run adds the wait for the exit and returns code and output together, while
 * a test that has to act during a run keeps the object from Start and uses WaitForLog. Both paths
 * are looked up once, when the class is initialised. The output events and the readers share one
 * lock, and disposal kills a process that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Quarrox.Desktop.Tests;

/// <summary>Runs the real built program (quarrox.dll from the desktop project's bin folder) as a child process.</summary>
public sealed class ProgramProcess : IDisposable
{
    public static readonly string[] AllOptions =
        ["--data-dir", "--seed", "--headless", "--seconds", "--screenshot", "--summary", "--autoplay", "--window", "--config", "--demo", "--antialiasing", "--dev", "--export-save", "--import-save", "--help"];

    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly object _gate = new();

    /// <summary>
    /// The handlers are attached before reading begins, so no line is raised without a listener.
    /// Both streams have to be read continuously, as a child blocks once a redirected pipe is full.
    /// </summary>
    private ProgramProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _stderr.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Stdout
    {
        get { lock (_gate) return _stdout.ToString(); }
    }

    public string Stderr
    {
        get { lock (_gate) return _stderr.ToString(); }
    }

    /// <summary>
    /// Has to stand above NativePath: static initialisers run in the order of the text, and
    /// FindNative reads this value.
    /// </summary>
    public static string DllPath { get; } = FindDll();

    /// <summary>The natively compiled program (bin/Release/native/quarrox), or null when it has not been built.</summary>
    public static string? NativePath { get; } = FindNative();

    /// <param name="environment">Variables to set (a null value removes one) after the display's.</param>
    /// <param name="native">Run the natively compiled program instead of the JIT build.</param>
    public static ProgramProcess Start(IEnumerable<string> args, VirtualDisplay? display = null, IReadOnlyDictionary<string, string?>? environment = null,
        bool native = false)
    {
        // Asking for a native program that is not there throws before any process is started.
        var info = new ProcessStartInfo(native ? NativePath ?? throw new FileNotFoundException("the native program is not built") : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (!native) info.ArgumentList.Add(DllPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        display?.Apply(info.Environment);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        return new ProgramProcess(Process.Start(info)!);
    }

    /// <summary>Runs to the end and returns (exit code, stdout, stderr).</summary>
    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, VirtualDisplay? display = null, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string?>? environment = null, bool native = false)
    {
        using var p = Start(args, display, environment, native);
        // The wait comes before the outputs are read, so they hold everything up to the exit. A
        // timeout throws from here and no result is returned.
        int code = p.WaitForExit(timeoutSeconds);
        return (code, p.Stdout, p.Stderr);
    }

    public int WaitForExit(int timeoutSeconds)
    {
        if (!_process.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree is killed, so no child of the program outlives the timeout; the
            // message carries the log collected so far.
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"quarrox did not exit within {timeoutSeconds} s; stderr:\n{Stderr}");
        }
        _process.WaitForExit(); // drains the redirected streams
        return _process.ExitCode;
    }

    /// <summary>Waits until stderr (the log) shows <paramref name="fragment"/>.</summary>
    public bool WaitForLog(string fragment, int timeoutSeconds)
    {
        // Looks at the whole collected log every 50 ms, so text logged before the call counts as
        // well. Running out of time returns false instead of throwing, which leaves the failure
        // message to the caller.
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Stderr.Contains(fragment, StringComparison.Ordinal)) return true;
            // A program that has ended logs nothing new, so the wait stops early. The text is
            // searched once more for lines that came in after the check above.
            if (_process.HasExited) return Stderr.Contains(fragment, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }


    private static string? FindNative()
    {
        var dll = new FileInfo(DllPath);
        // bin/<configuration>/<framework>/quarrox.dll -> bin/Release/native/quarrox (the native build is a release one).
        var bin = dll.Directory?.Parent?.Parent;
        var native = bin == null ? null : Path.Combine(bin.FullName, "Release", "native", "quarrox");
        // Null when the file is missing, so callers can tell that there is no native build without
        // an exception.
        return native != null && File.Exists(native) ? native : null;
    }

    private static string FindDll()
    {
        // The test's own output folder says which configuration was built (bin/Debug/net10.0 or bin/Release/...).
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // For a test folder bin/Debug/net10.0 the parent gives Debug and the folder itself
        // net10.0.
        string configuration = here.Parent?.Name ?? "Debug";
        string framework = here.Name;
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            // Climbs from the test's folder until one holds the solution file; the program's bin
            // folder is then known relative to it.
            if (!File.Exists(Path.Combine(dir.FullName, "Quarrox.slnx"))) continue;
            var bin = Path.Combine(dir.FullName, "src", "Quarrox.Desktop", "bin");
            var preferred = Path.Combine(bin, configuration, framework, "quarrox.dll");
            if (File.Exists(preferred)) return preferred;
            // Without a build matching the test's own configuration and framework, the first
            // quarrox.dll found under bin is taken, whichever configuration it belongs to.
            if (Directory.Exists(bin))
                foreach (var f in Directory.EnumerateFiles(bin, "quarrox.dll", SearchOption.AllDirectories)) return f;
            break;
        }
        // Thrown inside a static initialiser, so a test sees it wrapped in a
        // TypeInitializationException.
        throw new FileNotFoundException("quarrox.dll not found under src/Quarrox.Desktop/bin; build the solution first");
    }
}
