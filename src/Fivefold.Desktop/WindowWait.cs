using System.Runtime.InteropServices;

namespace Fivefold.Desktop;

/// <summary>
/// How the window sleeps at rest: on the window system's connection (the X server's socket that
/// the window library reads), so a key, a click, a motion, a resize or the close button wakes it
/// at once and nothing runs meanwhile; on a wake-up any thread can send (a signal, a packet); and
/// on the timeout the caller sets for its next due routine. Without the socket (another window
/// system) it polls in short steps instead.
/// </summary>
internal sealed unsafe partial class WindowWait : IDisposable
{
    /// <summary>The fallback poll: a click or a key waits at most this long to be seen.</summary>
    public const double PollStep = 0.004;

    private const short PollIn = 0x1;
    private const int EfdNonBlock = 0x800;
    private const int EfdCloexec = 0x80000;
    private const int AfUnix = 1;
    private const int AfInet = 2;
    private const int AfInet6 = 10;
    private const int X11TcpBase = 6000;

    private readonly int windowFd;
    private readonly int wakeFd;
    private int alsoFd = -1;

    private WindowWait(int windowFd, int wakeFd)
    {
        this.windowFd = windowFd;
        this.wakeFd = wakeFd;
    }

    /// <summary>Whether the wait sleeps on the window system's events (not in polling steps).</summary>
    public bool OnEvents => windowFd >= 0;

    /// <summary>
    /// Call right after the window opens, before any other connection to the X server is made:
    /// the window library's connection is then the only one, or the first.
    /// </summary>
    public static WindowWait Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new WindowWait(-1, -1);
        }

        int wake;
        try
        {
            wake = eventfd(0, EfdNonBlock | EfdCloexec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            wake = -1;
        }

        return new WindowWait(FindX11Socket(), wake);
    }

    /// <summary>
    /// Wakes on one more connection too: our own to the X server, whose button events show a click
    /// too quick for the window's state. Its reader drains it on every poll.
    /// </summary>
    public void Watch(int fd) => alsoFd = fd;

    /// <summary>Ends a wait now or the next one at once; safe from any thread and from a signal's handler.</summary>
    public void Wake()
    {
        if (wakeFd >= 0)
        {
            ulong one = 1;
            _ = write(wakeFd, &one, sizeof(ulong));
        }
    }

    /// <summary>
    /// Sleeps until the window system has input for the window, a wake-up, or the timeout; true
    /// when a wake-up came (before or during the wait), which always asks for a frame.
    /// </summary>
    public bool Wait(double seconds)
    {
        if (!(seconds > 0))
        {
            return Drain();
        }

        if (windowFd < 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, PollStep)));
            return Drain();
        }

        var fds = stackalloc PollFd[3];
        var count = 0u;
        foreach (var fd in (ReadOnlySpan<int>)[windowFd, wakeFd, alsoFd])
        {
            if (fd >= 0)
            {
                fds[count++] = new PollFd { Fd = fd, Events = PollIn };
            }
        }

        var ms = (int)Math.Ceiling(Math.Min(seconds, int.MaxValue / 1000.0) * 1000);
        _ = poll(fds, count, ms);
        return Drain();
    }

    /// <summary>Clears the wake-up; true when one had come.</summary>
    private bool Drain()
    {
        if (wakeFd < 0)
        {
            return false;
        }

        ulong n;
        return read(wakeFd, &n, sizeof(ulong)) == sizeof(ulong);
    }

    public void Dispose()
    {
        if (wakeFd >= 0)
        {
            _ = close(wakeFd);
        }
    }

    /// <summary>The lowest-numbered socket of this process connected to an X server; −1 when there is none.</summary>
    private static int FindX11Socket()
    {
        try
        {
            var best = -1;
            var address = stackalloc byte[128];
            foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                if (!int.TryParse(Path.GetFileName(entry), out var fd) || (best >= 0 && fd >= best))
                {
                    continue;
                }

                var target = new FileInfo(entry).LinkTarget;
                if (target == null || !target.StartsWith("socket:", StringComparison.Ordinal))
                {
                    continue;
                }

                var length = 128u;
                if (getpeername(fd, address, &length) == 0 && IsX11Peer(new ReadOnlySpan<byte>(address, (int)Math.Min(length, 128u))))
                {
                    best = fd;
                }
            }

            return best;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>A local socket named /tmp/.X11-unix/X<i>n</i> (also abstract), or TCP port 6000 + <i>n</i>.</summary>
    internal static bool IsX11Peer(ReadOnlySpan<byte> address)
    {
        if (address.Length < 4)
        {
            return false;
        }

        var family = address[0] | (address[1] << 8);
        if (family == AfUnix)
        {
            var path = address[2..];
            if (path.Length > 0 && path[0] == 0)
            {
                path = path[1..];
            }

            var end = path.IndexOf((byte)0);
            var name = System.Text.Encoding.ASCII.GetString(end < 0 ? path : path[..end]);
            return name.Contains("/.X11-unix/X", StringComparison.Ordinal);
        }

        if (family is AfInet or AfInet6)
        {
            var port = (address[2] << 8) | address[3];
            return port is >= X11TcpBase and < X11TcpBase + 100;
        }

        return false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(PollFd* fds, uint count, int timeoutMs);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int eventfd(uint initial, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, void* buffer, nuint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint read(int fd, void* buffer, nuint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getpeername(int fd, byte* address, uint* length);
}
