/*
 * Declares the signatures for win evaluation, match end and cell lookup with bodies that throw
 * NotImplementedException, so callers compile but fail when they run. C# allows one body per
 * signature in a partial class, so a real body has to take the place of its placeholder.
 */
using System.Numerics;

namespace Fivefold;

// Placeholder signatures until the rules land; replaced, not edited.
public abstract partial class MatchController
{
    internal int balrafel(int numberOne, int numberTwo) => throw new NotImplementedException();
    internal int fel(int numberOne, int numberTwo) => throw new NotImplementedException();
    internal int jobbrafel(int numberOne, int numberTwo) => throw new NotImplementedException();
    internal int jobbra(int numberOne, int numberTwo) => throw new NotImplementedException();
    internal int jobbrale(int numberOne, int numberTwo) => throw new NotImplementedException();
    internal int le(int numberOne, int numberTwo) => throw new NotImplementedException();
    internal int balrale(int numberOne, int numberTwo) => throw new NotImplementedException();
    internal int balra(int numberOne, int numberTwo) => throw new NotImplementedException();
    internal void evaulate() => throw new NotImplementedException();
    /// <summary>
    /// Counts come in direction order, 1 (left-up) to 8 (left), and include the move itself: one
    /// adjoining piece gives 2, none gives 0.
    /// </summary>
    internal int reEvaulate(int balfels, int fels, int jobbfels, int jobbs, int jobbles, int les, int balles, int bals) => throw new NotImplementedException();
    internal void GameOver(int direction, int streak, int laneOne, int laneTwo, int numberOne, int numberTwo) => throw new NotImplementedException();
    internal void Draw() => throw new NotImplementedException();
    internal void ChkDraw() => throw new NotImplementedException();
    internal Vector3 PositionChk() => throw new NotImplementedException();
    /// <summary>
    /// Relies on the cell name PositionChk stored, so call that first.
    /// </summary>
    internal Quaternion RotationChk() => throw new NotImplementedException();
}
