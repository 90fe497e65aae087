/*
 * Plays online matches between two game processes on a virtual X display, using xdotool for mouse
 * and keys. Meet brings both windows up and returns only when both logs report the start of the
 * match. From then on the log files keep test and games in step: after each input the tests wait
 * until both sides have logged the move. The mouse test ends by comparing pixels in screenshots
 * that the games save themselves. Each process has a home under one temporary folder, and Dispose
 * ends the processes and removes that folder.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Fivefold.Engine;
using Fivefold.Tests.Desktop;
using Xunit.Abstractions;

namespace Fivefold.Tests.Online;

/// <summary>
/// Two real game processes under a private X server, meeting through the test's own service: one
/// invites (its code read off its standard output), the other joins with the code, and the real
/// mouse plays a match that both windows show alike, won on one and lost on the other.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class OnlineWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The window size that Pixel projects onto; clicks and pixel checks both depend on the games
    /// opening at this size.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);
    private readonly string dir = Directory.CreateTempSubdirectory("fivefold-online-win-").FullName;
    /// <summary>
    /// Kept in starting order, the X server first, because Dispose walks it backwards.
    /// </summary>
    private readonly List<Process> started = [];

    [GeneratedRegex("Invite code: ([A-Z0-9]{6})")]
    private static partial Regex CodeLine();

    /// <summary>Two windows on a display of their own, one inviting and one joining by its code, side by side, their match begun.</summary>
    private async Task<(string Display, string Inviter, string Joiner)> Meet(OnlineRig rig)
    {
        Assert.True(WindowSession.OnPath("Xvfb"), "Xvfb is not on the PATH, so the window test cannot run; scripts/setup.sh installs it.");
        Assert.True(WindowSession.OnPath("xdotool"), "xdotool is not on the PATH; scripts/setup.sh installs it.");
        var display = StartXvfb();
        // Completed from the callback that reads the inviter's output, while Meet waits for it
        // below.
        var code = new TaskCompletionSource<string>();
        var inviter = StartGame("inviter", display, line =>
        {
            // A null line marks the end of the output.
            if (line != null && CodeLine().Match(line) is { Success: true } m)
            {
                code.TrySetResult(m.Groups[1].Value);
            }
        }, "--invite", "--board", "plane", "--server", rig.Url);
        var inviterWindow = Window(display, inviter);
        var invitation = await code.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var joiner = StartGame("joiner", display, null, "--join-code", invitation, "--server", rig.Url);
        var joinerWindow = Window(display, joiner);
        WindowSession.Tool("xdotool", display, "windowmove", inviterWindow, "0", "0");
        // The first window is 1280 wide, so a left edge at 1300 keeps the two from overlapping.
        // The display's 2600 columns leave room for the second, which ends at 2580.
        WindowSession.Tool("xdotool", display, "windowmove", joinerWindow, "1300", "0");
        // Input sent before both sides have begun could be lost, so both logs are awaited.
        WaitForLog("inviter", "Online: the match begins on the Plane; this player plays side 1");
        WaitForLog("joiner", "Online: the match begins on the Plane; this player plays side 2");
        return (display, inviterWindow, joinerWindow);
    }

    /// <summary>
    /// Clicks a whole match, nine moves with the inviter winning, then checks the stones and the
    /// outcome in both windows.
    /// </summary>
    [Fact]
    public async Task Two_windows_play_online_through_the_service()
    {
        await using var rig = await OnlineRig.Start();
        var (display, inviterWindow, joinerWindow) = await Meet(rig);
        Thread.Sleep(800);

        // The inviting player's five along row 3; the joining one's four along column 4.
        (string Window, int X, int Y)[] taps =
        [
            (inviterWindow, 3, 3), (joinerWindow, 4, 5), (inviterWindow, 4, 3), (joinerWindow, 4, 6), (inviterWindow, 5, 3),
            (joinerWindow, 4, 7), (inviterWindow, 6, 3), (joinerWindow, 4, 8), (inviterWindow, 7, 3),
        ];
        for (var n = 0; n < taps.Length; n++)
        {
            var (window, x, y) = taps[n];
            var (px, py) = Pixel(x, y);
            // With --window the coordinates count from that window's corner, so one result of
            // Pixel serves both windows wherever they stand.
            WindowSession.Tool("xdotool", display, "mousemove", "--window", window, px.ToString(), py.ToString(),
                "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
            // The tap's index is the move number, and a cell is column + 14 * row: the first tap
            // at (3, 3) must be logged as cell 45. Both logs are awaited because the next tap
            // belongs to the other window, which has to know of this move first.
            WaitForLog("inviter", $"Move {n} played: cell {x + 14 * y} for side", prefix: true);
            WaitForLog("joiner", $"Move {n} played: cell {x + 14 * y} for side", prefix: true);
            Thread.Sleep(700);
        }

        var inviterShot = Screenshot(display, "inviter", inviterWindow);
        var joinerShot = Screenshot(display, "joiner", joinerWindow);
        foreach (var png in new[] { inviterShot, joinerShot })
        {
            foreach (var (x, y) in new[] { (3, 3), (4, 3), (5, 3), (6, 3), (7, 3) })
            {
                Assert.Equal("dark", Kind(png, x, y));
            }

            foreach (var (x, y) in new[] { (4, 5), (4, 6), (4, 7), (4, 8) })
            {
                Assert.Equal("blue", Kind(png, x, y));
            }

            // A cell nobody played must still read as bare board, which shows that Kind doesn't
            // see stones everywhere.
            Assert.Equal("tile", Kind(png, 10, 10));
        }

        // The same point must be green for the winner and red for the loser; the board checks
        // above are alike for both.
        Assert.Equal("green", Hue(inviterShot.At(100, 230)));
        Assert.Equal("red", Hue(joinerShot.At(100, 230)));
        foreach (var who in new[] { "inviter", "joiner" })
        {
            Assert.DoesNotContain("Exception", ReadShared(LogOf(who)));
        }
    }

    /// <summary>
    /// Plays three moves by keyboard, alternating windows, and compares what the two logs say of
    /// each.
    /// </summary>
    [Fact]
    public async Task Both_windows_play_online_from_the_keyboard_and_each_sees_the_others_key_move()
    {
        await using var rig = await OnlineRig.Start();
        var (display, inviterWindow, joinerWindow) = await Meet(rig);

        // The first Enter shows each side's cursor; an arrow moves it, Enter plays its cell, and the other window, at rest, shows it.
        foreach (var (who, other, window, arrow, n) in new[] { ("inviter", "joiner", inviterWindow, "Right", 0), ("joiner", "inviter", joinerWindow, "Up", 1), ("inviter", "joiner", inviterWindow, "Right", 2) })
        {
            // The key commands below name no window and go to whichever has the focus, so it must
            // be moved first.
            WindowSession.Tool("xdotool", display, "windowfocus", "--sync", window);
            // Moves 0 and 1 are each side's first turn and need the extra Enter. Move 2 is the
            // inviter's second turn, where the cursor is already shown.
            if (n < 2)
            {
                WindowSession.Tool("xdotool", display, "key", "Return");
            }

            WindowSession.Tool("xdotool", display, "key", arrow, "Return");
            var line = $"Move {n} played: cell";
            // Each round waits up to two seconds for the move, then presses Enter again. The 15th
            // failed wait fails the test, after about 30 seconds.
            for (var attempt = 1; !Wait.Holds(() => File.Exists(LogOf(who)) && ReadShared(LogOf(who)).Contains(" INFO " + line, StringComparison.Ordinal), TimeSpan.FromSeconds(2)); attempt++)
            {
                // A key while the last move still flashes is not taken: Enter again until this side has played.
                Assert.True(attempt < 15, $"the {who} never played from the keyboard");
                WindowSession.Tool("xdotool", display, "key", "Return");
            }

            // The test doesn't work out which cell the arrow reached. It takes the player's own
            // log text after " INFO ", six characters long, and requires the other log to have a
            // line ending the same way.
            var played = ReadShared(LogOf(who)).Split('\n').First(l => l.Contains(" INFO " + line, StringComparison.Ordinal));
            WaitForLog(other, played[(played.IndexOf(" INFO ", StringComparison.Ordinal) + 6)..].TrimEnd('\r'));
        }
    }

    /// <summary>
    /// Finds a cell's place in the window by projecting it through a camera set up here. The camera
    /// looks at (6.5, 6.5), the middle of columns and rows 0 to 13. The projected Y grows upwards
    /// and window pixels count down, so 500 becomes 720 - 500 = 220.
    /// </summary>
    private static (int X, int Y) Pixel(int column, int row)
    {
        var h = HeadlessHost.Create(new MemorySettingsStore());
        var cam = h.Scene.CreateObject("cam");
        cam.LocalPosition = new Vector3(6.5f, 6.5f, -14 * Multimode.CameraFactor);
        var p = cam.AddComponent<Camera>().WorldToScreenPoint(new Vector3(column, row, 0), Screen);
        return ((int)MathF.Round(p.X), (int)MathF.Round(Screen.Y - p.Y));
    }

    /// <summary>
    /// Samples 7 pixels from the cell's centre towards the middle of the window. A cell lying on
    /// that middle has no direction to normalize, so it steps to the right instead. Blue is tested
    /// before dark: (10, 10, 80) sums to only 100 but counts as blue, since 80 &gt; 10 + 60.
    /// </summary>
    private static string Kind(Png png, int column, int row)
    {
        var (px, py) = Pixel(column, row);
        var inwards = new Vector2(Screen.X / 2 - px, Screen.Y / 2 - py);
        var d = inwards.LengthSquared() < 1 ? Vector2.UnitX : Vector2.Normalize(inwards);
        var (r, g, b) = png.At(px + (int)MathF.Round(7 * d.X), py + (int)MathF.Round(7 * d.Y));
        return b > r + 60 ? "blue" : r + g + b < 200 ? "dark" : "tile";
    }

    /// <summary>
    /// A colour that is neither comes back as its numbers, so a failed comparison shows what was
    /// really there.
    /// </summary>
    private static string Hue((byte R, byte G, byte B) c) => c.G > c.R + 40 ? "green" : c.R > c.G + 60 ? "red" : $"({c.R}, {c.G}, {c.B})";

    private string StartXvfb()
    {
        var (xvfb, display) = WindowSession.StartXvfb("2600x760x24");
        // Registered before the check, so Dispose ends the server even when no display came up.
        started.Add(xvfb);
        Assert.True(display != null, "Xvfb did not start");
        return display;
    }

    private string Home(string who) => Path.Combine(dir, who);

    private string LogOf(string who) => Path.Combine(Home(who), "state", "fivefold", "fivefold.log");

    /// <summary>
    /// Both output streams are read to the end even where nobody wants the text, since a full pipe
    /// would block the game.
    /// </summary>
    private Process StartGame(string who, string display, Action<string?>? stdout, params string[] args)
    {
        var psi = WindowSession.HostStart(args, WindowSession.HostEnv(Home(who), display));
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => stdout?.Invoke(e.Data);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started.Add(p);
        return p;
    }

    private static string Window(string display, Process p)
    {
        // With --all a window must match both the process and the title, and --sync waits until
        // one does. Several ids come one per line, and the first is taken.
        var id = WindowSession.Tool("xdotool", display, "search", "--sync", "--all", "--pid", p.Id.ToString(), "--name", "^Fivefold").Split('\n')[0].Trim();
        Assert.False(string.IsNullOrEmpty(id), "the game's window did not appear");
        return id;
    }

    /// <summary>
    /// Polls for up to 60 seconds; a log that doesn't exist yet counts as not written. With prefix
    /// the text may be followed by more, as in "for side" before the side's number; without it the
    /// line must end there. On a timeout both logs go to the test output before the failure.
    /// </summary>
    private void WaitForLog(string who, string line, bool prefix = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(LogOf(who)) && ReadShared(LogOf(who)).Split('\n').Any(l => prefix ? l.Contains(" INFO " + line, StringComparison.Ordinal) : l.EndsWith(line, StringComparison.Ordinal)))
            {
                return;
            }

            Thread.Sleep(100);
        }

        foreach (var side in new[] { "inviter", "joiner" })
        {
            output.WriteLine($"---- the {side}'s log ----");
            output.WriteLine(File.Exists(LogOf(side)) ? ReadShared(LogOf(side)) : "(none)");
        }

        Assert.Fail($"the {who} never logged \"{line}\"");
    }

    private static string ReadShared(string path)
    {
        // The game still has the log open for writing, so the share mode has to allow a writer.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    private Png Screenshot(string display, string who, string window)
    {
        var folder = Path.Combine(Home(who), "state", "fivefold");
        WindowSession.Tool("xdotool", display, "key", "--window", window, "F12");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            // Each player saves to a folder of its own, so the picture found is this window's. The
            // log line is awaited too, because a file can be listed before it is fully written.
            var shot = Directory.Exists(folder) ? Directory.GetFiles(folder, "screenshot-*.png").FirstOrDefault() : null;
            if (shot != null && ReadShared(LogOf(who)).Contains("screenshot saved", StringComparison.Ordinal))
            {
                return Png.Load(shot);
            }

            Thread.Sleep(100);
        }

        Assert.Fail($"the {who}'s window saved no screenshot");
        // Assert.Fail throws, so this is not reached; the method only needs a return here.
        return null!;
    }

    public void Dispose()
    {
        // Going backwards stops the games before the X server they draw on.
        for (var k = started.Count - 1; k >= 0; k--)
        {
            if (!started[k].HasExited)
            {
                started[k].Kill(entireProcessTree: true);
                started[k].WaitForExit(5000);
            }

            started[k].Dispose();
        }

        // A folder that can't be removed because of an IOException is left behind rather than
        // failing the test.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
