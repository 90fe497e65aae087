namespace Fivefold;

// Win evaluation: the scans that fit the move's position, then the line combination that
// joins opposite directions into four lines through the move.
public abstract partial class MatchController
{
    /// <summary>
    /// Scan orders by position class, indexed [column class, row class] with 0 = first,
    /// 1 = inner, 2 = last. Each class runs exactly the scans whose first step stays inside.
    /// </summary>
    private static readonly int[,][] scanOrders =
    {
        { [2, 3, 4], [2, 3, 4, 5, 6], [4, 5, 6] },
        { [1, 2, 3, 4, 8], [1, 2, 3, 4, 5, 6, 7, 8], [4, 5, 6, 7, 8] },
        { [8, 1, 2], [6, 7, 8, 1, 2], [6, 7, 8] },
    };

    /// <summary>The four lines: code, first half's direction, second half's direction.</summary>
    private static readonly (int Code, int First, int Second)[] lines =
    [
        (9, 1, 5), (10, 2, 6), (11, 3, 7), (12, 4, 8),
    ];

    // The move's cell of the evaluation in progress: face queries may rewrite cubeOffsetX/Y
    // meanwhile, and the line combination must still work from the move.
    private int evalX, evalY;

    internal void evaulate()
    {
        streak = 0;
        nextSide = cubePlaneParent;
        nextCounter = 0;

        if (playerstr == "player")
        {
            playernum = 3;
            enemynum = 2;
            playerval = 6;
        }
        else if (playerstr == "enemy" || playerstr == "player2")
        {
            playernum = 2;
            enemynum = 3;
            playerval = 5;
        }

        var moveX = cubeOffsetX;
        var moveY = cubeOffsetY;
        evalX = moveX;
        evalY = moveY;

        balFelStreak = felStreak = jobbFelStreak = jobbStreak = jobbLeStreak = leStreak = balLeStreak = balStreak = 0;
        if (InsideWorkingGrid(moveX, moveY))
        {
            var columnClass = moveX == 0 ? 0 : moveX == arrWidthPlus - 1 ? 2 : 1;
            var rowClass = moveY == 0 ? 0 : moveY == arrHeight - 1 ? 2 : 1;
            foreach (var direction in scanOrders[columnClass, rowClass])
            {
                var count = Scan(direction, moveX, moveY);
                switch (direction)
                {
                    case 1: balFelStreak = count; break;
                    case 2: felStreak = count; break;
                    case 3: jobbFelStreak = count; break;
                    case 4: jobbStreak = count; break;
                    case 5: jobbLeStreak = count; break;
                    case 6: leStreak = count; break;
                    case 7: balLeStreak = count; break;
                    default: balStreak = count; break;
                }
            }
        }

        reEvaulate(balFelStreak, felStreak, jobbFelStreak, jobbStreak, jobbLeStreak, leStreak, balLeStreak, balStreak);

        if (nextSide == cubePlaneParent)
        {
            cubeOffsetX = moveX;
            cubeOffsetY = moveY;
        }
    }

    internal int reEvaulate(int balfels, int fels, int jobbfels, int jobbs, int jobbles, int les, int balles, int bals)
    {
        // Always from the move: a GameOver earlier in this evaluation walks x, y along its rings.
        x = evalX;
        y = evalY;

        foreach (var (code, first, second) in lines)
        {
            var countA = first switch { 1 => balfels, 2 => fels, 3 => jobbfels, _ => jobbs };
            var countB = second switch { 5 => jobbles, 6 => les, 7 => balles, _ => bals };
            if (countA == 0 && countB == 0)
            {
                continue;
            }

            var length = countA > 0 && countB > 0 ? countA + countB - 1 : Math.Max(countA, countB);
            if (length >= amoeba)
            {
                GameOver(code, amoeba, countA, countB, x, y);
                return 0;
            }

            var reachA = countA == 0 ? 1 : countA;
            var reachB = countB == 0 ? 1 : countB;
            var (ax, ay) = directionSteps[first];
            var (bx, by) = directionSteps[second];
            int endAx = x + reachA * ax, endAy = y + reachA * ay;
            int endBx = x + reachB * bx, endBy = y + reachB * by;

            // A side that already holds the whole line was weighted by its scan.
            if (reachA != length && IsFreeCell(endAx, endAy))
            {
                mainArr[endAx, endAy] += (length * length - reachA) * playerval;
            }

            if (reachB != length && IsFreeCell(endBx, endBy))
            {
                mainArr[endBx, endBy] += (length * length - reachB) * playerval;
            }

            if (length == amoeba - 1)
            {
                if (IsFreeCell(endAx, endAy))
                {
                    mainArr[endAx, endAy] *= 2;
                }

                if (IsFreeCell(endBx, endBy))
                {
                    mainArr[endBx, endBy] *= 2;
                }
            }
        }

        return 0;
    }

    private bool IsFreeCell(int column, int row) => InsideWorkingGrid(column, row) && mainArr[column, row] >= emptyField;
}
