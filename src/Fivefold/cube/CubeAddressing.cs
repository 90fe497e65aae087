namespace Fivefold;

/// <summary>
/// Converts between a cube cell's object, its column and row on its face, and its place in
/// the cross of the working grid; re-centres a run onto a neighbouring face.
/// </summary>
public abstract partial class MatchController
{
    /// <summary>Column <c>x</c> and row <c>y</c> on its face of the tapped cell <c>temp</c>.</summary>
    internal void SideSelect()
    {
        var cells = FaceCells(FaceNumber(cubePlaneParent));
        var n = CubeN;
        if (cells == null || n == 0)
        {
            return;
        }

        var cell = Scene.Find(temp);
        var pos = cell == null ? -1 : Array.IndexOf(cells, cell);
        index = pos;
        if (pos < 0)
        {
            // Not a cell of that face: keep the last cell rather than address a cell off the face.
            return;
        }

        y = pos / n;
        x = pos - n * y;
    }

    /// <summary>
    /// When (xpos, ypos), the last piece of a diagonal run, lies next to a corner block, names the
    /// neighbour beyond and re-expresses <c>cubeOffsetX</c>, <c>cubeOffsetY</c> in that face's cross.
    /// </summary>
    internal string CubeReUnfold(int xpos, int ypos)
    {
        nextCounter++;
        if (TracesCubeReUnfold)
        {
            Log.Info("NextCounter: " + nextCounter);
            Log.Info("cubePlaneParent: " + cubePlaneParent);
        }

        var next = ReUnfold(xpos, ypos);
        if (TracesCubeReUnfold)
        {
            Log.Info("NextRet: " + next);
        }

        return next;
    }

    /// <summary>Whether the re-centring writes its steps to the log (the networked match does).</summary>
    private protected virtual bool TracesCubeReUnfold => false;

    private string ReUnfold(int xpos, int ypos)
    {
        var n = cubeArrWidth;
        var p = FaceNumber(cubePlaneParent);
        if (p == 0 || CubeCross.ReUnfold(n, p, xpos, ypos, cubeOffsetX, cubeOffsetY) is not (int face, int nx, int ny))
        {
            return cubePlaneParent;
        }

        cubeOffsetX = nx;
        cubeOffsetY = ny;
        if (TracesCubeReUnfold && p == 1 && face == 5)
        {
            Log.Info("cubeoffsetX: " + nx);
            Log.Info("cubeoffsetY: " + (ny - n));
        }

        return "side" + face;
    }

    /// <summary>Face (<c>playGround</c>) and face column and row (<c>sideX</c>, <c>sideY</c>) of cross cell (<c>x</c>, <c>y</c>).</summary>
    internal void CubeGameOver()
    {
        if (CrossCell(FaceNumber(cubePlaneParent), x, y, out var face, out var a, out var b))
        {
            playGround = "playGround_S" + face + "_";
            sideX = a;
            sideY = b;
        }
    }

    /// <summary>Face (<c>playGround</c>) and face index of a cell of the current cross; −1 for a corner block.</summary>
    internal int CubeAiSideDef(int sideX, int sideY)
    {
        if (!CrossCell(FaceNumber(cubePlaneParent), sideX, sideY, out var face, out var a, out var b))
        {
            return -1;
        }

        playGround = "playGround_S" + face + "_";
        return a + cubeArrWidth * b;
    }

    /// <summary>
    /// Where face cell [a, b] of face <paramref name="face"/> lies in the cross around face
    /// <paramref name="centre"/>: the inverse of <see cref="CrossCell"/>; false when the cross does not show it.
    /// </summary>
    internal bool CrossPosition(int centre, int face, int a, int b, out int X, out int Y) =>
        CubeCross.Position(CubeN, centre, face, a, b, out X, out Y);

    /// <summary>
    /// The face cell [a, b] of face <paramref name="face"/> that working-grid cell (X, Y) shows in the
    /// cross around face <paramref name="centre"/>; false for corner blocks and cells outside the cross.
    /// </summary>
    internal bool CrossCell(int centre, int X, int Y, out int face, out int a, out int b) =>
        CubeCross.Cell(CubeN, centre, X, Y, out face, out a, out b);
}
