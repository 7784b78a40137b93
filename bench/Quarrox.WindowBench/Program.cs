using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;
using Quarrox.Game;
using Raylib_cs;

// One window, one renderer, timed frame by frame: the game's own renderer (the whole frame, HUD included) or a naive
// one that draws the same columns with one DrawCube each, through the same camera, in the same window size and
// antialiasing setting. The parent bench starts both in turn and compares them.
// Usage: quarrox-window-bench --renderer game|naive|scene [--antialiasing on|off] [--fog on|off] [--play] [--frames N] [--screenshot FILE]
// (--fog on turns on the world's distance fog, which the game leaves off, to time and look at the fogged build of the
// game's shader; the naive renderer has no fog.)
string renderer = "game";
bool antialiasing = false;
bool fog = false;
int frames = 240;
string? screenshot = null;
bool play = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--renderer" when i + 1 < args.Length && args[i + 1] is "game" or "naive" or "scene":
            renderer = args[++i];
            break;
        case "--antialiasing" when i + 1 < args.Length && args[i + 1] is "on" or "off":
            antialiasing = args[++i] == "on";
            break;
        case "--fog" when i + 1 < args.Length && args[i + 1] is "on" or "off":
            fog = args[++i] == "on";
            break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f >= 10:
            frames = f;
            i++;
            break;
        case "--play":
            play = true;
            break;
        case "--screenshot" when i + 1 < args.Length:
            screenshot = Path.GetFullPath(args[++i]);
            break;
        default:
            Console.Error.WriteLine($"unknown or bad argument '{args[i]}'; usage: --renderer game|naive|scene [--antialiasing on|off] [--fog on|off] [--play] [--frames N>=10] [--screenshot FILE]");
            return 2;
    }
}
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

const int Width = 620, Height = 1340;
const int ClockProcessCpuTime = 2;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// No vsync: the frame is timed, not paced.
Raylib.SetConfigFlags(antialiasing ? ConfigFlags.Msaa4xHint : 0);
Raylib.InitWindow(Width, Height, "Quarrox window bench");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no window (run under a display, e.g. xvfb-run -a -s \"-screen 0 1280x1600x24\")");
    return 1;
}

var root = RepoRoot();
var content = new ContentLibrary(Path.Combine(root, "content"));
// Errors (a shader that did not build, say) go to stderr: a frame timed without them would time the wrong thing.
var log = new DebugLog(new ErrorsToStderr());
var world = new World(new WorldOptions
{
    Seed = 1,
    Log = log,
    Content = content,
    ScreenWidth = Width,
    ScreenHeight = Height,
    Services = new PlatformServices
    {
        Preferences = new MemoryPreferenceStore(),
        Clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero)),
    },
});
var scene = GameScene.Build(world, new GameSceneOptions());
// The whole 70 x 70 field, as the "control" sample plays it.
scene.Hub.lvConfig.ABForcedSample = "control";
const float Dt = 1f / 60f;
while (world.Time.Time < 4f) world.Step(Dt);
var map = scene.Game.map ?? throw new InvalidOperationException("no map after 4 s");
if (fog)
{
    world.RenderSettings.FogEnabled = true;
    world.RenderSettings.FogStart = 20f;
    world.RenderSettings.FogEnd = 60f;
    world.RenderSettings.FogColor = Camera.Main(world)!.BackgroundColor;
}
var cubes = map.GetCubes();

