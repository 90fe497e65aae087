/*
 * Checks how the computer chooses and places its piece on the plane and the cylinder. Ai2D either
 * opens in a central block or scans the weights in mainArr column by column, collects the cells
 * that share the highest one in candidateX and candidateY, and draws among them. The tests set
 * weights and a step counter, queue the draws, call the operation once and read back the marks,
 * the piece object and the bounds requested. A step counter above zero keeps a test off the
 * opening path.
 */
namespace Fivefold.Tests.Opponent;

public class FlatOpponentTests
{
    /// <summary>
    /// Draws of 0 to 3 are shifted by 5, so the opening lands in columns and rows 5 to 8 of the 14
    /// by 14 board. For draws 1 and 2 the cell is (6, 7), named playGround104 because 6 + 14 * 7 =
    /// 104.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(1, 2)]
    public void The_opening_plays_the_mark_in_the_central_block_and_flashes_the_piece(int a, int b)
    {
        var f = OpponentFixture.Plane();
        f.Ctl.sfxVolume = 0.4f;
        f.Random.Queue(a, b);

        f.Ctl.Ai2D();

        var (cx, cy) = (a + 5, b + 5);
        Assert.Equal([(0, 4), (0, 4)], f.Random.Asked);
        Assert.Equal(1, f.Ctl.i);
        Assert.Equal(2, f.Ctl.mainArr[cx, cy]);
        Assert.Equal(1, f.Ctl.stepCounter);
        Assert.True(f.Ctl.isStart);
        Assert.Equal("playGround" + (cx + 14 * cy), f.Ctl.temp);
        Assert.Equal((cx, cy, cx, cy), (f.Ctl.x, f.Ctl.y, f.Ctl.cubeOffsetX, f.Ctl.cubeOffsetY));

        var cell = f.Cell(cx, cy);
        var piece = f.PieceOn(cx, cy);
        Assert.NotNull(piece);
        Assert.Same(piece, f.Ctl.lastMove);
        Assert.Same(piece.GetComponent<Engine.MeshRenderer>(), f.Ctl.rend);
        Assert.Equal(cell.Position.X, piece.Position.X, 4);
        // The fixture's camera looks from negative Z, so the smaller Z puts the piece in front of
        // its cell.
        Assert.Equal(cell.Position.Z - 0.15f, piece.Position.Z, 4);
        Assert.Equal(MatchController.invalidlayer, cell.Layer);
        var sound = piece.GetComponent<Engine.AudioSource>()!;
        Assert.Equal((1, 0.4f), (sound.PlayCount, sound.LastPlayedVolume));

        // The flash runs as a delayed routine that starts with the move and ends only as the host
        // is stepped, so its flag has to be read before and after the twenty frames.
        Assert.Equal(new(0f, 1f, 0f, 1f), f.Ctl.colorStart);
        Assert.Equal(new(0.082f, 0.506f, 1f, 1f), f.Ctl.colorEnd);
        Assert.True(f.Ctl.isFlasing);
        f.Host.Step(20);
        Assert.False(f.Ctl.isFlasing);
        Assert.NotEqual(System.Numerics.Vector4.One, f.Ctl.rend!.Material.Color);
    }

    /// <summary>
    /// On the cylinder the same draws are shifted by 10 for the column and 4 for the row.
    /// CreateFirstMove alone leaves the weight 10 in the cell, not the 2 that a complete Ai2D call
    /// leaves on the plane.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 4)]
    [InlineData(3, 3, 13, 7)]
    public void The_cylinder_opening_mark_lands_in_its_central_block(int a, int b, int cx, int cy)
    {
        var f = OpponentFixture.Cylinder();
        f.Random.Queue(a, b);

        f.Ctl.CreateFirstMove();

        Assert.Equal(10, f.Ctl.mainArr[cx, cy]);
    }

    public static TheoryData<(int X, int Y)[], int, (int X, int Y)> Picks => new()
    {
        // Two candidates: the first in column-then-row order, whatever the draw.
        { [(7, 3), (2, 9)], 0, (2, 9) },
        { [(4, 8), (4, 2)], 0, (4, 2) },
        // Three candidates: the draw picks one of the first two.
        { [(9, 1), (3, 12), (3, 4)], 0, (3, 4) },
        { [(9, 1), (3, 12), (3, 4)], 1, (3, 12) },
    };

