using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The computer's move on the cube.</summary>
public sealed partial class Singlemode
{
    /// <summary>
    /// One move of the computer on the cube: a free cell with the highest code in the cross laid
    /// out around the face in play, placed on the cell object of the face that holds it.
    /// </summary>
    internal void Ai3D()
    {
        if (stepCounter == 0)
        {
            CreateFirstMove();
        }

        isStart = true;
        enemynum = 2;
        playerstr = "enemy";

        var side = 3 * cubeArrWidth;
        i = CollectCandidates(HighestCode(side, side), side, side);
        if (i == 0 && RecentreOnFreeFace())
        {
            i = CollectCandidates(HighestCode(side, side), side, side);
        }

        if (i == 0)
        {
            // No free cell on any face: the cube is full and the match is drawn.
            if (!gameOverState)
            {
                Draw();
            }

            return;
        }

        stepCounter++;
        var k = Random.Range(0, i);

        var px = candidateX[k];
        var py = candidateY[k];
        (px, py) = LevelCellOr(px, py);
        x = cubeOffsetX = px;
        y = cubeOffsetY = py;

        var d = CubeAiSideDef(px, py);
        temp = playGround + d;
        var cell = Scene.Find(temp);
        if (cell != null)
        {
            cell.Layer = invalidlayer;
        }

        PlaceComputerPiece(cell);

        mainArr[px, py] = enemynum;
        evaulate();
        ReverseCubeLogic();

        // Like the first side's placement, follow a diagonal run onto the face beyond the cross:
        // a five of the computer over two cube edges must end the match too. The scans' re-centring
        // table holds only for a move in the centre block, and the computer's may lie anywhere in
        // the cross, so the move is found in the new cross through its face cell instead.
        if (nextSide != cubePlaneParent && FaceNumber(nextSide) != 0 &&
            CrossCell(FaceNumber(cubePlaneParent), px, py, out var face, out var a, out var b) &&
            CrossPosition(FaceNumber(nextSide), face, a, b, out var nx, out var ny))
        {
            cubePlaneParent = nextSide;
            CubeLogic();
            (cubeOffsetX, cubeOffsetY) = (nx, ny);
            mainArr[cubeOffsetX, cubeOffsetY] = playernum;
            evaulate();
            ReverseCubeLogic();
        }
    }

    /// <summary>
    /// The cross around the face in play has no free cell: lays out the cross around the face
    /// that holds the highest free code instead. False when no face has a free cell.
    /// </summary>
    private bool RecentreOnFreeFace()
    {
        var n = cubeArrWidth;
        var best = -1;
        var bestCode = emptyField - 1;
        for (var face = 1; face <= 6; face++)
        {
            var grid = FaceGrid(face)!;
            for (var a = 0; a < n && a < grid.GetLength(0); a++)
            {
                for (var b = 0; b < n && b < grid.GetLength(1); b++)
                {
                    if (grid[a, b] > bestCode)
                    {
                        bestCode = grid[a, b];
                        best = face;
                    }
                }
            }
        }

        if (best < 0)
        {
            return false;
        }

        cubePlaneParent = "side" + best;
        CubeLogic();
        return true;
    }
}
