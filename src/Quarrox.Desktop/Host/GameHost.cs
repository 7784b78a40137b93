using Quarrox.Engine.Audio;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;

namespace Quarrox.Desktop.Host;

/// <summary>
/// Owns one world and steps it in fixed 1/60 s steps; the window and the headless runner both drive it, so a
/// headless run simulates exactly what a window would.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const double StepSeconds = 1.0 / 60.0;

    private readonly FileLogSink? _fileSink;
    private volatile bool _quitRequested;
    private bool _shutDown;

    /// <param name="openAudio">Opens sound once the log exists (null: silent).</param>
    /// <param name="buildScene">Fills the new world and returns what reports the summary.</param>
    public GameHost(CommandLineOptions options, Func<DebugLog, ContentLibrary, IAudio>? openAudio, int screenWidth, int screenHeight,
        Func<World, CommandLineOptions, ISummaryProvider> buildScene, ILogSink? console = null)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDir);
        LogPath = Path.Combine(options.DataDir, "quarrox.log");
        // A folder that cannot be written (read-only disk) still plays: the log then goes to stderr only.
        _fileSink = FileLogSink.TryOpen(LogPath, out var logError);
        Log = _fileSink != null ? new DebugLog(console ?? new ConsoleLogSink(), _fileSink) : new DebugLog(console ?? new ConsoleLogSink());
        if (logError != null) Log.Warning($"[Host] the log cannot be written to {LogPath} ({logError}); it goes to stderr only");
        Log.Info($"[Host] Quarrox starting: seed {options.Seed}, {(options.Headless ? "headless" : "window")}, data in {options.DataDir}");
        if (options.ConfigFile != null) Log.Info($"[Host] services configuration from {options.ConfigFile}");

        var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        if (!Directory.Exists(contentRoot)) Log.Warning($"[Host] no content folder at {contentRoot}; running without content");
        Content = Directory.Exists(contentRoot) ? new ContentLibrary(contentRoot) : ContentLibrary.Empty;

        // The player's progress: one file in the data folder, written in the background, never half-written.
        Preferences = new FilePreferenceStore(options.DataDir, Log, TimeProvider.System);
        if (options.ImportSave is { } import && SaveFiles.Import(Preferences, import, Log, TimeProvider.System) is { } importError)
        {
            Preferences.Dispose();
            _fileSink?.Dispose();
            throw new Play.StartupException(importError, new InvalidOperationException(importError), 1);
        }
        Keyboard = new TypedKeyboard();
        // A copy that may not save (another running copy holds the folder, or the save is from a newer version) leaves
        // the folder's other files alone too: its reminders and attribution events stay in memory.
        var sideFolder = Preferences.IsReadOnly ? null : options.DataDir;
        var services = new PlatformServices
        {
            Clock = TimeProvider.System,
            Preferences = Preferences,
            Keyboard = Keyboard,
            Application = new FixedApplicationInfo { IsDevelopmentBuild = options.Dev, Version = ProgramVersion },
            Attribution = new LocalAttribution(TimeProvider.System, sideFolder, Log),
            Urls = new SystemUrlOpener(Log),
            Haptics = new DesktopHaptics(Log),
            // A headless run replays its seed the same on any machine, so it does not depend on the network's state.
            Network = options.Headless ? new FixedNetworkReachability(NetworkReachability.ReachableViaLocalArea) : new DesktopNetworkReachability(Log),
            Device = new DesktopDevice(SystemLocale.Language(Environment.GetEnvironmentVariable)),
            Display = options.Headless ? null : new Rendering.DesktopDisplayOptions(options.DataDir, Log, options.Antialiasing),
            Notifications = new NotificationSchedule(TimeProvider.System, sideFolder, new DesktopNotifier(Log, Path.Combine(contentRoot, "Sprites", "coin.png")), Log),
        };
        Http = new SystemHttpClient(Log);
        services.Http = Http;

        World = new World(new WorldOptions
        {
            Services = services,
            Seed = options.Seed,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            Log = Log,
            Content = Content,
            Audio = openAudio?.Invoke(Log, Content) ?? new SilentAudio(),
            // The program keeps playing past a faulty component; the log names it.
            ThrowOnComponentError = false,
        });
        Clock = new FixedStepClock(StepSeconds);
        try
        {
            Scene = buildScene(World, options);
        }
        catch
        {
            // Nothing was played: release the save file and the log before the error goes up.
            Preferences.Dispose();
            Http.Dispose();
            _fileSink?.Dispose();
            throw;
        }
    }

    public CommandLineOptions Options { get; }
    public FilePreferenceStore Preferences { get; }

    /// <summary>The stand-in on-screen keyboard: the window types into it.</summary>
    public TypedKeyboard Keyboard { get; }
    public World World { get; }
    public DebugLog Log { get; }
    public ContentLibrary Content { get; }
    public string LogPath { get; }
    public ISummaryProvider Scene { get; }
    public FixedStepClock Clock { get; }

    /// <summary>The one HTTP client of the run (the publisher services' records).</summary>
    public SystemHttpClient Http { get; }

    /// <summary>How long the exit waits for records still on their way.</summary>
    public static readonly TimeSpan HttpExitWait = TimeSpan.FromSeconds(2);

    public bool QuitRequested => _quitRequested || World.IsQuitting;

    /// <summary>Asks the loop to end after the current frame; safe from a signal handler thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one fixed step.</summary>
    public void Step()
    {
        // Finished requests report back on this thread, between frames.
        Http.DrainCompletions();
        World.Step(StepSeconds);
    }

    /// <summary>Adds real time and runs the fixed steps it pays for; returns how many ran.</summary>
    public int Advance(double realDeltaSeconds)
    {
        int steps = Clock.Advance(realDeltaSeconds);
        for (int i = 0; i < steps && !QuitRequested; i++) Step();
        World.Audio.Update();
        return steps;
    }

    /// <summary>
    /// Fixed steps as fast as possible until --seconds of game time (or until asked to quit when no limit was given).
    /// </summary>
    public void RunHeadless()
    {
        long limit = Options.Seconds is { } s ? StepsFor(s) : long.MaxValue;
        for (long i = 0; i < limit && !QuitRequested; i++) Step();
    }

    /// <summary>Whole fixed steps covering <paramref name="seconds"/> (30 s is exactly 1800 steps).</summary>
    public static long StepsFor(double seconds) => (long)Math.Ceiling(seconds / StepSeconds - 1e-6);

    /// <summary>The program's version (major.minor.patch), as <c>--version</c> prints it before the build's commit.</summary>
    public static string ProgramVersion { get; } = typeof(GameHost).Assembly.GetName().Version is { } v
        ? $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}"
        : "0.0.0";

    public RunSummary BuildSummary()
    {
        var summary = new RunSummary
        {
            Frames = World.Time.FrameCount,
            GameSeconds = World.Time.TimeAsDouble,
        };
        Scene.Fill(summary);
        return summary;
    }

    /// <summary>Quits the world (OnApplicationQuit, then everything destroyed) and returns the final summary.</summary>
    public RunSummary Shutdown()
    {
        // Counted before the scene is torn down: destruction clears what the summary reads.
        var summary = BuildSummary();
        if (!_shutDown)
        {
            _shutDown = true;
            World.Quit();
            Log.Info($"[Host] stopped after {summary.Frames} frames, {summary.GameSeconds:0.###} s of game time");
        }
        return summary;
    }

    public void Dispose()
    {
        // The last write of the progress, after the scene's own destruction steps have stored theirs.
        Preferences.Dispose();
        // Then the last session record gets a short while to leave: the progress is already safe, and a server that
        // hangs costs the exit this wait, no more.
        int left = Http.WaitForPending(HttpExitWait);
        if (left > 0) Log.Warning($"[Http] {left} request(s) still without an answer at exit; not waited for");
        Http.Dispose();
        (World.Audio as IDisposable)?.Dispose();
        (World.Services.Network as IDisposable)?.Dispose();
        _fileSink?.Dispose();
    }
}
