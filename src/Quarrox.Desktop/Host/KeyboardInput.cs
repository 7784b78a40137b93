using Quarrox.Engine.Platform;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>
/// The desktop's stand-in for a phone's on-screen keyboard: while the game has one open, the keys typed in the
/// window become its text; Enter confirms it and Escape cancels it.
/// </summary>
public static class KeyboardInput
{
    /// <summary>A key pressed (or repeated) while the keyboard is open; false when it is not one of its keys.</summary>
    public static bool Press(TypedKeyboard keyboard, KeyboardKey key, bool repeat = false)
    {
        if (!keyboard.IsOpen) return false;
        switch (key)
        {
            case KeyboardKey.Backspace: keyboard.Backspace(); return true;
            case KeyboardKey.Enter or KeyboardKey.KpEnter when !repeat: keyboard.Submit(); return true;
            case KeyboardKey.Escape when !repeat: keyboard.Cancel(); return true;
            default: return false;
        }
    }

    /// <summary>A typed character; ignored while no keyboard is open.</summary>
    public static void Type(TypedKeyboard keyboard, int codePoint)
    {
        if (keyboard.IsOpen && codePoint > 0 && codePoint <= 0x10FFFF && (codePoint < 0xD800 || codePoint > 0xDFFF))
            keyboard.Type(char.ConvertFromUtf32(codePoint));
    }

    /// <summary>The keyboard read from the window library's state once a frame (when its events cannot be caught).</summary>
    public static void Poll(TypedKeyboard keyboard)
    {
        if (!keyboard.IsOpen)
        {
            // Drain the queue so keys typed before the keyboard opened do not land in it later.
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }
        for (int code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed()) Type(keyboard, code);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) Press(keyboard, KeyboardKey.Backspace);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter)) Press(keyboard, KeyboardKey.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Press(keyboard, KeyboardKey.KpEnter);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Press(keyboard, KeyboardKey.Escape);
    }
}
