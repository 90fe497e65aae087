/*
 * Tests how CubeLogic unfolds the face named by cubePlaneParent and its four neighbours into the
 * 24 × 24 cross of mainArr, and how ReverseCubeLogic folds the cross back into the face grids.
 * CubeLayout.Expected gives the right answer for each cross cell. The faces are filled with
 * distinct codes, so a swapped or turned cell shows up, and the last test checks the quarter turns
 * alone.
 */
using static Fivefold.Tests.Cube.CubeLayout;

namespace Fivefold.Tests.Cube;

public class CubeUnfoldingTests
{
    public static TheoryData<string> Faces => new() { "side1", "side2", "side3", "side4", "side5", "side6" };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Cross_holds_the_layout_and_folds_back_unchanged(string faceName)
    {
        var m = BoardFixture.Cube(build: false).M;
        var p = faceName[^1] - '0';
        FillDistinct(m);
        var before = Snapshot(m);
        for (var X = 0; X < 30; X++)
        {
            for (var Y = 0; Y < 30; Y++)
            {
                // The 77s show that nothing past column or row 23 is touched and that the corner
                // zeros are really written.
                m.mainArr[X, Y] = 77;
            }
        }

        m.cubePlaneParent = faceName;
        m.CubeLogic();

        for (var X = 0; X < 30; X++)
        {
            for (var Y = 0; Y < 30; Y++)
            {
                // For side1, cross cell (8, 0) shows face 6, [7, 0], whose code is 6070.
                var expected = X >= 24 || Y >= 24 ? 77
                    : IsCorner(X, Y) ? 0
                    : Code(Expected(p, X, Y).Face, Expected(p, X, Y).A, Expected(p, X, Y).B);
                Assert.True(expected == m.mainArr[X, Y], $"{faceName}: mainArr[{X}, {Y}] = {m.mainArr[X, Y]}, expected {expected}");
            }
        }

        m.ReverseCubeLogic();
        Assert.Equal(before, Snapshot(m));
        // Folding a second time must not turn any face further.
        m.ReverseCubeLogic();
        Assert.Equal(before, Snapshot(m));
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_code_written_into_the_cross_lands_in_exactly_the_face_cell_the_layout_names(string faceName)
    {
        var m = BoardFixture.Cube(build: false).M;
        var p = faceName[^1] - '0';
        m.cubePlaneParent = faceName;
        foreach (var (X, Y) in CrossCells())
        {
            // Refilled for each cell, since the previous round left a 2 on a face.
            FillDistinct(m);
            m.CubeLogic();
            m.mainArr[X, Y] = 2;
            m.ReverseCubeLogic();

            var (face, a, b) = Expected(p, X, Y);
            for (var f = 1; f <= 6; f++)
            {
                var g = Grid(m, f);
                for (var c = 0; c < N; c++)
                {
                    for (var r = 0; r < N; r++)
                    {
                        // All 384 cells are compared; the codes start at 1000, so the 2 cannot be
                        // mistaken for one.
                        var hit = f == face && c == a && r == b;
                        Assert.True(g[c, r] == (hit ? 2 : Code(f, c, r)),
                            $"{faceName}: write at ({X}, {Y}) left face {f} [{c}, {r}] = {g[c, r]}");
                    }
                }
            }

            Assert.NotEqual(Opposite(p), face);
        }
    }

    [Fact]
    public void Corner_blocks_read_zero_whatever_they_held_and_an_unknown_face_only_clears_them()
    {
        var m = BoardFixture.Cube(build: false).M;
        FillDistinct(m);
        var before = Snapshot(m);
        for (var X = 0; X < 24; X++)
        {
            for (var Y = 0; Y < 24; Y++)
            {
                m.mainArr[X, Y] = 9;
            }
        }

        m.cubePlaneParent = "side7";
        m.CubeLogic();
        foreach (var (X, Y) in Enumerable.Range(0, 24).SelectMany(X => Enumerable.Range(0, 24).Select(Y => (X, Y))))
        {
            Assert.Equal(IsCorner(X, Y) ? 0 : 9, m.mainArr[X, Y]);
        }

        // With no such face, folding must write nothing, or the 9s would reach the grids.
        m.ReverseCubeLogic();
        Assert.Equal(before, Snapshot(m));
    }

    [Theory]
    [InlineData(8, 2, 5)]
    [InlineData(3, 0, 2)]
    public void Quarter_turns_move_cells_as_defined_and_undo_each_other(int n, int cx, int cy)
    {
        var m = BoardFixture.Cube(build: false).M;
        // The turns take their size from these fields, so they must match the array.
        m.cubeArrWidth = m.cubeArrHeight = n;
        var s = new int[n, n];
        s[cx, cy] = 1;

        var cw = m.MatrixRotateCW(s);
        // For n = 8, cell [2, 5] goes to [5, 5] clockwise and to [2, 2] counter-clockwise.
        Assert.Equal(1, cw[cy, n - 1 - cx]);
        Assert.Equal(1, m.MatrixRotateCCW(s)[n - 1 - cy, cx]);
        Assert.Equal(s, m.MatrixRotateCCW(cw));
        // The turns return a new array and leave their source as it was.
        Assert.Equal(1, s[cx, cy]);
    }
}
