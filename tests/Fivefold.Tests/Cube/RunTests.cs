namespace Fivefold.Tests.Cube;

/// <summary>Runs that leave a flat stretch of the working grid: across the cylinder's seam and over a cube edge.</summary>
public class RunTests
{
    // A first-side piece on the cylinder placed as the match places it: written, evaluated, then
    // copied into its wrap column and evaluated there.
    private static void PlaceOnCylinder(Singlemode m, int column, int row)
    {
        m.playerstr = "player";
        m.playernum = 3;
        m.mainArr[column, row] = 3;
        (m.x, m.y, m.cubeOffsetX, m.cubeOffsetY) = (column, row, column, row);
        m.evaulate();
        m.CylinderWrapCopy();
    }

    [Theory]
    [InlineData(new[] { 21, 22, 23, 0 }, 1)]  // completed right of the seam, inside the wrap columns' reach
    [InlineData(new[] { 22, 23, 1, 2 }, 0)]   // completed on column 0: found only from its wrap column
    [InlineData(new[] { 23, 0, 1, 2 }, 22)]   // completed left of the seam, reaching into the wrap columns
    [InlineData(new[] { 23, 0, 1, 2 }, 3)]    // completed on the last copied column
    public void A_run_across_the_seam_is_found_and_ringed_on_the_real_columns(int[] others, int last)
    {
        var f = BoardFixture.Cylinder();
        var m = f.M;
        foreach (var c in others)
        {
            PlaceOnCylinder(m, c, 5);
        }

        Assert.False(m.gameOverState);
        PlaceOnCylinder(m, last, 5);

        Assert.True(m.gameOverState);
        var expected = others.Append(last).Select(c => "playGround" + (c + 24 * 5)).OrderBy(n => n);
        Assert.Equal(expected, f.RingedCells().Distinct().OrderBy(n => n));
    }

    [Fact]
    public void The_wrap_copy_is_made_for_the_first_four_columns_only()
    {
        var m = BoardFixture.Cylinder().M;
        PlaceOnCylinder(m, 1, 7);
        PlaceOnCylinder(m, 4, 7);
        Assert.Equal((3, 3, 3), (m.mainArr[1, 7], m.mainArr[25, 7], m.mainArr[4, 7]));
        Assert.True(m.mainArr[28, 7] == 0 && m.mainArr[0, 7] == 6, "column 4 has no copy; column 0 only a weight");
    }

    [Fact]
    public void A_run_over_a_cube_edge_is_found_and_ringed_on_both_faces()
    {
        var f = BoardFixture.Cube();
        var m = f.M;
        m.playerstr = "player";
        m.cubePlaneParent = "side2";
        m.CubeLogic();
        foreach (var (X, Y) in new[] { (13, 11), (14, 11), (15, 11), (16, 11) })
        {
            m.mainArr[X, Y] = 3;
        }

        m.mainArr[12, 11] = 3;
        (m.cubeOffsetX, m.cubeOffsetY) = (12, 11);
        m.evaulate();
        m.ReverseCubeLogic();

        Assert.True(m.gameOverState);
        Assert.Equal(new[] { "playGround_S2_28", "playGround_S2_29", "playGround_S2_30", "playGround_S2_31", "playGround_S3_24" },
            f.RingedCells().Distinct().OrderBy(n => n));
        Assert.Equal(3, m.rightSide[0, 3]);
    }

    [Fact]
    public void A_diagonal_run_over_two_edges_is_found_around_the_next_face_and_ringed_on_three_faces()
    {
        var f = BoardFixture.Cube();
        var m = f.M;
        m.playerstr = "player";
        m.frontSide[6, 4] = 3;
        m.rightSide[0, 6] = 3;
        m.rightSide[1, 7] = 3;
        m.topSide[7, 2] = 3;

        // The first side plays front (7, 5): right-up it meets the right face, then a corner block.
        m.cubePlaneParent = "side2";
        (m.cubeOffsetX, m.cubeOffsetY) = (15, 13);
        m.CubeLogic();
        m.mainArr[15, 13] = 3;
        m.evaulate();
        m.ReverseCubeLogic();
        Assert.False(m.gameOverState);
        Assert.Equal("side3", m.nextSide);

        m.cubePlaneParent = m.nextSide;
        m.CubeLogic();
        Assert.Equal((7, 13), (m.cubeOffsetX, m.cubeOffsetY));
        m.mainArr[m.cubeOffsetX, m.cubeOffsetY] = 3;
        m.evaulate();
        m.ReverseCubeLogic();

        Assert.True(m.gameOverState);
        Assert.Equal(new[] { "playGround_S2_38", "playGround_S2_47", "playGround_S3_48", "playGround_S3_57", "playGround_S5_23" },
            f.RingedCells().Distinct().OrderBy(n => n));
        Assert.Equal(3, m.frontSide[7, 5]);
    }
}
