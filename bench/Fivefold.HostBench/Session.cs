using System.Diagnostics;
using System.Globalization;

namespace Fivefold.HostBench;

/// <summary>
/// A long session as a player plays it, through the window system: matches on the plane against
/// the computer, the cursor moved by the arrow keys and each move played with Enter, "Play again"
/// clicked between matches, and the resident memory read before and after. Needs xdotool.
/// </summary>
internal static class Session
{
    private static readonly string[] Arrows = ["Left", "Right", "Up", "Down"];

    public static string Run(string game, int moves, double secondsPerMove)
    {
        var inv = CultureInfo.InvariantCulture;
        using var home = new Program.TempHome();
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
        for (var move = 0; move < moves && !p.HasExited; move++)
        {
            var arrow = Arrows[random.Next(Arrows.Length)];
            Xdotool("key", "--window", window, arrow, arrow, "Return");

            // Between matches the result screen's "Play again" (at 1280 × 720) starts the next; in a match
            // the click lands on empty space beside the board.
            if (move % 8 == 7)
            {
                Xdotool("mousemove", "--window", window, "190", "350", "click", "1");
            }

            Thread.Sleep(TimeSpan.FromSeconds(secondsPerMove));
            peak = Math.Max(peak, Program.ResidentMb(p.Id));
        }

        Thread.Sleep(2000);
        var after = Program.ResidentMb(p.Id);
        var minutes = wall.Elapsed.TotalMinutes;
        Program.Kill(p);
        return string.Create(inv, $"Long session ({moves} moves played by key over {minutes:F1} minutes, matches on the plane against the computer): resident {before:F0} MB after the first frame, {after:F0} MB at the end (+{after - before:F1} MB), peak {peak:F0} MB.");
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
