/*
 * Connects to an X display, posts one hand-built client message to a window, and disconnects. Send
 * resolves the two atoms on its own connection, fills the event's raw bytes and hands them to the
 * server; the connection is closed on each path once it has opened.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Fivefold.Tests.Desktop;

/// <summary>Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW message.</summary>
internal static class X11Close
{
    private const int ClientMessage = 33;

    public static bool Send(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero)
        {
            // A display that can't be opened is reported as false, and nothing is left to close.
            return false;
        }

        try
        {
            var protocols = XInternAtom(d, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(d, "WM_DELETE_WINDOW", 0);

            // XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).
            var e = new byte[192];
            BinaryPrimitives.WriteInt32LittleEndian(e, ClientMessage);
            BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(32), window);
            BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(40), protocols);
            // Format 32 marks the payload as long items, which take 8 bytes each here, so the
            // first one starts at 56.
            BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(48), 32);
            BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(56), delete);
            var ok = XSendEvent(d, window, 0, 0, e) != 0;
            // Xlib buffers requests, so the flush pushes the event out. The result tells only that
            // it was sent, not that the window closed.
            XFlush(d);
            return ok;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
