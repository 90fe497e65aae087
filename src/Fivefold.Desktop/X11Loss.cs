using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fivefold.Engine;

namespace Fivefold.Desktop;

/// <summary>
/// When the X server goes away (it stopped, the session ended, a remote display dropped), Xlib
/// ends the process with exit code 1 from inside the window library. The log says why first.
/// </summary>
internal static unsafe partial class X11Loss
{
    private static ILog? log;

    public static void Install(ILog into)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        log = into;
        try
        {
            XSetIOErrorHandler(&Lost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib in this process: nothing to lose.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lost(IntPtr connection)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var line = $"the connection to the X server ({display}) was lost: the game ends";
        try
        {
            log?.Error(line);
            (log as IDisposable)?.Dispose();
        }
        catch (Exception)
        {
            // Nothing may unwind into Xlib.
        }

        Console.Error.WriteLine($"fivefold: {line}");

        // Xlib ends the process when the handler returns; the same exit code, with the line written.
        Environment.Exit(1);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
