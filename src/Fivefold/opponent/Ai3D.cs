using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The computer's move on the cube.</summary>
public sealed partial class Singlemode
{
    /// <summary>One move of the computer on the cube: a free cell with the highest code in the cross laid out around the face in play.</summary>
    internal void Ai3D()
    {
        if (ChooseAi3D() is { } move)
        {
            PlayMove(move);
        }
    }

    /// <summary>
    /// The computer's choice on the cube: any of the free cells with the highest code in the
    /// current cross, named by the face that holds it. Null when no face has a free cell: the
    /// cube is full and the match is drawn.
    /// </summary>
    internal CellRef? ChooseAi3D()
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
            if (!gameOverState)
            {
                Draw();
            }

            return null;
        }

        var k = Random.Range(0, i);
        var px = candidateX[k];
        var py = candidateY[k];
        x = cubeOffsetX = px;
        y = cubeOffsetY = py;

        // Candidates have codes of at least 4, so they never lie in the cross's empty corners.
        CrossCell(FaceNumber(cubePlaneParent), px, py, out var face, out _, out _);
        var move = CellRef.OnFace(face, CubeAiSideDef(px, py));

        // The move lays the cross out around its own face, which needs every face grid canonical.
        ReverseCubeLogic();
        return move;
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
