using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fivefold.Desktop;

/// <summary>
/// Without a sound card ALSA prints dozens of lines while the audio device is probed. The
/// game says once that it runs silent; this routes ALSA's own messages nowhere.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing will print either.
        }
    }

    /// <summary>Whether ALSA's default playback device is its null device (as the window tests and many virtual machines set).</summary>
    public static bool DefaultIsNull()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            IntPtr pcm;
            fixed (byte* name = "default\0"u8)
            {
                if (snd_pcm_open(&pcm, name, 0, SndPcmNonblock) < 0)
                {
                    return false;
                }
            }

            var type = snd_pcm_type_name(snd_pcm_type(pcm));
            _ = snd_pcm_close(pcm);
            return type != null && Marshal.PtrToStringUTF8((IntPtr)type) == "NULL";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int SndPcmNonblock = 1;

    [LibraryImport("libasound.so.2")]
    private static partial int snd_pcm_open(IntPtr* pcm, byte* name, int stream, int mode);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_pcm_type(IntPtr pcm);

    [LibraryImport("libasound.so.2")]
    private static partial byte* snd_pcm_type_name(int type);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_pcm_close(IntPtr pcm);

    // ALSA's handler type is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
