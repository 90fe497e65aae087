using System.Runtime.InteropServices;

namespace Fivefold.Desktop;

/// <summary>
/// Loads Mesa's GL libraries (its GLX vendor library and its DRI driver with LLVM, about 60 MB
/// to map, relocate and initialise) on a worker as the process starts, so that the work
/// overlaps the rest of the start instead of sitting inside the window's opening. Each is
/// opened with the flags its own loader uses later, which then finds it loaded.
/// </summary>
internal static partial class GlPreload
{
    private const int RtldLazy = 0x1;
    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    private static TaskCompletionSource? loaded;

    /// <summary>Done once the libraries are loaded; null where nothing is preloaded.</summary>
    public static Task? Loaded => loaded?.Task;

    /// <summary>Starts the loading; does nothing where Mesa is not the GL in use or not there.</summary>
    public static void Start()
    {
        if (loaded != null || !OperatingSystem.IsLinux() || Libraries() is not { Count: > 0 } libraries)
        {
            return;
        }

        var done = new TaskCompletionSource();
        loaded = done;
        new Thread(() =>
        {
            foreach (var (name, flags) in libraries)
            {
                // A library that will not load is left to the window library to find and report.
                _ = dlopen(name, flags);
            }

            done.SetResult();
        })
        {
            IsBackground = true,
            Name = "gl preload",
        }.Start();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker once the loading is done: on the loading thread
    /// while it still loads, so that the work's own library loading waits behind it there rather
    /// than holding up the window's thread, which needs the loader's lock for its own.
    /// </summary>
    public static Task<T> ThenRun<T>(Func<T> work)
    {
        if (loaded is not { Task.IsCompleted: false } pending)
        {
            return Task.Run(work);
        }

        return pending.Task.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>What to load, in order: none where another vendor's GL answers (NVIDIA's, or one named).</summary>
    internal static List<(string Name, int Flags)> Libraries(Func<string, string?>? env = null, Func<string, bool>? exists = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        exists ??= p => File.Exists(p) || Directory.Exists(p);
        var vendor = env("__GLX_VENDOR_LIBRARY_NAME");
        if ((string.IsNullOrEmpty(vendor) && exists("/proc/driver/nvidia")) || (!string.IsNullOrEmpty(vendor) && vendor != "mesa"))
        {
            return [];
        }

        var list = new List<(string, int)>();

        // Mesa's drivers are one file under many names; the software one is there in every build.
        var dirs = env("LIBGL_DRIVERS_PATH") is { Length: > 0 } set
            ? set.Split(':', StringSplitOptions.RemoveEmptyEntries)
            : ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];
        foreach (var dir in dirs)
        {
            var driver = Path.Combine(dir, "swrast_dri.so");
            if (exists(driver))
            {
                list.Add((driver, RtldNow | RtldGlobal));
                break;
            }
        }

        list.Add(("libGLX.so.0", RtldLazy));
        list.Add(("libGLX_mesa.so.0", RtldLazy));
        return list;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);
}
