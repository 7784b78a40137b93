using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>What the keys and the wheel can ask of the running scene.</summary>
public interface IKeyCommands
{
    void ZoomOut();
    void ZoomIn();
    void Rotate();

    /// <summary>Escape: close the open menu or dialog, as a phone's back button would; otherwise open the settings.</summary>
    void Back();

    void ToggleHelp();
}

/// <summary>The desktop's keys: wheel and + / - zoom, R turns the view, Escape goes back, F1 help, F11 fullscreen.</summary>
public static class KeyInput
{
    // The help overlay's lines (Quarrox.Game.HelpOverlay.DefaultLines) describe these keys: change both together.

    public static void Poll(World world, IKeyCommands? commands, bool keyboardTaken)
    {
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            // A scroll over the row of upgrades scrolls it; anywhere else it steps the zoom.
            bool taken = UiSystem.Of(world).Wheel(wheel);
            if (!taken && commands != null)
            {
                if (wheel > 0) commands.ZoomIn();
                else commands.ZoomOut();
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11) && Raylib.IsWindowFocused()) Raylib.ToggleBorderlessWindowed();
        if (commands == null || keyboardTaken) return;
        if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd)) commands.ZoomIn();
        if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract)) commands.ZoomOut();
        if (Raylib.IsKeyPressed(KeyboardKey.R)) commands.Rotate();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) commands.Back();
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) commands.ToggleHelp();
    }
}
