/*
 * Checks the arithmetic that ties the cube's six 8 by 8 faces to a flat cross of 24 by 24 cells,
 * unfolded round one centre face. In the cross the centre block covers 8 to 15 both ways, the
 * neighbours lie on its four sides, and the corner blocks belong to no face. The controller's
 * fields carry both input and output: a test sets cubePlaneParent and the coordinates, calls one
 * method and reads the fields back. Expected, from CubeLayout, gives the face cell that a cross
 * position should stand for.
 */
using static Fivefold.Tests.Cube.CubeLayout;

namespace Fivefold.Tests.Cube;

public class CubeAddressingTests
{
    /// <summary>
    /// The number at the end of a cell's name is column + 8 * row, so 21 is column 5, row 2.
    /// </summary>
    [Theory]
    [InlineData("side2", "playGround_S2_0", 0, 0)]
    [InlineData("side2", "playGround_S2_63", 7, 7)]
    [InlineData("side5", "playGround_S5_21", 5, 2)]
    public void SideSelect_gives_the_tapped_cells_column_and_row(string face, string cell, int x, int y)
    {
        var m = BoardFixture.Cube().M;
        m.cubePlaneParent = face;
        m.temp = cell;
        m.SideSelect();
        Assert.Equal((x, y, x + 8 * y), (m.x, m.y, m.index));
    }

    [Fact]
    public void SideSelect_keeps_the_last_cell_for_an_object_off_the_face()
    {
        var m = BoardFixture.Cube().M;
        (m.x, m.y) = (3, 4);
        // The named cell lies on side1 while side2 is the current face, so no cell matches and x
        // and y keep their values.
        m.cubePlaneParent = "side2";
        m.temp = "playGround_S1_5";
        m.SideSelect();
        Assert.Equal((3, 4), (m.x, m.y));
    }

    /// <summary>
    /// The first pair picks the zone, the second is a cell to carry over into the cross round the
    /// new centre. From side2 through the north block, (9, 10) only moves down by 8 to (9, 2). From
    /// side5 to side4 the face is also turned by half: 23 - 9 = 14, and 23 - 10 + 8 = 21. Column 9
    /// is no edge column, so the third case stays on its face.
    /// </summary>
    [Theory]
    [InlineData("side2", 8, 16, 9, 10, "side5", 9, 2)]
    [InlineData("side2", 15, 23, 9, 10, "side5", 9, 2)]
    [InlineData("side2", 9, 16, 9, 10, "side2", 9, 10)]
    [InlineData("side5", 8, 20, 9, 10, "side4", 14, 21)]
    [InlineData("side3", 12, 12, 9, 10, "side3", 9, 10)]
    public void CubeReUnfold_examples(string face, int xpos, int ypos, int X, int Y, string next, int nx, int ny)
    {
        // The method works on fields alone, so the scene's cells need not be built.
        var m = BoardFixture.Cube(build: false).M;
        m.cubePlaneParent = face;
        (m.cubeOffsetX, m.cubeOffsetY, m.nextCounter) = (X, Y, 3);

        Assert.Equal(next, m.CubeReUnfold(xpos, ypos));
        // The counter goes up even when the face stays the same. The new centre is only returned;
        // cubePlaneParent keeps the old one.
        Assert.Equal((nx, ny, 4, face), (m.cubeOffsetX, m.cubeOffsetY, m.nextCounter, m.cubePlaneParent));
    }