using var game = renderer != "naive" ? new WindowRenderer(world, content, log) : null;
var viewport = Viewport.Fit(Width, Height);
var times = new double[frames];
var cpuTimes = new double[frames];
var processTimes = new double[frames];
int warm = 20;
int fieldKept = 0;
for (int f = -warm; f < frames; f++)
{
    // With --play the world goes on between frames (workers walk and mine, columns shrink); the step is not timed.
    if (play) world.Step(Dt);
    long t0 = Stopwatch.GetTimestamp();
    double c0 = ThreadCpuMs();
    double p0 = CpuMs(ClockProcessCpuTime);
    Raylib.BeginDrawing();
    DrawFrame();
    Raylib.EndDrawing();
    // The software rasteriser may still be busy after the swap is queued: wait for it, in both renderers alike.
    Rlgl.DrawRenderBatchActive();
    GlFinish();
    if (f >= 0) cpuTimes[f] = ThreadCpuMs() - c0;
    if (f >= 0 && game != null && (game.Scene.Plan.Kept || game.Scene.Plan.ColumnsKept)) fieldKept++;
    if (f >= 0) processTimes[f] = CpuMs(ClockProcessCpuTime) - p0;
    if (f >= 0) times[f] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
}
if (screenshot != null)
{
    // One more frame of the same scene, read back before the swap: the picture both renderers are compared by.
    Raylib.BeginDrawing();
    DrawFrame();
    Rlgl.DrawRenderBatchActive();
    var shot = Raylib.LoadImageFromScreen();
    Raylib.EndDrawing();
    bool saved = Raylib.ExportImage(shot, screenshot);
    Raylib.UnloadImage(shot);
    if (!saved) Console.Error.WriteLine($"could not write the screenshot to {screenshot}");
}
Array.Sort(times);
Array.Sort(cpuTimes);
Array.Sort(processTimes);
double median = times[frames / 2];
int calls = game?.Scene.DrawCalls ?? cubes.Length;
Console.WriteLine($"renderer={renderer} antialiasing={(antialiasing ? "on" : "off")}{(fog ? " fog=on" : "")} frames={frames} median_ms={median:0.000} " +
                  $"field_calls={FieldCalls(game)} scene_calls={calls} ui_calls={game?.UiDrawCalls ?? 0} columns={cubes.Length} main_cpu_ms={cpuTimes[frames / 2]:0.000} all_cpu_ms={processTimes[frames / 2]:0.000}" +
                  (play ? $" play=on field_kept={fieldKept}/{frames}" : ""));
Raylib.CloseWindow();
world.Quit();
return 0;

void DrawFrame()
{
    if (renderer == "scene")
    {
        Raylib.ClearBackground(SceneRenderer.ToRaylib(Camera.Main(world)!.BackgroundColor));
        game!.Scene.Draw(Width, Height);
    }
    else if (game != null) game.Draw(viewport);
    else DrawNaive(world, cubes);
}

static int FieldCalls(WindowRenderer? r)
{
    if (r == null) return 0;
    int n = 0;
    foreach (var d in r.Scene.Plan.Opaque)
        if (d.Batch.Mesh.Name == "Column") n++;
    foreach (var d in r.Scene.Plan.Transparent)
        if (d.Batch.Mesh.Name == "Column") n++;
    return n;
}

static void DrawNaive(World world, Cube[] cubes)
{
    var camera = Camera.Main(world)!;
    Raylib.ClearBackground(SceneRenderer.ToRaylib(camera.BackgroundColor));
    Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
    Rlgl.SetMatrixProjection(GlMatrices.ProjectionToGl(camera.ProjectionMatrix(Width / (float)Height)));
    Rlgl.SetMatrixModelView(GlMatrices.ToGl(camera.ViewMatrix));
    for (int i = 0; i < cubes.Length; i++)
    {
        var c = cubes[i];
        if (!c.IsAlive || c.height < 1) continue;
        var body = c.cube.Transform;
        float h = body.LossyScale.Y;
        var p = body.Position;
        Raylib.DrawCube(new Vector3(p.X, p.Y + h / 2, p.Z), 1, h, 1, SceneRenderer.ToRaylib(c.GetColor().Color));
    }
    Raylib.EndMode3D();
}

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Quarrox.slnx"))) return dir.FullName;
    throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
}

// CPU time of this thread: what the frame costs before the rasteriser's own threads take over (llvmpipe runs the
// vertex work and the triangle set-up on the thread that draws).
static double ThreadCpuMs() => CpuMs(3);

// CPU time of the whole process, the rasteriser's threads included: on a busy machine a steadier measure of the
// frame's work than the time it took.
static unsafe double CpuMs(int clock)
{
    long* ts = stackalloc long[2];
    ClockGetTime(clock, ts);
    return ts[0] * 1000.0 + ts[1] / 1e6;
}

[System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
static extern unsafe int ClockGetTime(int clock, long* ts);

[System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
static extern void GlFinish();

internal sealed class ErrorsToStderr : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(DebugLog.FormatLine(level, message));
    }
}
