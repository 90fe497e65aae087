/*
 * Declares the cube operations of MatchController with bodies that only throw
 * NotImplementedException, so callers compile but any call fails at run time. A class can hold one
 * body per signature, so these cannot be compiled beside working versions of the same methods.
 */
namespace Fivefold;

// Placeholder signatures until the cube topology lands; replaced, not edited.
public abstract partial class MatchController
{
    internal void CubeLogic() => throw new NotImplementedException();
    internal void ReverseCubeLogic() => throw new NotImplementedException();
    internal void FillNull() => throw new NotImplementedException();
    internal int[,] MatrixRotateCW(int[,] rotateArr) => throw new NotImplementedException();
    internal int[,] MatrixRotateCCW(int[,] rotateArr) => throw new NotImplementedException();
    internal void SideSelect() => throw new NotImplementedException();
    internal string CubeReUnfold(int xpos, int ypos) => throw new NotImplementedException();
    internal void CubeGameOver() => throw new NotImplementedException();
    internal int CubeAiSideDef(int sideX, int sideY) => throw new NotImplementedException();
}
