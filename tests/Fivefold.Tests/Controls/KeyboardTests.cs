/*
 * Checks the cell cursor that lets a match be played by keys, on the plane, the cylinder and the
 * cube. A test starts a CoregameFixture, sends key chords or pointer taps through its headless
 * host, then reads the cursor component and the match record. The first key pressed while the
 * cursor is hidden only shows it; later keys move it or play its cell, so the tests spend one
 * press before they count steps.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Controls;

public class KeyboardTests
{
    private static CellCursor CursorOf(CoregameFixture f) => f.Match.GameObject.GetComponent<CellCursor>()!;

    private static void Key(CoregameFixture f, string key) => Steps.Chord(f.Host, key);

    /// <summary>How squarely the cursor's cell faces the camera once the board has stopped turning.</summary>
    private static float Facing(CoregameFixture f)
    {
        // The wait lets a turn started by the last key finish, so the dot product is taken at
        // rest: 1 means the cell looks straight along negative z, 0 that it is edge on. A limit of
        // 0.7 allows about 45 degrees off.
        f.Host.StepSeconds(0.35f);
        var cell = f.Match.CellObject(CursorOf(f).Cell!.Value)!;
        return Vector3.Dot(Vector3.Normalize(f.Match.Outward(cell)), -Vector3.UnitZ);
    }

    [Fact]
    public void A_whole_plane_match_against_the_computer_is_played_from_the_keyboard_alone()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 1, seed: 5);
        var cursor = CursorOf(f);
        Assert.False(cursor.Shown);
        Key(f, "space");
        Assert.True(cursor.Shown);
        Assert.True(f.Scene.Find("CellCursor")!.ActiveInHierarchy);

        // The bound of 100 turns ends the loop if the match never finishes; the assertion on
        // gameOverState after it then fails.
        for (var move = 0; move < 100 && !f.Match.gameOverState; move++)
        {
            f.Host.StepUntil(() => f.Match.PersonToMove, what: "the person's turn");
            var target = PersonChoice.Of(f.Match);
            // A flat index is column + 14 * row, so 105 is column 7, row 7.
            var (tx, ty) = (target.Index % 14, target.Index / 14);
            // Goes to the column first and then to the row, with "up" raising the row number. A
            // stuck cursor leaves the loop after 40 presses and fails the comparison below instead
            // of hanging the test.
            for (var guard = 0; cursor.Cell != target && guard < 40; guard++)
            {
                var (cx, cy) = (cursor.Cell!.Value.Index % 14, cursor.Cell!.Value.Index / 14);
                Key(f, cx < tx ? "right" : cx > tx ? "left" : cy < ty ? "up" : "down");
            }

            Assert.Equal(target, cursor.Cell);
            // The computer may answer during the same key press, so the count only has to grow,
            // and the person's move is looked up at the old count rather than at the end.
            var before = f.Match.Record.Moves.Count;
            Key(f, move % 2 == 0 ? "return" : "space");
            Assert.True(f.Match.Record.Moves.Count > before, "the key played the cursor's cell");
            Assert.Equal(target, f.Match.Record.Moves[before]);
        }

        Assert.True(f.Match.gameOverState);
        Assert.False(f.Scene.Find("CellCursor")?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void Held_arrow_repeats_and_the_plane_cursor_stops_at_the_edge()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var cursor = CursorOf(f);
        Key(f, "left");
        // The press above only showed the cursor at column 7, row 7; it did not move it left.
        Assert.Equal(CellRef.Flat(7 + 14 * 7), cursor.Cell);
        f.Host.HoldKey("left");
        // Time for ten repeats, though column 0 is only seven steps away: a cursor that wrapped
        // round would not end on index 98.
        f.Host.StepSeconds(MatchControls.RepeatDelay + 10 * MatchControls.RepeatInterval);
        f.Host.ReleaseKey("left");
        f.Host.Step();
        Assert.Equal(CellRef.Flat(14 * 7), cursor.Cell);

        // A taken cell is refused and the turn stays; the frame shows it cannot be played.
        Key(f, "return");
        Key(f, "return");
        Assert.Single(f.Match.Record.Moves);
        Assert.Equal("player2", f.Match.playerstr);
        var bar = f.Scene.Find("CursorTop")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(CellCursor.TakenColor, bar.Material.Color);
        Key(f, "right");
        Assert.Equal(CellCursor.FreeColor, bar.Material.Color);
    }

    [Fact]
    public void On_the_cylinder_the_cursor_goes_round_over_the_seam_and_the_cylinder_turns_to_keep_it_in_front()
    {
        var f = CoregameFixture.Start(BoardPreset.Cylinder, ai: 0);
        var cursor = CursorOf(f);
        Key(f, "left");
        var start = cursor.Cell!.Value;
        // Index modulo 24 is the column, index / 24 the row. With the start included the list
        // grows to 25 entries, so the last has to repeat the first.
        var columns = new List<int> { start.Index % 24 };
        for (var k = 0; k < 24; k++)
        {
            Key(f, "left");
            Assert.True(Facing(f) > 0.7f, $"column {cursor.Cell!.Value.Index % 24} faces the player");
            Assert.Equal(start.Index / 24, cursor.Cell!.Value.Index / 24);
            columns.Add(cursor.Cell!.Value.Index % 24);
        }

        // One step at a time, always the same way round, back to the start.
        var step = (columns[1] - columns[0] + 24) % 24;
        // Adding 24 before the modulo keeps the difference from going negative at the seam: column
        // 0 to 23 gives 23, and 23 to 0 gives 1. Either direction will do, as long as it stays the
        // same.
        Assert.True(step is 1 or 23);
        Assert.All(columns.Zip(columns.Skip(1)), p => Assert.Equal(step, (p.Second - p.First + 24) % 24));
        Assert.Equal(columns[0], columns[^1]);
        Assert.Equal(24, columns.Distinct().Count());
    }

    [Theory]
    [InlineData("right")]
    [InlineData("up")]
    public void On_the_cube_the_cursor_crosses_the_edges_round_four_faces_and_the_cube_turns_each_into_view(string key)
    {
        var f = CoregameFixture.Start(BoardPreset.Cube, ai: 0);
        var cursor = CursorOf(f);
        Key(f, key);
        var start = cursor.Cell!.Value;
        var faces = new List<int>();
        // Four faces of eight cells make 32 presses for one full round, which ends on the starting
        // cell.
        for (var k = 0; k < 32; k++)
        {
            Key(f, key);
            Assert.True(Facing(f) > 0.8f, $"{cursor.Cell} faces the player");
            faces.Add(cursor.Cell!.Value.Face);
        }

        Assert.Equal(start, cursor.Cell);
        Assert.Equal(4, faces.Distinct().Count());

        // The arrow still points the way it did: up moves up the screen, right to the right.
        var camera = f.Match.mainCamera!;
        var before = camera.WorldToScreenPoint(f.Match.CellObject(cursor.Cell!.Value)!.Position, f.Host.Engine.ScreenSize);
        Key(f, key);
        var after = camera.WorldToScreenPoint(f.Match.CellObject(cursor.Cell!.Value)!.Position, f.Host.Engine.ScreenSize);
        Assert.True(key == "right" ? after.X > before.X : after.Y > before.Y);
    }

    [Fact]
    public void A_press_of_the_pointer_hides_the_cursor_and_the_next_key_shows_it_where_it_was()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var cursor = CursorOf(f);
        Key(f, "up");
        Key(f, "up");
        var at = cursor.Cell;
        f.TapCell(0);
        Assert.False(cursor.Shown);
        // This press only brings the cursor back; the single recorded move is the tap on cell 0.
        Key(f, "return");
        Assert.True(cursor.Shown);
        Assert.Equal(at, cursor.Cell);
        Assert.Single(f.Match.Record.Moves);
    }
}
