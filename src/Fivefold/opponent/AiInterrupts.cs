namespace Fivefold;

public sealed partial class Singlemode
{
    /// <summary>
    /// Comments on the first side's move before its piece is placed, graded by the tapped
    /// cell's weight against the highest weight on the board.
    /// </summary>
    internal void AI_interrupts2D()
    {
        if (aiComment == 0)
        {
            return;
        }

        var (strong, fair, weak) = Commentary.For(Languages.FromCode(lang));
        if (stepCounter < 4)
        {
            return;
        }

        var columns = SearchedColumns;
        var rows = SearchedRows;
        if (columns <= 0 || rows <= 0)
        {
            return;
        }

        var v = mainArr[cubeOffsetX, cubeOffsetY];
        var h = HighestCode(columns, rows);
        if (h - 4 <= 2)
        {
            return;
        }

        var s = (h - 4) / 3;
        var list = v < 4 + s ? weak : v <= 4 + 2 * s ? fair : strong;
        var text = list[Random.Range(0, list.Length)];
        if (aiText != null)
        {
            aiText.Text = text;
        }
    }
}
