using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Fivefold.HostBench;

/// <summary>
/// Whole-process figures of the game's window, read from outside as a player's system sees
/// them: CPU time per wall-clock second and resident memory at rest on the menu and on each
/// board, drawing on demand against --always-draw; and the time from the start of the command
/// to the first frame shown, for `dotnet run`, the published build and its later starts.
/// Needs a display (Xvfb will do) and the published build (bash scripts/publish.sh).
/// </summary>
public static class Program
{
    private const string Usage = "usage: Fivefold.HostBench [--game PATH/fivefold] [--seconds N] [--starts N] [--session-moves N] [--session-pace SECONDS] [--only rest|rest-states|starts|session] [--out PATH.md] [--no-dotnet-run] [--null-sound] [--base PATH/fivefold]";
    /// <summary>
    /// Start searches the game's error output for this text. It has to match what the game logs, or
    /// each wait runs into its time limit.
    /// </summary>
    private const string FirstFrame = "first frame shown";

    private static readonly (string Name, string[] Args)[] Scenes =
    [
        ("menu", []),
        ("plane", ["--board", "plane", "--opponent", "computer"]),
        ("cylinder", ["--board", "cylinder", "--opponent", "computer"]),
        ("cube", ["--board", "cube", "--opponent", "computer"]),
    ];

    public static int Main(string[] args)
    {
        var root = RepoRoot();
        string? game = null;
        var seconds = 10;
        var starts = 5;
        string? outPath = null;
        var dotnetRun = true;
        var sessionMoves = 460;
        var sessionPace = 1.3;
        string? only = null;
        string? baseline = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--game": game = Path.GetFullPath(Next()); break;
                    case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--starts": starts = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--out": outPath = Path.GetFullPath(Next()); break;
                    case "--no-dotnet-run": dotnetRun = false; break;
                    case "--null-sound": TempHome.NullSound = true; break;
                    case "--session-moves": sessionMoves = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--session-pace": sessionPace = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--only": only = Next(); break;
                    case "--base": baseline = Path.GetFullPath(Next()); break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"hostbench: {e.Message}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        game ??= Path.Combine(root, "dist", "fivefold-linux-x64", "fivefold");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"hostbench: no published build at {game}; run bash scripts/publish.sh first or pass --game");
            return 2;
        }

        if (baseline != null && !File.Exists(baseline))
        {
            Console.Error.WriteLine($"hostbench: no build to compare with at {baseline}");
            return 2;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("hostbench: DISPLAY is not set; run under Xvfb");
            return 2;
        }

