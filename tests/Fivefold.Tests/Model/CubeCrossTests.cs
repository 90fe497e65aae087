using Fivefold.Tests.Cube;

namespace Fivefold.Tests.Model;

/// <summary>The seeded re-centring of a run onto a neighbouring face keeps its own formulas: they must say what the cross says.</summary>
public class CubeCrossTests
{
    [Fact]
    public void Recentring_onto_a_neighbour_puts_every_cell_where_the_cross_shows_it()
    {
        var m = BoardFixture.Cube().M;
        const int n = 8;
        // A run end next to each side block of the cross, by block.
        var ends = new (int Block, int X, int Y)[]
        {
            (CubeCross.WestBlock, 0, n), (CubeCross.EastBlock, 2 * n, n), (CubeCross.SouthBlock, n, 0), (CubeCross.NorthBlock, n, 2 * n),
        };
        var wrong = new List<string>();
        for (var p = 1; p <= 6; p++)
        {
            foreach (var (block, x, y) in ends)
            {
                for (var a = 0; a < n; a++)
                {
                    for (var b = 0; b < n; b++)
                    {
                        m.cubePlaneParent = "side" + p;
                        (m.cubeOffsetX, m.cubeOffsetY) = (n + a, n + b);
                        var face = CubeBoard.FaceNumber(m.CubeReUnfold(x, y));
                        var expected = CubeCross.Position(n, CubeCross.Neighbour(p, block).Face, p, a, b, out var ex, out var ey)
                            ? (CubeCross.Neighbour(p, block).Face, ex, ey)
                            : (0, -1, -1);
                        if ((face, m.cubeOffsetX, m.cubeOffsetY) != expected)
                        {
                            wrong.Add($"face {p} block {block} cell ({a}, {b}): {(face, m.cubeOffsetX, m.cubeOffsetY)}, the cross {expected}");
                        }
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} wrong, e.g. {string.Join("\n", wrong.Take(5))}");
    }
}
