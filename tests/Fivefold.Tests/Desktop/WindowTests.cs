using System.Numerics;
using System.Text.Json;
using Fivefold.Desktop;
using Fivefold.Engine;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>The real desktop host in a private X server: what it draws, what input reaches it, how it exits.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : WindowTest
{
    private static readonly Vector2 Screen = new(1280, 720);

    public WindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "window")
    {
    }

    [Fact]
    public void Quick_start_on_the_plane_draws_the_board_and_stores_the_preset()
    {
        var display = RequireDisplay(xdotool: false);
        var shot = Path.Combine(dir, "plane.png");
        var run = WindowSession.RunHost(["--board", "plane", "--opponent", "local", "--frames", "30", "--screenshot", shot], Env(display), TimeSpan.FromSeconds(90));
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        var png = Png.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Not a blank frame: the background is the most common colour, and the cells differ from it.
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (var y = 0; y < png.Height; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                var c = png.At(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        }

        var background = counts.MaxBy(kv => kv.Value);
        Assert.True(background.Value < counts.Values.Sum() * 0.9, "the frame is (almost) one colour");
        foreach (var (cx, cy) in new[] { (0, 0), (13, 0), (0, 13), (13, 13), (6, 7) })
        {
            var (px, py) = PlanePixel(cx, cy);
            Assert.NotEqual(background.Key, png.At(px, py));
        }

        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "config", "fivefold", "settings.json"))).RootElement;
        Assert.Equal(14, settings.GetProperty("Width").GetInt32());
        Assert.Equal(14, settings.GetProperty("Height").GetInt32());
        Assert.Equal(0, settings.GetProperty("Shape").GetInt32());
        Assert.Equal(0, settings.GetProperty("AI").GetInt32());
    }

    [Fact]
    public void Test_scene_appears_unmirrored_and_short_clicks_and_key_taps_arrive()
    {
        var display = RequireDisplay();
        var tapped = new[] { (3, 5), (4, 5), (5, 5), (6, 5), (7, 5), (8, 5) };
        var shot = Path.Combine(dir, "fixture.png");
        var run = WindowSession.RunHost(["--fixture", "--frames", "400", "--screenshot", shot], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            WindowSession.Tool("xdotool", display, "sleep", "0.5");

            // Escape must not close the window: the run still reaches its frame limit and saves the shot.
            WindowSession.Tool("xdotool", display, "key", "--window", window, "Escape");
            foreach (var (cx, cy) in tapped)
            {
                var (px, py) = PlanePixel(cx, cy);
                WindowSession.Tool("xdotool", display, "mousemove", "--window", window, px.ToString(), py.ToString(),
                    "sleep", "0.05", "mousedown", "1", "sleep", "0.03", "mouseup", "1", "sleep", "0.08");
            }

            // A key tap far shorter than a frame.
            WindowSession.Tool("xdotool", display, "key", "--window", window, "space");

            // F12 held over several frames: raylib's own capture sees it as well as ours.
            WindowSession.Tool("xdotool", display, "keydown", "--window", window, "F12", "sleep", "0.3", "keyup", "--window", window, "F12");
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            // The null device opened: the taps' sounds and the music loop went through the real audio path.
            System.Runtime.InteropServices.NativeLibrary.Free(alsa);
            Assert.DoesNotContain("no audio device", run.Stderr);
        }

        var png = Png.Load(shot);

        AssertColour(png, 0, 0, HostFixture.Red);
        AssertColour(png, 13, 0, HostFixture.Green);
        AssertColour(png, 0, 13, HostFixture.Blue);

        foreach (var (cx, cy) in tapped)
        {
            AssertColour(png, cx, cy, HostFixture.Tapped);
        }

        AssertColour(png, 1, 0, HostFixture.KeyMark);
        AssertColour(png, 9, 5, HostFixture.Tile);

        // F12 leaves one screenshot of ours in the state folder and none of raylib's numbered
        // copies, neither there nor in the folder the game was started from.
        var state = Path.Combine(dir, "state", "fivefold");
        Assert.NotEmpty(Directory.GetFiles(state, "screenshot-*.png"));
        Assert.Empty(Directory.GetFiles(state, "screenshot???.png"));
        Assert.Empty(Directory.GetFiles(Environment.CurrentDirectory, "screenshot???.png"));
    }

    [Fact]
    public void The_close_button_quits_with_exit_code_0()
    {
        var display = RequireDisplay();
        var sent = false;
        var run = WindowSession.RunHost(["--fixture", "--frames", "100000"], Env(display), TimeSpan.FromSeconds(60), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            var id = ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture);

            // A request that lands while the window is still being set up may be dropped: ask again, as a player would.
            for (var attempt = 0; attempt < 5 && !p.WaitForExit(1000); attempt++)
            {
                sent |= X11Close.Send(display, id);
            }
        });
        output.WriteLine(run.Stderr);
        Assert.True(sent);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("100000 frames", run.Stderr);
    }

    [Fact]
    public void Without_a_display_the_host_says_so_in_one_line_and_exits_2()
    {
        foreach (var display in new string?[] { null, ":31999" })
        {
            var run = WindowSession.RunHost(["--board", "plane"], Env(display), TimeSpan.FromSeconds(60));
            Assert.Equal(2, run.ExitCode);
            var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void A_bad_flag_gives_a_usage_error_and_exit_2()
    {
        var run = WindowSession.RunHost(["--board", "hexagon"], Env(null), TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("fivefold: --board must be plane, cylinder or cube", run.Stderr);
        Assert.Contains("usage:", run.Stderr);
        Assert.DoesNotContain("Exception", run.Stderr);
    }

    /// <summary>Where the plane camera puts a cell's centre, in screenshot pixels (top-left origin).</summary>
    private static (int X, int Y) PlanePixel(int column, int row)
    {
        var host = HeadlessHost.Create(new MemorySettingsStore());
        var cam = host.Scene.CreateObject("cam");
        cam.LocalPosition = new Vector3(6.5f, 6.5f, -22.4f);
        var p = cam.AddComponent<Camera>().WorldToScreenPoint(new Vector3(column, row, 0), Screen);
        return ((int)MathF.Round(p.X), (int)MathF.Round(Screen.Y - p.Y));
    }

    private static void AssertColour(Png png, int column, int row, Vector4 expected)
    {
        var (px, py) = PlanePixel(column, row);
        var (r, g, b) = png.At(px, py);

        // Shading darkens a face by at most half; compare the hue, not the exact value.
        var got = Vector3.Normalize(new Vector3(r, g, b) + new Vector3(1));
        var want = Vector3.Normalize(new Vector3(expected.X, expected.Y, expected.Z) * 255 + new Vector3(1));
        Assert.True(Vector3.Dot(got, want) > 0.97f, $"cell ({column}, {row}) at ({px}, {py}) is ({r}, {g}, {b}), expected the hue of {expected}");
    }
}
