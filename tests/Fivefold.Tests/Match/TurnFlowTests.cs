/*
 * Plays a match in a headless host through simulated presses, releases, drags and keys, then reads
 * the result from the match's fields, the cell grid and the scene objects. CoregameFixture.Start
 * builds a board from a preset, with ai: 0 for two people, and TapCell sends one tap through the
 * turn flow. In the grid a free cell here reads 4, a first side's piece 3 and a second side's 2. A
 * second side's move starts a colour flash during which taps are ignored, so tests that play on
 * step 15 frames first.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Match;

public class TurnFlowTests
{
    [Fact]
    public void A_tap_places_the_first_sides_piece_on_its_cell()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0, configure: s => s.SetFloat(SettingsKeys.SFXVolume, 0.4f));

        f.TapCell(3, 5);

        var m = f.Match;
        // Code 3 marks the first side, and the step counter rises with the placed piece.
        Assert.Equal(3, f.Cell(3, 5));
        Assert.Equal(1, m.stepCounter);
        // Cells are named by index, column + 14 * row, so (3, 5) is 3 + 70 = 73.
        var cell = f.CellObject(73);
        // A used cell moves to layer 9; the tap timing test below sees an unused one still on
        // layer 8.
        Assert.Equal(9, cell.Layer);
        var piece = Assert.Single(cell.Children);
        Assert.Same(m.myLastMove, piece);
        // On the plane the surface faces negative z, so a piece stands 0.15 out of its cell along
        // that axis.
        Assert.Equal(cell.Position + new Vector3(0, 0, -0.15f), piece.Position);
        Assert.Same(piece.GetComponent<MeshRenderer>(), m.myrend);
        var sound = piece.GetComponent<AudioSource>()!;
        Assert.Equal((1, 0.4f), (sound.PlayCount, sound.LastPlayedVolume));
        Assert.Equal(m.playerGo!.GetComponent<MeshRenderer>()!.Material.Color, m.myrend!.Material.Color);
    }

    /// <summary>
    /// The cases sit on both sides of the 0.2 s limit: 0.19 s places a piece, 0.21 s does not. Cell
    /// 20 is column 6, row 1, because 20 = 6 + 14.
    /// </summary>
    [Theory]
    [InlineData(0.19f, true)]
    [InlineData(0.21f, false)]
    [InlineData(0.5f, false)]
    public void Only_a_press_shorter_than_a_fifth_of_a_second_is_a_tap(float held, bool places)
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var point = f.Host.ScreenPointOf("playGround20");

        f.Host.Press(point);
        // The frame time changes only after the press, so the release frame alone carries the held
        // time.
        f.Host.DeltaTime = held;
        f.Host.Release();

        Assert.Equal(places ? 3 : 4, f.Cell(6, 1));
        Assert.Equal(places ? 9 : 8, f.CellObject(20).Layer);
    }

    [Fact]
    public void Release_on_another_cell_places_nothing()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);

        // Press and release fall in quick succession on neighbours (6, 1) and (7, 1), so the
        // differing cell, not the time held, is what rejects the tap.
        f.Host.Press(f.Host.ScreenPointOf("playGround20"));
        f.Host.MoveTo(f.Host.ScreenPointOf("playGround21"));
        f.Host.Release();

        Assert.Equal(0, f.Match.stepCounter);
        Assert.Equal(4, f.Cell(6, 1));
        Assert.Equal(4, f.Cell(7, 1));
    }

    [Fact]
    public void Two_players_alternate_and_a_played_cell_takes_no_second_piece()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var m = f.Match;
        var turn = f.Scene.Find("TurnText")!.GetComponent<UiText>()!;
        Assert.Equal(Texts.Get(MenuTexts.FirstTurn, Language.English), turn.Text);

        f.TapCell(0);
        Assert.Equal(("player2", false), (m.playerstr, m.playerBool));
        // The turn passes within the tap, but the line of text is read only after one more frame
        // has refreshed it.
        f.Host.Step();
        Assert.Equal(Texts.Get(MenuTexts.SecondTurn, Language.English), turn.Text);
        f.TapCell(1);
        f.Host.Step(15); // let the second player's flash run out
        Assert.Equal(("player", true), (m.playerstr, m.playerBool));
        Assert.Equal(Texts.Get(MenuTexts.FirstTurn, Language.English), turn.Text);

        f.TapCell(0); // taken: no piece, no turn passed
        f.TapCell(2);
        f.Host.Step(15);
        f.TapCell(3);

        // The tap on the taken cell must not cost a turn: had it passed one, cell 2 would hold the
        // second side's 2 instead of 3.
        Assert.Equal(new[] { 3, 2, 3, 2 }, Enumerable.Range(0, 4).Select(c => f.Cell(c, 0)));
        Assert.Equal(4, m.stepCounter);
        Assert.Single(f.CellObject(0).Children);
        Assert.Same(f.CellObject(3).Children[0], m.lastMoveP2);
    }

    [Fact]
    public void The_second_players_piece_flashes_and_keeps_nine_tenths_of_the_end_colour()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var m = f.Match;
        f.TapCell(0);

        f.TapCell(1);
        Assert.True(m.isFlasing);

        var colours = new List<Vector4>();
        // The renderer is sampled after each frame. The limit of 20 ends the loop even if the
        // flash never does, and the assertion after it then fails.
        for (var frame = 0; frame < 20 && m.isFlasing; frame++)
        {
            f.Host.Step();
            colours.Add(m.rend!.Material.Color);
        }

        Assert.False(m.isFlasing);
        // Progress runs 0, 0.1, ... 0.9, which gives ten colours; the flash ends before painting
        // at 1, so the piece stays at nine tenths.
        Assert.Equal(10, colours.Distinct().Count());
        var t = 0f;
        // Adding 0.1f nine times repeats the rounding of the running sum. Writing 0.9f could
        // differ in the last bit, and the colours below are compared exactly.
        for (var k = 0; k < 9; k++)
        {
            t += 0.1f;
        }

        var start = new Vector4(0f, 1f, 0f, 1f);
        var end = new Vector4(0.082f, 0.506f, 1f, 1f);
        Assert.Equal(start + (end - start) * t, m.lastMoveP2!.GetComponent<MeshRenderer>()!.Material.Color);
        // The first sample is the pure start colour, so a frame paints before it advances the
        // progress.
        Assert.Equal(start, colours[0]);

        // The first side's piece kept the template's colour.
        Assert.Equal(m.playerGo!.GetComponent<MeshRenderer>()!.Material.Color, m.myLastMove!.GetComponent<MeshRenderer>()!.Material.Color);

        f.TapCell(2);
        Assert.Equal(3, f.Cell(2, 0));
    }

    [Fact]
    public void Taps_during_a_flash_are_ignored()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        f.TapCell(0);
        f.TapCell(1);

        // The turn has already gone back to the first side, so only the running flash can be what
        // stops this tap.
        f.TapCell(2);

        Assert.True(f.Match.isFlasing);
        Assert.Equal(2, f.Match.stepCounter);
        Assert.Empty(f.CellObject(2).Children);
        Assert.Equal("player", f.Match.playerstr);
    }

    [Fact]
    public void A_drag_turns_nothing_on_the_plane_but_turns_the_cylinder()
    {
        var plane = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        plane.Drag(plane.Host.ScreenPointOf("playGround20"), plane.Host.ScreenPointOf("playGround20") + new Vector2(100, 40));
        Assert.Equal(Quaternion.Identity, plane.Match.centerCube!.Rotation);
        Assert.Equal(0, plane.Match.stepCounter);

        // Before any press on a cell the created pivot is the target; a press outside the board records nothing.
        // Drags keep turning the board after the match has ended.
        var cyl = CoregameFixture.Start(BoardPreset.Cylinder, ai: 0);
        cyl.Match.gameOverState = true;
        var before = cyl.Match.centerCylinder!.Rotation;
        cyl.Drag(new Vector2(20, 20), new Vector2(120, 120));

        // The second factor is π / 180, so factor is about 0.1396 and a drag of 100 pixels along
        // an axis turns the board by about 13.96 degrees.
        var factor = 8 * 0.017453292f;
        // The product applies from right to left: the earlier rotation, then the turn about the
        // world's Y axis, then the one about X. Swapping the factors gives another orientation.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.DegToRad(100 * factor)) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.DegToRad(-(100 * factor))) * before;
        var actual = cyl.Match.centerCylinder.Rotation;
        // A quaternion and its negative describe the same rotation, so the size of the dot product
        // is compared with 1, leaving a little room for rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{actual} ≠ {expected}");
    }

    [Fact]
    public void Holding_escape_opens_the_exit_prompt_and_blocks_taps()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);

        f.Host.HoldKey("escape");
        f.TapCell(0);

        Assert.True(f.Match.exitState);
        // The prompt shows by its scale, which is one when open.
        Assert.Equal(Vector3.One, f.Match.exit!.GameObject.LocalScale);
        Assert.Equal(4, f.Cell(0, 0));

        // With the key up and the prompt answered, the same tap on the same cell goes through, so
        // the block lasts no longer than the prompt.
        f.Host.ReleaseKey("escape");
        f.Host.Click("No");
        f.TapCell(0);
        Assert.Equal(3, f.Cell(0, 0));
    }

    [Fact]
    public void A_full_two_player_board_is_a_draw()
    {
        // 3 × 2 cells, no run of five possible: the sixth move fills the board.
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0, configure: s =>
        {
            // Steps has to agree with the size, 3 * 2 = 6, for the last cell to be the last move.
            s.SetInt(SettingsKeys.Width, 3);
            s.SetInt(SettingsKeys.Height, 2);
            s.SetInt(SettingsKeys.Steps, 6);
        });

        for (var n = 0; n < 6; n++)
        {
            f.TapCell(n);
            f.Host.Step(15);
        }

        Assert.True(f.Match.gameOverState);
        Assert.True(f.Match.gameOverButtonDraw!.Rect!.IsShown);
        // A draw is counted twice, once under the board's shape and once in the total.
        Assert.Equal((1, 1), (f.Settings.GetInt(SettingsKeys.pDrawsPlane), f.Settings.GetInt(SettingsKeys.pDraws)));
    }

    /// <summary>
    /// Results are kept from the first side's view, so a win by the second side raises the loss
    /// counters and shows the lose button.
    /// </summary>
    [Theory]
    [InlineData(false, "pWinsPlane", "pWins", "WinButton")]
    [InlineData(true, "pLosesPlane", "pLoses", "LoseButton")]
    public void A_two_player_game_played_to_five_in_a_row(bool secondWins, string shapeKey, string totalKey, string display)
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var m = f.Match;
        if (secondWins)
        {
            // A spare piece in the far corner uses up the first side's turn, which makes the
            // second side the one that plays row 2 in the loop.
            f.TapCell(13, 13);
            f.Host.Step(15);
        }

        // The winner plays row 2 from the left, the other side row 6.
        for (var k = 0; k < 5; k++)
        {
            f.TapCell(k, 2);
            f.Host.Step(15);
            // The winner's fifth piece ends the match, so the other side gets only four replies.
            if (k < 4)
            {
                f.TapCell(k, 6);
                f.Host.Step(15);
            }
        }

        Assert.True(m.gameOverState);
        var rings = m.gameOverCenter!.Children;
        Assert.Equal(5, rings.Count);
        // On the plane a cell's x and y are its column and row, so rounded ring positions give the
        // cells. Sorting by x keeps the check free of the order in which rings were made.
        var ringCells = rings.Select(r => (x: (int)MathF.Round(r.Position.X), y: (int)MathF.Round(r.Position.Y))).OrderBy(c => c.x).ToArray();
        Assert.Equal(Enumerable.Range(0, 5).Select(k => (k, 2)), ringCells);
        Assert.Null(f.Scene.Find("veryFirstWinRing"));

        Assert.Equal((1, 1), (f.Settings.GetInt(shapeKey), f.Settings.GetInt(totalKey)));
        Assert.True(f.Scene.Find(display)!.GetComponent<UiRect>()!.IsShown);
        Assert.True(m.replayButton!.Rect!.IsShown);
        Assert.True(m.menuButton!.Rect!.IsShown);
        Assert.False(m.menuAlways!.Rect!.IsShown);

        // The match is over: taps place nothing.
        var steps = m.stepCounter;
        f.TapCell(13, 0);
        Assert.Equal((steps, 4), (m.stepCounter, f.Cell(13, 0)));
    }
}