        var report = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        bool Part(string name) => only == null || only == name;
        if (Part("rest"))
        {
            report.AppendLine(inv, $"Whole process, read from /proc over {seconds} s after the first frame and 2 s of settling; the published build ({game}), a fresh settings folder per run{(TempHome.NullSound ? ", ALSA's null device as the sound device" : "")}.");
            report.AppendLine();
            report.AppendLine("| At rest | On demand: cores | --always-draw: cores | Ratio | On demand: resident MB | --always-draw: resident MB |");
            report.AppendLine("|---|---:|---:|---:|---:|---:|");
            foreach (var (name, sceneArgs) in Scenes)
            {
                var lazy = Rest(game, sceneArgs, seconds);
                var eager = Rest(game, [.. sceneArgs, "--always-draw"], seconds);
                var ratio = lazy.Cores > 0 ? (eager.Cores / lazy.Cores).ToString("F0", inv) + "×" : "∞";
                report.AppendLine(inv, $"| {name} | {lazy.Cores:F4} | {eager.Cores:F3} | {ratio} | {lazy.ResidentMb:F0} | {eager.ResidentMb:F0} |");
                Console.Error.WriteLine($"hostbench: {name} done");
            }

            report.AppendLine();
        }

        // Every state a player leaves the game in (the lobby, networked and online matches among them), before and after: Rest.cs.
        if (Part("rest-states"))
        {
            report.AppendLine(RestStates.Run(game, baseline, seconds, root));
        }

        if (Part("starts"))
        {
            report.AppendLine(inv, $"Start to first frame shown: from starting the command to the game's log line after its first buffer swap, read from outside; median (min–max) of {starts} starts after the one named.");
            report.AppendLine();
            report.AppendLine("| Command | First start ms | Later starts: median ms (min–max) |");
            report.AppendLine("|---|---:|---:|");
            if (dotnetRun)
            {
                var project = Path.Combine(root, "src", "Fivefold.Desktop");
                var run = Starts("dotnet", ["run", "-c", "Release", "--project", project, "--", "--frames", "1"], starts);
                report.AppendLine(inv, $"| dotnet run -c Release (built) | {run.First:F0} | {Median(run.Later):F0} ({run.Later.Min():F0}–{run.Later.Max():F0}) |");
            }

            // A copy of each build in a new folder: its first start is the first of those files. The GL
            // driver keeps compiled shaders in its cache under XDG_CACHE_HOME: a fresh one per start is a
            // player's very first start, a kept one every start after. With a build to compare with, the
            // two start in turn, so that both see the same machine.
            var builds = baseline == null ? [game] : new[] { baseline, game };
            var copies = builds.Select(CopyOf).ToArray();
            try
            {
                foreach (var kept in new[] { false, true })
                {
                    var runs = PairedStarts(copies, ["--frames", "1"], starts, kept);
                    var cache = kept ? "kept" : "fresh";
                    for (var b = 0; b < builds.Length; b++)
                    {
                        var who = builds.Length == 1 ? "published build" : b == 0 ? "base build" : "this build";
                        var r = runs[b];
                        report.AppendLine(inv, $"| {who}, {cache} shader cache | {r.First:F0} | {Median(r.Later):F0} ({r.Later.Min():F0}–{r.Later.Max():F0}) |");
                    }
                }
            }
            finally
            {
                foreach (var copy in copies)
                {
                    Directory.Delete(Path.GetDirectoryName(copy)!, recursive: true);
                }
            }

            if (baseline != null)
            {
                report.AppendLine();
                report.AppendLine(inv, $"Resident memory on the menu at rest, after {seconds} s (fresh settings and cache each, in turn, median of 3): ");
                var (before, after) = (new double[3], new double[3]);
                for (var i = 0; i < 3; i++)
                {
                    before[i] = Rest(baseline, [], seconds).ResidentMb;
                    after[i] = Rest(game, [], seconds).ResidentMb;
                }

                report.AppendLine(inv, $"base build {Median(before):F1} MB, this build {Median(after):F1} MB.");
            }

            report.AppendLine();
        }

        if (Part("session") && sessionMoves > 0)
        {
            report.AppendLine(Session.Run(game, sessionMoves, sessionPace));
        }

        var text = report.ToString().TrimEnd();
        Console.WriteLine(text);
        if (outPath != null)
        {
            File.WriteAllText(outPath, text + "\n");
        }

        return 0;
    }

    /// <summary>
    /// Cores is CPU seconds per second of wall time: 1 is one core fully busy, and several threads
    /// together can go above 1.
    /// </summary>
    private readonly record struct RestFigures(double Cores, double ResidentMb);

    private static RestFigures Rest(string game, string[] args, int seconds)
    {
        var deaths = 0;
        while (true)
        {
            using var home = new TempHome();
            using var p = Start(game, args, home, out var firstFrame);
            if (!firstFrame.Wait(TimeSpan.FromSeconds(60)))
            {
                Kill(p);
                throw new InvalidOperationException($"{game} {string.Join(' ', args)} showed no first frame within 60 s");
            }

            if (firstFrame.Result == 0)
            {
                Died(game, p, ref deaths);
                continue;
            }

            return RestOf(p, seconds);
        }
    }

    private static RestFigures RestOf(Process p, int seconds)
    {

        Thread.Sleep(2000);
        var cpu0 = CpuSeconds(p.Id);
        var wall0 = Stopwatch.GetTimestamp();
        Thread.Sleep(seconds * 1000);
        var cpu1 = CpuSeconds(p.Id);
        var wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        var rss = ResidentMb(p.Id);
        Kill(p);
        return new RestFigures((cpu1 - cpu0) / wall, rss);
    }

    /// <summary>A start that ended before its first frame is said and tried again, three times at most.</summary>
    private static void Died(string command, Process p, ref int deaths)
    {
        Console.Error.WriteLine($"hostbench: {command} ended before its first frame (exit code {p.ExitCode}); trying again");
        if (++deaths > 3)
        {
            throw new InvalidOperationException($"{command} ended before its first frame {deaths} times");
        }
    }

