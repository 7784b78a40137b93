using Raylib_cs;

namespace Quarrox.Desktop.Rendering;

/// <summary>Frame statistics drawn over the game: frame rate, draw calls, batches, instances and what was culled.</summary>
public sealed class DebugOverlay
{
    private static readonly Raylib_cs.Color Panel = new(0, 0, 0, 170);
    private readonly SceneRenderer _scene;
    // The text only changes when a figure does, so steady frames build no strings.
    private string _text = "";
    private (int Fps, int Calls, int Opaque, int Transparent, int Instances, int Culled, int Particles) _shown = (-1, -1, -1, -1, -1, -1, -1);

    public DebugOverlay(SceneRenderer scene) => _scene = scene;

    public bool Visible { get; set; }

    /// <summary>The figures of the last frame in one line.</summary>
    public string Describe()
    {
        var p = _scene.Plan;
        return $"{_scene.DrawCalls} draw calls, {p.Opaque.Count} opaque + {p.Transparent.Count} transparent batches, "
            + $"{p.Instances} instances, {p.Culled} culled, {_scene.Particles} particles";
    }

    public void Draw(Viewport viewport)
    {
        if (!Visible) return;
        var p = _scene.Plan;
        var now = (Raylib.GetFPS(), _scene.DrawCalls, p.Opaque.Count, p.Transparent.Count, p.Instances, p.Culled, _scene.Particles);
        if (now != _shown)
        {
            _shown = now;
            _text = $"{now.Item1} fps\n{now.Item2} draw calls\n{now.Item3} + {now.Item4} batches\n{now.Item5} instances\n{now.Item6} culled\n{now.Item7} particles";
        }
        int x = viewport.X + 8, y = viewport.Y + 8;
        Raylib.DrawRectangle(x, y, 190, 140, Panel);
        Raylib.DrawText(_text, x + 8, y + 8, 20, Raylib_cs.Color.RayWhite);
    }
}
