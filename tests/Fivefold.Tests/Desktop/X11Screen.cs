using System.Runtime.InteropServices;

namespace Fivefold.Tests.Desktop;

/// <summary>
/// Reads what a window shows on the X server, as the player sees it: unlike the game's own
/// screenshot (F12), reading it makes the game draw nothing.
/// </summary>
internal static class X11Screen
{
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0UL;

    /// <summary>The window's pixels as (r, g, b), row by row; null when the display or the window cannot be read.</summary>
    public static (int Width, int Height, byte[] Rgb)? Read(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            if (XGetWindowAttributes(d, window, out var a) == 0)
            {
                return null;
            }

            var image = XGetImage(d, window, 0, 0, (uint)a.Width, (uint)a.Height, AllPlanes, ZPixmap);
            if (image == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var rgb = new byte[a.Width * a.Height * 3];
                for (var y = 0; y < a.Height; y++)
                {
                    for (var x = 0; x < a.Width; x++)
                    {
                        var p = XGetPixel(image, x, y);
                        var i = (y * a.Width + x) * 3;
                        rgb[i] = (byte)(p >> 16);
                        rgb[i + 1] = (byte)(p >> 8);
                        rgb[i + 2] = (byte)p;
                    }
                }

                return (a.Width, a.Height, rgb);
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>How many pixels are within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public static int Count((int Width, int Height, byte[] Rgb) shot, (int R, int G, int B) colour, int tolerance = 12)
    {
        var n = 0;
        var rgb = shot.Rgb;
        for (var i = 0; i + 2 < rgb.Length; i += 3)
        {
            if (Math.Abs(rgb[i] - colour.R) <= tolerance && Math.Abs(rgb[i + 1] - colour.G) <= tolerance && Math.Abs(rgb[i + 2] - colour.B) <= tolerance)
            {
                n++;
            }
        }

        return n;
    }

    // The leading fields of XWindowAttributes (64-bit layout); the rest is room for the whole struct.
    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int X;
        public int Y;
        public int Width;
        public int Height;

        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 128)]
        public byte[] Rest;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowAttributes(IntPtr display, ulong window, out WindowAttributes attributes);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(IntPtr image, int x, int y);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(IntPtr image);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
