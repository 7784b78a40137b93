using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>
/// Catches every mouse and key event of the window as it happens, into an <see cref="InputEventQueue"/>.
///
/// raylib keeps only the state of the current frame, so a press and release inside one frame is lost. Its native
/// library carries the GLFW it is built on, whose callback setters return the callback they replace: ours record
/// the event and then call raylib's, so raylib's own state stays as it was. The library does not export GLFW, so
/// the setters are found in its full symbol table; the addresses are trusted only when two of raylib's exported
/// functions land exactly where the table puts them and GLFW's current context is raylib's window.
/// </summary>
internal static unsafe class WindowInputHooks
{
    private const int Release = 0, Press = 1, Repeat = 2;

    private static readonly string[] Needed =
    [
        "InitWindow", "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
        "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetScrollCallback",
    ];

    private static InputEventQueue? _queue;
    private static IntPtr _window;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _raylibCursor;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> _raylibChar;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _raylibScroll;
    private static Setters _setters;

    private struct Setters
    {
        public delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>> Button;
        public delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>> Cursor;
        public delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>> Key;
        public delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, uint, void>, delegate* unmanaged[Cdecl]<IntPtr, uint, void>> Char;
        public delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>> Scroll;
    }

    public static bool Installed => _queue != null;

    /// <summary>
    /// Starts recording into <paramref name="queue"/> (the window must be open). Returns null when the events are
    /// caught, else why not; the caller then reads the state once a frame as before.
    /// </summary>
    public static string? Install(InputEventQueue queue)
    {
        if (_queue != null) return "already installed";
        if (!OperatingSystem.IsLinux()) return "catching events is built for Linux only";
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "the window has no handle";
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib)) return "the window library could not be found";
        var initWindow = NativeLibrary.GetExport(raylib, "InitWindow");
        var getHandle = NativeLibrary.GetExport(raylib, "GetWindowHandle");
        var path = LibraryPath(initWindow);
        if (path == null) return "the window library's file could not be found";
        var symbols = ElfSymbols.ReadFunctions(path, Needed, out var problem);
        if (symbols == null) return $"{Path.GetFileName(path)}: {problem}";

        ulong loadBase = (ulong)initWindow - symbols["InitWindow"];
        if (loadBase + symbols["GetWindowHandle"] != (ulong)getHandle) return $"{Path.GetFileName(path)} does not match its symbol table";
        IntPtr At(string name) => (IntPtr)(long)(loadBase + symbols[name]);

        var current = (delegate* unmanaged[Cdecl]<IntPtr>)At("glfwGetCurrentContext");
        if (current() != window) return "the window library's GLFW does not own the window";

        _setters = new Setters
        {
            Button = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)At("glfwSetMouseButtonCallback"),
            Cursor = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>>)At("glfwSetCursorPosCallback"),
            Key = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)At("glfwSetKeyCallback"),
            Char = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, uint, void>, delegate* unmanaged[Cdecl]<IntPtr, uint, void>>)At("glfwSetCharCallback"),
            Scroll = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>>)At("glfwSetScrollCallback"),
        };
        queue.Pointer = Raylib.GetMousePosition();
        _queue = queue;
        _window = window;
        _raylibButton = _setters.Button(window, &OnButton);
        _raylibCursor = _setters.Cursor(window, &OnCursor);
        _raylibKey = _setters.Key(window, &OnKey);
        _raylibChar = _setters.Char(window, &OnChar);
        _raylibScroll = _setters.Scroll(window, &OnScroll);
        return null;
    }

    /// <summary>Gives raylib its own callbacks back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (_queue == null) return;
        _setters.Button(_window, _raylibButton);
        _setters.Cursor(_window, _raylibCursor);
        _setters.Key(_window, _raylibKey);
        _setters.Char(_window, _raylibChar);
        _setters.Scroll(_window, _raylibScroll);
        _queue = null;
        _window = IntPtr.Zero;
    }

    private static string? LibraryPath(IntPtr function)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        if (!NativeLibrary.TryGetExport(libc, "dladdr", out var dladdrPtr)) return null;
        var dladdr = (delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)dladdrPtr;
        DlInfo info;
        if (dladdr(function, &info) == 0 || info.FileName == IntPtr.Zero) return null;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        return string.IsNullOrEmpty(path) || !File.Exists(path) ? null : path;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    // GLFW calls these from inside raylib's event polling, on the main thread. Nothing may throw across the native
    // frame, and the queue's methods do not.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action is Press or Release) _queue?.Button(button, action == Press);
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        _queue?.Move(new Vector2((float)x, (float)y));
        if (_raylibCursor != null) _raylibCursor(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key >= 0)
        {
            var kind = action switch { Press => InputEventKind.KeyDown, Repeat => InputEventKind.KeyRepeat, _ => InputEventKind.KeyUp };
            _queue?.Key(key, kind);
        }
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codePoint)
    {
        _queue?.Text((int)Math.Min(codePoint, int.MaxValue));
        if (_raylibChar != null) _raylibChar(window, codePoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        _queue?.Scroll((float)x, (float)y);
        if (_raylibScroll != null) _raylibScroll(window, x, y);
    }
}
