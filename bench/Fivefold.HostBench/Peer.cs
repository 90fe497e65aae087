using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Fivefold.HostBench;

/// <summary>
/// The same figures for KDE's Bovo, a peer five-in-a-row game, when it is installed: the time from
/// the start of the command until its window is mapped on the display (read from the X server,
/// as Bovo prints no line of its own; it paints on the first expose), beside the same instant for
/// the game, and the resident memory of both at rest.
/// </summary>
internal static class Peer
{
    private const string BovoPath = "/usr/games/bovo";
    private const string SessionBus = "/usr/bin/dbus-run-session";

    public static string Compare(string game, int starts, int seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        var report = new StringBuilder();
        if (!File.Exists(BovoPath))
        {
            report.AppendLine(inv, $"Bovo is not installed ({BovoPath}; Debian package bovo): no peer figures.");
            return report.ToString().TrimEnd();
        }

        // Bovo wants a session bus; without a desktop it gets one of its own, whose start counts in its time.
        var bus = File.Exists(SessionBus);
        report.AppendLine(inv, $"Beside Bovo ({BovoPath}{(bus ? ", under dbus-run-session, whose start counts in its time" : ", without a session bus (install dbus)")}): start to window mapped on the display, median (min–max) of {starts} starts after a first one, each with a kept cache; resident memory after {seconds} s at rest.");
        report.AppendLine();
        report.AppendLine("| Program | First start: mapped ms | Later starts: mapped ms | Resident MB at rest |");
        report.AppendLine("|---|---:|---:|---:|");
        foreach (var (name, command, args) in new[]
        {
            ("Fivefold (published)", game, Array.Empty<string>()),
            ("Bovo", bus ? SessionBus : BovoPath, bus ? [BovoPath] : Array.Empty<string>()),
        })
        {
            var times = new double[starts + 1];
            var rss = 0.0;
            using var cache = new Program.TempHome();
            for (var i = 0; i <= starts; i++)
            {
                using var home = new Program.TempHome(cache.Path);
                using var watch = new MapWatch();
                var started = Stopwatch.GetTimestamp();
                using var p = Program.Start(command, args, home, out _);
                var mapped = watch.WaitForMap(TimeSpan.FromSeconds(30));
                times[i] = mapped == 0 ? double.NaN : (mapped - started) * 1000.0 / Stopwatch.Frequency;
                if (i == starts)
                {
                    Thread.Sleep(seconds * 1000);
                    rss = Program.ResidentMb(ChildNamed(p.Id, "bovo") ?? p.Id);
                    if (p.HasExited)
                    {
                        Console.Error.WriteLine($"hostbench: {command} ended by itself (exit code {p.ExitCode})");
                    }
                }

                Program.Kill(p);
            }

            var later = times[1..];
            report.AppendLine(inv, $"| {name} | {times[0]:F0} | {Program.Median(later):F0} ({later.Min():F0}–{later.Max():F0}) | {rss:F0} |");
        }

        return report.ToString().TrimEnd();
    }

    /// <summary>A child process of <paramref name="parent"/> by its command name, if one runs.</summary>
    private static int? ChildNamed(int parent, string name)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }

            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                if (stat[(open + 1)..close] == name && int.Parse(fields[1], CultureInfo.InvariantCulture) == parent)
                {
                    return pid;
                }
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
        }

        return null;
    }

    /// <summary>Watches the X server's root window for the first top-level window mapped after it opened.</summary>
    private sealed class MapWatch : IDisposable
    {
        private const long SubstructureNotifyMask = 1L << 19;
        private const int MapNotify = 19;
        private readonly IntPtr display;

        public MapWatch()
        {
            display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                throw new InvalidOperationException("cannot open the X display");
            }

            XSelectInput(display, XDefaultRootWindow(display), SubstructureNotifyMask);
            XSync(display, false);
        }

        /// <summary>The timestamp of the first map, or 0 when none came in time.</summary>
        public long WaitForMap(TimeSpan limit)
        {
            var end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
            var ev = new byte[192];
            while (Stopwatch.GetTimestamp() < end)
            {
                while (XPending(display) > 0)
                {
                    XNextEvent(display, ev);
                    if (BitConverter.ToInt32(ev, 0) == MapNotify)
                    {
                        return Stopwatch.GetTimestamp();
                    }
                }

                Thread.Sleep(1);
            }

            return 0;
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string? name);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XSelectInput(IntPtr display, IntPtr window, long mask);

        [DllImport("libX11.so.6")]
        private static extern int XSync(IntPtr display, bool discard);

        [DllImport("libX11.so.6")]
        private static extern int XPending(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XNextEvent(IntPtr display, byte[] ev);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);
    }
}
