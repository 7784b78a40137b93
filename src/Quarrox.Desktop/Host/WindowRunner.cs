using System.Diagnostics;
using Quarrox.Desktop.Audio;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Scene;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>
/// The windowed program: a resizable window (portrait by default; a wide one gets the wide layout), real-time fixed
/// steps, mouse as one finger.
/// </summary>
public static class WindowRunner
{
    public const int PreferredWidth = 620;
    public const int PreferredHeight = 1340;

    public static int Run(CommandLineOptions options, Func<World, CommandLineOptions, ISummaryProvider> buildScene)
    {
        // The display stays connected until the window is up: an X server left with no client resets itself, and a
        // window library connecting during that reset fails (and raylib then crashes).
        using (var display = DisplayConnection.Open(out var problem))
        {
            if (problem != null)
            {
                Console.Error.WriteLine($"quarrox: {problem} (try --headless, or run under xvfb-run)");
                return 1;
            }
            // The log must exist before the window so raylib's start-up messages land in it, not on stdout.
            RaylibLog.Install(new DebugLog(new ConsoleLogSink()));
            // Always run: an idle game keeps playing while minimised (raylib would otherwise stop its loop).
            bool antialiasing = options.Antialiasing ?? DisplaySettings.Load(options.DataDir, new DebugLog(new ConsoleLogSink())).Antialiasing;
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | (antialiasing ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(PreferredWidth, PreferredHeight, "Quarrox");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("quarrox: could not open a window (is DISPLAY set? try --headless or xvfb-run)");
                return 1;
            }
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var bootLog = new DebugLog(new ConsoleLogSink());
        var saved = WindowState.Load(options.DataDir, bootLog);
        if (options.Window is { } asked)
        {
            // Asked for this run: it wins over the kept place, and is not shrunk to the monitor.
            Raylib.SetWindowSize(asked.Width, asked.Height);
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - asked.Width) / 2),
                Math.Max(0, (Raylib.GetMonitorHeight(monitor) - asked.Height) / 2));
        }
        else if (saved != null && saved.FitsOn(Monitors()))
        {
            Raylib.SetWindowSize(saved.Width, saved.Height);
            Raylib.SetWindowPosition(saved.X, saved.Y);
        }
        else
        {
            if (saved != null) bootLog.Info("[Host] the saved window place is off every screen now; opening centred");
            FitToMonitor();
        }
        Raylib.SetWindowMinSize(CommandLineOptions.MinWindowSide, CommandLineOptions.MinWindowSide);

        GameHost? host = null;
        RunSummary summary;
        using var signals = new QuitSignals();
        try
        {
            var first = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host = new GameHost(options, (log, content) => RaylibAudio.Open(content, log), first.Width, first.Height, buildScene);
            RaylibLog.Install(host.Log);
            signals.Attach(host);
            using var renderer = new WindowRenderer(host.World, host.Content, host.Log);
            var commands = host.Scene as IKeyCommands;
            var events = new InputEventQueue();
            var router = new InputRouter(host.World, commands, host.Keyboard, WindowKey);
            var polled = new MouseInput(host.World);
            if (WindowInputHooks.Install(events) is { } why)
                host.Log.Warning($"[Host] input is read once a frame ({why}); a click shorter than a frame may be missed");
            else host.Log.Info("[Host] input: every press and release is caught as it happens");
            host.Log.Info($"[Host] window ready {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");

            var clock = Stopwatch.StartNew();
            double last = 0;
            double limit = options.Seconds ?? double.PositiveInfinity;
            bool minimised = false;
            bool focused = Raylib.IsWindowFocused();
            int dropped = 0;
            while (!Raylib.WindowShouldClose() && !host.QuitRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                if (now >= limit) break;
                double delta = now - last;
                last = now;
                if (Raylib.IsWindowMinimized() != minimised)
                {
                    // The services hear that the game went to the background (and back); the simulation goes on.
                    minimised = !minimised;
                    host.Log.Info(minimised ? "[Host] minimised: playing on in the background" : "[Host] restored");
                    host.World.SetPaused(minimised);
                }
                if (Raylib.IsWindowFocused() != focused)
                {
                    // The services end their session when the player turns to another window, and start one on return.
                    focused = !focused;
                    host.World.SetFocused(focused);
                }
                if (minimised)
                {
                    host.Advance(delta);
                    // Nothing to show: draw nothing and let the machine rest between a few steps.
                    Thread.Sleep(50);
                    Raylib.PollInputEvents();
                    events.Clear();
                    continue;
                }
                var viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (viewport.Width != host.World.Screen.Width || viewport.Height != host.World.Screen.Height)
                    host.Log.Info($"[Host] window resized to {viewport.Width}x{viewport.Height}");
                host.World.Screen.Width = viewport.Width;
                host.World.Screen.Height = viewport.Height;
                if (WindowInputHooks.Installed)
                {
                    router.Dispatch(events, viewport);
                    if (events.Dropped != dropped)
                    {
                        host.Log.Warning($"[Host] {events.Dropped - dropped} input events dropped: the frame took too long");
                        dropped = events.Dropped;
                    }
                }
                else
                {
                    bool keyboardTaken = host.Keyboard.IsOpen;
                    polled.Poll(viewport);
                    KeyboardInput.Poll(host.Keyboard);
                    KeyInput.Poll(host.World, commands, keyboardTaken);
                }
                SaveFiles.PollDrops(host.Scene as IFileDropTarget, host.Log);
                host.Advance(delta);
                Raylib.BeginDrawing();
                renderer.Draw(viewport);
                Raylib.EndDrawing();
                host.World.Services.Frames.Record(delta);
            }
            // The window's place is the folder owner's to keep.
            if (!host.Preferences.IsReadOnly && !Raylib.IsWindowFullscreen() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !minimised)
            {
                var pos = Raylib.GetWindowPosition();
                new WindowState((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Save(options.DataDir, host.Log);
            }

            // One more frame of the final state, read back before it is shown: the back buffer is only
            // defined until the swap.
            if (options.Screenshot != null)
            {
                Raylib.BeginDrawing();
                renderer.Draw(Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                Rlgl.DrawRenderBatchActive();
                SaveScreen(options.Screenshot, host.Log);
                Raylib.EndDrawing();
            }

            summary = host.Shutdown();
            summary.Extra["windowWidth"] = Raylib.GetScreenWidth();
            summary.Extra["windowHeight"] = Raylib.GetScreenHeight();
        }
        finally
        {
            WindowInputHooks.Uninstall();
            host?.Dispose();
            Raylib.CloseWindow();
        }
        // Printed once the host is disposed: the progress is saved whatever becomes of stdout.
        return options.Summary ? ConsoleText.Print(summary.ToJson() + Environment.NewLine, "summary") : 0;
    }

    /// <summary>Keys the window answers itself, whatever the scene.</summary>
    private static void WindowKey(KeyboardKey key)
    {
        if (key == KeyboardKey.F11 && Raylib.IsWindowFocused()) Raylib.ToggleBorderlessWindowed();
    }

    private static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Keeps the portrait shape but shrinks the window to fit a small monitor (leaving room for panels).</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = WindowFit.Fit(PreferredWidth, PreferredHeight, mw, mh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        }
    }

    private static void SaveScreen(string path, DebugLog log)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"[Host] screenshot saved to {path}");
            else log.Error($"[Host] could not write the screenshot to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[Host] could not write the screenshot to {path}: {e.Message}");
        }
    }
}

