/*
 * Runs the real host on each board shape, turns the wheel well past the zoom limit and searches
 * the saved screenshot for board pixels just outside the controls. The screenshot does not say
 * where the controls stand, so a headless view with the same preset and screen size is zoomed
 * likewise and supplies their rectangles and the background colour. The zoom that the host stored
 * must match the headless one first, or the rectangles would belong to another picture.
 */
using System.Numerics;
using System.Text.Json;
using Fivefold.Engine;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>A board zoomed in by the wheel as far as it goes, in the real window: every control stands clear of it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ZoomWindowTests : WindowTest
{
    private static readonly Vector2 Screen = new(1280, 720);

    public ZoomWindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "zoom")
    {
    }

    [Theory]
    [InlineData("plane")]
    [InlineData("cylinder")]
    [InlineData("cube")]
    public void At_the_largest_zoom_the_board_shows_nowhere_around_the_controls(string board)
    {
        var display = RequireDisplay();
        var shot = Path.Combine(dir, board + ".png");
        // The xdotool steps run while the host is drawing and must be over before frame 300, when
        // the run ends with the screenshot.
        var run = WindowSession.RunHost(["--board", board, "--opponent", "computer", "--frames", "300", "--screenshot", shot], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            // The pointer goes to the middle of the 1280x720 window; X button 4 is one wheel notch
            // up, so 25 clicks match Scroll(25) below.
            WindowSession.Tool("xdotool", display, "sleep", "0.5", "mousemove", "--window", window, "640", "360", "sleep", "0.2",
                "click", "--repeat", "25", "--delay", "30", "4");
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        var png = Png.Load(shot);

        // The same screen headless, zoomed as far: where its controls stand, and that the wheel reached the limit.
        var preset = board switch { "plane" => BoardPreset.Plane, "cylinder" => BoardPreset.Cylinder, _ => BoardPreset.Cube };
        var v = View.ViewFixture.Start(preset, ai: 1, screen: Screen);
        v.Host.Scroll(25);
        v.Settle();
        using (var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "config", "fivefold", "settings.json"))))
        {
            var key = board switch { "plane" => "ZoomPlane", "cylinder" => "ZoomCylinder", _ => "ZoomCube" };
            Assert.Equal(v.View.Zoom, json.RootElement.GetProperty(key).GetSingle(), 0.01f);
        }

        // A ring three pixels outside each control shows the window's own colour: no tile, line or piece.
        var background = v.F.Scene.MainCamera!.Background * 255;
        var through = new List<string>();
        foreach (var name in new[] { "MenuAlways", "TurnText", "ShowLastMove", "UndoButton", "RedoButton", "HintButton", "LevelButton", "StraightView", "MoveCount", "BoardMap" })
        {
            // A control that this board's scene lacks, or that has no UiRect, is passed over.
            if (v.F.Scene.Find(name)?.GetComponent<UiRect>()?.ScreenRect(Screen) is not { } r)
            {
                continue;
            }

            var seen = 0;
            foreach (var (x, y) in Ring(r, 3))
            {
                var (red, green, blue) = png.At(x, y);
                // The three channel differences are added up: (4, 4, 4) off gives 12 and still
                // passes as background, (5, 4, 4) gives 13 and counts.
                if (Math.Abs(red - background.X) + Math.Abs(green - background.Y) + Math.Abs(blue - background.Z) > 12)
                {
                    seen++;
                }
            }

            if (seen > 0)
            {
                through.Add($"{name}: {seen} pixels around it show the board");
            }
        }

        Assert.True(through.Count == 0, $"on the {board} zoomed in:\n" + string.Join("\n", through));
    }

    /// <summary>
    /// Rounds outwards before adding the gap, so a fractional edge never puts the ring inside the
    /// control: X 10.4 and Width 20 with gap 3 give columns 7 and 34. Both loops yield the corners.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Ring(ScreenRect r, int gap)
    {
        var (left, top) = ((int)MathF.Floor(r.X) - gap, (int)MathF.Floor(r.Y) - gap);
        var (right, bottom) = ((int)MathF.Ceiling(r.X + r.Width) + gap, (int)MathF.Ceiling(r.Y + r.Height) + gap);
        for (var x = left; x <= right; x++)
        {
            foreach (var y in new[] { top, bottom })
            {
                // A control near the window's edge has part of its ring off the screenshot, where
                // there is no pixel to read.
                if (x >= 0 && y >= 0 && x < Screen.X && y < Screen.Y)
                {
                    yield return (x, y);
                }
            }
        }

        for (var y = top; y <= bottom; y++)
        {
            foreach (var x in new[] { left, right })
            {
                if (x >= 0 && y >= 0 && x < Screen.X && y < Screen.Y)
                {
                    yield return (x, y);
                }
            }
        }
    }
}
