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
            var (mx, my) = OpeningMarkCell();
            mainArr[mx, my] = OpeningMark;
        }
        else if (shape == 2)
        {
            var (mx, my) = OpeningMarkCell();
            cubePlaneParent = "side2";
            CubeLogic();
            playGround = "playGround_S2_";
            mainArr[mx, my] = OpeningMark;
            ReverseCubeLogic();
        }
    }

    /// <summary>
    /// Where the opening mark goes in the working grid: a random cell of the central 4 × 4 block
    /// (on the cube of the cross around the front face). Draws its two random numbers.
    /// </summary>
    private (int X, int Y) OpeningMarkCell()
    {
        var a = Random.Range(0, 4);
        var b = Random.Range(0, 4);
        var n = cubeArrWidth;
        return shape == 2 ? (a + n + n / 2 - 2, b + n + n / 2 - 2) : (a + arrWidth / 2 - 2, b + arrHeight / 2 - 2);
    }

    /// <summary>One move of the computer on a flat board: a free cell with the highest code.</summary>
    internal void Ai2D()
    {
        // The computer is the side that moves, as its turn flow has it.
        isStart = true;
        enemynum = 2;
        playerstr = "enemy";
        if (ChooseAi2D() is { } move)
        {
            PlayMove(move);
        }
        else
        {
            NoCellToPlay();
        }
    }

    /// <summary>
    /// The normal level's choice on a flat board: one of the free cells with the highest code, the
    /// last in column-then-row order never taken when there are several. It changes no grid and no
    /// turn state (only its candidate buffers): at the opening it reads the grid as if the opening
    /// mark were written, which steers it to the same cell with the same random draws. Null when
    /// no free cell is left (a move limit beyond the board's cells): the door then draws the match.
    /// </summary>
    internal CellRef? ChooseAi2D()
    {
        var mark = stepCounter == 0 && shape is 0 or 1 ? OpeningMarkCell() : NoMark;

        var columns = SearchedColumns;
        var rows = SearchedRows;
        var h = HighestCode(columns, rows, 0, mark);
        i = CollectCandidates(h, columns, rows, 0, mark);
        if (i == 0)
        {
            return null;
        }

        var k = i >= 2 ? Random.Range(0, i - 1) : 0;

        var px = candidateX[k];
        var py = candidateY[k];
        if (shape == 1 && px >= arrWidth)
        {
            px -= arrWidth;
            candidateX[k] = px;
        }

        return CellRef.Flat(px + arrWidth * py);
    }

    /// <summary>
    /// The computer's piece on the aimed cell, evaluated; on the cylinder also from the wrap
    /// column that repeats it, with the mover's code copied there.
    /// </summary>
    private void PlaceComputerMove()
    {
        isStart = true;
        enemynum = 2;
        playerstr = "enemy";
        stepCounter++;
        PlaceComputerPiece(Scene.Find(temp));
        mainArr[cubeOffsetX, cubeOffsetY] = enemynum;
        if (shape == 2)
        {
            // Scanned from the centre of its own face's cross, then followed onto the face a
            // diagonal run leads to, exactly as the first side's move.
            evaulate();
            EvaluateBeyondCell(writeAfterRecentring: true);
            return;
        }

        x = cubeOffsetX;
        y = cubeOffsetY;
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

    private static readonly (int X, int Y) NoMark = (-1, -1);

    /// <summary>The highest code in the searched area, never below 4.</summary>
    internal int HighestCode(int columns, int rows) => HighestCode(columns, rows, 0, NoMark);

    /// <summary>Lists the cells of code <paramref name="h"/> in column-then-row order; returns their number.</summary>
    internal int CollectCandidates(int h, int columns, int rows) => CollectCandidates(h, columns, rows, 0, NoMark);

    /// <summary>
    /// The code the normal level reads at working-grid cell (cx, cy): <see cref="MatchController.mainArr"/>,
    /// or, for a cube cross that is not laid out there (<paramref name="centre"/> 1 … 6), the face
    /// grid cell that cross shows; the opening mark where it would be written.
    /// </summary>
    private int CodeAt(int cx, int cy, int centre, (int X, int Y) mark)
    {
        if ((cx, cy) == mark)
        {
            return OpeningMark;
        }

        if (centre == 0)
        {
            return mainArr[cx, cy];
        }

        return CrossCell(centre, cx, cy, out var face, out var a, out var b) ? FaceGrid(face)![a, b] : 0;
    }

    private int HighestCode(int columns, int rows, int centre, (int X, int Y) mark)
    {
        var h = emptyField;
        for (var cx = 0; cx < columns; cx++)
        {
            for (var cy = 0; cy < rows; cy++)
            {
                if (CodeAt(cx, cy, centre, mark) > h)
                {
                    h = CodeAt(cx, cy, centre, mark);
                }
            }
        }

        return h;
    }

    private int CollectCandidates(int h, int columns, int rows, int centre, (int X, int Y) mark)
    {
        var n = 0;
        for (var cx = 0; cx < columns; cx++)
        {
            for (var cy = 0; cy < rows; cy++)
            {
                if (CodeAt(cx, cy, centre, mark) == h)
                {
                    candidateX[n] = cx;
                    candidateY[n] = cy;
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Creates the computer's piece on its cell.</summary>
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
