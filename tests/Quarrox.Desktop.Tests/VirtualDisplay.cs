using System.Diagnostics;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// A display for window tests: the DISPLAY the run was given (CI runs the tests under xvfb-run), else a virtual one
/// started here with xvfb-run, else none with the reason.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            Display = given;
            return;
        }
        try
        {
            var info = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1600x24", "sh", "-c", "echo \"$DISPLAY\"; echo \"$XAUTHORITY\"; exec sleep 3600" }) info.ArgumentList.Add(a);
            _xvfb = Process.Start(info);
            var line = _xvfb?.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(line)) SkipReason = "xvfb-run started but reported no display";
            else
            {
                Display = line.Trim();
                // xvfb-run guards its server with a cookie file; clients need it too.
                Authority = _xvfb!.StandardOutput.ReadLine()?.Trim();
            }
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            SkipReason = $"no DISPLAY and xvfb-run is not available ({e.Message}); install xvfb or run ./test.sh";
        }
    }

    public string? Display { get; }
    public string? Authority { get; }
    public string? SkipReason { get; }

    /// <summary>Points a child process at this display.</summary>
    public void Apply(IDictionary<string, string?> environment)
    {
        environment["DISPLAY"] = Display;
        if (!string.IsNullOrEmpty(Authority)) environment["XAUTHORITY"] = Authority;
    }

    public static bool HasXdotool { get; } = Which("xdotool");

    public static bool HasXvfbRun { get; } = Which("xvfb-run");

    /// <summary>Why no display can be had here, or null when one can (given, or started with xvfb-run).</summary>
    public static string? Unavailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || HasXvfbRun
            ? null
            : "no DISPLAY and xvfb-run is not installed; install xvfb or run ./test.sh";

    /// <summary>Fails the test, with the reason, when the display it needed could not be started after all.</summary>
    public void Require()
    {
        if (Display == null) Assert.Fail($"no display for a window test: {SkipReason}");
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill(entireProcessTree: true);
        _xvfb?.Dispose();
    }

    internal static bool Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <summary>Runs a helper tool on the display and returns its stdout.</summary>
    public string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Apply(info.Environment);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}

/// <summary>
/// A test of the real window. Where it cannot run (no display to be had, or no xdotool to click and type with) it is
/// reported skipped with the reason, never passed; CI fails a run that skipped one.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>The start of every skip reason of a window test; .ci/run looks for it.</summary>
    public const string SkipPrefix = "window test not run: ";

    public bool NeedsXdotool { get; set; }

    public bool NeedsXvfbRun { get; set; }

    public override string? Skip
    {
        get
        {
            if (base.Skip != null) return base.Skip;
            string? why = VirtualDisplay.Unavailable();
            if (why == null && NeedsXvfbRun && !VirtualDisplay.HasXvfbRun) why = "xvfb-run is not installed";
            if (why == null && NeedsXdotool && !VirtualDisplay.HasXdotool) why = "xdotool is not installed";
            return why == null ? null : SkipPrefix + why;
        }
        set => base.Skip = value;
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
}
