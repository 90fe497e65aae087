using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Fivefold.HostBench;

/// <summary>
/// The game at rest in every state a player leaves it in: the menu, a local board, the lobby
/// hosting, a networked match waiting (two processes over loopback) and an online match waiting
/// (a nats-server and a referee of the bench's own on loopback), with the sound device as the
/// machine has it and with ALSA's null device. Per game process, over the same window: CPU
/// cores, wake-ups a second (context switches of all its threads, and of its main thread), and
/// the managed bytes the whole process allocated, from the lines the game logs on SIGUSR1 at the
/// window's start and end (each line's own few hundred bytes count once). With a second build (<c>--base</c>) both run side by side, so
/// before and after share the machine's load.
/// </summary>
internal static partial class RestStates
{
    private const string FirstFrame = "first frame shown";
    private const int SigTerm = 15;

    private const int SigUsr1 = 10;

    [GeneratedRegex(@"allocated so far: (\d+) B")]
    private static partial Regex AllocatedLine();

    [GeneratedRegex("Invite code: ([A-Z0-9]{6})")]
    private static partial Regex CodeLine();

    private sealed record Figures(double Cores, double Wakes, double MainWakes, double BytesPerSecond);

    /// <summary>One game process of a state: its output, and the figures once measured.</summary>
    private sealed class Game : IDisposable
    {
        private readonly StringBuilder output = new();
        private readonly List<(long At, string Line)> lines = new();

        public Game(string command, string[] args, Program.TempHome home)
        {
            var info = Program.GameStart(command, args, home);
            Process = new Process { StartInfo = info };
            Process.ErrorDataReceived += (_, e) => Take(e.Data);
            Process.OutputDataReceived += (_, e) => Take(e.Data);
            Process.Start();
            Process.BeginErrorReadLine();
            Process.BeginOutputReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                lock (output)
                {
                    return output.ToString();
                }
            }
        }

        private void Take(string? line)
        {
            if (line != null)
            {
                var at = Stopwatch.GetTimestamp();
                lock (output)
                {
                    output.AppendLine(line);
                    lines.Add((at, line));
                }
            }
        }

        /// <summary>Waits for a line (or, with <paramref name="times"/>, that many); fails after a bound.</summary>
        public string WaitFor(string text, int times = 1, double seconds = 60)
        {
            var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (true)
            {
                var o = Output;
                if (Count(o, text) >= times)
                {
                    return o;
                }

                if (Process.HasExited || Stopwatch.GetTimestamp() > until)
                {
                    throw new InvalidOperationException($"no '{text}' from {Process.StartInfo.FileName} {string.Join(' ', Process.StartInfo.ArgumentList)} (exited: {Process.HasExited}):\n{o}");
                }

                Thread.Sleep(50);
            }
        }

        private static int Count(string s, string text)
        {
            var n = 0;
            for (var at = s.IndexOf(text, StringComparison.Ordinal); at >= 0; at = s.IndexOf(text, at + text.Length, StringComparison.Ordinal))
            {
                n++;
            }

            return n;
        }

        /// <summary>When the first line starting with <paramref name="prefix"/> came; waits for it, boundedly.</summary>
        public long LineAt(string prefix, double seconds = 20)
        {
            var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
            {
                lock (output)
                {
                    foreach (var (at, line) in lines)
                    {
                        if (line.Contains(prefix, StringComparison.Ordinal))
                        {
                            return at;
                        }
                    }
                }

                Thread.Sleep(1);
            }

            throw new InvalidOperationException($"no '{prefix}' from {Process.StartInfo.FileName} {string.Join(' ', Process.StartInfo.ArgumentList)}:\n{Output}");
        }

        /// <summary>The game's window on the display.</summary>
        public string Window() => Tool("search", "--sync", "--all", "--pid", Process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Fivefold").Split('\n')[0].Trim();

        /// <summary>Asks the game (SIGUSR1) to log what it has allocated so far, and waits for its line.</summary>
        public long Allocated()
        {
            var seen = AllocatedLine().Matches(Output).Count;
            _ = kill(Process.Id, SigUsr1);
            var until = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < until)
            {
                var lines = AllocatedLine().Matches(Output);
                if (lines.Count > seen)
                {
                    return long.Parse(lines[^1].Groups[1].Value, CultureInfo.InvariantCulture);
                }

                Thread.Sleep(10);
            }

            return -1;
        }

