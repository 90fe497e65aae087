using System.Runtime.InteropServices;

namespace Fivefold.Desktop;

/// <summary>
/// The left button's presses and releases as events, read over a connection of our own to the
/// X server (XInput 2.1 raw events on the root window, which every client may select and which
/// take nothing from the window's own events). Raylib keeps one button state per poll of the
/// window, so a press and release that both arrive before one poll (a touchpad's tap-to-click, a
/// quick click while a frame waits for its time) leave no trace there; here they still show.
/// Raw events name no window: the caller decides whether the pointer was over ours.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie (inside the 192-byte XEvent) and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawTime = 40;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly byte* ev;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        ev = (byte*)NativeMemory.AllocZeroed(192);
    }

    /// <summary>Connects to the display the window uses; null without X11 or XInput 2.1 (then the window's state is all there is).</summary>
    public static X11ButtonEvents? TryOpen(Action<string> log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return null;
            }

            int major = 2, minor = 1;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 ||
                major < 2 || (major == 2 && minor < 1))
            {
                log("XInput 2.1 is missing: a click shorter than one poll of the window may be lost");
                XCloseDisplay(d);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11ButtonEvents(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log($"no X11 input library ({e.Message}): a click shorter than one poll of the window may be lost");
            return null;
        }
    }

    /// <summary>Hands every left-button press (true) and release (false) that has arrived, in order, with its server time in ms.</summary>
    public void Drain(Action<bool, ulong> onEdge)
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode || XGetEventData(display, ev) == 0)
            {
                continue;
            }

            var type = *(int*)(ev + CookieEvType);
            var data = *(byte**)(ev + CookieData);
            if (data != null && (type == XI_RawButtonPress || type == XI_RawButtonRelease) && *(int*)(data + RawDetail) == LeftButton)
            {
                onEdge(type == XI_RawButtonPress, *(ulong*)(data + RawTime));
            }

            XFreeEventData(display, ev);
        }
    }

    /// <summary>The connection's socket, for a wait that must end when a button event arrives.</summary>
    public int ConnectionFd => XConnectionNumber(display);

    public void Dispose()
    {
        XCloseDisplay(display);
        NativeMemory.Free(ev);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, byte* ev);

    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XConnectionNumber(IntPtr display);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
