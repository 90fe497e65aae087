using System.Runtime.InteropServices;

namespace Fivefold.Desktop;

/// <summary>
/// Xlib parses the locale's compose table (thousands of lines) whenever an input method opens,
/// and the window library opens one twice as the window opens: tens of milliseconds of every
/// start. Given a cache folder of the user's own, Xlib keeps the parsed table there and reads it
/// back on later starts; the game names one under its cache folder unless the user named one.
/// </summary>
internal static partial class ComposeCache
{
    /// <summary>Sets the variable for the window library; call before any other thread runs native code.</summary>
    public static void Use()
    {
        if (!OperatingSystem.IsLinux() || Folder(Environment.GetEnvironmentVariable) is not { } dir)
        {
            return;
        }

        try
        {
            // Xlib uses only a folder of the user's own that no one else can write to.
            Directory.CreateDirectory(dir);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        // The runtime's own environment is not the C library's, which Xlib reads.
        _ = setenv("XCOMPOSECACHE", dir, 0);
    }

    /// <summary>The folder to use, or null where the user named one (or no home is known).</summary>
    internal static string? Folder(Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(env("XCOMPOSECACHE")))
        {
            return null;
        }

        var cache = env("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
        {
            var home = env("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            {
                return null;
            }

            cache = Path.Combine(home, ".cache");
        }

        return Path.Combine(cache, "fivefold", "compose");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
