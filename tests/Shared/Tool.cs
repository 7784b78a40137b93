using System.Diagnostics;

namespace Quarrox.Testing;

/// <summary>Runs a system tool (mount, mkfifo...) with its arguments passed as they are.</summary>
public static class Tool
{
    /// <summary>Null when the tool succeeded, else why it did not (its exit code and error output, or that it could not start).</summary>
    public static string? Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{file} exited with {p.ExitCode}: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{file} could not run: {e.Message}";
        }
    }
}
