/*
 * Turns the two arguments into a window id and an absolute path, then lets XdndSource.Drop act as
 * the drag source and returns its result as the exit code. Drop announces the file, then polls its
 * own X connection and reacts to what the target sends: a status triggers the drop, a selection
 * request is answered with the URI, and a finished message ends the run. Events travel as arrays
 * of 24 longs that mirror Xlib's XEvent on 64-bit systems, so the word indexes in Drop and Send
 * must match that layout. Exit codes are 2 for bad usage, 3 for no display, 4 for a window without
 * XdndAware, 5 for a refusal, 6 for a drop finished but not accepted and 7 for a timeout.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

// Drops one file on an X window as a file manager would, through the XDND protocol (version 5): XdndEnter and
// XdndPosition offer text/uri-list, the target's XdndStatus says whether it takes it, XdndDrop lets it ask for the
// selection, which this program answers with the file's URI, and XdndFinished ends it.
// Usage: Quarrox.DropFile <window id (decimal or 0x hex)> <file>. Exit 0 once the target finished and accepted.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Quarrox.DropFile <window id> <file>");
    return 2;
}
// The 0x prefix is cut off first because NumberStyles.HexNumber does not accept it.
ulong target = args[0].StartsWith("0x", StringComparison.OrdinalIgnoreCase)
    ? ulong.Parse(args[0][2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture)
    : ulong.Parse(args[0], CultureInfo.InvariantCulture);
// The URI needs an absolute path, so a relative argument is resolved against the current
// directory.
return XdndSource.Drop(target, Path.GetFullPath(args[1]), TimeSpan.FromSeconds(15));

internal static unsafe class XdndSource
{
    /// <summary>
    /// Event type numbers as defined by the X protocol; they arrive in word 0 of an event.
    /// </summary>
    private const int ClientMessage = 33;
    private const int SelectionRequest = 30;
    private const int SelectionNotify = 31;
    private const int PropModeReplace = 0;
    private const int XdndVersion = 5;

    public static int Drop(ulong target, string file, TimeSpan timeout)
    {
        var dpy = X.XOpenDisplay(IntPtr.Zero);
        if (dpy == IntPtr.Zero)
        {
            Console.Error.WriteLine("drop: cannot open the display");
            return 3;
        }
        try
        {
            ulong root = X.XDefaultRootWindow(dpy);
            // This window is never mapped. It exists to own the selection and to be the address
            // the target replies to.
            ulong source = X.XCreateSimpleWindow(dpy, root, 0, 0, 1, 1, 0, 0, 0);
            ulong aware = Atom(dpy, "XdndAware"), enter = Atom(dpy, "XdndEnter"), position = Atom(dpy, "XdndPosition");
            ulong status = Atom(dpy, "XdndStatus"), drop = Atom(dpy, "XdndDrop"), finished = Atom(dpy, "XdndFinished");
            ulong selection = Atom(dpy, "XdndSelection"), copy = Atom(dpy, "XdndActionCopy"), uriList = Atom(dpy, "text/uri-list");

            int version = AwareVersion(dpy, target, aware);
            if (version < 0)
            {
                Console.Error.WriteLine($"drop: window 0x{target:x} does not take drops (no XdndAware)");
                return 4;
            }
            // Both sides must speak the lower version: a target announcing 4 gets 4, one
            // announcing 6 gets 5.
            int use = Math.Min(version, XdndVersion);
            // Ownership has to be in place before the drop is sent, because the target then asks
            // the selection's owner for the data. Time 0 is CurrentTime.
            X.XSetSelectionOwner(dpy, selection, source, 0);

            // XdndPosition carries root coordinates, so the point 20,20 inside the target is
            // translated first.
            X.XTranslateCoordinates(dpy, target, root, 20, 20, out int rx, out int ry, out _);
            // The version sits in the top byte, so 5 becomes 0x05000000. The low bit stays clear,
            // which says that the types are all listed in this message.
            Send(dpy, target, enter, (long)source, (long)use << 24, (long)uriList, 0, 0);
            // x and y share one word: 300,200 becomes 300 * 65536 + 200 = 19661000. The mask keeps
            // the sign bits of a negative y out of the x half.
            Send(dpy, target, position, (long)source, 0, ((long)rx << 16) | (long)(ry & 0xFFFF), 0, (long)copy);
            X.XFlush(dpy);

            // Lines of text/uri-list end in CR LF, even a single one.
            var uri = Encoding.UTF8.GetBytes(FileUri(file) + "\r\n");
            var deadline = DateTime.UtcNow + timeout;
            var ev = new long[24];
            bool dropped = false;
            while (DateTime.UtcNow < deadline)
            {
                // XNextEvent blocks when the queue is empty, so it is called only when something
                // is pending; otherwise the deadline could not be checked.
                if (X.XPending(dpy) == 0)
                {
                    Thread.Sleep(10);
                    continue;
                }
                X.XNextEvent(dpy, ev);
                // The type is a 32-bit int in a 64-bit slot, so the upper half is padding and is
                // masked away.
                int type = (int)(ev[0] & 0xFFFFFFFF);
                if (type == ClientMessage && (ulong)ev[5] == status)
                {
                    // A target may send more than one status; only the first accepting one may
                    // trigger the drop.
                    if (dropped) continue;
                    // Client message data starts at word 7, so word 8 is the second data item,
                    // whose bit 0 says whether the target would accept.
                    if ((ev[8] & 1) == 0)
                    {
                        Console.Error.WriteLine("drop: the window refused the file list");
                        return 5;
                    }
                    dropped = true;
                    Send(dpy, target, drop, (long)source, 0, 0, 0, 0);
                    X.XFlush(dpy);
                }
                else if (type == SelectionRequest)
                {
                    // owner at word 4, then requestor, selection, target, property, time.
                    ulong requestor = (ulong)ev[5], sel = (ulong)ev[6], wanted = (ulong)ev[7], property = (ulong)ev[8];
                    long time = ev[9];
                    // Older requestors may leave the property empty; the convention is then to use
                    // the target atom as the property name.
                    if (property == 0) property = wanted;
                    bool give = wanted == uriList;
                    if (give)
                    {
                        // The data must be on the requestor's window before the SelectionNotify
                        // goes out, since that event tells it to read the property.
                        fixed (byte* data = uri) X.XChangeProperty(dpy, requestor, property, uriList, 8, PropModeReplace, data, uri.Length);
                    }
                    var reply = new long[24];
                    // SelectionNotify has no owner field, so each field sits one word earlier than
                    // in the request.
                    reply[0] = SelectionNotify;
                    reply[4] = (long)requestor;
                    reply[5] = (long)sel;
                    reply[6] = (long)wanted;
                    // Property 0 tells the requestor that the conversion to the type it wanted was
                    // refused.
                    reply[7] = give ? (long)property : 0;
                    reply[8] = time;
                    X.XSendEvent(dpy, requestor, 0, 0, reply);
                    X.XFlush(dpy);
                }
                else if (type == ClientMessage && (ulong)ev[5] == finished)
                {
                    // Bit 0 says accepted; GLFW puts the length of the list it read there, so any non-zero value is taken as yes.
                    bool accepted = use < 5 || ev[8] != 0;
                    Console.Out.WriteLine(accepted ? "drop: finished, accepted" : "drop: finished, not accepted");
                    return accepted ? 0 : 6;
                }
            }
            // The flag shows which step the timeout hit: waiting for the status or waiting for the
            // finish.
            Console.Error.WriteLine(dropped ? "drop: the window never finished the drop" : "drop: the window never answered");
            return 7;
        }
        finally
        {
            // Closing the connection also destroys the source window and gives up the selection.
            X.XCloseDisplay(dpy);
        }
    }

    /// <summary>
    /// The last argument 0 creates a missing atom instead of returning 0.
    /// </summary>
    private static ulong Atom(IntPtr dpy, string name) => X.XInternAtom(dpy, name, 0);

    /// <summary>The XdndAware version the window announces, or -1 when it takes no drops.</summary>
    private static int AwareVersion(IntPtr dpy, ulong window, ulong aware)
    {
        // Reads one 32-bit item of any type without deleting the property.
        int rc = X.XGetWindowProperty(dpy, window, aware, 0, 1, 0, 0, out _, out int format, out ulong items, out _, out IntPtr prop);
        try
        {
            if (rc != 0 || prop == IntPtr.Zero || items < 1 || format != 32) return -1;
            // Xlib returns format 32 items as C longs, which take 8 bytes here, hence the 64-bit
            // read.
            return (int)Marshal.ReadInt64(prop);
        }
        finally
        {
            if (prop != IntPtr.Zero) X.XFree(prop);
        }
    }

    private static void Send(IntPtr dpy, ulong window, ulong messageType, long l0, long l1, long l2, long l3, long l4)
    {
        var ev = new long[24];
        ev[0] = ClientMessage;
        ev[4] = (long)window;
        ev[5] = (long)messageType;
        // Format 32 makes Xlib treat the data as five longs, though only the low 32 bits of each
        // travel to the server.
        ev[6] = 32;
        ev[7] = l0;
        ev[8] = l1;
        ev[9] = l2;
        ev[10] = l3;
        ev[11] = l4;
        // With an empty event mask the event goes to the client that created the window.
        X.XSendEvent(dpy, window, 0, 0, ev);
    }

    /// <summary>file:// and the path with every byte outside the unreserved set percent-encoded.</summary>
    private static string FileUri(string path)
    {
        var sb = new StringBuilder("file://");
        foreach (byte b in Encoding.UTF8.GetBytes(path))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

/// <summary>
/// Window, Atom and Time are C unsigned longs, declared as ulong, which matches 64-bit Linux only.
/// </summary>
internal static unsafe class X
{
    private const string Lib = "libX11.so.6";

    [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(Lib)] public static extern ulong XDefaultRootWindow(IntPtr dpy);
    [DllImport(Lib)] public static extern ulong XCreateSimpleWindow(IntPtr dpy, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport(Lib)] public static extern ulong XInternAtom(IntPtr dpy, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(Lib)] public static extern int XSetSelectionOwner(IntPtr dpy, ulong selection, ulong owner, ulong time);
    [DllImport(Lib)] public static extern int XSendEvent(IntPtr dpy, ulong window, int propagate, long mask, long[] ev);
    [DllImport(Lib)] public static extern int XFlush(IntPtr dpy);
    [DllImport(Lib)] public static extern int XPending(IntPtr dpy);
    /// <summary>
    /// Xlib writes a whole XEvent into the array, so it must hold at least 24 longs.
    /// </summary>
    [DllImport(Lib)] public static extern int XNextEvent(IntPtr dpy, long[] ev);
    /// <summary>
    /// The element count is in units of the format, so with format 8 it is a number of bytes.
    /// </summary>
    [DllImport(Lib)] public static extern int XChangeProperty(IntPtr dpy, ulong window, ulong property, ulong type, int format, int mode, byte* data, int elements);
    [DllImport(Lib)]
    public static extern int XGetWindowProperty(IntPtr dpy, ulong window, ulong property, long offset, long length, int delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport(Lib)] public static extern int XFree(IntPtr data);
    [DllImport(Lib)] public static extern int XTranslateCoordinates(IntPtr dpy, ulong src, ulong dest, int x, int y, out int destX, out int destY, out ulong child);
}
