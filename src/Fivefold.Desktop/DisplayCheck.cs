using System.Runtime.InteropServices;

namespace Fivefold.Desktop;

/// <summary>
/// Raylib's window creation crashes the process without a display, so the host checks first
/// and explains in one line instead.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Why no window can open, or null when one can.</summary>
    public static string? Problem()
    {
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set, so the window cannot open";
        }

        // The window library talks to X11 only; under Wayland it needs XWayland, which sets DISPLAY.
        if (string.IsNullOrEmpty(x11))
        {
            return "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window opens through X11 (start XWayland or set DISPLAY)";
        }

        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var d = XOpenDisplay(x11!);
            if (d == IntPtr.Zero)
            {
                return $"cannot open the display '{x11}' (is the X server running?)";
            }

            XCloseDisplay(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libX11 to ask: let the window library try and report.
        }

        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