        /// <summary>Ends the game as a player's system does.</summary>
        public void End()
        {
            _ = kill(Process.Id, SigTerm);
            if (!Process.WaitForExit(20_000))
            {
                Program.Kill(Process);
            }
        }

        public void Dispose()
        {
            Program.Kill(Process);
            Process.Dispose();
        }
    }

    /// <summary>Context switches of each thread of a process, by thread id: all of them, and the main thread's.</summary>
    private static Dictionary<string, long> Switches(int pid)
    {
        var byThread = new Dictionary<string, long>();
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                long s = 0;
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                    {
                        s += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                    }
                }

                byThread[Path.GetFileName(task)] = s;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A thread that ended between the listing and the read.
            }
        }

        return byThread;
    }

    /// <summary>Switches between two samples: threads that began count from nothing; one that ended counts what it did up to the first.</summary>
    private static (long All, long Main) SwitchesBetween(Dictionary<string, long> before, Dictionary<string, long> after, int pid)
    {
        long all = 0;
        foreach (var (tid, n) in after)
        {
            all += n - before.GetValueOrDefault(tid);
        }

        var main = pid.ToString(CultureInfo.InvariantCulture);
        return (all, after.GetValueOrDefault(main) - before.GetValueOrDefault(main));
    }

    /// <summary>Measures every game at once over the same window, then ends each with SIGTERM.</summary>
    private static Figures[] Measure(IReadOnlyList<Game> games, int seconds)
    {
        // Two lines before the window: the second's cost is what one line adds, taken off the window's.
        var warm = games.Select(g => g.Allocated()).ToArray();
        var bytes0 = games.Select(g => g.Allocated()).ToArray();
        var cpu0 = games.Select(g => Program.CpuSeconds(g.Process.Id)).ToArray();
        var before = games.Select(g => Switches(g.Process.Id)).ToArray();
        var wall0 = Stopwatch.GetTimestamp();
        Thread.Sleep(seconds * 1000);
        var cpu1 = games.Select(g => Program.CpuSeconds(g.Process.Id)).ToArray();
        var after = games.Select(g => Switches(g.Process.Id)).ToArray();
        var wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        var bytes = games.Select((g, k) => g.Allocated() is var b1 && b1 >= 0 && bytes0[k] >= 0 && warm[k] >= 0
            ? (b1 - bytes0[k] - (bytes0[k] - warm[k])) / wall
            : double.NaN).ToArray();
        var switches = games.Select((g, k) => SwitchesBetween(before[k], after[k], g.Process.Id)).ToArray();
        return games.Select((_, k) => new Figures(
            (cpu1[k] - cpu0[k]) / wall,
            switches[k].All / wall,
            switches[k].Main / wall,
            bytes[k])).ToArray();
    }

    /// <summary>A state: what starts it for one build, and the names of its measured processes.</summary>
    private sealed record State(string Name, string[] Roles, Func<string, Func<Program.TempHome>, List<Game>> Start, bool Moves = false, bool FromTap = false);

    /// <summary>Where the plane's cells (column, row) show in a fresh 1280 × 720 window of a match between two computers.</summary>
    private static readonly (int X, int Y)[] SenderCells = [(536, 464), (566, 464), (595, 464), (625, 464)];
    private static readonly (int X, int Y)[] ReceiverCells = [(744, 405), (744, 375), (744, 345), (744, 315)];

    /// <summary>
    /// The moves of a match tapped in turn while the other side rests (the first sender's along a
    /// row, the other's up a column, no five): for each of the first sender's moves, the time from
    /// its own line saying it was played to the resting receiver's; over the online service, where
    /// both lines follow the referee's answer, from the end of the tap (xdotool's mouse-up) instead.
    /// </summary>
    private static double[] MoveLatencies(Game sender, Game receiver, int moves, bool fromTap)
    {
        var ms = new List<double>();
        var (sw, rw) = (sender.Window(), receiver.Window());
        for (var n = 0; n < 2 * moves; n++)
        {
            var (mover, window, (x, y)) = n % 2 == 0 ? (sender, sw, SenderCells[n / 2]) : (receiver, rw, ReceiverCells[n / 2]);
            _ = Tool("windowraise", window);
            _ = Tool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
            var tapped = Stopwatch.GetTimestamp();
            var line = $"Move {n} played";
            var sent = fromTap ? tapped : mover.LineAt(line);
            var seen = (n % 2 == 0 ? receiver : sender).LineAt(line);
            if (n % 2 == 0)
            {
                ms.Add((seen - sent) * 1000.0 / Stopwatch.Frequency);
            }

            // The pointer leaves, the piece's flash runs out and both windows come to rest again.
            _ = Tool("mousemove", "1279", "799");
            Thread.Sleep(2500);
        }

        return [.. ms];
    }

    private static string Tool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return output;
    }

    public static string Run(string game, string? baseGame, int seconds, string root)
    {
        var inv = CultureInfo.InvariantCulture;
        var report = new StringBuilder();
        var builds = baseGame == null ? new[] { ("now", game) } : [("before", baseGame), ("after", game)];
        using var online = OnlineService.Start(root);
        State[] states =
        [
            new("menu", ["menu"], (g, home) => [Ready(new Game(g, [], home()))]),
            new("plane, two players", ["plane"], (g, home) => [Ready(new Game(g, ["--board", "plane", "--opponent", "local"], home()))]),
            new("lobby hosting, nobody joined", ["lobby"], (g, home) => [Ready(new Game(g, ["--host", FreeUdpPort().ToString(inv)], home()))]),
            new("networked match waiting", ["host", "guest"], (g, home) =>
            {
                var port = FreeUdpPort().ToString(inv);
                var host = Ready(new Game(g, ["--host", port, "--board", "plane"], home()));
                var guest = new Game(g, ["--join", $"127.0.0.1:{port}"], home());
                host.WaitFor("Client has requested to get his player added to the game", times: 2);
                guest.WaitFor("Server triggered scene change and we've done the same");
                return [host, guest];
            }, Moves: true),
            new("online match waiting", ["inviter", "joiner"], (g, home) =>
            {
                var inviter = new Game(g, ["--invite", "--board", "plane", "--server", online.Url], home());
                var code = CodeLine().Match(inviter.WaitFor("Invite code: ")).Groups[1].Value;
                var joiner = new Game(g, ["--join-code", code, "--server", online.Url], home());
                inviter.WaitFor("Online: the match begins");
                joiner.WaitFor("Online: the match begins");
                return [inviter, joiner];
            }, Moves: true, FromTap: true),
        ];

        var header = new StringBuilder("| At rest | Sound |");
        var rule = new StringBuilder("|---|---|");
        foreach (var what in new[] { "cores", "wake-ups/s", "main thread wake-ups/s", "bytes/s allocated" })
        {
            foreach (var (name, _) in builds)
            {
                header.Append(inv, $" {name}: {what} |");
                rule.Append("---:|");
            }
        }

        report.AppendLine(inv, $"Whole processes, read from /proc over {seconds} s, 3 s after each state was reached; the published builds side by side{(baseGame != null ? $" (before: {baseGame}; after: {game})" : "")}; a fresh settings folder per process; load average at the start {File.ReadAllText("/proc/loadavg").Trim()}. Bytes: what the whole process allocated over the window, from the lines it logs on SIGUSR1 (less one such line's own cost).");
        report.AppendLine();
        report.AppendLine(header.ToString());
        report.AppendLine(rule.ToString());
        var latencies = new StringBuilder();
        var wasNull = Program.TempHome.NullSound;
        foreach (var nullSound in new[] { false, true })
        {
            Program.TempHome.NullSound = nullSound;
            foreach (var state in states)
            {
                var homes = new List<Program.TempHome>();
                var games = new List<Game>();
                try
                {
                    Program.TempHome Home()
                    {
                        var h = new Program.TempHome();
                        homes.Add(h);
                        return h;
                    }

                    var per = builds.Select(b => state.Start(b.Item2, Home)).ToArray();
                    games.AddRange(per.SelectMany(x => x));
                    Thread.Sleep(3000);
                    var figures = Measure(games, seconds);
                    if (state.Moves && !nullSound)
                    {
                        // One build after the other, so the keys go to one window at a time.
                        foreach (var (b, k) in builds.Select((b, k) => (b.Item1, k)))
                        {
                            var l = MoveLatencies(per[k][0], per[k][1], 4, state.FromTap);
                            latencies.AppendLine(inv, $"| {state.Name}, {state.Roles[0]} → {state.Roles[1]} | {b} | {Program.Median(l):F1} | {l.Min():F1}–{l.Max():F1} |");
                        }
                    }

                    foreach (var g in games)
                    {
                        g.End();
                    }

                    for (var r = 0; r < state.Roles.Length; r++)
                    {
                        var row = new StringBuilder();
                        row.Append(inv, $"| {(state.Roles.Length > 1 ? $"{state.Name}, {state.Roles[r]}" : state.Name)} | {(nullSound ? "ALSA null" : "default")} |");
                        var cells = Enumerable.Range(0, builds.Length).Select(b => figures[b * state.Roles.Length + r]).ToArray();
                        foreach (var c in cells)
                        {
                            row.Append(inv, $" {c.Cores:F4} |");
                        }

                        foreach (var c in cells)
                        {
                            row.Append(inv, $" {c.Wakes:F0} |");
                        }

                        foreach (var c in cells)
                        {
                            row.Append(inv, $" {c.MainWakes:F1} |");
                        }

                        foreach (var c in cells)
                        {
                            row.Append(inv, $" {c.BytesPerSecond:F0} |");
                        }

                        report.AppendLine(row.ToString());
                    }

                    Console.Error.WriteLine($"hostbench: at rest, {state.Name}{(nullSound ? ", ALSA null" : "")} done");
                }
                finally
                {
                    foreach (var g in games)
                    {
                        g.Dispose();
                    }

                    foreach (var h in homes)
                    {
                        h.Dispose();
                    }
                }
            }
        }

        Program.TempHome.NullSound = wasNull;
        report.AppendLine();
        report.AppendLine("A move tapped while the other side rests, until the resting side's log line says it was played, ms (4 moves): between computers from the mover's own line; online from the end of the tap, through the referee.");
        report.AppendLine();
        report.AppendLine("| Match | Build | Median ms | Min–max ms |");
        report.AppendLine("|---|---|---:|---:|");
        report.Append(latencies);
        return report.ToString();
    }

    private static Game Ready(Game g)
    {
        g.WaitFor(FirstFrame);
        return g;
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>A nats-server with JetStream and one referee, on loopback ports of their own, for the online state.</summary>
    private sealed class OnlineService : IDisposable
    {
        private readonly Process nats;
        private readonly Process referee;
        private readonly string store;

        private OnlineService(Process nats, Process referee, string store, string url)
        {
            this.nats = nats;
            this.referee = referee;
            this.store = store;
            Url = url;
        }

        public string Url { get; }

        public static OnlineService Start(string root)
        {
            var binary = new[] { "/usr/sbin/nats-server", "/usr/bin/nats-server" }.FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException("nats-server is not installed (Debian package nats-server; scripts/setup.sh installs it)");
            int port;
            using (var l = new TcpListener(IPAddress.Loopback, 0))
            {
                l.Start();
                port = ((IPEndPoint)l.LocalEndpoint).Port;
            }

            var store = Directory.CreateTempSubdirectory("fivefold-bench-nats-").FullName;
            var url = $"nats://127.0.0.1:{port}";
            var nats = Quiet(binary, ["-a", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture), "--jetstream", "-sd", store], null);
            var project = Path.Combine(root, "src", "Fivefold.Referee");
            using (var build = Process.Start("dotnet", ["build", "-c", "Release", "-v", "q", project]))
            {
                build.WaitForExit();
            }

            var ready = new TaskCompletionSource();
            var referee = Quiet("dotnet", ["run", "--no-build", "-c", "Release", "--project", project, "--", "--server", url], line =>
            {
                if (line?.Contains("judging at", StringComparison.Ordinal) == true)
                {
                    ready.TrySetResult();
                }
            });
            if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                Program.Kill(referee);
                Program.Kill(nats);
                throw new InvalidOperationException($"the referee did not start judging at {url}");
            }

            return new OnlineService(nats, referee, store, url);
        }

        private static Process Quiet(string command, string[] args, Action<string?>? onLine)
        {
            var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            var p = new Process { StartInfo = info };
            p.OutputDataReceived += (_, e) => onLine?.Invoke(e.Data);
            p.ErrorDataReceived += (_, e) => onLine?.Invoke(e.Data);
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        public void Dispose()
        {
            Program.Kill(referee);
            Program.Kill(nats);
            referee.Dispose();
            nats.Dispose();
            try
            {
                Directory.Delete(store, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
