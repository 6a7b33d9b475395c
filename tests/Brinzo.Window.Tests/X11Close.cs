/*
 * Opens its own short-lived connection to the display, builds one client message by hand and sends
 * it to the given window through libX11. The request only asks: Request returns without waiting
 * for the window to close, so a caller must watch for that itself.
 */
using System.Runtime.InteropServices;

namespace Brinzo.Window.Tests;

/// <summary>Asks a window to close as a window manager's close button does: the WM_DELETE_WINDOW
/// message of the ICCCM (xdotool can only destroy a window, which no program gets to answer).</summary>
internal static class X11Close
{
    /// <summary>
    /// Offsets follow Xlib's 64-bit layout, where long and pointers take 8 bytes. The size is that
    /// of the whole XEvent union (24 longs), because XSendEvent takes a pointer to an XEvent, not
    /// just to this member.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessage
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public ulong serial;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long data0;
        [FieldOffset(64)] public long data1;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr d, ulong w, int propagate, long mask, ref ClientMessage e);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);

    public static void Request(string display, string windowId)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
        try
        {
            // Fields not set here stay zero, including data1, the protocol's timestamp. The window
            // id must be decimal text, as ulong.Parse rejects a 0x prefix.
            var e = new ClientMessage
            {
                type = 33, // ClientMessage
                display = d,
                window = ulong.Parse(windowId),
                message_type = XInternAtom(d, "WM_PROTOCOLS", 0),
                format = 32,
                data0 = (long)XInternAtom(d, "WM_DELETE_WINDOW", 0),
            };
            // With an empty event mask the X server delivers the event to the client that created
            // the window.
            XSendEvent(d, e.window, 0, 0, ref e);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
