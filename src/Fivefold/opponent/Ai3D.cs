using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The computer's move on the cube.</summary>
public sealed partial class Singlemode
{
    /// <summary>One move of the computer on the cube: a free cell with the highest code in the cross laid out around the face in play.</summary>
    internal void Ai3D()
    {
        // The computer is the side that moves, as its turn flow has it.
        isStart = true;
        enemynum = 2;
        playerstr = "enemy";
        if (ChooseAi3D() is { } move)
        {
            // The move lays the cross out around its own face, which needs every face grid canonical.
            ReverseCubeLogic();
            PlayMove(move);
        }
        else
        {
            NoCellToPlay();
        }
    }

    /// <summary>
    /// The normal level's choice on the cube: any of the free cells with the highest code in the
    /// current cross, named by the face that holds it. It changes no grid and no turn state (only
    /// its candidate buffers): the opening reads the cross around the front face as if the opening
    /// mark were written there, and a full cross is read around the face with the highest free
    /// code, as if laid out. Null when no face has a free cell: the door then draws the match.
    /// </summary>
    internal CellRef? ChooseAi3D()
    {
        var centre = 0;
        var mark = NoMark;
        if (stepCounter == 0)
        {
            mark = OpeningMarkCell();
            centre = 2;
        }

        var side = 3 * cubeArrWidth;
        i = CollectCandidates(HighestCode(side, side, centre, mark), side, side, centre, mark);
        if (i == 0 && FaceWithFreeCell() is var free and > 0)
        {
            (centre, mark) = (free, NoMark);
            i = CollectCandidates(HighestCode(side, side, centre, mark), side, side, centre, mark);
        }

        if (i == 0)
        {
            return null;
        }

        var k = Random.Range(0, i);
        var px = candidateX[k];
        var py = candidateY[k];

        // Candidates have codes of at least 4, so they never lie in the cross's empty corners.
        CrossCell(centre == 0 ? FaceNumber(cubePlaneParent) : centre, px, py, out var face, out var a, out var b);
        return CellRef.OnFace(face, a + cubeArrWidth * b);
    }

    /// <summary>The face that holds the highest free code, or 0 when no face has a free cell.</summary>
    private int FaceWithFreeCell()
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

        return Math.Max(best, 0);
    }
}