    /// <summary>A copy of a build's folder where no start has read its files yet; returns the copy's executable.</summary>
    private static string CopyOf(string game)
    {
        var copy = Directory.CreateTempSubdirectory("fivefold-bench-").FullName;
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(game)!))
        {
            File.Copy(f, Path.Combine(copy, Path.GetFileName(f)), overwrite: true);
        }

        return Path.Combine(copy, Path.GetFileName(game));
    }

    private static (double First, double[] Later) Starts(string command, string[] args, int count) => PairedStarts([command], args, count, keptCache: false)[0];

    /// <summary>Each command's first start and <paramref name="count"/> later ones, the commands taking turns.</summary>
    private static (double First, double[] Later)[] PairedStarts(string[] commands, string[] args, int count, bool keptCache)
    {
        var results = commands.Select(_ => (First: 0.0, Later: new double[count])).ToArray();
        var caches = commands.Select(_ => new TempHome()).ToArray();
        try
        {
            for (var i = 0; i <= count; i++)
            {
                for (var c = 0; c < commands.Length; c++)
                {
                    var ms = OneStart(commands[c], args, keptCache ? caches[c].Path : null);
                    if (i == 0)
                    {
                        results[c].First = ms;
                    }
                    else
                    {
                        results[c].Later[i - 1] = ms;
                    }
                }
            }
        }
        finally
        {
            foreach (var cache in caches)
            {
                cache.Dispose();
            }
        }

        return results;
    }

    /// <summary>Milliseconds from starting the command to its first frame; a start that dies first is said and tried again.</summary>
    private static double OneStart(string command, string[] args, string? cache)
    {
        var deaths = 0;
        while (true)
        {
            using var home = new TempHome(cache);
            var started = Stopwatch.GetTimestamp();
            using var p = Start(command, args, home, out var firstFrame);
            if (!firstFrame.Wait(TimeSpan.FromSeconds(120)))
            {
                Kill(p);
                throw new InvalidOperationException($"{command} showed no first frame within 120 s");
            }

            if (firstFrame.Result == 0)
            {
                Died(command, p, ref deaths);
                continue;
            }

            var ms = (firstFrame.Result - started) * 1000.0 / Stopwatch.Frequency;
            p.WaitForExit(30_000);
            Kill(p);
            return ms;
        }
    }

    /// <summary>The game's command with its output read by the bench and its folders in a home of its own.</summary>
    internal static ProcessStartInfo GameStart(string command, string[] args, TempHome home)
    {
        var info = new ProcessStartInfo(command)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["HOME"] = home.Path;
        info.Environment["XDG_CONFIG_HOME"] = System.IO.Path.Combine(home.Path, "config");
        info.Environment["XDG_STATE_HOME"] = System.IO.Path.Combine(home.Path, "state");
        info.Environment["XDG_CACHE_HOME"] = home.CachePath;
        return info;
    }

    internal static Process Start(string command, string[] args, TempHome home, out Task<long> firstFrame)
    {
        var info = GameStart(command, args, home);
        var seen = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = new Process { StartInfo = info };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(FirstFrame, StringComparison.Ordinal) == true)
            {
                seen.TrySetResult(Stopwatch.GetTimestamp());
            }
        };
        p.OutputDataReceived += (_, _) => { };

        // A process that ends before its first frame (a crash at start) ends the wait at once, as 0.
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) =>
        {
            p.WaitForExit();
            seen.TrySetResult(0);
        };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        firstFrame = seen.Task;
        return p;
    }

    internal static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>User plus system CPU seconds of a process, from /proc (clock ticks of 1/100 s).</summary>
    internal static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");

        // The command name in brackets may hold spaces; the fields after it are fixed.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    internal static double ResidentMb(int pid)
    {
        var status = $"/proc/{pid}/status";
        if (!File.Exists(status))
        {
            return double.NaN;
        }

        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return double.NaN;
    }

    internal static double Median(double[] values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string RepoRoot()
    {
        // Climbs from the program's own folder, so the result does not depend on where the command
        // was started. The current folder is used only if no parent holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Fivefold.slnx")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }

    /// <summary>A settings and state folder of its own for one run, removed afterwards.</summary>
    internal sealed class TempHome : IDisposable
    {
        /// <param name="cache">The cache folder to share with other runs; by default one of its own.</param>
        public TempHome(string? cache = null)
        {
            Path = Directory.CreateTempSubdirectory("fivefold-home-").FullName;
            if (NullSound)
            {
                // ALSA's null device, as the window tests and many virtual machines have.
                File.WriteAllText(System.IO.Path.Combine(Path, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type null }\n");
            }
            CachePath = cache ?? System.IO.Path.Combine(Path, "cache");
        }

        /// <summary>Every run's home names ALSA's null device as the default.</summary>
        public static bool NullSound { get; set; }

        public string Path { get; }

        public string CachePath { get; }

        public void Dispose()
        {
            // An exception from Dispose would replace one already on its way out of the run, so a
            // folder that cannot be removed is left alone.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
                // A file still open by a dying process; the temp folder is cleaned by the system.
            }
        }
    }
}
