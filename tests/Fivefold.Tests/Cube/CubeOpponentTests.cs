/*
 * Calls the computer's move, Ai3D, directly on prepared boards and checks where its piece lands.
 * Ai3D chooses from the cross in mainArr, so the order of preparation matters: pieces go into the
 * face grids first, CubeLogic then unfolds them, and a weight meant to steer the choice is written
 * into mainArr last, or unfolding would overwrite it. Random draws are queued beforehand, and
 * Asked shows the ranges requested.
 */
using static Fivefold.Tests.Cube.CubeLayout;

namespace Fivefold.Tests.Cube;

public class CubeOpponentTests
{
    /// <summary>
    /// A step count of 6 takes Ai3D past its opening move. Folding back leaves mainArr filled, so
    /// the cross is ready for a test to add weights.
    /// </summary>
    private static BoardFixture AfterMoves(string faceInPlay)
    {
        var f = BoardFixture.Cube();
        f.M.stepCounter = 6;
        f.M.cubePlaneParent = faceInPlay;
        f.M.CubeLogic();
        f.M.ReverseCubeLogic();
        return f;
    }

    private static void AssertComputerPieceOn(BoardFixture f, int face, int a, int b)
    {
        var name = $"playGround_S{face}_{a + 8 * b}";
        var cell = f.Cell(name);
        Assert.Equal(name, f.M.temp);
        Assert.Equal(MatchController.invalidlayer, cell.Layer);
        Assert.Same(cell, f.M.lastMove!.Parent);
        Assert.Equal(2, Grid(f.M, face)[a, b]);
        // Counts the whole cube, so a stray copy on another face fails; the helper therefore suits
        // only boards with no earlier computer piece.
        var twos = Enumerable.Range(1, 6).Sum(k => Grid(f.M, k).Cast<int>().Count(c => c == 2));
        Assert.Equal(1, twos);
    }

    [Fact]
    public void The_opening_goes_on_the_front_face_mark()
    {
        var f = BoardFixture.Cube();
        f.Random.Queue(0, 0);
        f.M.Ai3D();

        AssertComputerPieceOn(f, 2, 2, 2);
        Assert.Equal("playGround_S2_18", f.M.temp);
        Assert.Equal((true, 1, "side2"), (f.M.isStart, f.M.stepCounter, f.M.cubePlaneParent));
        // The last draw had a single candidate. The cell is 2 + 8 × 2 = 18.
        Assert.Equal((0, 1), f.Random.Asked[^1]);
    }

    [Theory]
    [InlineData("side2", 10, 19, 5, 2, 3)]
    [InlineData("side4", 8, 16, 5, 7, 7)]
    [InlineData("side4", 8, 7, 6, 7, 0)]
    [InlineData("side1", 8, 0, 6, 7, 0)]
    [InlineData("side5", 2, 12, 1, 3, 2)]
    public void The_highest_weight_of_the_cross_is_played_on_the_face_cell_that_holds_it(
        string faceInPlay, int X, int Y, int face, int a, int b)
    {
        var f = AfterMoves(faceInPlay);
        // Every other cell of the cross holds 4, so 50 is the one highest. For side4, (8, 16) is
        // cell (0, 0) of the upper block, which shows the top turned half round: face 5, [7, 7].
        f.M.mainArr[X, Y] = 50;
        f.M.Ai3D();

        // The only piece on the cube (no piece on the face opposite the face in play), and its
        // runs are scanned from the centre of its own face's cross.
        AssertComputerPieceOn(f, face, a, b);
        Assert.Equal("side" + face, f.M.cubePlaneParent);
    }

    [Fact]
    public void An_unweighted_cross_offers_all_its_320_cells()
    {
        var f = AfterMoves("side2");
        // The cross shows five faces of 64 cells, and 319 picks the last of the 320 candidates.
        f.Random.Queue(319);
        f.M.Ai3D();

        Assert.Equal(320, f.M.i);
        Assert.Equal((0, 320), f.Random.Asked[^1]);

        // The last cell in column-then-row order: column 23, row 15, the east block's top-right.
        AssertComputerPieceOn(f, 3, 7, 7);
    }

    [Fact]
    public void A_full_cross_moves_the_computer_onto_a_face_with_a_free_cell()
    {
        var f = AfterMoves("side2");
        for (var k = 1; k <= 6; k++)
        {
            var g = Grid(f.M, k);
            for (var a = 0; a < 8; a++)
            {
                for (var b = 0; b < 8; b++)
                {
                    g[a, b] = 3;
                }
            }
        }

        // The one free cell is on the face opposite side2, outside its cross, so the computer has
        // to change the face in play to reach it.
        f.M.backSide[5, 6] = 4;
        f.M.CubeLogic();
        f.M.ReverseCubeLogic();
        f.M.Ai3D();

        Assert.Equal("side4", f.M.cubePlaneParent);
        AssertComputerPieceOn(f, 4, 5, 6);
        Assert.Equal(7, f.M.stepCounter);
        Assert.False(f.M.gameOverState);
    }

    [Fact]
    public void A_full_cube_ends_the_match_as_a_draw()
    {
        var f = AfterMoves("side3");
        for (var k = 1; k <= 6; k++)
        {
            var g = Grid(f.M, k);
            for (var a = 0; a < 8; a++)
            {
                for (var b = 0; b < 8; b++)
                {
                    g[a, b] = 3;
                }
            }
        }

        // The cross still shows the free cells from AfterMoves until it is unfolded again.
        f.M.CubeLogic();
        f.M.ReverseCubeLogic();
        f.M.Ai3D();

        Assert.True(f.M.gameOverState);
        // The match ends without a move: the counter stays at 6 and no last move is recorded.
        Assert.Equal(6, f.M.stepCounter);
        Assert.Null(f.M.lastMove);
    }

    // Faces by number: 2 front, 3 right, 5 top. Pieces as (face, a, b); the move as a cross cell and its face cell.
    [Theory]
    [InlineData("2,6,4 3,0,6 3,1,7 5,7,2", 15, 13, "2,7,5", true)]   // a straight five over two cube edges
    [InlineData("3,0,7 5,7,1 5,7,2 5,7,3", 15, 16, "5,7,0", false)]  // bent round a cube corner: no five
    public void A_computer_run_followed_over_cube_edges_ends_the_match_only_when_it_is_straight(
        string pieces, int moveX, int moveY, string moveCell, bool ends)
    {
        static (int Face, int A, int B) Cell(string text)
        {
            var v = text.Split(',').Select(int.Parse).ToArray();
            return (v[0], v[1], v[2]);
        }

        var f = AfterMoves("side2");
        var m = f.M;
        foreach (var (face, a, b) in pieces.Split(' ').Select(Cell))
        {
            Grid(m, face)[a, b] = 2;
        }

        m.CubeLogic();
        // Cross cell (15, 13) is column 7, row 5 of the front block, the face cell 2,7,5; 90 makes
        // it the highest weight.
        m.mainArr[moveX, moveY] = 90;
        m.Ai3D();

        // One piece more, on the cell played: no phantom piece elsewhere.
        var (mf, ma, mb) = Cell(moveCell);
        Assert.Equal(2, Grid(m, mf)[ma, mb]);
        Assert.Equal(5, Enumerable.Range(1, 6).Sum(k => Grid(m, k).Cast<int>().Count(c => c == 2)));
        Assert.Equal(ends, m.gameOverState);
        // A win by the computer adds one to the stored cube losses; an unfinished match leaves the
        // count at 0.
        Assert.Equal(ends ? 1 : 0, f.Host.Engine.Services.Settings.GetInt(SettingsKeys.pLosesCube));
    }
}
