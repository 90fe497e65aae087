using System.Numerics;

namespace Fivefold;

// What a view of the match reads of it beyond the board: every controller answers alike.
public abstract partial class MatchController
{
    /// <summary>False when the stored settings describe no playable board; the frame tick then does nothing.</summary>
    internal bool boardBuilt;

    /// <summary>Set by the view: whether a screen point (bottom-left origin) lies where the board is covered, so a tap there reaches no cell.</summary>
    internal Func<Vector2, bool>? BoardHiddenAt;

    /// <summary>A press on a cell released sooner than this is a tap here.</summary>
    internal abstract float TapLimit { get; }

    /// <summary>Whether a tap on a free cell at this computer would be taken as a move now.</summary>
    internal virtual bool TakesTaps => !gameOverState;

    /// <summary>The side whose piece stands on a played cell, or 0 while the cell is free.</summary>
    internal int SideOn(CellRef move)
    {
        if (CellObject(move) == null)
        {
            return 0;
        }

        // Between moves the face grids are folded back, so a cube cell is read on its own face.
        var (cx, cy) = CellColumnRow(move);
        var code = move.OnCube ? FaceGrid(move.Face)![cx, cy] : mainArr[cx + cubeArrWidth, cy + cubeArrHeight];
        // The codes of the two sides' pieces; playernum and enemynum trade them as the sides move.
        return code switch { 3 => FirstSide, 2 => SecondSide, _ => 0 };
    }
}
