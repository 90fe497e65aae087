/*
 * Runs the real host on an X display and checks when it draws and what it saves. The first test
 * reads the frame count from the host's log. The second drives a running window with xdotool,
 * closes it, and then examines the screenshot and the settings it left behind. PlanePixel links
 * the two halves, giving both the point to click and the point to inspect.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Fivefold.Engine;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>The window at rest: it draws only frames that change, still sees a click at once, and keeps its size.</summary>
[Collection(WindowCollection.Name)]
public sealed class OnDemandWindowTests : WindowTest
{
    /// <summary>
    /// PlanePixel projects for this size, so its results hold only while the window is 1280 × 720.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    public OnDemandWindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "ondemand")
    {
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_match_waiting_for_a_move_draws_only_what_changes_unless_always_draw_is_given(bool always)
    {
        var display = RequireDisplay(xdotool: false);
        string[] args = always
            ? ["--board", "plane", "--opponent", "local", "--frames", "90", "--always-draw"]
            : ["--board", "plane", "--opponent", "local", "--frames", "90"];
        var run = WindowSession.RunHost(args, Env(display), TimeSpan.FromSeconds(90));
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        // The count comes from the host's own closing line on stderr; rewording that log message
        // breaks this test.
        var m = Regex.Match(run.Stderr, @"90 frames, (\d+) drawn");
        Assert.True(m.Success, "the host logged no frame count");
        var drawn = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        if (always)
        {
            Assert.Equal(90, drawn);
        }
        else
        {
            // The first frames as the match settles, and the last one for the frame limit.
            Assert.InRange(drawn, 1, 6);
        }
    }

    [Fact]
    public void At_rest_a_click_is_drawn_the_title_names_the_match_and_the_window_keeps_its_size()
    {
        var display = RequireDisplay();
        string title = "";
        // The callback works while the host runs; exit code, stderr and saved files are checked
        // only after it has ended.
        var run = WindowSession.RunHost(["--board", "plane", "--opponent", "local"], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            // The window opens titled "Fivefold"; the match names itself on its first frame.
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold — ").Split('\n')[0].Trim();
            title = WindowSession.Tool("xdotool", display, "getwindowname", window).Trim();

            // Long enough for the host to be asleep when the click comes.
            WindowSession.Tool("xdotool", display, "sleep", "1.0");
            var (px, py) = PlanePixel(6, 7);
            // The button is held for 0.05 s so that press and release do not arrive together, and
            // the pause after it leaves time to draw the piece.
            WindowSession.Tool("xdotool", display, "mousemove", "--window", window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture),
                "mousedown", "1", "sleep", "0.05", "mouseup", "1", "sleep", "0.5");
            // F12 saves the screenshot and must come before the resize, because the pixel examined
            // later was computed for the first size.
            WindowSession.Tool("xdotool", display, "keydown", "--window", window, "F12", "sleep", "0.1", "keyup", "--window", window, "F12", "sleep", "0.5");
            WindowSession.Tool("xdotool", display, "windowsize", window, "960", "600", "sleep", "0.5");
            var id = ulong.Parse(window, CultureInfo.InvariantCulture);
            // Each round waits up to a second before sending a close request, so a request that
            // goes unheeded is repeated, at most five in all, and none is sent once the process
            // has exited.
            for (var attempt = 0; attempt < 5 && !p.WaitForExit(1000); attempt++)
            {
                X11Close.Send(display, id);
            }
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("Fivefold — Plane · Two players, one computer", title);

        var shot = Assert.Single(Directory.GetFiles(Path.Combine(dir, "state", "fivefold"), "screenshot-*.png"));
        var (px, py) = PlanePixel(6, 7);
        // A radius of 6 tolerates rounding and the mark drawn on the newest piece.
        var darkest = Png.Load(shot).Darkest(px, py, 6);
        Assert.True(darkest < 80, $"cell (6, 7) is no darker than {darkest}: not the first player's dark piece");

        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "config", "fivefold", "settings.json"))).RootElement;
        Assert.Equal(960, settings.GetProperty("windowWidth").GetInt32());
        Assert.Equal(600, settings.GetProperty("windowHeight").GetInt32());
    }

    /// <summary>Where a plane cell's centre appears in a 1280 × 720 window, through the match camera.</summary>
    private static (int X, int Y) PlanePixel(int column, int row)
    {
        var scene = HeadlessHost.Create(new MemorySettingsStore()).Scene;
        var cam = scene.CreateObject("cam");
        cam.LocalPosition = new Vector3(6.5f, 6.5f, -22.4f);
        var p = cam.AddComponent<Camera>().WorldToScreenPoint(new Vector3(column, row, 0), Screen);
        // Screen points count y upwards from the bottom, image rows downwards from the top. Row 7
        // lies above the camera's 6.5, so p.Y exceeds 360 and the flipped value falls below it.
        return ((int)MathF.Round(p.X), (int)MathF.Round(Screen.Y - p.Y));
    }
}
