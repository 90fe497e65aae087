namespace Fivefold;

// The model's values read from a seeded match: its board, its lines and its pieces. One class
// each, since their members share a name and parameters.
internal static class MatchBoardOf
{
    extension(MatchBoard)
    {
        internal static MatchBoard Of(MatchController m) =>
            new(m.shape, m.arrWidth, m.arrHeight, m.arrShift, m.amoeba, m.maxStep, m.cubeArrWidth, m.ai);
    }
}

internal static class BoardTopologyOf
{
    extension(BoardTopology)
    {
        /// <summary>The board of a match, built from its settings.</summary>
        internal static BoardTopology Of(MatchController match) => match.shape switch
        {
            0 => BoardTopology.Plane(match.arrWidth, match.arrHeight),
            1 => BoardTopology.Cylinder(match.arrWidth, match.arrHeight),
            _ => BoardTopology.Cube(match.cubeArrWidth),
        };
    }
}

internal static class GamePositionOf
{
    extension(GamePosition)
    {
        /// <summary>
        /// The pieces of a match as they stand: the working grid on flat boards (the cylinder's own
        /// columns, not their wrap copies), the face grids on the cube, which are canonical between moves.
        /// </summary>
        internal static GamePosition Of(MatchController match, BoardTopology topology)
        {
            var p = new GamePosition(topology);
            if (topology.Shape == 2)
            {
                var n = topology.FaceSize;
                for (var face = 1; face <= 6; face++)
                {
                    var grid = match.FaceGrid(face)!;
                    for (var a = 0; a < n && a < grid.GetLength(0); a++)
                    {
                        for (var b = 0; b < n && b < grid.GetLength(1); b++)
                        {
                            PutCode(p, (face - 1) * n * n + a + n * b, grid[a, b]);
                        }
                    }
                }
            }
            else
            {
                for (var cx = 0; cx < topology.Width && cx < match.mainArr.GetLength(0); cx++)
                {
                    for (var cy = 0; cy < topology.Height && cy < match.mainArr.GetLength(1); cy++)
                    {
                        PutCode(p, cx + topology.Width * cy, match.mainArr[cx, cy]);
                    }
                }
            }

            return p;
        }
    }

    // Cell codes: 3 the first side's piece, 2 the second side's, anything else free.
    private static void PutCode(GamePosition p, int cell, int code)
    {
        if (code == 3)
        {
            p.Put(cell, GamePosition.First);
        }
        else if (code == 2)
        {
            p.Put(cell, GamePosition.Second);
        }
    }
}
