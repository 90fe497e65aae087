using System.Diagnostics;
using System.Globalization;

namespace Fivefold.HostBench;

/// <summary>
/// A long session as a player plays it, through the window system: matches on the plane against
/// the computer, the cursor moved by the arrow keys and each move played with Enter, "Play again"
/// clicked when the settings count a finished match, and the resident memory read before and
/// after. Needs xdotool.
/// </summary>
internal static class Session
{
    private static readonly string[] Arrows = ["Left", "Right", "Up", "Down"];

    public static string Run(string game, int moves, double secondsPerMove)
    {
        var inv = CultureInfo.InvariantCulture;
        using var home = new Program.TempHome();

        // Answered once, the rating request stays away; shown, it would hold the result controls.
        var settings = Path.Combine(home.Path, "config", "fivefold", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, "{ \"isRated\": 1 }\n");
        using var p = Program.Start(game, ["--board", "plane", "--opponent", "computer"], home, out var firstFrame);
        if (!firstFrame.Wait(TimeSpan.FromSeconds(60)) || firstFrame.Result == 0)
        {
            Program.Kill(p);
            return "Long session: the game showed no first frame; no figures.";
        }

        Thread.Sleep(2000);
        var window = Xdotool("search", "--pid", p.Id.ToString(inv)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (window == null)
        {
            Program.Kill(p);
            return "Long session: no window found (is xdotool installed?); no figures.";
        }

        var random = new Random(1);
        var before = Program.ResidentMb(p.Id);
        var wall = Stopwatch.StartNew();
        var peak = before;
        var finished = 0;
        for (var move = 0; move < moves && !p.HasExited; move++)
        {
            // A finished match shows its result, whose focused control Enter would press: "Play again"
            // (at 1280 × 720) is clicked instead, and the next match starts.
            var now = FinishedMatches(settings);
            if (now != finished)
            {
                // The result controls come once the win has been seen; a second click lands beside the new board.
                finished = now;
                Thread.Sleep(2500);
                Xdotool("mousemove", "--window", window, "190", "350", "click", "1");
                Thread.Sleep(1000);
                Xdotool("mousemove", "--window", window, "190", "350", "click", "1");
                Thread.Sleep(500);
            }

            var arrow = Arrows[random.Next(Arrows.Length)];
            Xdotool("key", "--window", window, arrow, arrow, "Return");
            Thread.Sleep(TimeSpan.FromSeconds(secondsPerMove));
            peak = Math.Max(peak, Program.ResidentMb(p.Id));
        }

        Thread.Sleep(2000);
        var after = Program.ResidentMb(p.Id);
        var minutes = wall.Elapsed.TotalMinutes;
        Program.Kill(p);
        var matches = FinishedMatches(settings);
        return string.Create(inv, $"Long session ({moves} moves played by key over {minutes:F1} minutes, {matches} matches finished on the plane against the computer): resident {before:F0} MB after the first frame, {after:F0} MB at the end (+{after - before:F1} MB), peak {peak:F0} MB.");
    }

    /// <summary>The results against the computer the settings count (won, lost, drawn).</summary>
    private static int FinishedMatches(string settings)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings));
            var n = 0;
            foreach (var key in new[] { "cpuWins", "cpuLoses", "cpuDraws" })
            {
                if (doc.RootElement.TryGetProperty(key, out var v) && v.TryGetInt32(out var count))
                {
                    n += count;
                }
            }

            return n;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return 0;
        }
    }

    private static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }
}
