using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.FrameBench;

/// <summary>
/// Fills a freshly started board so that a frame draws more than an opening would: a piece on
/// every other cell (checkerboard, the two sides' templates taking turns) and a win ring on
/// one cell in eight (red and blue taking turns). Pieces and rings are made from the match's
/// own templates and placed by the match's own placement, so they stand where play puts them.
/// </summary>
internal static class BoardFill
{
    private const int RingEvery = 8;

    public readonly record struct Counts(int Cells, int Pieces, int Rings);

    public static Counts Fill(Scene scene, Singlemode match)
    {
        var first = match.playerGo ?? throw new InvalidOperationException("the match has no first-side piece template");
        var second = match.enemyGo ?? throw new InvalidOperationException("the match has no second-side piece template");
        var red = match.winRingRed ?? throw new InvalidOperationException("the match has no red ring template");
        var blue = match.winRingBlue ?? throw new InvalidOperationException("the match has no blue ring template");

        var cells = 0;
        var pieces = 0;
        var rings = 0;
        foreach (var (grid, width) in Grids(match))
        {
            for (var n = 0; n < grid.Count; n++)
            {
                var cell = grid[n];
                cells++;
                if ((n % width + n / width) % 2 == 0)
                {
                    PlacePiece(match, pieces % 2 == 0 ? first : second, cell);
                    pieces++;
                }

                if (n % RingEvery == RingEvery / 2)
                {
                    LayRing(scene, match, rings % 2 == 0 ? red : blue, cell);
                    rings++;
                }
            }
        }

        if (cells == 0)
        {
            throw new InvalidOperationException("the board has no cells: the match did not build it");
        }

        return new Counts(cells, pieces, rings);
    }

    /// <summary>The cell objects of each grid with its row length: the flat board, or the cube's six faces.</summary>
    private static IEnumerable<(IReadOnlyList<GameObject> Cells, int Width)> Grids(Singlemode match)
    {
        if (match.shape == 2)
        {
            var faces = new[]
            {
                match.playfieldArrSide1, match.playfieldArrSide2, match.playfieldArrSide3,
                match.playfieldArrSide4, match.playfieldArrSide5, match.playfieldArrSide6,
            };
            foreach (var face in faces)
            {
                yield return (Built(face, match.cubeArrWidth * match.cubeArrHeight), match.cubeArrWidth);
            }
        }
        else
        {
            yield return (Built(match.playfieldArr, match.arrWidth * match.arrHeight), match.arrWidth);
        }
    }

    private static GameObject[] Built(GameObject?[] cells, int count) =>
        cells.Take(count).Select((c, n) => c ?? throw new InvalidOperationException($"cell {n} was not built")).ToArray();

    /// <summary>On the cell, parented to it, standing out of its face: where a tap puts a piece.</summary>
    private static void PlacePiece(Singlemode match, GameObject template, GameObject cell)
    {
        (match.xf, match.yf, match.zf) = (cell.Position.X, cell.Position.Y, cell.Position.Z);
        match.PlacePiece(template, cell);
    }

    /// <summary>Just outside the cell, turned with it, held by the end-of-match anchor, as a won run is ringed.</summary>
    private static void LayRing(Scene scene, Singlemode match, GameObject template, GameObject cell)
    {
        var ring = scene.Instantiate(template, cell.Position + 0.1f * match.Outward(cell), cell.Rotation);
        if (match.gameOverCenter != null)
        {
            ring.SetParent(match.gameOverCenter, worldPositionStays: true);
        }
    }
}
