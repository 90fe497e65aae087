namespace Fivefold.Tests.Support;

public static class PersonChoice
{
    /// <summary>
    /// The person's choice: the free cell with the highest weight, the first in order on ties, so
    /// the person blocks the computer and both sides spread over edges, the seam and cube faces.
    /// </summary>
    public static CellRef Of(Singlemode m)
    {
        var best = (Code: -1, Cell: default(CellRef));
        if (m.shape < 2)
        {
            for (var k = 0; k < m.arrWidth * m.arrHeight; k++)
            {
                var code = m.mainArr[k % m.arrWidth, k / m.arrWidth];
                if (code >= 4 && code > best.Code)
                {
                    best = (code, CellRef.Flat(k));
                }
            }

            return best.Cell;
        }

        var faces = new[] { m.leftSide, m.frontSide, m.rightSide, m.backSide, m.topSide, m.bottomSide };
        var n = m.cubeArrWidth;
        for (var face = 1; face <= 6; face++)
        {
            for (var k = 0; k < n * n; k++)
            {
                var code = faces[face - 1][k % n, k / n];
                if (code >= 4 && code > best.Code)
                {
                    best = (code, CellRef.OnFace(face, k));
                }
            }
        }

        return best.Cell;
    }
}
