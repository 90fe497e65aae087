using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>F12 in a match, after the wheel: the note says where the picture went and leaves the move counter and the zoomed board readable.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotNoteWindowTests : WindowTest
{
    private static readonly Vector2 Screen = new(1280, 720);

    public ScreenshotNoteWindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "note")
    {
    }

    [Fact]
    public void The_screenshot_note_names_the_folder_and_leaves_the_move_counter_and_the_zoomed_plane_uncovered()
    {
        var display = RequireDisplay();
        var log = Path.Combine(dir, "state", "fivefold", "fivefold.log");
        (int Width, int Height, byte[] Rgb)? before = null, during = null;
        var run = WindowSession.RunHost(["--board", "plane", "--opponent", "computer"], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            var id = ulong.Parse(window, CultureInfo.InvariantCulture);
            // The plane as close as it comes, its lower edge nearest the note; a rest right after the wheel still takes the key.
            WindowSession.Tool("xdotool", display, "sleep", "0.5", "mousemove", "--window", window, "640", "360", "sleep", "0.2",
                "click", "--repeat", "25", "--delay", "30", "4");
            WindowSession.Tool("xdotool", display, "mousemove", "--window", window, "5", "5", "sleep", "1.5");
            before = X11Screen.Read(display, id);
            WindowSession.Tool("xdotool", display, "key", "--window", window, "F12");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("screenshot saved to", StringComparison.Ordinal)))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "no screenshot was saved within 10 s of F12");
                WindowSession.Tool("xdotool", display, "sleep", "0.1");
            }

            WindowSession.Tool("xdotool", display, "sleep", "0.3");
            during = X11Screen.Read(display, id);
            for (var attempt = 0; attempt < 5 && !p.WaitForExit(1000); attempt++)
            {
                X11Close.Send(display, id);
            }
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        Assert.NotNull(before);
        Assert.NotNull(during);

        // The picture went into the state folder, under the game's own name.
        var saved = Directory.GetFiles(Path.Combine(dir, "state", "fivefold"), "screenshot-*.png");
        Assert.Single(saved);

        // Where the note shows: the pixels F12 changed.
        var (w, h, a) = before!.Value;
        var b = during!.Value.Rgb;
        int left = w, right = -1, top = h, bottom = -1;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = 3 * (y * w + x);
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 24)
                {
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }
        }

        output.WriteLine($"the note spans x {left}..{right}, y {top}..{bottom}");
        Assert.True(right >= 0, "F12 showed no note");

        // A note naming the folder ("Screenshot saved in …/state/fivefold: screenshot-….png") is about
        // twice as wide as one naming the file alone.
        var folder = Path.Combine(dir, "state", "fivefold");
        Assert.True(right - left > 0.6f * w, $"the note is {right - left} pixels wide, too narrow to name {folder}");

        var f = View.ViewFixture.Start(BoardPreset.Plane, ai: 1, screen: Screen);
        f.Host.Scroll(25);
        f.Settle();
        var counter = f.F.Scene.Find("MoveCount")!.GetComponent<UiRect>()!.ScreenRect(Screen)!.Value;
        var overlaps = left < counter.X + counter.Width && right > counter.X && top < counter.Y + counter.Height && bottom > counter.Y;
        Assert.False(overlaps, $"the note covers the move counter at {counter}");

        // Nor the zoomed plane's lowest row: the note stands in the strip between the board and the counter.
        var cam = f.F.Scene.MainCamera!;
        var lowest = f.Match.playfieldArr.OfType<GameObject>()
            .SelectMany(c => new[] { -0.5f, 0.5f }.Select(d => c.Position + Vector3.Transform(new Vector3(d, d, 0f), c.Rotation)))
            .Max(p => Screen.Y - cam.WorldToScreenPoint(p, Screen).Y);
        Assert.True(top > lowest, $"the note's top at {top} lies over the plane, whose lowest edge is at {lowest}");
    }
}
