/*
 * Checks the built cube board against the layout in CubeLayout: cell names, parents, layers and
 * positions, the grids a new board starts with, and which cells a ray from the camera hits. Each
 * test builds its own board through BoardFixture, so no state passes between tests. The neighbour
 * test joins the two halves: it maps cross cells to face cells with Expected, then measures the
 * distance between the built cells.
 */
using System.Numerics;
using Fivefold.Engine;
using static Fivefold.Tests.Cube.CubeLayout;

namespace Fivefold.Tests.Cube;

public class CubeBoardTests
{
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: {actual}, expected {expected}");

    [Fact]
    public void Builder_places_384_named_cells_on_their_faces()
    {
        var f = BoardFixture.Cube();
        var m = f.M;

        Near(new Vector3(0, 0, -16.8f), m.mainCamera!.GameObject.Position, "camera");
        Assert.Equal((24, 24, 24, 8), (m.arrWidth, m.arrHeight, m.arrWidthPlus, m.dimension));
        Assert.Equal("playGround_S6_", m.playGround);
        var sides = new[] { m.side1, m.side2, m.side3, m.side4, m.side5, m.side6 };
        var arrays = new[] { m.playfieldArrSide1, m.playfieldArrSide2, m.playfieldArrSide3, m.playfieldArrSide4, m.playfieldArrSide5, m.playfieldArrSide6 };
        for (var face = 1; face <= 6; face++)
        {
            Assert.Equal("side" + face, sides[face - 1]!.Name);
            Assert.Same(m.centerCube, sides[face - 1]!.Parent);
            // A cell's index is column + 8 × row, so i % 8 is the column and i / 8 the row: 27 is
            // column 3, row 3.
            for (var i = 0; i < 64; i++)
            {
                var cell = f.Cell($"playGround_S{face}_{i}");
                Assert.Same(cell, arrays[face - 1][i]);
                Assert.Same(sides[face - 1], cell.Parent);
                Assert.Same(m.centerCube, cell.Root);
                Assert.Equal(MatchController.layernum, cell.Layer);
                Near(World(face, i % 8, i / 8), cell.Position, cell.Name);
            }
        }

        Assert.Equal(384, f.Scene.FindAll<BoxCollider>().Count(c => c.Enabled && c.GameObject.Name.StartsWith("playGround_S")));
        Assert.Same(m.centerCube, m.gameOverCenter!.Parent);

        // Corner cells of three faces, where the layout is easiest to get wrong.
        Near(new Vector3(-4, -3.5f, -3.5f), f.Cell("playGround_S1_7").Position, "S1_7");
        Near(new Vector3(-3.5f, -3.5f, -4), f.Cell("playGround_S2_0").Position, "S2_0");
        Near(new Vector3(3.5f, 3.5f, -4), f.Cell("playGround_S2_63").Position, "S2_63");
        // These corners are written as plain numbers, so a mistake in World itself shows too. S5_0
        // is column 0, row 0 of the top: x and z are 0 − 3.5, y is half the cube's width, 4.
        Near(new Vector3(-3.5f, 4, -3.5f), f.Cell("playGround_S5_0").Position, "S5_0");
    }

    [Fact]
    public void Table_generator_empties_the_faces_but_not_the_working_grid()
    {
        var m = BoardFixture.Cube().M;
        for (var face = 1; face <= 6; face++)
        {
            Assert.All(Grid(m, face).Cast<int>(), c => Assert.Equal(4, c));
        }

        // The working grid holds zeros until CubeLogic copies faces into it, while 4 on a face
        // marks a free cell.
        Assert.All(m.mainArr.Cast<int>(), c => Assert.Equal(0, c));
    }

    [Theory]
    [InlineData("side1")]
    [InlineData("side2")]
    [InlineData("side3")]
    [InlineData("side4")]
    [InlineData("side5")]
    [InlineData("side6")]
    public void Neighbours_in_the_cross_are_neighbours_on_the_cube(string centre)
    {
        // Orthogonal neighbours of the working grid are one unit apart on a face, or half a unit
        // in each of two axes across a cube edge: the layout agrees with the builder's geometry.
        var f = BoardFixture.Cube();
        var p = centre[^1] - '0';
        Vector3 At(int X, int Y)
        {
            var (face, a, b) = Expected(p, X, Y);
            return f.Cell($"playGround_S{face}_{a + 8 * b}").Position;
        }

        foreach (var (X, Y) in CrossCells())
        {
            // Looking only one step right and one step up still meets each pair once, from its
            // lower cell.
            foreach (var (nx, ny) in new[] { (X + 1, Y), (X, Y + 1) })
            {
                // Corner blocks show no face, so Expected has no cell to name there.
                if (nx >= 24 || ny >= 24 || IsCorner(nx, ny))
                {
                    continue;
                }

                // In the cross of side2, X = 15 to 16 goes from (3.5, y, −4) to (4, y, −3.5), a
                // distance of √0.5.
                var sameBlock = X / 8 == nx / 8 && Y / 8 == ny / 8;
                var d = Vector3.Distance(At(X, Y), At(nx, ny));
                Assert.True(MathF.Abs(d - (sameBlock ? 1f : MathF.Sqrt(0.5f))) < 1e-4f, $"{centre}: ({X}, {Y})–({nx}, {ny}) {d}");
            }
        }
    }

    [Fact]
    public void The_hit_test_reaches_front_cells_and_never_the_face_objects_or_the_anchor()
    {
        var f = BoardFixture.Cube();
        var camera = f.M.mainCamera!;
        // Two opposite corners and a cell near the middle; a ray that hits nothing gives a null
        // name and fails the comparison.
        foreach (var name in new[] { "playGround_S2_0", "playGround_S2_27", "playGround_S2_63" })
        {
            var screen = f.Host.ScreenPointOf(name);
            var hit = f.Scene.Raycast(camera.ScreenPointToRay(screen, f.Host.Engine.ScreenSize));
            Assert.Equal(name, hit?.GameObject.Name);
        }
    }
}
