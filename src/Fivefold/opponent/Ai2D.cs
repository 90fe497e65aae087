using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The computer's move on the plane and the cylinder, and its opening mark.</summary>
public sealed partial class Singlemode
{
    /// <summary>Code of the opening mark that steers the computer's first move to the centre.</summary>
    internal const int OpeningMark = 10;

    // Candidate cells of one move, column and row. Sized for the whole working grid so that a
    // tie at code 4 on an unweighted board can never overflow them; allocated once per match.
    internal readonly int[] candidateX = new int[30 * 30];
    internal readonly int[] candidateY = new int[30 * 30];

    /// <summary>Writes the opening mark into the central 4 × 4 block (on the cube, of the front face).</summary>
    internal void CreateFirstMove()
    {
        if (shape == 0 || shape == 1)
        {
            var a = Random.Range(0, 4);
            var b = Random.Range(0, 4);
            mainArr[a + arrWidth / 2 - 2, b + arrHeight / 2 - 2] = OpeningMark;
        }
        else if (shape == 2)
        {
            var a = Random.Range(0, 4);
            var b = Random.Range(0, 4);
            cubePlaneParent = "side2";
            CubeLogic();
            playGround = "playGround_S2_";
            var n = cubeArrWidth;
            mainArr[a + n + n / 2 - 2, b + n + n / 2 - 2] = OpeningMark;
            ReverseCubeLogic();
        }
    }

    /// <summary>One move of the computer on a flat board: a free cell with the highest code.</summary>
    internal void Ai2D()
    {
        if (stepCounter == 0)
        {
            CreateFirstMove();
        }

        isStart = true;
        enemynum = 2;
        playerstr = "enemy";

        var columns = SearchedColumns;
        var rows = SearchedRows;
        var h = HighestCode(columns, rows);
        i = CollectCandidates(h, columns, rows);
        if (i == 0)
        {
            // No free cell left for the computer (a move limit beyond the board's cells): the
            // board is full, so the match is drawn rather than played on a cell that is taken.
            if (!gameOverState)
            {
                Draw();
            }

            return;
        }

        stepCounter++;
        var k = i >= 2 ? Random.Range(0, i - 1) : 0;

        var px = candidateX[k];
        var py = candidateY[k];
        (px, py) = LevelCellOr(px, py);
        if (shape == 1 && px >= arrWidth)
        {
            px -= arrWidth;
            candidateX[k] = px;
        }

        temp = playGround + (px + arrWidth * py);
        PlaceComputerPiece(Scene.Find(temp));

        mainArr[px, py] = enemynum;
        x = cubeOffsetX = px;
        y = cubeOffsetY = py;

        var played = Scene.Find(temp);
        if (played != null)
        {
            played.Layer = invalidlayer;
        }

        evaulate();
        if (shape == 1)
        {
            if (x < arrShift)
            {
                x += arrWidth;
                cubeOffsetX = x;
                mainArr[x, y] = playernum;
                evaulate();
            }

            if (x > arrWidth)
            {
                x -= arrWidth;
                cubeOffsetX = x;
                mainArr[x, y] = playernum;
                evaulate();
            }
        }
    }

    /// <summary>Columns the flat-board opponent and the commentary search: the board plus its wrap columns.</summary>
    internal int SearchedColumns => Math.Clamp(arrWidth + arrShift, 0, mainArr.GetLength(0));

    internal int SearchedRows => Math.Clamp(arrHeight, 0, mainArr.GetLength(1));

    /// <summary>The highest code in the searched area, never below 4.</summary>
    internal int HighestCode(int columns, int rows)
    {
        var h = emptyField;
        for (var cx = 0; cx < columns; cx++)
        {
            for (var cy = 0; cy < rows; cy++)
            {
                if (mainArr[cx, cy] > h)
                {
                    h = mainArr[cx, cy];
                }
            }
        }

        return h;
    }

    /// <summary>Lists the cells of code <paramref name="h"/> in column-then-row order; returns their number.</summary>
    internal int CollectCandidates(int h, int columns, int rows)
    {
        var n = 0;
        for (var cx = 0; cx < columns; cx++)
        {
            for (var cy = 0; cy < rows; cy++)
            {
                if (mainArr[cx, cy] == h)
                {
                    candidateX[n] = cx;
                    candidateY[n] = cy;
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Creates the computer's piece on its cell (both opponents share it).</summary>
    private void PlaceComputerPiece(GameObject? cell)
    {
        if (cell != null)
        {
            (xf, yf, zf) = (cell.Position.X, cell.Position.Y, cell.Position.Z);
        }

        if (enemyGo != null)
        {
            lastMove = PlaceFlashingPiece(enemyGo, cell);
        }
    }
}
