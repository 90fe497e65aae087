using System.Numerics;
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
