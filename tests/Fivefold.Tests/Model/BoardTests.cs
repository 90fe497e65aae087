/*
 * Checks the boards that Boards.Of hands out: how flat cells meet at an edge or over the seam, how
 * references and indices map to each other, and how the cube's faces join. Expected values are
 * worked by hand from index = row * width + column, with 14 columns on the plane, 24 on the
 * cylinder and 8 on a cube face. The hand-picked cells pin exact neighbours, while the sweep over
 * whole boards checks rules that hold whatever the numbering.
 */
namespace Fivefold.Tests.Model;

public class BoardTests
{
    /// <summary>
    /// Plane cell 195 is column 13 of row 13, so it keeps 194 and 181. Cylinder cell 0 also meets
    /// 23, the far end of its own row.
    /// </summary>
    [Theory]
    [InlineData(BoardPreset.Plane, 0, new[] { 1, 14 })]
    [InlineData(BoardPreset.Plane, 195, new[] { 194, 181 })]
    [InlineData(BoardPreset.Cylinder, 0, new[] { 1, 23, 24 })]
    [InlineData(BoardPreset.Cylinder, 24 * 11 + 23, new[] { 24 * 11, 24 * 11 + 22, 24 * 10 + 23 })]
    public void Flat_neighbours_stop_at_the_edges_and_cross_the_seam(BoardPreset preset, int cell, int[] expected)
    {
        var board = Boards.Of(preset);
        // Both sides are sorted because the order of neighbours is no part of the check.
        Assert.Equal(expected.Order(), board.Neighbours(CellRef.Flat(cell)).Select(c => c.Index).Order());
    }

    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void Cells_and_indices_name_each_other_and_neighbours_are_mutual(BoardPreset preset)
    {
        var board = Boards.Of(preset);
        var v = BoardPresets.Of(preset);
        Assert.Equal(v.Shape == 2 ? 6 * v.CubeWidth * v.CubeWidth : v.Width * v.Height, board.CellCount);
        // Equal settings must give the same instance, not merely an equal board.
        Assert.Same(board, Boards.Of(BoardPresets.Board(preset, ai: 0)));
        for (var i = 0; i < board.CellCount; i++)
        {
            var cell = board.CellAt(i);
            Assert.Equal(i, board.IndexOf(cell));
            foreach (var n in board.Neighbours(cell))
            {
                Assert.Contains(cell, board.Neighbours(n));
            }

            // Only the plane has an edge: every cube cell has four neighbours, over an edge too.
            if (preset == BoardPreset.Cube)
            {
                Assert.Equal(4, board.Neighbours(cell).Count);
            }
        }

        // A reference of the other kind of board gives -1, and one just past the last cell gives
        // an empty list, so neither throws.
        Assert.Equal(-1, board.IndexOf(preset == BoardPreset.Cube ? CellRef.Flat(0) : CellRef.OnFace(1, 0)));
        Assert.Empty(board.Neighbours(preset == BoardPreset.Cube ? CellRef.OnFace(1, 64) : CellRef.Flat(board.CellCount)));
    }

    [Fact]
    public void The_cube_edges_join_the_faces_the_cross_shows()
    {
        var cube = (CubeBoard)Boards.Of(BoardPreset.Cube);
        Assert.Equal(["side1", "side2", "side3", "side4", "side5", "side6"], cube.FaceNames);
        Assert.Equal(5, CubeBoard.FaceNumber("side5"));
        Assert.Equal(0, CubeBoard.FaceNumber("side7"));
        // Face 2's right neighbour is face 3 unturned (its left column), its top neighbour face 5.
        Assert.Contains(CellRef.OnFace(3, 3 * 8), cube.Neighbours(CellRef.OnFace(2, 3 * 8 + 7)));
        Assert.Contains(CellRef.OnFace(5, 4), cube.Neighbours(CellRef.OnFace(2, 7 * 8 + 4)));
        // Face 2 fills x and y from 8 to 15 of its cross. Position (16, 11) is therefore column 0,
        // row 3 of the block to its right, and CrossPosition must lead back to it.
        Assert.True(cube.CrossCell(2, 24 - 8, 8 + 3, out var face, out var a, out var b));
        Assert.Equal((3, 0, 3), (face, a, b));
        Assert.True(cube.CrossPosition(2, 3, 0, 3, out var x, out var y));
        Assert.Equal((16, 11), (x, y));
        // The corner of the cross at (0, 0) belongs to no face.
        Assert.False(cube.CrossCell(2, 0, 0, out _, out _, out _));
    }
}
