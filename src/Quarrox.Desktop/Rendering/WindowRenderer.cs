using System.Numerics;
using Quarrox.Engine.Content;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Raylib_cs;

namespace Quarrox.Desktop.Rendering;

/// <summary>Draws a world into the raylib window: the 3D scene through the main camera, then the UI on top.</summary>
public sealed class WindowRenderer : IDisposable
{
    private static readonly Raylib_cs.Color Bars = new(12, 12, 16, 255);

    private readonly World _world;
    private readonly DebugLog _log;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly DebugOverlay _overlay;

    public WindowRenderer(World world, ContentLibrary content, DebugLog log)
    {
        _world = world;
        _log = log;
        _scene = new SceneRenderer(world, content, log);
        _ui = new UiRenderer(world, content, log);
        _overlay = new DebugOverlay(_scene);
    }

    public SceneRenderer Scene => _scene;

    /// <summary>Draw calls of the last frame's UI (see <see cref="UiRenderer.UiDrawCalls"/>).</summary>
    public int UiDrawCalls => _ui.UiDrawCalls;

    /// <summary>The frame statistics in the corner; F3 shows and hides them.</summary>
    public DebugOverlay Overlay => _overlay;

    /// <summary>Draws one frame into <paramref name="viewport"/> (window pixels); the rest of the window is bars.</summary>
    public void Draw(Viewport viewport)
    {
        var camera = Camera.Main(_world);
        var background = camera?.BackgroundColor ?? new Quarrox.Engine.Color(0.12f, 0.13f, 0.17f);
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        if (viewport.X <= 0 && viewport.Y <= 0 && viewport.Width >= windowWidth && viewport.Height >= windowHeight)
        {
            // The usual case: the game fills the window, and a clear costs far less than a window-sized rectangle.
            Raylib.ClearBackground(SceneRenderer.ToRaylib(background));
        }
        else
        {
            Raylib.ClearBackground(Bars);
            Raylib.DrawRectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height, SceneRenderer.ToRaylib(background));
        }

        _ui.BeginFrame(new Vector2(viewport.X, viewport.Y));
        _ui.DrawOccluders();
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts viewport rows from the bottom.
        Rlgl.Viewport(viewport.X, windowHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        // Rows the HUD paints over with solid shapes edge to edge are left out of the scene altogether.
        int rows = _ui.SceneRowsShown(viewport.Width, viewport.Height);
        bool cut = rows < viewport.Height;
        if (cut)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(viewport.X, windowHeight - viewport.Y - rows, viewport.Width, rows);
        }
        _scene.Draw(viewport.Width, viewport.Height);
        if (cut)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);

        _ui.Draw();

        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay.Visible = !_overlay.Visible;
        _overlay.Draw(viewport);
    }

    public void Dispose()
    {
        // The last frame's figures, for whoever reads the log (the window tests check the batching with them).
        _log.Info("[Render] last frame: " + _overlay.Describe());
        _ui.Dispose();
        _scene.Dispose();
    }
}

/// <summary>The part of the window the game draws in.</summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// The whole window, whatever its shape: a tall window shows the portrait layout (a wider one than the 1248 x 2688
    /// reference spreads it out), a wide one the wide layout (see the game's WideLayout); nothing is pillarboxed.
    /// </summary>
    public static Viewport Fit(int windowWidth, int windowHeight) =>
        new(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));

    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, window.Y - Y);
    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, screen.Y + Y);
}
