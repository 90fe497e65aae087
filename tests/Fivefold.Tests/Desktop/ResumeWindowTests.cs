/*
 * Plays the game in a real X window through xdotool and judges it by its exit code, its save file
 * and the pixels of a screenshot. The first test kills the process after three saved moves, starts
 * it again and looks for the pieces on the continued board. The second turns the cube, closes the
 * window and reads the view from the save. Both runs of the first test must use the same
 * environment, since the save is all that links them.
 */
using System.Numerics;
using Fivefold.Engine;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>The real window, played from the keyboard, killed between moves, and continued from the menu.</summary>
[Collection(WindowCollection.Name)]
public sealed class ResumeWindowTests : WindowTest
{
    /// <summary>
    /// The size that PlanePixel projects for. It has to match the window, or the pixel checks would
    /// look beside the cells.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    public ResumeWindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "resume-window")
    {
    }

    private string SavePath => Path.Combine(dir, "config", "fivefold", MatchSaveStore.FileName);

    [Fact]
    public void Moves_played_with_the_keys_survive_a_kill_9_and_Continue_shows_them()
    {
        var display = RequireDisplay();

        // Two players: the first at (7, 7) and (8, 8), the second at (8, 7). The first Up shows the cursor on (7, 7).
        var killed = WindowSession.RunHost(["--board", "plane", "--opponent", "local"], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            WindowSession.Tool("xdotool", display, "sleep", "0.5");
            // After the first piece on (7, 7), Right leads to (8, 7), where space places the
            // second player's piece, and Up leads to (8, 8) for the third. Return and space are
            // both tried as the placing key.
            foreach (var key in new[] { "Up", "Return", "Right", "space", "Up", "Return" })
            {
                WindowSession.Tool("xdotool", display, "key", "--window", window, key, "sleep", "0.15");
            }

            // The save is written by another process, so it is polled. The kill must wait for the
            // third move, and the exact count after it catches a key that placed more than one
            // piece.
            Wait.Until(() => SavedMoves() >= 3, TimeSpan.FromSeconds(20), "the third move in the save");
            Assert.Equal(3, SavedMoves());
            p.Kill();
        });
        output.WriteLine(killed.Stderr);
        // A non-zero code shows that the game did not end normally, so the save cannot come from
        // an orderly shutdown.
        Assert.NotEqual(0, killed.ExitCode);

        var shot = Path.Combine(dir, "continued.png");
        // Without board flags the game opens on its menu. Nothing here closes the window; the
        // frame limit ends the run.
        var run = WindowSession.RunHost(["--frames", "360", "--screenshot", shot], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            WindowSession.Tool("xdotool", display, "sleep", "0.5");
            // Press and release are sent 50 ms apart, so the button is held for a moment as in a
            // real click.
            WindowSession.Tool("xdotool", display, "mousemove", "--window", window, "640", "565",
                "sleep", "0.05", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);

        var png = Png.Load(shot);
        // Around the cell's centre, not at it: the newest piece of each side carries a small mark.
        foreach (var (x, y) in new[] { (7, 7), (8, 8) })
        {
            var (px, py) = PlanePixel(x, y);
            var darkest = png.Darkest(px, py, 6);
            Assert.True(darkest < 80, $"({x}, {y}) shows no dark piece of the first player: nothing darker than {darkest}");
        }

        var (bx, by) = PlanePixel(8, 7);
        // The offsets run from -6 to 6, a block of 13 × 13 = 169 pixels around the centre. More
        // than 20 of them must be clearly blue, which leaves room for the mark and for shading.
        var blue = Enumerable.Range(-6, 13).SelectMany(dx => Enumerable.Range(-6, 13).Select(dy => png.At(bx + dx, by + dy)))
            .Count(c => c.B > c.R + 80 && c.B > 150);
        Assert.True(blue > 20, $"(8, 7) shows no blue piece of the second player ({blue} blue pixels)");
        // An empty cell serves as the control: were the whole board dark, the checks for dark
        // pieces would pass without any piece.
        var (r3, g3, b3) = At(png, 6, 6);
        Assert.True(r3 + g3 + b3 > 450, $"(6, 6) is an empty tile: ({r3}, {g3}, {b3})");
    }

    [Fact]
    public void The_close_button_right_after_a_turn_of_the_cube_keeps_the_turned_view()
    {
        var display = RequireDisplay();
        var run = WindowSession.RunHost(["--board", "cube", "--opponent", "local", "--frames", "100000"], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            WindowSession.Tool("xdotool", display, "sleep", "0.5");
            // One move is placed first, and the save is later expected to hold exactly that one.
            WindowSession.Tool("xdotool", display, "key", "--window", window, "Up", "sleep", "0.15", "key", "--window", window, "Return");

            // Nine steps right leave the front face: the cube turns, and the window closes at once.
            for (var k = 0; k < 9; k++)
            {
                WindowSession.Tool("xdotool", display, "key", "--window", window, "Right", "sleep", "0.05");
            }

            var id = ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            // Each pass waits up to a second for the process to end before it sends a request, at
            // most five in all. Once the process has gone, no more are sent.
            for (var attempt = 0; attempt < 5 && !p.WaitForExit(1000); attempt++)
            {
                X11Close.Send(display, id);
            }
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        Assert.True(MatchSnapshot.TryParse(File.ReadAllBytes(SavePath), out var saved, out var reason), reason);
        Assert.Single(saved!.Record.Moves);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product with the identity is the cosine of half the angle, so below 0.99 means a turn of
        // more than about 16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(saved.View, Quaternion.Identity)) < 0.99f, $"the saved view {saved.View} is turned");
    }

    /// <summary>
    /// Counts the moves in the save. A file that is missing, cannot be parsed or cannot be read at
    /// this moment gives 0, so that a caller who polls simply tries again.
    /// </summary>
    private int SavedMoves()
    {
        try
        {
            return File.Exists(SavePath) && MatchSnapshot.TryParse(File.ReadAllBytes(SavePath), out var s, out _) ? s!.Record.Moves.Count : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static (byte R, byte G, byte B) At(Png png, int column, int row)
    {
        var (x, y) = PlanePixel(column, row);
        return png.At(x, y);
    }

    /// <summary>Where the plane camera puts a cell's centre, in screenshot pixels (top-left origin).</summary>
    private static (int X, int Y) PlanePixel(int column, int row)
    {
        // The projection is done by the engine's own camera in a host without a window. The
        // position set here must agree with the game's plane camera.
        var host = HeadlessHost.Create(new MemorySettingsStore());
        var cam = host.Scene.CreateObject("cam");
        cam.LocalPosition = new Vector3(6.5f, 6.5f, -22.4f);
        var p = cam.AddComponent<Camera>().WorldToScreenPoint(new Vector3(column, row, 0), Screen);
        // The engine's screen Y grows upwards and the picture's rows grow downwards, so Y is
        // subtracted from the height: row 8 lies above row 7 and gets the smaller pixel Y.
        return ((int)MathF.Round(p.X), (int)MathF.Round(Screen.Y - p.Y));
    }
}
