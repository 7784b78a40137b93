using Quarrox.Engine.Scene;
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

    /// <summary>S: open the statistics panel, or close it when it is open.</summary>
    void ToggleStatistics();

    /// <summary>Tab (Shift+Tab: <paramref name="back"/>): highlight the next button a click could reach.</summary>
    void MoveFocus(bool back);

    /// <summary>Enter or Space: press the highlighted button.</summary>
    void PressFocused();
}

/// <summary>
/// The desktop's keys: wheel and + / - zoom, R turns the view, S the statistics, Escape goes back, F1 help, F11
/// fullscreen, Tab / Shift+Tab and Enter / Space reach every button.
/// </summary>
public static class KeyInput
{
    // The help overlay's lines (Quarrox.Game.HelpOverlay.DefaultLines) describe these keys: change both together.

    /// <summary>Wheel steps: over the row of upgrades they scroll it; anywhere else they step the zoom.</summary>
    public static void Wheel(World world, IKeyCommands? commands, float wheel)
    {
        if (wheel == 0) return;
        bool taken = world.Ui.Wheel(wheel);
        if (taken || commands == null) return;
        if (wheel > 0) commands.ZoomIn();
        else commands.ZoomOut();
    }

    /// <summary>One key press for the scene; false when the key means nothing to it.</summary>
    public static bool Press(KeyboardKey key, IKeyCommands? commands, bool shift = false)
    {
        if (commands == null) return false;
        switch (key)
        {
            case KeyboardKey.Equal or KeyboardKey.KpAdd: commands.ZoomIn(); return true;
            case KeyboardKey.Minus or KeyboardKey.KpSubtract: commands.ZoomOut(); return true;
            case KeyboardKey.R: commands.Rotate(); return true;
            case KeyboardKey.Escape: commands.Back(); return true;
            case KeyboardKey.F1: commands.ToggleHelp(); return true;
            case KeyboardKey.S: commands.ToggleStatistics(); return true;
            case KeyboardKey.Tab: commands.MoveFocus(back: shift); return true;
            case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space: commands.PressFocused(); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The keys read from the window library's state once a frame, for when its events cannot be caught: a press and
    /// release inside one frame is missed there.
    /// </summary>
    public static void Poll(World world, IKeyCommands? commands, bool keyboardTaken)
    {
        Wheel(world, commands, Raylib.GetMouseWheelMove());
        if (Raylib.IsKeyPressed(KeyboardKey.F11) && Raylib.IsWindowFocused()) Raylib.ToggleBorderlessWindowed();
        if (keyboardTaken) return;
        foreach (var key in PolledKeys)
            if (Raylib.IsKeyPressed(key)) Press(key, commands, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
    }

    private static readonly KeyboardKey[] PolledKeys =
        [KeyboardKey.Equal, KeyboardKey.KpAdd, KeyboardKey.Minus, KeyboardKey.KpSubtract, KeyboardKey.R, KeyboardKey.Escape, KeyboardKey.F1, KeyboardKey.S,
         KeyboardKey.Tab, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space];
}
