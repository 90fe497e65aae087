using System.Runtime.InteropServices;

namespace Fivefold.Desktop;

/// <summary>
/// The C heap's free pages go back to the system. The GL driver frees most of what it allocates
/// while compiling shaders, but glibc keeps freed pages inside its heap until asked; at rest
/// after a start or a new scene the game asks once.
/// </summary>
internal static partial class NativeHeap
{
    private static bool missing;

    public static void Trim()
    {
        if (missing || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator returns memory by its own rules.
            missing = true;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
