using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarrox.Engine.Diagnostics;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>
/// Sends raylib's own messages to our log instead of stdout, which belongs to the --summary line.
/// Info chatter (GL extensions, texture ids) is dropped; warnings and errors are kept.
/// </summary>
public static unsafe class RaylibLog
{
    private static DebugLog? _log;

    public static void Install(DebugLog log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = _log;
        if (log == null) return;
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, text, args);
        var message = n < 0 ? new string(text) : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        var line = "[raylib] " + message;
        if (level >= (int)TraceLogLevel.Error) log.Error(line);
        else if (level >= (int)TraceLogLevel.Warning) log.Warning(line);
        else log.Info(line);
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
