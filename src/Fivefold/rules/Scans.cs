namespace Fivefold;

// The eight direction scans. They are one walk over the working grid, parameterised by the
// direction code (1 left-up … 8 left), which also picks the step and the weight formula.
public abstract partial class MatchController
{
    /// <summary>Column and row step of each direction code; index 0 is unused.</summary>
    private static readonly (int X, int Y)[] directionSteps =
    [
        (0, 0), (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0),
    ];

    internal int balrafel(int numberOne, int numberTwo) => Scan(1, numberOne, numberTwo);

    internal int fel(int numberOne, int numberTwo) => Scan(2, numberOne, numberTwo);

    internal int jobbrafel(int numberOne, int numberTwo) => Scan(3, numberOne, numberTwo);

    internal int jobbra(int numberOne, int numberTwo) => Scan(4, numberOne, numberTwo);

    internal int jobbrale(int numberOne, int numberTwo) => Scan(5, numberOne, numberTwo);

    internal int le(int numberOne, int numberTwo) => Scan(6, numberOne, numberTwo);

    internal int balrale(int numberOne, int numberTwo) => Scan(7, numberOne, numberTwo);

    internal int balra(int numberOne, int numberTwo) => Scan(8, numberOne, numberTwo);

    /// <summary>
    /// Inside the columns and rows in use (the cylinder's wrap columns and the cube's cross
    /// included). The grid's own size is checked too, so odd stored sizes cannot index past it.
    /// </summary>
    internal bool InsideWorkingGrid(int column, int row) =>
        column >= 0 && row >= 0 && column < arrWidthPlus && row < arrHeight &&
        column < mainArr.GetLength(0) && row < mainArr.GetLength(1);

    /// <summary>Weight factor for a run of <paramref name="run"/> pieces; vertical runs grow linearly.</summary>
    internal static int RunFactor(int direction, int run)
    {
        if (run == 2)
        {
            return 3;
        }

        return direction is 2 or 6 ? 2 * run - 1 : run * run - 2 * run + 2;
    }

    /// <summary>
    /// Counts the mover's run from (<paramref name="numberOne"/>, <paramref name="numberTwo"/>)
    /// in one direction, ends the match when it reaches <c>amoeba</c>, and weights the free
    /// cell next to the move or just beyond the run. Writes at most one cell.
    /// </summary>
    private int Scan(int direction, int numberOne, int numberTwo)
    {
        var (dx, dy) = directionSteps[direction];
        streak = 0;

        var nextX = numberOne + dx;
        var nextY = numberTwo + dy;
        if (!InsideWorkingGrid(nextX, nextY))
        {
            return 0;
        }

        var code = mainArr[nextX, nextY];
        if (code == emptyField)
        {
            mainArr[nextX, nextY] = playerval;
            return 0;
        }

        if (code == playernum)
        {
            streak = 2;
            var hasEnd = false;
            int endX = 0, endY = 0;
            for (var k = 2; ; k++)
            {
                var cx = numberOne + k * dx;
                var cy = numberTwo + k * dy;
                if (!InsideWorkingGrid(cx, cy))
                {
                    break;
                }

                if (mainArr[cx, cy] != playernum)
                {
                    hasEnd = true;
                    endX = cx;
                    endY = cy;
                    break;
                }

                streak++;
                if (streak == amoeba)
                {
                    GameOver(direction, amoeba, amoeba, amoeba, numberOne, numberTwo);
                    return 0;
                }
            }

            if (hasEnd && mainArr[endX, endY] >= emptyField)
            {
                mainArr[endX, endY] += RunFactor(direction, streak) * playerval;
            }

            if (shape == 2 && direction % 2 == 1)
            {
                // The face query rewrites the move's cell in place; each query must see the move
                // itself, never an earlier query's answer.
                var (keptX, keptY) = (cubeOffsetX, cubeOffsetY);
                cubeOffsetX = numberOne;
                cubeOffsetY = numberTwo;
                var side = CubeReUnfold(numberOne + (streak - 1) * dx, numberTwo + (streak - 1) * dy);
                if (side != cubePlaneParent || nextSide == cubePlaneParent)
                {
                    nextSide = side;
                }
                else
                {
                    // A run that stays inside this cross must not cancel an earlier run's
                    // re-centring: that run would go on over the next edge unevaluated.
                    (cubeOffsetX, cubeOffsetY) = (keptX, keptY);
                }
            }

            return streak;
        }

        if (code == enemynum)
        {
            return 0;
        }

        if (code > emptyField)
        {
            mainArr[nextX, nextY] += playerval;
        }

        return 0;
    }
}
