namespace Fivefold.Model;

/// <summary>How a neighbouring face is turned so that its cells continue the centre across the shared edge.</summary>
public enum FaceTurn
{
    None,
    Clockwise,
    CounterClockwise,
    Half,
}

/// <summary>
/// The cube's faces laid out as a cross: the face in play in the middle of a 3n × 3n grid and its
/// four neighbours around it, each turned to continue the centre. The one source of cube adjacency:
/// the seeded cross operations, the lines of five and the cursor's neighbours all read it.
/// </summary>
public static class CubeCross
{
    public const int WestBlock = 0;
    public const int EastBlock = 1;
    public const int SouthBlock = 2;
    public const int NorthBlock = 3;

    // For the face in play (row, face 1 … 6): the neighbour of each side block and how it is turned.
    private static readonly (int Face, FaceTurn Turn)[,] Neighbours =
    {
        { (4, FaceTurn.None), (2, FaceTurn.None), (6, FaceTurn.Clockwise), (5, FaceTurn.CounterClockwise) },
        { (1, FaceTurn.None), (3, FaceTurn.None), (6, FaceTurn.None), (5, FaceTurn.None) },
        { (2, FaceTurn.None), (4, FaceTurn.None), (6, FaceTurn.CounterClockwise), (5, FaceTurn.Clockwise) },
        { (3, FaceTurn.None), (1, FaceTurn.None), (6, FaceTurn.Half), (5, FaceTurn.Half) },
        { (1, FaceTurn.Clockwise), (3, FaceTurn.CounterClockwise), (2, FaceTurn.None), (4, FaceTurn.Half) },
        { (1, FaceTurn.CounterClockwise), (3, FaceTurn.Clockwise), (4, FaceTurn.Half), (2, FaceTurn.None) },
    };

    /// <summary>The neighbour of face <paramref name="centre"/> (1 … 6) in side block <paramref name="block"/>, and its turn.</summary>
    public static (int Face, FaceTurn Turn) Neighbour(int centre, int block) => Neighbours[centre - 1, block];

    /// <summary>
    /// The face cell [a, b] of face <paramref name="face"/> that cross cell (X, Y) shows in the cross
    /// around face <paramref name="centre"/> of faces <paramref name="n"/> cells wide; false for corner
    /// blocks and cells outside the cross.
    /// </summary>
    public static bool Cell(int n, int centre, int X, int Y, out int face, out int a, out int b)
    {
        face = a = b = 0;
        if (n <= 0 || centre < 1 || centre > 6 || X < 0 || Y < 0 || X >= 3 * n || Y >= 3 * n)
        {
            return false;
        }

        var (bx, by) = (X / n, Y / n);
        var (i, j) = (X - bx * n, Y - by * n);
        var block = (bx, by) switch
        {
            (1, 1) => -2,
            (0, 1) => WestBlock,
            (2, 1) => EastBlock,
            (1, 0) => SouthBlock,
            (1, 2) => NorthBlock,
            _ => -1,
        };
        if (block == -1)
        {
            return false;
        }

        if (block == -2)
        {
            (face, a, b) = (centre, i, j);
            return true;
        }

        var (k, turn) = Neighbours[centre - 1, block];
        face = k;
        (a, b) = turn switch
        {
            FaceTurn.Clockwise => (n - 1 - j, i),
            FaceTurn.CounterClockwise => (j, n - 1 - i),
            FaceTurn.Half => (n - 1 - i, n - 1 - j),
            _ => (i, j),
        };
        return true;
    }

    /// <summary>
    /// Where face cell [a, b] of face <paramref name="face"/> lies in the cross around face
    /// <paramref name="centre"/>: the inverse of <see cref="Cell"/>; false when the cross does not show it.
    /// </summary>
    public static bool Position(int n, int centre, int face, int a, int b, out int X, out int Y)
    {
        for (X = 0; X < 3 * n; X++)
        {
            for (Y = 0; Y < 3 * n; Y++)
            {
                if (Cell(n, centre, X, Y, out var f, out var i, out var j) && (f, i, j) == (face, a, b))
                {
                    return true;
                }
            }
        }

        X = Y = -1;
        return false;
    }

    /// <summary>
    /// When cross cell (<paramref name="xpos"/>, <paramref name="ypos"/>), the last piece of a diagonal
    /// run, lies next to a corner block: the face beyond it, with the cross offset (cx, cy) re-expressed
    /// in that face's cross; null when the cell lies by no corner.
    /// </summary>
    public static (int Face, int X, int Y)? ReUnfold(int n, int centre, int xpos, int ypos, int cx, int cy)
    {
        var zone =
            ypos >= 2 * n && (xpos == n || xpos == 2 * n - 1) ? NorthBlock :
            ypos < n && (xpos == n || xpos == 2 * n - 1) ? SouthBlock :
            xpos >= 2 * n && (ypos == n || ypos == 2 * n - 1) ? EastBlock :
            xpos < n && (ypos == n || ypos == 2 * n - 1) ? WestBlock :
            -1;
        if (zone < 0 || centre < 1 || centre > 6)
        {
            return null;
        }

        return (centre, zone) switch
        {
            (1, NorthBlock) => (5, cy - n, 3 * n - 1 - cx),
            (1, SouthBlock) => (6, 2 * n - 1 - cy, cx),
            (1, EastBlock) => (2, cx - n, cy),
            (1, WestBlock) => (4, cx + n, cy),
            (2, NorthBlock) => (5, cx, cy - n),
            (2, SouthBlock) => (6, cx, cy + n),
            (2, EastBlock) => (3, cx - n, cy),
            (2, WestBlock) => (1, cx + n, cy),
            (3, NorthBlock) => (5, 4 * n - 1 - cy, cx),
            (3, SouthBlock) => (6, cy + n, 3 * n - 1 - cx),
            (3, EastBlock) => (4, cx - n, cy),
            (3, WestBlock) => (2, cx + n, cy),
            (4, NorthBlock) => (5, 3 * n - 1 - cx, 4 * n - 1 - cy),
            (4, SouthBlock) => (6, 3 * n - 1 - cx, 2 * n - 1 - cy),
            (4, EastBlock) => (1, cx - n, cy),
            (4, WestBlock) => (3, cx + n, cy),
            (5, NorthBlock) => (4, 3 * n - 1 - cx, 4 * n - 1 - cy),
            (5, SouthBlock) => (2, cx, cy + n),
            (5, EastBlock) => (3, cy, 4 * n - 1 - cx),
            (5, WestBlock) => (1, 3 * n - 1 - cy, cx + n),
            (6, NorthBlock) => (2, cx, cy - n),
            (6, SouthBlock) => (4, 3 * n - 1 - cx, 2 * n - 1 - cy),
            (6, EastBlock) => (3, 3 * n - 1 - cy, cx - n),
            _ => (1, cy, 2 * n - 1 - cx),
        };
    }
}