    [Fact]
    public void CubeReUnfold_keeps_the_same_face_cell_for_every_face_zone_and_centre_cell()
    {
        var m = BoardFixture.Cube(build: false).M;
        // The edge lines of the four neighbour blocks, 64 cells in all. With 64 centre cells and 6
        // faces that makes 24576 combinations.
        var zoneCells = new List<(int, int)>();
        for (var k = 0; k < 8; k++)
        {
            foreach (var edge in new[] { 8, 15 })
            {
                zoneCells.Add((edge, 16 + k)); // north
                zoneCells.Add((edge, k));      // south
                zoneCells.Add((16 + k, edge)); // east
                zoneCells.Add((k, edge));      // west
            }
        }

        for (var p = 1; p <= 6; p++)
        {
            foreach (var (xpos, ypos) in zoneCells)
            {
                for (var X = 8; X < 16; X++)
                {
                    for (var Y = 8; Y < 16; Y++)
                    {
                        // Set again for each combination, because the call overwrites the offsets.
                        m.cubePlaneParent = "side" + p;
                        (m.cubeOffsetX, m.cubeOffsetY) = (X, Y);
                        var next = m.CubeReUnfold(xpos, ypos);
                        // The face number is the last character of the name, so "side5" gives 5.
                        var q = next[^1] - '0';

                        // The new centre is the neighbour that the zone's block shows.
                        Assert.Equal(Expected(p, xpos, ypos).Face, q);
                        Assert.False(IsCorner(m.cubeOffsetX, m.cubeOffsetY));
                        // The old position seen from face p and the new one seen from face q have
                        // to name the same cell of the cube.
                        Assert.True(Expected(p, X, Y) == Expected(q, m.cubeOffsetX, m.cubeOffsetY),
                            $"side{p} ({X}, {Y}) via ({xpos}, {ypos}) → {next} ({m.cubeOffsetX}, {m.cubeOffsetY})");
                    }
                }
            }
        }
    }

    /// <summary>
    /// The result is the index within the face, first coordinate + 8 * second, so [2, 3] gives 2 +
    /// 24 = 26. The matching name prefix is left in playGround, and the two together make the
    /// cell's name.
    /// </summary>
    [Theory]
    [InlineData("side2", 10, 19, "playGround_S5_", 26)]  // (N + 2, 2N + 3): topSide[2, 3]
    [InlineData("side4", 8, 16, "playGround_S5_", 63)]   // topSide[N − 1, N − 1]
    [InlineData("side4", 8, 7, "playGround_S6_", 7)]     // bottomSide[N − 1, 0]
    [InlineData("side1", 8, 0, "playGround_S6_", 7)]     // bottomSide[N − 1, 0]
    [InlineData("side1", 9, 10, "playGround_S1_", 17)]   // the centre block itself
    [InlineData("side6", 3, 12, "playGround_S1_", 36)]   // leftSide[j, N − 1 − i] = [4, 4]
    public void CubeAiSideDef_names_the_face_and_face_index_of_a_cross_cell(string face, int X, int Y, string prefix, int index)
    {
        var m = BoardFixture.Cube(build: false).M;
        m.cubePlaneParent = face;
        Assert.Equal(index, m.CubeAiSideDef(X, Y));
        Assert.Equal(prefix, m.playGround);
    }

    [Fact]
    public void CubeGameOver_inverts_the_unfolding_for_every_face_and_cross_cell()
    {
        var m = BoardFixture.Cube(build: false).M;
        for (var p = 1; p <= 6; p++)
        {
            m.cubePlaneParent = "side" + p;
            // Walks the whole cross for each centre face, so every turn between neighbouring faces
            // is covered.
            foreach (var (X, Y) in CrossCells())
            {
                (m.x, m.y) = (X, Y);
                m.CubeGameOver();
                var (face, a, b) = Expected(p, X, Y);
                Assert.Equal(($"playGround_S{face}_", a, b), (m.playGround, m.sideX, m.sideY));
            }
        }
    }

    [Fact]
    public void A_corner_cell_is_no_face_cell()
    {
        var m = BoardFixture.Cube(build: false).M;
        m.cubePlaneParent = "side2";
        // A marker value that shows whether the call wrote to the field. At (3, 3) both
        // coordinates lie outside 8 to 15, so the result is -1 and the prefix must stay as it was.
        m.playGround = "before";
        Assert.Equal(-1, m.CubeAiSideDef(3, 3));
        Assert.Equal("before", m.playGround);
    }
}
