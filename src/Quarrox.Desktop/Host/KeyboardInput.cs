using Quarrox.Engine.Platform;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>
/// The desktop's stand-in for a phone's on-screen keyboard: while the game has one open, the keys typed in the
/// window become its text; Enter confirms it and Escape cancels it.
/// </summary>
public static class KeyboardInput
{
    public static void Poll(TypedKeyboard keyboard)
    {
        if (!keyboard.IsOpen)
        {
            // Drain the queue so keys typed before the keyboard opened do not land in it later.
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }
        for (int code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed())
            keyboard.Type(char.ConvertFromUtf32(code));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) keyboard.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) keyboard.Submit();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) keyboard.Cancel();
    }
}
