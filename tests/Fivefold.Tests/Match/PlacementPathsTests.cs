using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Match;

/// <summary>Taps through the turn flow on the turnable boards: the cells' grids receive the pieces.</summary>
public class PlacementPathsTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void A_cylinder_piece_in_the_first_columns_is_copied_into_its_wrap_column(int column, bool copied)
    {
        var f = CoregameFixture.Start(BoardPreset.Cylinder, ai: 0);
        var m = f.Match;

        // Turn the cell's column towards the camera, as a drag would.
        m.centerCylinder!.RotateAround(Vector3.UnitY, 180f + 15f * column);
        f.TapCell(column, 7);

        Assert.Equal(3, f.Cell(column, 7));
        var wrapCodes = Enumerable.Range(24, 4).Select(c => f.Cell(c, 7)).ToArray();
        Assert.Equal(copied ? 1 : 0, wrapCodes.Count(code => code == 3));
        if (copied)
        {
            Assert.Equal(3, f.Cell(column + 24, 7));
        }
        Assert.Equal(1, m.stepCounter);
        Assert.Single(f.CellObject(column + 24 * 7).Children);
    }

    [Fact]
    public void Cube_taps_place_the_pieces_in_the_front_faces_grid()
    {
        var f = CoregameFixture.Start(BoardPreset.Cube, ai: 0);
        var m = f.Match;

        f.TapNamed("playGround_S2_18");
        f.TapNamed("playGround_S2_19");
        f.Host.Step(15);

        Assert.Equal((3, 2), (m.frontSide[2, 2], m.frontSide[3, 2]));
        Assert.Equal(2, m.stepCounter);
        Assert.Equal("side2", m.cubePlaneParent);
        Assert.Single(f.Scene.Find("playGround_S2_18")!.Children);
    }
}

/// <summary>Pieces and rings stand out of the board's surface on every cell, whichever way the cell faces.</summary>
public class SurfaceLiftTests
{
    [Theory]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void Pieces_and_rings_sit_outside_every_cell_of_the_turned_boards(BoardPreset board)
    {
        var f = CoregameFixture.Start(board, ai: 0);
        var m = f.Match;
        var pivot = (board == BoardPreset.Cube ? m.centerCube : m.centerCylinder)!;

        // Turned as a drag would leave it, so no cell keeps its built orientation.
        pivot.RotateAround(Vector3.UnitY, 37f);
        pivot.RotateAround(Vector3.UnitX, -23f);
        var cells = f.Host.Scene.FindAll<BoxCollider>().Select(c => c.GameObject).Where(o => o.Name.StartsWith("playGround", StringComparison.Ordinal)).ToList();
        Assert.Equal(board == BoardPreset.Cube ? 384 : 288, cells.Count);
        foreach (var cell in cells)
        {
            (m.xf, m.yf, m.zf) = (cell.Position.X, cell.Position.Y, cell.Position.Z);
            var piece = m.PlacePiece(m.playerGo!, cell);
            m.temp = cell.Name;
            var ring = m.PositionChk();

            // Height above the surface, measured in the board's own frame: the distance from the
            // cylinder's axis, or from the cube's centre along the face's axis.
            float Height(Vector3 world)
            {
                var p = Vector3.Transform(world - pivot.Position, Quaternion.Inverse(pivot.Rotation));
                return board == BoardPreset.Cube
                    ? MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)))
                    : new Vector2(p.X, p.Z).Length();
            }

            Assert.Equal(Height(cell.Position) + 0.15f, Height(piece.Position), 3);
            Assert.Equal(Height(cell.Position) + 0.1f, Height(ring), 3);
            Assert.Same(cell, piece.Parent);
        }
    }
}
