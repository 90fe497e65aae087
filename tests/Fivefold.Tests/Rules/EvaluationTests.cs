namespace Fivefold.Tests.Rules;

public class EvaluationTests
{
    private static readonly (int X, int Y)[] neighbours =
    [
        (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0),
    ];

    // The first side moves at (7, 7) beside its own pieces on an otherwise empty plane.
    public static TheoryData<(int X, int Y)[], (int X, int Y, int Code)[]> LinesThroughTheMove => new()
    {
        // right 3, left 2: a line of four, both ends weighted and doubled
        { [(8, 7), (9, 7), (6, 7)], [(10, 7, 224), (5, 7, 212)] },
        // up 2, down 2: a line of three
        { [(7, 8), (7, 6)], [(7, 9, 64), (7, 5, 64)] },
        // right 3 only: the scan's end keeps its weight, the empty side gains the line's
        { [(8, 7), (9, 7)], [(10, 7, 34), (6, 7, 54)] },
    };

    [Theory]
    [MemberData(nameof(LinesThroughTheMove))]
    public void A_move_weights_the_free_ends_of_the_lines_it_extends(
        (int X, int Y)[] pieces, (int X, int Y, int Code)[] expected)
    {
        var b = RulesBoard.Plane().With(3, pieces);

        b.Move("player", 7, 7);

        foreach (var (x, y, code) in expected)
        {
            Assert.Equal(code, b[x, y]);
        }

        // Every other empty neighbour of the move carries the first side's mark.
        foreach (var (dx, dy) in neighbours)
        {
            var (nx, ny) = (7 + dx, 7 + dy);
            if (!pieces.Contains((nx, ny)) && !expected.Any(e => e.X == nx && e.Y == ny))
            {
                Assert.Equal(6, b[nx, ny]);
            }
        }

        Assert.False(b.Match.gameOverState);
    }

    [Fact]
    public void Two_halves_of_three_end_the_match_through_the_line()
    {
        var b = RulesBoard.Plane().With(3, (8, 7), (9, 7), (6, 7), (5, 7));

        b.Move("player", 7, 7);

        Assert.True(b.Match.gameOverState);
        Assert.Equal((3, 3), (b.Match.jobbStreak, b.Match.balStreak));
        // GameOver(12, 5, 3, 3, 7, 7): three rings each way from the move, two on the move.
        Assert.Equal([(5, 7), (6, 7), (7, 7), (7, 7), (8, 7), (9, 7)], b.RingCells());
    }

    [Fact]
    public void A_scan_win_decides_the_rings_and_the_line_win_is_ignored()
    {
        // Up four (a scan reaches five) and a horizontal 3 + 3 line through the same move.
        var b = RulesBoard.Plane().With(3, (7, 8), (7, 9), (7, 10), (7, 11), (8, 7), (9, 7), (6, 7), (5, 7));

        b.Move("player", 7, 7);

        Assert.Equal([(7, 7), (7, 8), (7, 9), (7, 10), (7, 11)], b.RingCells());
        Assert.Equal(1, b.Store.GetInt("pWinsPlane"));
        Assert.Equal(1, b.Store.GetInt("pWins"));
    }

    // Corner, edge and inner cells: exactly the neighbours inside the grid are scanned.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 6)]
    [InlineData(0, 13)]
    [InlineData(6, 0)]
    [InlineData(6, 6)]
    [InlineData(6, 13)]
    [InlineData(13, 0)]
    [InlineData(13, 6)]
    [InlineData(13, 13)]
    public void Every_position_class_scans_its_inside_neighbours(int x, int y)
    {
        var b = RulesBoard.Plane();
        var before = (int[,])b.Match.mainArr.Clone();

        b.Move("enemy", x, y);

        var inside = neighbours.Select(d => (X: x + d.X, Y: y + d.Y)).Where(n => n.X is >= 0 and < 14 && n.Y is >= 0 and < 14).ToList();
        Assert.All(inside, n => Assert.Equal(5, b[n.X, n.Y]));
        // The piece and those neighbours, nothing else.
        Assert.Equal(inside.Count + 1, ScanTests.ChangedCells(before, b.Match.mainArr));
    }

    [Theory]
    [InlineData("player", 3, 2, 6)]
    [InlineData("enemy", 2, 3, 5)]
    [InlineData("player2", 2, 3, 5)]
    public void Mover_sets_the_per_move_values(string side, int piece, int other, int mark)
    {
        var b = RulesBoard.Plane();

        b.Move(side, 4, 4);

        Assert.Equal((piece, other, mark), (b.Match.playernum, b.Match.enemynum, b.Match.playerval));
        Assert.Equal(mark, b[5, 5]);
    }

    [Fact]
    public void Cylinder_line_across_the_seam_rings_the_real_columns()
    {
        // Board columns 21, 22, 23 and 0, 1 (held in the wrap columns 24, 25); the move at 23.
        var b = RulesBoard.Cylinder().With(3, (21, 4), (22, 4), (24, 4), (25, 4), (0, 4), (1, 4));

        b.Move("player", 23, 4);

        Assert.True(b.Match.gameOverState);
        Assert.Equal([(0, 4), (1, 4), (21, 4), (22, 4), (23, 4), (23, 4)], b.RingCells());
        Assert.Equal(1, b.Store.GetInt("pWinsCyl"));
    }

    [Fact]
    public void Cylinder_win_completed_in_a_wrap_column_is_ringed_on_board_columns()
    {
        // The second evaluation of a piece at column 1, from its wrap copy at 25, going left.
        var b = RulesBoard.Cylinder().With(2, (24, 9), (23, 9), (22, 9), (21, 9), (1, 9));

        b.Move("enemy", 25, 9);

        Assert.Equal([(0, 9), (1, 9), (21, 9), (22, 9), (23, 9)], b.RingCells());
        Assert.Equal(1, b.Store.GetInt("pLosesCyl"));
    }

    [Fact]
    public void Line_win_leaves_x_y_on_the_move_not_past_the_last_ring()
    {
        // Vertical 3 + 3 down to row 0: the cylinder's placement goes on to index the grid with x, y.
        var b = RulesBoard.Cylinder().With(3, (2, 0), (2, 1), (2, 3), (2, 4));

        b.Move("player", 2, 2);

        Assert.Equal([(2, 0), (2, 1), (2, 2), (2, 3), (2, 4)], b.RingCells());
        Assert.Equal((2, 2), (b.Match.x, b.Match.y));
    }
}
