using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Desktop;
using Xunit.Abstractions;

namespace Fivefold.Tests.Network;

/// <summary>
/// Two real game processes under a private X server wide enough for both windows side by side:
/// one hosts, one joins 127.0.0.1, the real mouse plays a whole match on the plane, and both
/// windows show the same pieces, the same rings and opposite results.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TwoWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Vector2 Screen = new(1280, 720);
    private readonly string dir = Directory.CreateTempSubdirectory("fivefold-net-").FullName;
    private readonly List<Process> started = [];

    /// <summary>A hosting and a joining window on a display of their own, side by side, the guest taken in.</summary>
    private (string Display, Process Host, string HostWindow, Process Guest, string GuestWindow) Meet()
    {
        Assert.True(WindowSession.OnPath("Xvfb"), "Xvfb is not on the PATH, so the window test cannot run; scripts/setup.sh installs it.");
        Assert.True(WindowSession.OnPath("xdotool"), "xdotool is not on the PATH; scripts/setup.sh installs it.");
        var display = StartXvfb();
        var port = FreeUdpPort();
        var host = StartGame("host", display, "--host", port.ToString(), "--board", "plane");
        var hostWindow = Window(display, host);
        var guest = StartGame("guest", display, "--join", $"127.0.0.1:{port}");
        var guestWindow = Window(display, guest);
        WindowSession.Tool("xdotool", display, "windowmove", hostWindow, "0", "0");
        WindowSession.Tool("xdotool", display, "windowmove", guestWindow, "1300", "0");
        WaitForLog("host", "Client has requested to get his player added to the game", times: 2);
        WaitForLog("guest", "Server triggered scene change and we've done the same, do any extra work here for the client...");
        return (display, host, hostWindow, guest, guestWindow);
    }

    [Fact]
    public void Two_processes_play_a_match_with_the_real_mouse_and_both_windows_agree()
    {
        var (display, host, hostWindow, guest, guestWindow) = Meet();

        // Out of turn first (the guest), then a match the host wins along row 3; the host's extra tap is out of turn too.
        (string Window, int X, int Y)[] taps =
        [
            (guestWindow, 9, 9), (hostWindow, 3, 3), (hostWindow, 10, 10), (guestWindow, 4, 5), (hostWindow, 4, 3),
            (guestWindow, 4, 6), (hostWindow, 5, 3), (guestWindow, 4, 7), (hostWindow, 6, 3), (guestWindow, 4, 8), (hostWindow, 7, 3),
        ];
        var played = 0;
        foreach (var (window, x, y) in taps)
        {
            var who = window == hostWindow ? "host" : "guest";
            if ((x, y) is (9, 9) or (10, 10))
            {
                // Out of turn: the pictures show the cell stays empty. The window has taken the tap once it
                // has drawn a screenshot asked for after it, so the tap cannot land after the turn has changed.
                Tap(display, window, x, y);
                Screenshot(display, who, window);
                continue;
            }

            // A tap while the last move still flashes is not taken: tap again until this side's board has the move.
            var line = $"Move {played} played: cell {x + 14 * y} for side";
            Tap(display, window, x, y);
            for (var attempt = 1; !Wait.Holds(() => Logged(who, line, 1, prefix: true), TimeSpan.FromSeconds(2)); attempt++)
            {
                Assert.True(attempt < 15, $"the {who} never took the tap on ({x}, {y})");
                Tap(display, window, x, y);
            }

            WaitForLog(window == hostWindow ? "guest" : "host", line, prefix: true);
            played++;
        }

        // The result box comes a moment after the winning five: the pictures are taken once both windows show it.
        var hostShot = ScreenshotUntil(display, "host", hostWindow, png => Hue(png.At(100, 230)) == "green");
        var guestShot = ScreenshotUntil(display, "guest", guestWindow, png => Hue(png.At(100, 230)) == "red");
        // The guest's process is killed outright: the host says so, goes back to the lobby on request and quits cleanly.
        guest.Kill();
        Assert.True(guest.WaitForExit(20000));
        WaitForLog("host", "A client disconnected from the server: connectionId: 1 address: 127.0.0.1", prefix: true);
        WindowSession.Tool("xdotool", display, "mousemove", "--window", hostWindow, "190", "440", "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        WaitForLog("host", "Host has stopped");
        var id = ulong.Parse(hostWindow, System.Globalization.CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 10 && !host.WaitForExit(1000); attempt++)
        {
            X11Close.Send(display, id);
        }

        Assert.True(host.HasExited, "the host must quit when its window's close button is pressed");
        Assert.Equal(0, host.ExitCode);

        output.WriteLine(ReadShared(LogOf("host")));
        foreach (var png in new[] { hostShot, guestShot })
        {
            foreach (var (x, y) in new[] { (3, 3), (4, 3), (5, 3), (6, 3), (7, 3) })
            {
                Assert.Equal("dark", Kind(png, x, y));
                Assert.True(Ringed(png, x, y), $"cell ({x}, {y}) must be ringed");
            }

            foreach (var (x, y) in new[] { (4, 5), (4, 6), (4, 7), (4, 8) })
            {
                Assert.Equal("blue", Kind(png, x, y));
            }

            Assert.Equal("tile", Kind(png, 9, 9));
            Assert.Equal("tile", Kind(png, 10, 10));

            // The newest piece of each side carries its mark on both screens: gold on the dark one, white on the blue one.
            Assert.Equal("gold", Mark(png, 7, 3));
            Assert.Equal("white", Mark(png, 4, 8));
            Assert.Equal("none", Mark(png, 6, 3));
            Assert.Equal("none", Mark(png, 4, 7));
        }

        // The result box: won on the host, lost on the guest.
        Assert.Equal("green", Hue(hostShot.At(100, 230)));
        Assert.Equal("red", Hue(guestShot.At(100, 230)));
        var hostLog = ReadShared(LogOf("host"));
        Assert.DoesNotContain("Exception", hostLog);
        Assert.Contains("ERROR ServerDisconnected due to error: Timeout", hostLog);
    }

    private static (int X, int Y) Pixel(int column, int row)
    {
        var h = HeadlessHost.Create(new MemorySettingsStore());
        var cam = h.Scene.CreateObject("cam");
        cam.LocalPosition = new Vector3(6.5f, 6.5f, -14 * Multimode.CameraFactor);
        var p = cam.AddComponent<Camera>().WorldToScreenPoint(new Vector3(column, row, 0), Screen);
        return ((int)MathF.Round(p.X), (int)MathF.Round(Screen.Y - p.Y));
    }

    /// <summary>
    /// What stands on a cell, read beside the piece's middle, where the newest piece of a side
    /// carries its mark: towards the window's centre, as the mark, nearer the camera, stands a
    /// little outwards of the middle.
    /// </summary>
    private static string Kind(Png png, int column, int row)
    {
        var (px, py) = Pixel(column, row);
        var inwards = new Vector2(Screen.X / 2 - px, Screen.Y / 2 - py);
        var d = inwards.LengthSquared() < 1 ? Vector2.UnitX : Vector2.Normalize(inwards);
        var (r, g, b) = png.At(px + (int)MathF.Round(7 * d.X), py + (int)MathF.Round(7 * d.Y));
        return b > r + 60 ? "blue" : r + g + b < 200 ? "dark" : "tile";
    }

    private static string Mark(Png png, int column, int row)
    {
        var (px, py) = Pixel(column, row);
        var (r, g, b) = png.At(px, py);
        return r > 200 && g > 200 && b > 200 ? "white" : r > 200 && g > 140 && b < 120 ? "gold" : "none";
    }

    private static bool Ringed(Png png, int column, int row)
    {
        var (px, py) = Pixel(column, row);
        for (var a = 0; a < 16; a++)
        {
            var (r, g, b) = png.At(px + (int)(13 * MathF.Cos(a * MathF.PI / 8)), py + (int)(13 * MathF.Sin(a * MathF.PI / 8)));
            if (r > 150 && g < 90 && b < 90)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void Both_windows_play_from_the_keyboard_and_each_sees_the_others_key_move()
    {
        var (display, _, hostWindow, _, guestWindow) = Meet();

        // The first Enter shows each side's cursor; an arrow moves it, Enter plays its cell, and the other window, at rest, shows it.
        foreach (var (who, other, window, arrow, n) in new[] { ("host", "guest", hostWindow, "Right", 0), ("guest", "host", guestWindow, "Up", 1), ("host", "guest", hostWindow, "Right", 2) })
        {
            WindowSession.Tool("xdotool", display, "windowfocus", "--sync", window);
            if (n < 2)
            {
                WindowSession.Tool("xdotool", display, "key", "Return");
            }

            WindowSession.Tool("xdotool", display, "key", arrow, "Return");
            var line = $"Move {n} played: cell";
            for (var attempt = 1; !Wait.Holds(() => Logged(who, line, 1, prefix: true), TimeSpan.FromSeconds(2)); attempt++)
            {
                // A key while the last move still flashes is not taken: Enter again until this side has played.
                Assert.True(attempt < 15, $"the {who} never played from the keyboard");
                WindowSession.Tool("xdotool", display, "key", "Return");
            }

            var played = ReadShared(LogOf(who)).Split('\n').First(l => l.Contains(" INFO " + line, StringComparison.Ordinal));
            WaitForLog(other, played[(played.IndexOf(" INFO ", StringComparison.Ordinal) + 6)..].TrimEnd('\r'));
        }
    }

    private static string Hue((byte R, byte G, byte B) c) => c.G > c.R + 40 ? "green" : c.R > c.G + 60 ? "red" : $"({c.R}, {c.G}, {c.B})";

    private string StartXvfb()
    {
        var (xvfb, display) = WindowSession.StartXvfb("2600x760x24");
        started.Add(xvfb);
        Assert.True(display != null, "Xvfb did not start");
        return display;
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private string Home(string who) => Path.Combine(dir, who);

    private string LogOf(string who) => Path.Combine(Home(who), "state", "fivefold", "fivefold.log");

    private Process StartGame(string who, string display, params string[] args)
    {
        var psi = WindowSession.HostStart(args, WindowSession.HostEnv(Home(who), display));
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started.Add(p);
        return p;
    }

    private static string Window(string display, Process p)
    {
        var id = WindowSession.Tool("xdotool", display, "search", "--sync", "--all", "--pid", p.Id.ToString(), "--name", "^Fivefold").Split('\n')[0].Trim();
        Assert.False(string.IsNullOrEmpty(id), "the game's window did not appear");
        return id;
    }

    private static void Tap(string display, string window, int x, int y)
    {
        var (px, py) = Pixel(x, y);
        WindowSession.Tool("xdotool", display, "mousemove", "--window", window, px.ToString(), py.ToString(),
            "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
    }

    private bool Logged(string who, string line, int times, bool prefix = false) =>
        File.Exists(LogOf(who)) &&
        ReadShared(LogOf(who)).Split('\n').Count(l => prefix ? l.Contains(" INFO " + line, StringComparison.Ordinal) : l.EndsWith(line, StringComparison.Ordinal)) >= times;

    private void WaitForLog(string who, string line, int times = 1, bool prefix = false)
    {
        if (Wait.Holds(() => Logged(who, line, times, prefix), TimeSpan.FromSeconds(60)))
        {
            return;
        }

        foreach (var side in new[] { "host", "guest" })
        {
            output.WriteLine($"---- the {side}'s log ----");
            output.WriteLine(File.Exists(LogOf(side)) ? ReadShared(LogOf(side)) : "(none)");
        }

        Assert.Fail($"the {who} never logged \"{line}\"");
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>F12 in the window, and the picture it saved once the log says so.</summary>
    private Png Screenshot(string display, string who, string window)
    {
        const string Saved = "screenshot saved to ";
        List<string> SavedLines() => File.Exists(LogOf(who))
            ? ReadShared(LogOf(who)).Split('\n').Where(l => l.Contains(Saved, StringComparison.Ordinal)).ToList()
            : [];
        var before = SavedLines().Count;
        WindowSession.Tool("xdotool", display, "key", "--window", window, "F12");
        Wait.Until(() => SavedLines().Count > before, TimeSpan.FromSeconds(30), $"the {who}'s screenshot");
        var line = SavedLines()[^1];
        return Png.Load(line[(line.IndexOf(Saved, StringComparison.Ordinal) + Saved.Length)..].Trim());
    }

    /// <summary>Screenshots until one shows what the test needs (the last is returned either way, for the asserts to say what differs).</summary>
    private Png ScreenshotUntil(string display, string who, string window, Func<Png, bool> shows)
    {
        Png png = null!;
        Wait.Holds(() => shows(png = Screenshot(display, who, window)), TimeSpan.FromSeconds(10));
        return png;
    }

    public void Dispose()
    {
        for (var k = started.Count - 1; k >= 0; k--)
        {
            if (!started[k].HasExited)
            {
                started[k].Kill(entireProcessTree: true);
                started[k].WaitForExit(5000);
            }

            started[k].Dispose();
        }

        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
