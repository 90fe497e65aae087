/*
 * Tests the eight direction scans of Singlemode one at a time, without evaulate around them. A
 * scan starts on the move, counts the mover's pieces in its direction and weights the free cell
 * after them, or ends the match at five. The tests lay pieces on a RulesBoard, copy mainArr, run a
 * scan, then compare its result and the changed cells. SetMover and ChangedCells are helpers for
 * this, and EvaluationTests uses ChangedCells as well.
 */
namespace Fivefold.Tests.Rules;

public class ScanTests
{
    private static int RunScan(Singlemode m, string scan, int x, int y) => scan switch
    {
        "balrafel" => m.balrafel(x, y),
        "fel" => m.fel(x, y),
        "jobbrafel" => m.jobbrafel(x, y),
        "jobbra" => m.jobbra(x, y),
        "jobbrale" => m.jobbrale(x, y),
        "le" => m.le(x, y),
        "balrale" => m.balrale(x, y),
        "balra" => m.balra(x, y),
        _ => throw new ArgumentException(scan),
    };

    /// <summary>
    /// Column and row step of each scan, with rows growing upwards; the keys must match the names
    /// RunScan knows.
    /// </summary>
    private static readonly Dictionary<string, (int X, int Y)> steps = new()
    {
        ["balrafel"] = (-1, 1),
        ["fel"] = (0, 1),
        ["jobbrafel"] = (1, 1),
        ["jobbra"] = (1, 0),
        ["jobbrale"] = (1, -1),
        ["le"] = (0, -1),
        ["balrale"] = (-1, -1),
        ["balra"] = (-1, 0),
    };

    // A first-side run of `run` pieces from the move at (7, 7): the cell just beyond it gets
    // 4 + factor × 6, with the factor 3 for two, and then 5 / 10 (7 for the vertical scans).
    [Theory]
    [InlineData("fel", 2, 22)]
    [InlineData("fel", 3, 34)]
    [InlineData("fel", 4, 46)]
    [InlineData("le", 4, 46)]
    [InlineData("jobbra", 3, 34)]
    [InlineData("jobbra", 4, 64)]
    [InlineData("balra", 4, 64)]
    [InlineData("balrafel", 4, 64)]
    [InlineData("jobbrafel", 3, 34)]
    [InlineData("jobbrale", 4, 64)]
    [InlineData("balrale", 2, 22)]
    public void Run_weights_the_cell_beyond_it(string scan, int run, int expected)
    {
        var b = RulesBoard.Plane();
        var (dx, dy) = steps[scan];
        // k = 0 is the move itself, so run includes it. For fel with 4 the pieces stand on rows 7
        // to 10, and row 11 gets 4 + 7 × 6 = 46.
        for (var k = 0; k < run; k++)
        {
            b[7 + k * dx, 7 + k * dy] = 3;
        }

        var before = (int[,])b.Match.mainArr.Clone();
        var result = RunScan(b.Match, scan, 7, 7);

        Assert.Equal(run, result);
        Assert.Equal(run, b.Match.streak);
        Assert.Equal(expected, b[7 + run * dx, 7 + run * dy]);
        Assert.Equal(1, ChangedCells(before, b.Match.mainArr));
    }

    // What lies next to the move: (code there, mover) → (result, code afterwards).
    [Theory]
    [InlineData(4, "player", 0, 6)]
    [InlineData(4, "enemy", 0, 5)]
    [InlineData(6, "player2", 0, 11)]
    [InlineData(10, "player", 0, 16)]
    [InlineData(2, "player", 0, 2)]
    [InlineData(3, "enemy", 0, 3)]
    [InlineData(0, "player", 0, 0)]
    public void Neighbour_of_the_move(int code, string side, int expectedResult, int expectedCode)
    {
        var b = RulesBoard.Plane();
        // (6, 8) is the neighbour balrafel looks at first. An empty 4 is replaced by the mover's
        // mark, 6 or 5, while a marked cell is added to: 6 + 5 = 11, 10 + 6 = 16. The other side's
        // pieces and 0 stay as they are.
        b[6, 8] = code;
        SetMover(b.Match, side);
        b[7, 7] = b.Match.playernum;

        Assert.Equal(expectedResult, b.Match.balrafel(7, 7));
        Assert.Equal(expectedCode, b[6, 8]);
    }

    [Fact]
    public void Run_reaching_the_grid_edge_counts_and_weights_nothing()
    {
        // The move at row 10 and pieces up to the top row 13.
        var b = RulesBoard.Plane().With(3, (7, 10), (7, 11), (7, 12), (7, 13));
        var before = (int[,])b.Match.mainArr.Clone();
        Assert.Equal(4, b.Match.fel(7, 10));
        Assert.Equal(0, ChangedCells(before, b.Match.mainArr));

        // The neighbour itself lies on the edge: the walk has no step to make.
        var c = RulesBoard.Plane().With(3, (12, 5), (13, 5));
        var snapshot = (int[,])c.Match.mainArr.Clone();
        Assert.Equal(2, c.Match.jobbra(12, 5));
        Assert.Equal(0, ChangedCells(snapshot, c.Match.mainArr));
    }

    [Fact]
    public void Fifth_piece_ends_the_match_once_with_the_scan_code()
    {
        var b = RulesBoard.Plane().With(3, (7, 7), (8, 8), (9, 9), (10, 10), (11, 11), (12, 12));
        var before = (int[,])b.Match.mainArr.Clone();

        // The win goes out through GameOver and the scan returns 0 instead of 5. The sixth piece
        // at (12, 12) gets no ring, and the cell after it no weight.
        Assert.Equal(0, b.Match.jobbrafel(7, 7));

        Assert.True(b.Match.gameOverState);
        Assert.Equal([(7, 7), (8, 8), (9, 9), (10, 10), (11, 11)], b.RingCells());
        Assert.Equal(0, ChangedCells(before, b.Match.mainArr));
        Assert.Equal(1, b.Store.GetInt("pWins"));
    }

    [Fact]
    public void Cylinder_runs_continue_into_the_wrap_columns()
    {
        // Columns 24 and 25 hold board columns 0 and 1, so the run crosses the seam by plain
        // counting, and column 26 gets 4 + 5 × 6 = 34.
        var b = RulesBoard.Cylinder().With(3, (23, 5), (24, 6), (25, 7));
        b.Match.playerstr = "player";
        b.Match.playernum = 3;
        b.Match.playerval = 6;

        Assert.Equal(3, b.Match.jobbrafel(23, 5));
        Assert.Equal(34, b[26, 8]);
    }

    /// <summary>
    /// A scan called alone needs the values that evaulate otherwise derives from playerstr: own
    /// piece, other piece and mark.
    /// </summary>
    internal static void SetMover(Singlemode m, string side)
    {
        m.playerstr = side;
        var first = side == "player";
        m.playernum = first ? 3 : 2;
        m.enemynum = first ? 2 : 3;
        m.playerval = first ? 6 : 5;
    }

    /// <summary>
    /// Both arrays must have the same size, and before must be a clone, since the scans write into
    /// mainArr in place.
    /// </summary>
    internal static int ChangedCells(int[,] before, int[,] after)
    {
        var n = 0;
        for (var c = 0; c < before.GetLength(0); c++)
        {
            for (var r = 0; r < before.GetLength(1); r++)
            {
                n += before[c, r] != after[c, r] ? 1 : 0;
            }
        }

        return n;
    }
}
