/*
 * Copies the build output into a temporary folder and runs the program from there. The constructor
 * makes the copy, after which a test can alter files under Content before it starts anything. Run
 * builds a start info, wraps the process in a Running and waits for its end; a test that needs the
 * process while it is alive can create a Running from StartInfo itself. Disposing the copy deletes
 * the whole folder, the data folder in it included.
 */
using System.Diagnostics;
using System.Text;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// A private copy of the built program whose content folder a test may damage: the program reads its content beside
/// itself, and the shared build must stay whole for the tests running beside this one.
/// </summary>
public sealed class ProgramCopy : IDisposable
{
    public ProgramCopy()
    {
        Root = Directory.CreateTempSubdirectory("quarrox-test-").FullName;
        var source = Path.GetDirectoryName(ProgramProcess.DllPath)!;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            var target = Path.Combine(Root, rel);
            // The enumeration yields files only, so a subfolder has to be created before the first
            // file is copied into it.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Only a path: the folder is not created here, and StartInfo does not pass it on, so the
        // caller names it in the arguments.
        DataDir = Path.Combine(Root, "data");
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string DataDir { get; }
    public string Dll => Path.Combine(Root, "quarrox.dll");

    public ProcessStartInfo StartInfo(IEnumerable<string> args, VirtualDisplay? display = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The dll goes first: dotnet takes it as the program to run and hands it the arguments
        // after it.
        info.ArgumentList.Add(Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        display?.Apply(info.Environment);
        return info;
    }

    /// <summary>Runs to the end: exit code, stdout, stderr.</summary>
    public (int Code, string Out, string Err) Run(IEnumerable<string> args, VirtualDisplay? display = null, int timeoutSeconds = 120)
    {
        using var p = new Running(StartInfo(args, display));
        // Tuple elements are evaluated from left to right, so both outputs are read after the
        // exit, when they are complete.
        return (p.WaitForExit(timeoutSeconds), p.Stdout, p.Stderr);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A started copy of the program, its output collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _out = new();
        private readonly StringBuilder _err = new();
        /// <summary>
        /// Guards both builders: the output events arrive on other threads while the test reads the
        /// text.
        /// </summary>
        private readonly object _gate = new();

        public Running(ProcessStartInfo info)
        {
            _process = Process.Start(info)!;
            // Null data marks the end of the stream, not an empty line.
            _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _out.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _err.AppendLine(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Stdout
        {
            get { lock (_gate) return _out.ToString(); }
        }

        public string Stderr
        {
            get { lock (_gate) return _err.ToString(); }
        }

        public int WaitForExit(int timeoutSeconds)
        {
            if (!_process.WaitForExit(timeoutSeconds * 1000))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"quarrox did not exit within {timeoutSeconds} s; stderr:\n{Stderr}");
            }
            // The timed wait can return before the last output events are handled; this one also
            // waits for the end of both streams.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