/// <summary>Window sizing rules, apart from raylib so they can be checked.</summary>
public static class WindowFit
{
    /// <summary>Margin left for title bars and panels.</summary>
    public const int MonitorMargin = 80;

    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        double scale = Math.Min(1.0, Math.Min((monitorWidth - MonitorMargin) / (double)width, (monitorHeight - MonitorMargin) / (double)height));
        if (scale <= 0) return (width, height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}

/// <summary>
/// A connection to the X display, opened before the window so that a display that cannot be opened becomes a clear
/// message (raylib crashes when its window cannot open), and kept until the window has its own connection.
/// </summary>
internal sealed unsafe class DisplayConnection : IDisposable
{
    // A server that is resetting (its last client just left) refuses connections for a moment.
    private const int Attempts = 10;
    private const int RetryMilliseconds = 100;

    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _close;
    private IntPtr _display;

    private DisplayConnection(IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, int> close)
    {
        _display = display;
        _close = close;
    }

    /// <summary>Null with no problem where there is nothing to check (not Linux, or a Wayland session).</summary>
    public static DisplayConnection? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display: DISPLAY is not set";
            return null;
        }
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            // The window library opens the display through it too: without it no window can open.
            problem = "cannot open a window: the X11 library (libX11.so.6) is not installed";
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XCloseDisplay");
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            var d = open(IntPtr.Zero);
            if (d != IntPtr.Zero) return new DisplayConnection(d, close);
            if (attempt < Attempts) Thread.Sleep(RetryMilliseconds);
        }
        problem = $"cannot open display '{name}'";
        return null;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _close(_display);
        _display = IntPtr.Zero;
    }
}