    /// <summary>
    /// The 8 at (0, 0) is scanned before the 9s and must drop out once a higher weight turns up, so
    /// i equals the number of tied cells. The upper bound of the draw is exclusive: three
    /// candidates ask for (0, 2) and can give index 0 or 1 only.
    /// </summary>
    [Theory]
    [MemberData(nameof(Picks))]
    public void The_pick_takes_a_highest_cell_but_never_the_last_of_several(
        (int X, int Y)[] tied, int draw, (int X, int Y) expected)
    {
        var f = OpponentFixture.Plane();
        f.Ctl.stepCounter = 3;
        f.Ctl.mainArr[0, 0] = 8;
        foreach (var (cx, cy) in tied)
        {
            f.Ctl.mainArr[cx, cy] = 9;
        }

        f.Random.Queue(draw);
        f.Ctl.Ai2D();

        Assert.Equal(tied.Length, f.Ctl.i);
        Assert.Equal((0, tied.Length - 1), f.Random.Asked[0]);
        Assert.Equal(2, f.Ctl.mainArr[expected.X, expected.Y]);
        Assert.NotNull(f.PieceOn(expected.X, expected.Y));
        Assert.Equal(4, f.Ctl.stepCounter);
        foreach (var other in tied.Where(t => t != expected))
        {
            Assert.Null(f.PieceOn(other.X, other.Y));
        }
    }

    [Fact]
    public void Of_three_tied_cells_the_first_two_share_the_picks_and_the_last_is_never_played()
    {
        // The fixed seed makes the 300 draws repeatable. Each is 0 or 1, so about 150 picks per
        // cell are expected and 120 to 180 are accepted; if no tied cell were played, FindIndex
        // would give -1 and the count would throw.
        var random = new Engine.SeededRandom(11);
        var counts = new int[3];
        (int X, int Y)[] tied = [(2, 2), (6, 10), (11, 5)];
        for (var run = 0; run < 300; run++)
        {
            var f = OpponentFixture.Plane();
            f.Random.Queue(random.Range(0, 2));
            f.Ctl.stepCounter = 3;
            foreach (var (cx, cy) in tied)
            {
                f.Ctl.mainArr[cx, cy] = 7;
            }

            f.Ctl.Ai2D();
            counts[Array.FindIndex(tied, t => f.Ctl.mainArr[t.X, t.Y] == 2)]++;
        }

        Assert.Equal(0, counts[2]);
        Assert.InRange(counts[0], 120, 180);
    }

    /// <summary>
    /// With 4 in every cell all 14 * 14 = 196 are tied, and candidate k is column k / 14, row k %
    /// 14. The queued 150 therefore means (10, 10), since 150 = 10 * 14 + 10.
    /// </summary>
    [Fact]
    public void An_unweighted_board_makes_every_empty_cell_a_candidate_in_column_then_row_order()
    {
        var f = OpponentFixture.Plane();
        f.Ctl.stepCounter = 1;
        f.Random.Queue(150);

        f.Ctl.Ai2D();

        Assert.Equal(196, f.Ctl.i);
        Assert.Equal((0, 195), f.Random.Asked[0]);
        for (var k = 0; k < 196; k++)
        {
            Assert.Equal((k / 14, k % 14), (f.Ctl.candidateX[k], f.Ctl.candidateY[k]));
        }

        Assert.Equal(2, f.Ctl.mainArr[10, 10]);
        Assert.NotNull(f.PieceOn(10, 10));
    }

    /// <summary>
    /// A full board yields no candidates, so the random source is not asked and the step counter
    /// stays at 16; the match still ends and is stored as a draw for the plane.
    /// </summary>
    [Fact]
    public void With_no_free_cell_left_the_computer_places_nothing_and_the_match_is_drawn()
    {
        var f = OpponentFixture.Plane(4, 4);
        f.Ctl.maxStep = 0;
        f.FillBoard();
        f.Ctl.stepCounter = 16;

        f.Ctl.Ai2D();

        Assert.True(f.Ctl.gameOverState);
        Assert.True(f.Ctl.isStart);
        Assert.Equal(16, f.Ctl.stepCounter);
        Assert.Null(f.Ctl.lastMove);
        Assert.Equal(1, f.Store.GetInt(SettingsKeys.pDrawsPlane));
        Assert.Empty(f.Random.Asked);
    }

    /// <summary>
    /// The board has columns 0 to 23, and 24 to 27 repeat 0 to 3. A pick in column 25 is brought
    /// back to 25 - 24 = 1, and a pick in column 1 is also written to 25. Column 5 has no repeat,
    /// so column 29 stays 0.
    /// </summary>
    [Theory]
    [InlineData(25, 1, true)]
    [InlineData(24, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(5, 5, false)]
    public void On_the_cylinder_a_wrap_column_pick_plays_its_board_column_and_both_columns_hold_the_piece(
        int candidate, int boardColumn, bool copied)
    {
        var f = OpponentFixture.Cylinder();
        f.Ctl.stepCounter = 3;
        f.Ctl.mainArr[candidate, 6] = 9;

        f.Ctl.Ai2D();

        Assert.Equal(boardColumn, f.Ctl.candidateX[0]);
        Assert.NotNull(f.PieceOn(boardColumn, 6));
        Assert.Equal("playGround" + (boardColumn + 24 * 6), f.Ctl.temp);
        Assert.Equal(2, f.Ctl.mainArr[boardColumn, 6]);
        Assert.Equal(copied ? 2 : 0, f.Ctl.mainArr[boardColumn + 24, 6]);
    }
}
