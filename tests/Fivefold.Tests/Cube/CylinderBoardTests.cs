/*
 * Checks the cylinder board against a scene built afresh by BoardFixture for each test. One test
 * recomputes every cell's place and facing from its index, one reads the logical grid behind the
 * cells, and one casts rays from the camera through cells' screen points to see which object is
 * hit.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.Cube;

public class CylinderBoardTests
{
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: {actual}, expected {expected}");

    [Fact]
    public void Builder_stands_288_cells_around_the_cylinder()
    {
        var f = BoardFixture.Cylinder();
        var m = f.M;

        Near(new Vector3(0, 6, -20), m.mainCamera!.GameObject.Position, "camera");
        Near(new Vector3(0, 5.5f, 0), m.centerCylinder!.Position, "pivot");
        Assert.Same(m.centerCylinder, m.gameOverCenter!.Parent);
        for (var i = 0; i < 288; i++)
        {
            var cell = f.Cell("playGround" + i);
            Assert.Same(cell, m.playfieldArr[i]);
            Assert.Same(m.centerCylinder, cell.Parent);
            Assert.Equal(MatchController.layernum, cell.Layer);
            // The index runs along a row of 24 columns, then up: column is i % 24, row is i / 24
            // by integer division, and each column turns −15°.
            var theta = -15f * (i % 24) * MathF.PI / 180f;
            Near(new Vector3(3.78f * MathF.Sin(theta), i / 24, 3.78f * MathF.Cos(theta)), cell.Position, cell.Name);
            Near(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(theta, 0, 0)), cell.Forward, cell.Name + " facing");
        }

        Assert.Null(f.Scene.Find("playGround288"));

        // Column 5, row 3: index 77, at height 3, turned by −75° from column 0; column 12 faces the camera.
        var c77 = f.Cell("playGround77");
        Assert.Equal(3f, c77.Position.Y, 4);
        Assert.Equal(-75f, MathF.Atan2(c77.Position.X, c77.Position.Z) * 180f / MathF.PI, 3);
        Near(new Vector3(0, 6, -3.78f), f.Cell("playGround" + (12 + 24 * 6)).Position, "column 12");
    }

    [Fact]
    public void Table_generator_empties_the_board_and_its_wrap_columns_only()
    {
        var m = BoardFixture.Cylinder().M;
        Assert.Equal(28, m.arrWidthPlus);
        for (var x = 0; x < 30; x++)
        {
            for (var y = 0; y < 30; y++)
            {
                // The 24 real columns plus 4 wrap columns make 28; within 12 rows these hold 4,
                // the rest of the 30 × 30 array stays 0.
                Assert.Equal(x < 28 && y < 12 ? 4 : 0, m.mainArr[x, y]);
            }
        }
    }

    [Fact]
    public void The_hit_test_finds_the_cell_facing_the_camera_and_never_the_anchor()
    {
        var f = BoardFixture.Cylinder();
        // 156 is column 12, row 6, straight in front of the camera; 157 and 11 are neighbouring
        // columns, the latter on the bottom row.
        foreach (var name in new[] { "playGround156", "playGround157", "playGround11" })
        {
            var ray = f.M.mainCamera!.ScreenPointToRay(f.Host.ScreenPointOf(name), f.Host.Engine.ScreenSize);
            Assert.Equal(name, f.Scene.Raycast(ray)?.GameObject.Name);
        }
    }
}
