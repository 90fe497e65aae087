/*
 * Measures where the board, the notes and the messages lie on the screen and checks that they keep
 * out of each other's way in windows of different shapes. The tests start a match at a given
 * window size, often scroll to the largest zoom, let the view settle and compare projected cells
 * with ClearArea or with the controls' rectangles. Two directions of y meet here:
 * WorldToScreenPoint and the pointer count from the bottom, while ClearArea and ScreenRect count
 * from the top, so a projected point is flipped with size.Y - p.Y before it is compared.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.View;

/// <summary>The board's area between the controls, across the window's sizes (the window test sees the picture at 1280 × 720).</summary>
public class ClearAreaTests
{
    /// <summary>
    /// Three boards times five window sizes give 15 cases for each test that uses them.
    /// </summary>
    public static TheoryData<BoardPreset, int, int> Sizes()
    {
        var data = new TheoryData<BoardPreset, int, int>();
        foreach (var preset in new[] { BoardPreset.Plane, BoardPreset.Cylinder, BoardPreset.Cube })
        {
            // The smallest window, the default, a wide and an upright one, and 1920 × 1080.
            foreach (var (w, h) in new[] { (480, 320), (1280, 720), (1100, 480), (800, 1000), (1920, 1080) })
            {
                data.Add(preset, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_board_at_zoom_one_shows_whole_and_the_plane_fits_its_area_at_the_largest_zoom(BoardPreset preset, int width, int height)
    {
        foreach (var ai in new[] { 0, 1 })
        {
            var v = ViewFixture.Start(preset, ai, screen: new Vector2(width, height));
            v.Settle();
            Assert.Equal(1f, v.View.Zoom);
            AssertInside(v, FrontCells(v, preset), $"{preset} at zoom 1 in {width} × {height}, ai {ai}");

            // Thirty notches go well past the limit, so the zoom stops at its largest value for
            // this window.
            v.Host.Scroll(30);
            v.Settle();
            Assert.True(v.View.Zoom > 1f, $"{preset} in {width} × {height} does not zoom in");
            // Only the plane has to stay whole at the largest zoom. The boards that turn may reach
            // beyond the area, because hidden cells can be turned into view.
            if (preset == BoardPreset.Plane)
            {
                AssertInside(v, FrontCells(v, preset), $"the plane at its largest zoom in {width} × {height}, ai {ai}");
            }
        }
    }

    [Fact]
    public void A_tap_on_a_cell_the_band_hides_plays_nothing_and_one_in_the_area_plays()
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 0, screen: new Vector2(1280, 720));
        v.Host.Scroll(30);
        v.Settle();
        var area = v.View.ClearArea;
        var cam = v.F.Scene.MainCamera!;
        var size = v.Host.Engine.ScreenSize;
        (GameObject Cell, Vector2 At)? hidden = null, shown = null;
        foreach (var cell in v.Match.FaceCells(2)!.OfType<GameObject>())
        {
            var p = cam.WorldToScreenPoint(cell.Position, size);
            var drawn = new Vector2(p.X, size.Y - p.Y);
            // Cells beyond the window's edge are skipped: the tap has to land on the screen, on a
            // band that covers a cell.
            if (drawn.X < 0 || drawn.Y < 0 || drawn.X > size.X || drawn.Y > size.Y)
            {
                continue;
            }

            if (area.Contains(drawn))
            {
                // The unflipped point is stored, because Tap counts y from the bottom as the
                // projection does.
                shown ??= (cell, new Vector2(p.X, p.Y));
            }
            else
            {
                hidden ??= (cell, new Vector2(p.X, p.Y));
            }
        }

        // Without a cell of each kind the checks below would prove nothing.
        Assert.True(hidden != null && shown != null, "the zoomed cube has no cell on the screen behind a band");
        v.Host.Tap(hidden.Value.At);
        v.Settle();
        Assert.Equal(0, v.Match.stepCounter);
        // The cell is still on the layer of free cells, so the tap has not taken it either.
        Assert.Equal(MatchController.layernum, hidden.Value.Cell.Layer);

        v.Host.Tap(shown.Value.At);
        v.Settle();
        Assert.Equal(1, v.Match.stepCounter);
    }

    /// <summary>
    /// The strip a passing note (F12's) may take under the zoomed board: below every cell of the
    /// plane, and, with a note's height taken from the board's edge where it is lower, on no control.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_notes_strip_under_the_zoomed_board_meets_no_control_and_no_cell_of_the_plane(BoardPreset preset, int width, int height)
    {
        var v = ViewFixture.Start(preset, ai: 1, screen: new Vector2(width, height));
        v.Host.Scroll(30);
        v.Settle();
        var strip = v.Host.Engine.Own<NoteRoom>().Strip ?? throw new Xunit.Sdk.XunitException("a match leaves no strip for a note");
        var what = $"{preset} in {width} × {height}: the strip {strip}";
        var size = v.Host.Engine.ScreenSize;
        // A note is taken to need at least a sixteenth of the window's height, for example 45
        // pixels at 720.
        var tall = MathF.Max(strip.Height, height / 16f);
        // The strip keeps its bottom edge and grows upwards where it is too low: at y 700 and 20
        // high, a note of 45 gives a room from 675 to 720.
        var room = new ScreenRect(strip.X, strip.Y + strip.Height - tall, strip.Width, tall);
        // A name that is not in the scene gives null and is dropped by OfType, so boards that lack
        // one of these controls can share the list.
        var controls = v.View.keepClear.Select(c => c.Control)
            .Concat(new[] { "StraightView", "MoveCount", "BoardMap" }.Select(n => v.F.Scene.FindAny(n)).OfType<GameObject>());
        foreach (var control in controls.Where(c => c.GetComponent<UiRect>() is { IsShown: true }))
        {
            var r = control.GetComponent<UiRect>()!.ScreenRect(size)!.Value;
            // Two rectangles overlap when they do so in both directions. The comparisons are
            // strict, so rectangles that share just an edge do not meet.
            var meets = room.X < r.X + r.Width && r.X < room.X + room.Width && room.Y < r.Y + r.Height && r.Y < room.Y + room.Height;
            Assert.False(meets, $"{what} meets {control.Name} at {r}");
        }

        if (preset == BoardPreset.Plane)
        {
            // At 1280 × 720 (the plane's largest zoom leaves 44 px there) the note stands wholly under the board.
            Assert.True(width != 1280 || strip.Height >= 40f, what);
            var cam = v.F.Scene.MainCamera!;
            // Two opposite corners of each cell are enough here, since the plane stands upright
            // and one of them lies on the cell's lower edge. The largest flipped y is the lowest
            // point on the screen.
            var lowest = v.Match.playfieldArr.OfType<GameObject>()
                .SelectMany(c => new[] { -0.5f, 0.5f }.Select(d => c.Position + Vector3.Transform(new Vector3(d, d, 0f), c.Rotation)))
                .Max(p => size.Y - cam.WorldToScreenPoint(p, size).Y);
            // Half a pixel is allowed for rounding.
            Assert.True(strip.Y >= lowest - 0.5f, $"{what} starts above the plane's lowest edge at {lowest}");
        }
    }

    /// <summary>
    /// The comments and the kept-match note meet no control, beside the board or above it in an
    /// upright window: above all not the result, under which a comment stays at a draw.
    /// </summary>
    [Theory]
    [InlineData(480, 320)]
    [InlineData(1280, 720)]
    [InlineData(1100, 480)]
    [InlineData(800, 1000)]
    [InlineData(1920, 1080)]
    public void The_messages_meet_neither_the_result_nor_another_control(int width, int height)
    {
        var v = ViewFixture.Start(BoardPreset.Plane, ai: 1, screen: new Vector2(width, height));
        v.Settle();
        var size = v.Host.Engine.ScreenSize;
        string[] controls = ["WinButton", "LoseButton", "DrawButton", "MenuAlways", "TurnText", "InGameCanvas", "UndoButton", "RedoButton", "HintButton",
            "LevelButton", "StraightView", "MoveCount", "Replay", "Menu", "ReviewButton"];
        foreach (var message in new[] { "AiCanvas", "KeptNote" })
        {
            // Rectangles are compared whether or not the controls are showing, so the result
            // buttons are checked although the match is not over.
            var a = Rect(message);
            foreach (var control in controls)
            {
                var b = Rect(control);
                var meets = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(meets, $"in {width} × {height}, {message} at {a} meets {control} at {b}");
            }
        }

        // A name that is missing from the scene, or has no rectangle, throws here and fails the
        // test instead of being passed over.
        ScreenRect Rect(string name) => v.F.Scene.FindAny(name)!.GetComponent<UiRect>()!.ScreenRect(size)!.Value;
    }

    /// <summary>
    /// The cells expected to be whole at zoom 1: all of face 2 on the cube, and otherwise the cells
    /// turned almost straight to the viewer, which leaves out the sides and back of the cylinder.
    /// </summary>
    private static IEnumerable<GameObject> FrontCells(ViewFixture v, BoardPreset preset) =>
        preset switch
        {
            BoardPreset.Cube => v.Match.FaceCells(2)!.OfType<GameObject>(),
            _ => v.Match.playfieldArr.OfType<GameObject>().Where(c => v.View.Facing(c) > 0.9f),
        };

    /// <summary>Every corner of the cells lies in the board's area: half a cell around each centre.</summary>
    private static void AssertInside(ViewFixture v, IEnumerable<GameObject> cells, string what)
    {
        var cam = v.F.Scene.MainCamera!;
        var size = v.Host.Engine.ScreenSize;
        var area = v.View.ClearArea;
        foreach (var cell in cells)
        {
            foreach (var corner in new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) })
            {
                // The corner is turned with its cell before it is projected, so the slanted cells
                // of the cylinder are measured where they are drawn.
                var p = cam.WorldToScreenPoint(cell.Position + Vector3.Transform(corner, cell.Rotation), size);
                var drawn = new Vector2(p.X, size.Y - p.Y);
                Assert.True(area.Contains(drawn), $"{what}: a corner of {cell.Name} at {drawn} lies outside the area {area}");
            }
        }
    }
}
