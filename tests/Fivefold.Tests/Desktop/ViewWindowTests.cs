/*
 * Runs the built desktop host on a cube board, drives it with xdotool while it runs, and judges
 * the screenshot it leaves behind. The pixels to sample are not searched for in the image. They
 * come from projecting world points through a headless camera that must stand where the window's
 * camera does. Camera points count y from the bottom and screenshots from the top, so projected
 * heights are subtracted from the screen height.
 */
using System.Numerics;
using Fivefold.Engine;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>The board's view aids in the real window, under the real mouse.</summary>
[Collection(WindowCollection.Name)]
public sealed class ViewWindowTests : WindowTest
{
    private static readonly Vector2 Screen = new(1280, 720);

    public ViewWindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "view")
    {
    }

    [Fact]
    public void On_the_cube_the_hovered_cell_lights_and_the_map_shows_the_six_faces()
    {
        var display = RequireDisplay();
        var env = Env(display);

        var hovered = FrontCellPixel(2, 5);
        var shot = Path.Combine(dir, "cube.png");
        // The callback sends no close, so the host has to end by itself; past 90 s RunHost kills
        // it and returns -1, failing the exit code check.
        var run = WindowSession.RunHost(["--board", "cube", "--opponent", "local", "--frames", "240", "--screenshot", shot], env, TimeSpan.FromSeconds(90), p =>
        {
            // The search prints one window id a line; the first is taken.
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            WindowSession.Tool("xdotool", display, "sleep", "0.5", "mousemove", "--window", window, hovered.X.ToString(), hovered.Y.ToString(), "sleep", "0.2",
                "mousemove", "--window", window, (hovered.X + 1).ToString(), hovered.Y.ToString());
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        var png = Png.Load(shot);

        AssertHue(png, hovered, BoardView.HoverColor, "the hovered cell");
        // An unhovered front cell is the light tile colour mixed with its face's hue. Index 1 is
        // the hue the map check below expects for face 2, in the middle of the cross.
        var tinted = Vector4.Lerp(new Vector4(0.88f, 0.86f, 0.80f, 1f), BoardView.FaceHues[1], BoardView.TintShare);
        AssertHue(png, FrontCellPixel(5, 2), tinted, "a cell away from the pointer");

        // The map's cross in the bottom-right corner: each face in its own colour.
        var mapLeft = new Vector2(Screen.X - 14 - 284, Screen.Y - 14 - 216);
        (int Col, int Row)[] slots = [(0, 1), (1, 1), (2, 1), (3, 1), (1, 0), (1, 2)];
        for (var face = 1; face <= 6; face++)
        {
            var (col, row) = slots[face - 1];
            // Faces are 64 px squares 4 px apart inside an 8 px border, hence 8 + 3 * 68 + 64 + 8
            // = 284 across and 216 down. Face 1, in slot (0, 1), is sampled at (1022, 598).
            var centre = mapLeft + new Vector2(8 + col * 68 + 32, 8 + row * 68 + 32);
            AssertHue(png, ((int)centre.X, (int)centre.Y), BoardView.FaceHues[face - 1], "map face " + face);
        }
    }

    [Fact]
    public void The_cube_s_grid_lines_stay_whole_when_its_faces_are_seen_at_a_slant()
    {
        var display = RequireDisplay();
        var env = Env(display);
        var shot = Path.Combine(dir, "slant.png");
        var run = WindowSession.RunHost(["--board", "cube", "--opponent", "local", "--frames", "240", "--screenshot", shot], env, TimeSpan.FromSeconds(90), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            WindowSession.Tool("xdotool", display, "sleep", "0.5", "key", "--window", window, "d", "sleep", "0.6", "key", "--window", window, "w");
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        var png = Png.Load(shot);

        // The same view headless: the middle of every gap between two cells of a face turned to the viewer.
        var v = View.ViewFixture.Start(BoardPreset.Cube, ai: 0, screen: Screen);
        v.Settle();
        // The same keys in the same order as the window got: the projected gaps match the
        // screenshot only if both cubes are turned alike.
        v.PressKey("d");
        v.PressKey("w");
        var cam = v.F.Scene.MainCamera!;
        var cells = v.F.Scene.Roots.SelectMany(Descendants).Where(o => o.Name.StartsWith("playGround_S", StringComparison.Ordinal)).ToList();
        var broken = new List<string>();
        var gaps = 0;
        foreach (var a in cells)
        {
            foreach (var b in cells)
            {
                // Keeps neighbours on one face, once a pair: the name order drops a cell paired
                // with itself and the mirrored pair, and 1.05 admits the pitch of 1 but not a
                // diagonal's 1.41.
                if (a.Parent != b.Parent || string.CompareOrdinal(a.Name, b.Name) >= 0 || Vector3.Distance(a.Position, b.Position) > 1.05f ||
                    v.View.Facing(a) < 0.3f)
                {
                    continue;
                }

                // Lifted from the cells' centres to the tiles' outer surface, the same 0.05 that
                // makes -4.05 in FrontCellPixel.
                var middle = (a.Position + b.Position) / 2 + 0.05f * v.Match.Outward(a);
                var p = cam.WorldToScreenPoint(middle, Screen);
                var (x, y) = ((int)MathF.Round(p.X), (int)MathF.Round(Screen.Y - p.Y));
                gaps++;

                // A line is whole where it is darker than the tiles beside it, within a pixel of where it should run.
                if (png.Darkest(x, y, 1) > 110)
                {
                    broken.Add($"{a.Name}|{b.Name} at ({x}, {y}): {png.Darkest(x, y, 1)}");
                }
            }
        }

        // Guards against passing with little checked: an 8 × 8 face has 2 * 8 * 7 = 112 neighbour
        // pairs, so one face alone is not enough.
        Assert.True(gaps > 150, $"only {gaps} gaps in view");
        Assert.True(broken.Count == 0, $"{broken.Count} of {gaps} gap middles show no line:\n" + string.Join("\n", broken.Take(20)));
    }

    private static IEnumerable<GameObject> Descendants(GameObject o) => o.Children.SelectMany(Descendants).Prepend(o);

    /// <summary>A front-face cell's centre in screenshot pixels, with the cube as it starts.</summary>
    private static (int X, int Y) FrontCellPixel(int column, int row)
    {
        var host = HeadlessHost.Create(new MemorySettingsStore());
        var cam = host.Scene.CreateObject("cam");
        cam.LocalPosition = new Vector3(0f, 0f, -16.8f);
        // Cells are 1 apart and centred on the face, so column 2, row 5 lies at (-1.5, 1.5).
        var p = cam.AddComponent<Camera>().WorldToScreenPoint(new Vector3(column - 3.5f, row - 3.5f, -4.05f), Screen);
        return ((int)MathF.Round(p.X), (int)MathF.Round(Screen.Y - p.Y));
    }

    /// <summary>
    /// Compares the direction of the two colours, not their length, so a darker shade of the same
    /// hue passes. Adding 1 to each channel keeps black from normalizing a zero vector; 0.995
    /// allows an angle of about 5.7 degrees.
    /// </summary>
    private static void AssertHue(Png png, (int X, int Y) at, Vector4 expected, string what)
    {
        var (r, g, b) = png.At(at.X, at.Y);
        var got = Vector3.Normalize(new Vector3(r, g, b) + new Vector3(1));
        var want = Vector3.Normalize(new Vector3(expected.X, expected.Y, expected.Z) * 255 + new Vector3(1));
        Assert.True(Vector3.Dot(got, want) > 0.995f, $"{what} at {at} is ({r}, {g}, {b}), expected the hue of {expected}");
    }
}
